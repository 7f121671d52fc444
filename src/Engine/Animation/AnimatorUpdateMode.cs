namespace Engine;

/// <summary>Which clock an animator advances with.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal = 0,

    /// <summary>Scaled frame time (there is no separate physics pass for animation here).</summary>
    AnimatePhysics = 1,

    /// <summary>Real frame time, unaffected by the time scale.</summary>
    UnscaledTime = 2,
}
