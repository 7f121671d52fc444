namespace Engine.InputSources;

/// <summary>One entry of the axis table; several entries may share a name (keys and gamepad for "Horizontal").</summary>
internal sealed class InputAxis
{
    public InputAxis(string name, InputAxisKind kind)
    {
        this.name = name;
        this.kind = kind;
    }

    public string name { get; }

    public InputAxisKind kind { get; }

    public KeyCode positive { get; init; }

    public KeyCode negative { get; init; }

    public KeyCode altPositive { get; init; }

    public KeyCode altNegative { get; init; }

    /// <summary>Units per second back toward 0 when nothing is pressed.</summary>
    public float gravity { get; init; }

    /// <summary>Values below this magnitude read 0 (analog axes).</summary>
    public float dead { get; init; }

    /// <summary>Units per second toward the target for keys; scale factor for mouse and gamepad.</summary>
    public float sensitivity { get; init; } = 1f;

    /// <summary>Jump to 0 first when the opposite direction is pressed.</summary>
    public bool snap { get; init; }

    public bool invert { get; init; }

    /// <summary>Mouse: 0 x, 1 y, 2 wheel. Gamepad: joystick axis number, 1 based.</summary>
    public int axis { get; init; }

    /// <summary>Smoothed value of this frame.</summary>
    public float value;

    /// <summary>Unsmoothed value of this frame.</summary>
    public float rawValue;
}
