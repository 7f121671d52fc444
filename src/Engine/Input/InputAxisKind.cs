namespace Engine.InputSources;

/// <summary>What drives a named axis.</summary>
internal enum InputAxisKind
{
    /// <summary>Keys or buttons, ramped by sensitivity and gravity.</summary>
    KeyOrButton,

    /// <summary>Mouse movement or wheel (axis 0 x, 1 y, 2 wheel).</summary>
    MouseMovement,

    /// <summary>A gamepad axis by joystick axis number (1 = X, 2 = Y, 3 = 3rd, ...).</summary>
    JoystickAxis,
}
