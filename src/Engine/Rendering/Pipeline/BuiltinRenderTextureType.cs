namespace Engine.Rendering;

/// <summary>Targets named by the engine rather than by a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>No target.</summary>
    None = 0,
    /// <summary>Whatever is bound now.</summary>
    CurrentActive = 1,
    /// <summary>The rendering camera's target (its texture or the screen).</summary>
    CameraTarget = 2,
    /// <summary>A temporary target by property id.</summary>
    PropertyName = -4,
}
