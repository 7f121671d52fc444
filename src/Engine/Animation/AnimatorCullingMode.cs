namespace Engine;

/// <summary>What an animator does while none of the renderers below it is seen by a camera.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animate as if seen.</summary>
    AlwaysAnimate = 0,

    /// <summary>Advance states, transitions and events, but leave the pose alone.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Stand still: no time passes, no events fire.</summary>
    CullCompletely = 2,
}
