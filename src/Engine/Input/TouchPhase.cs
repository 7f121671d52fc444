namespace Engine;

/// <summary>What a touch did in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen in this frame.</summary>
    Began = 0,

    /// <summary>The finger moved.</summary>
    Moved = 1,

    /// <summary>The finger is held still.</summary>
    Stationary = 2,

    /// <summary>The finger was lifted.</summary>
    Ended = 3,

    /// <summary>The system took the touch away (for example the window lost focus).</summary>
    Canceled = 4,
}
