namespace Engine;

/// <summary>Whether a clip player pauses while none of the renderers below it is seen.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate = 0,

    /// <summary>Pause while no renderer below the object was drawn in the last frame.</summary>
    BasedOnRenderers = 1,
}
