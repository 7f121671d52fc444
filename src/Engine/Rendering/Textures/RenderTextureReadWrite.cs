namespace Engine;

/// <summary>Colour space of a render texture (kept for scripts; the engine renders in gamma space).</summary>
public enum RenderTextureReadWrite
{
    /// <summary>The project default.</summary>
    Default = 0,
    /// <summary>Linear values.</summary>
    Linear = 1,
    /// <summary>sRGB values.</summary>
    sRGB = 2,
}
