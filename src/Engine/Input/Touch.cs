namespace Engine;

/// <summary>One finger on the screen in the current frame. Positions are pixels, origin bottom left.</summary>
public struct Touch
{
    /// <summary>Identifies the finger from frame to frame.</summary>
    public int fingerId { get; set; }

    /// <summary>Screen position in pixels.</summary>
    public Vector2 position { get; set; }

    /// <summary>Position at which the finger began.</summary>
    public Vector2 rawPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>
    /// Seconds since the touch last changed: 0 when it begins, one frame when it moves, and the time held still
    /// since its last movement while stationary or when it ends.
    /// </summary>
    public float deltaTime { get; set; }

    /// <summary>1 for a single tap, 2 for a quick second tap at the same place, and so on.</summary>
    public int tapCount { get; set; }

    /// <summary>What the finger did in this frame.</summary>
    public TouchPhase phase { get; set; }

    /// <summary>Finger, remote surface or pen.</summary>
    public TouchType type { get; set; }

    /// <summary>Pressure, 1 when the device does not measure it.</summary>
    public float pressure { get; set; }
}
