namespace Engine.InputSources;

/// <summary>One contact as a device reports it: top-left origin, no phase (the input layer derives it).</summary>
public struct RawTouch
{
    /// <summary>Device id of the contact, stable while it is held.</summary>
    public int id;

    /// <summary>Pixels from the top-left corner.</summary>
    public Vector2 position;

    /// <summary>Finger, remote surface or pen.</summary>
    public TouchType type;

    /// <summary>Pressure, 1 when not measured.</summary>
    public float pressure;

    /// <summary>The system took the contact away; it ends as cancelled.</summary>
    public bool canceled;
}
