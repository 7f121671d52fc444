namespace Engine.InputSources;

/// <summary>The analog controls of a gamepad as a device reports them.</summary>
public enum RawGamepadAxis
{
    /// <summary>Left stick, -1 left to 1 right.</summary>
    LeftX = 0,

    /// <summary>Left stick, -1 up to 1 down (device convention).</summary>
    LeftY = 1,

    /// <summary>Right stick, -1 left to 1 right.</summary>
    RightX = 2,

    /// <summary>Right stick, -1 up to 1 down.</summary>
    RightY = 3,

    /// <summary>Left trigger, 0 released to 1 pulled.</summary>
    LeftTrigger = 4,

    /// <summary>Right trigger, 0 released to 1 pulled.</summary>
    RightTrigger = 5,

    /// <summary>Direction pad, -1 left to 1 right.</summary>
    DpadX = 6,

    /// <summary>Direction pad, -1 down to 1 up.</summary>
    DpadY = 7,
}
