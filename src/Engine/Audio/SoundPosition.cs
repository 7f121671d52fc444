namespace Engine.Audio;

/// <summary>A position of a sound object with its orientation (engine axes: z forward, y up).</summary>
public readonly record struct SoundPosition(Vector3 Position, Vector3 Forward, Vector3 Up)
{
    /// <summary>A position facing forward.</summary>
    public SoundPosition(Vector3 position)
        : this(position, new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0f))
    {
    }

    internal bool IsFinite => Finite(Position) && Finite(Forward) && Finite(Up);

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
