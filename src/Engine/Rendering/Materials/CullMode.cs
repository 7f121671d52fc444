namespace Engine.Rendering;

/// <summary>Which faces are culled.</summary>
public enum CullMode
{
    /// <summary>No culling.</summary>
    Off = 0,
    /// <summary>Cull faces facing the camera.</summary>
    Front = 1,
    /// <summary>Cull faces facing away.</summary>
    Back = 2,
}
