namespace Engine;

/// <summary>How a camera brain moves from one virtual camera to the next; the numbers are the scripts' style codes.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera at once.</summary>
    Cut = 0,

    /// <summary>Slow start and slow end (smoothstep).</summary>
    EaseInOut = 1,

    /// <summary>Slow start (t²).</summary>
    EaseIn = 2,

    /// <summary>Slow end (1 − (1 − t)²).</summary>
    EaseOut = 3,

    /// <summary>Very slow start (t³).</summary>
    HardIn = 4,

    /// <summary>Very slow end (1 − (1 − t)³).</summary>
    HardOut = 5,

    /// <summary>Even pace.</summary>
    Linear = 6,

    /// <summary>The blend's own curve over t in [0, 1].</summary>
    Custom = 7,
}
