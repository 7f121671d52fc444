/*
 * Carries render texture settings as a mutable value type, so assignment copies them all and later
 * edits to one copy leave the other alone.
 */
namespace Engine;

/// <summary>Everything needed to make a <see cref="RenderTexture"/> like another.</summary>
public struct RenderTextureDescriptor
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        this.width = width;
        this.height = height;
        this.colorFormat = colorFormat;
        this.depthBufferBits = depthBufferBits;
        // A default or parameterless value skips this constructor, leaving 0 samples and ARGB32
        // (0) rather than Default (7) as its format.
        msaaSamples = 1;
        useMipMap = false;
        readWrite = RenderTextureReadWrite.Default;
    }

    public int width { get; set; }

    public int height { get; set; }

    public RenderTextureFormat colorFormat { get; set; }

    /// <summary>0, 16 or 24.</summary>
    public int depthBufferBits { get; set; }

    public int msaaSamples { get; set; }

    public bool useMipMap { get; set; }

    public RenderTextureReadWrite readWrite { get; set; }
}
