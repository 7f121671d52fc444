using System;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// A 2D image. From a bundle it arrives as its encoded file (PNG or JPEG) with the size read from the file's
/// header; the rendering layer decodes the pixels in <c>OnEncodedImageLoaded</c>.
/// </summary>
public sealed partial class Texture2D : Texture, IBinaryAsset
{
    [SerializeField]
    private string m_EncodedFormat = string.Empty;

    [SerializeField]
    private int m_EncodedWidth;

    [SerializeField]
    private int m_EncodedHeight;

    private ReadOnlyMemory<byte> m_EncodedImage;

    // Made by bundle loads; the rendering layer has the constructors that take a size.
    private Texture2D()
    {
    }

    /// <summary>"png" or "jpg" for a texture loaded from an encoded file, else "".</summary>
    internal string encodedFormat => m_EncodedFormat;

    /// <summary>Width and height written in the encoded file's header.</summary>
    internal (int Width, int Height) encodedSize => (m_EncodedWidth, m_EncodedHeight);

    /// <summary>The encoded file the texture was loaded from (empty for textures made in code).</summary>
    internal ReadOnlyMemory<byte> encodedImage => m_EncodedImage;

    ReadOnlyMemory<byte> IBinaryAsset.GetBinary() => m_EncodedImage;

    void IBinaryAsset.SetBinary(ReadOnlyMemory<byte> data)
    {
        m_EncodedImage = data;
        OnEncodedImageLoaded(data);
    }

    /// <summary>Set encoded data for a texture written by tools.</summary>
    internal void SetEncoded(byte[] data, string format, int width, int height)
    {
        m_EncodedImage = data;
        m_EncodedFormat = format;
        m_EncodedWidth = width;
        m_EncodedHeight = height;
    }

    internal static Texture2D CreateForLoad() => new();

    // Implemented by the rendering layer: decode the pixels of a texture that came from a bundle.
    partial void OnEncodedImageLoaded(ReadOnlyMemory<byte> data);
}
