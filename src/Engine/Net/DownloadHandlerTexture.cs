namespace Engine.Net;

/// <summary>
/// Keeps the body in memory and, when the whole body arrived, decodes it as a PNG or JPEG into a texture on the
/// main thread. The raw bytes stay readable through <see cref="DownloadHandler.data"/> (to store a copy on disk).
/// A body that is no image gives no texture; the request itself still succeeds. A texture nobody took through
/// <see cref="texture"/> is destroyed with the handler. A body longer than <see cref="maxLength"/> (64 MiB unless set)
/// ends the request as an error before more is kept.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly BodyBuffer m_Body = new();
    private readonly bool m_Readable;
    private Texture2D? m_Texture;
    private bool m_Taken;

    /// <summary>A handler whose texture keeps its pixels readable on the CPU side.</summary>
    public DownloadHandlerTexture()
        : this(true)
    {
    }

    /// <param name="readable">Whether the texture keeps its pixels on the CPU side after the upload.</param>
    public DownloadHandlerTexture(bool readable)
    {
        m_Readable = readable;
    }

    /// <summary>The most bytes the body may have (1 to the largest array); set it before sending for larger images.</summary>
    public int maxLength
    {
        get => m_Body.MaxLength;
        set => m_Body.MaxLength = value;
    }

    /// <summary>The decoded texture once the body arrived; null before, and when the body was not an image.</summary>
    public Texture2D? texture
    {
        get
        {
            m_Taken = m_Texture is not null;
            return m_Texture;
        }
    }

    /// <summary>The texture of a request made with a texture handler, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request?.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override void ReceiveContentLengthHeader(ulong contentLength) => m_Body.Presize(contentLength);

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        m_Body.Append(data, dataLength);
        return true;
    }

    protected override void CompleteContent()
    {
        var decoded = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (decoded.LoadImage(m_Body.ToArray(), !m_Readable))
        {
            m_Texture = decoded;
        }
        else
        {
            Object.DestroyImmediate(decoded);
        }
    }

    protected override byte[] GetData() => m_Body.ToArray();

    public override void Dispose()
    {
        if (!m_Taken && m_Texture is not null && !m_Texture.IsDestroyed)
        {
            Object.Destroy(m_Texture);
        }
        m_Texture = null;
    }
}
