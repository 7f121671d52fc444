// Stand-ins until the asset classes land; removed at that merge.
namespace Engine
{
    /// <summary>Texture filtering.</summary>
    public enum FilterMode
    {
        /// <summary>Nearest texel.</summary>
        Point = 0,
        /// <summary>Linear.</summary>
        Bilinear = 1,
        /// <summary>Linear between mip levels too.</summary>
        Trilinear = 2,
    }

    /// <summary>Texture wrapping.</summary>
    public enum TextureWrapMode
    {
        /// <summary>Tile.</summary>
        Repeat = 0,
        /// <summary>Clamp to the edge.</summary>
        Clamp = 1,
        /// <summary>Mirror every other tile.</summary>
        Mirror = 2,
        /// <summary>Mirror once, then clamp.</summary>
        MirrorOnce = 3,
    }

    /// <summary>Base of every texture.</summary>
    public abstract partial class Texture : Object
    {
    }

    /// <summary>A 2D image.</summary>
    public sealed partial class Texture2D : Texture
    {
    }

    /// <summary>A shader asset (GLSL source).</summary>
    public sealed partial class Shader : Object
    {
        internal string m_Source = string.Empty;
    }

    /// <summary>A material asset.</summary>
    public sealed partial class Material : Object
    {
    }

    /// <summary>A mesh asset.</summary>
    public sealed partial class Mesh : Object
    {
    }
}
