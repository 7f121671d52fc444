using System;
using System.IO;
using Engine.Rendering;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public sealed partial class Texture2D
{
    private int m_Width;
    private int m_Height;
    private TextureFormat m_Format = TextureFormat.RGBA32;
    private bool m_MipChain;
    private byte[] m_Pixels = Array.Empty<byte>();
    private bool m_Readable = true;
    private bool m_PixelsDirty = true;
    private int m_GpuTexture;
    private IGraphicsDevice? m_GpuDevice;

    /// <summary>Makes an RGBA32 texture with mipmaps, filled with opaque white.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    /// <summary>Makes a texture of a format.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
        : this(width, height, textureFormat, mipChain, false)
    {
    }

    /// <summary>Makes a texture of a format; linear is kept for scripts.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        }
        m_Width = width;
        m_Height = height;
        m_Format = textureFormat;
        m_MipChain = mipChain;
        m_Pixels = new byte[width * height * 4];
        m_Pixels.AsSpan().Fill(255);
        name = string.Empty;
    }

    /// <inheritdoc/>
    public override int width => m_Width;

    /// <inheritdoc/>
    public override int height => m_Height;

    /// <summary>The pixel format.</summary>
    public TextureFormat format => m_Format;

    /// <summary>Number of mip levels on the device.</summary>
    public int mipmapCount => m_MipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(m_Width, m_Height))) : 1;

    /// <summary>Whether the pixels can still be read and written on the CPU side.</summary>
    public bool isReadable => m_Readable;

    /// <summary>A pixel (origin bottom left); coordinates are clamped.</summary>
    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        int i = Index(Math.Clamp(x, 0, m_Width - 1), Math.Clamp(y, 0, m_Height - 1));
        return new Color(m_Pixels[i] / 255f, m_Pixels[i + 1] / 255f, m_Pixels[i + 2] / 255f, m_Pixels[i + 3] / 255f);
    }

    /// <summary>A bilinearly filtered sample at normalised coordinates (wrapped as the texture wraps).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * m_Width - 0.5f, y = v * m_Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = GetPixel(WrapX(x0), WrapY(y0)), c10 = GetPixel(WrapX(x0 + 1), WrapY(y0));
        Color c01 = GetPixel(WrapX(x0), WrapY(y0 + 1)), c11 = GetPixel(WrapX(x0 + 1), WrapY(y0 + 1));
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, fx), Color.LerpUnclamped(c01, c11, fx), fy);
    }

    /// <summary>Sets a pixel; out-of-range coordinates are ignored. Call <see cref="Apply(bool, bool)"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        if ((uint)x >= (uint)m_Width || (uint)y >= (uint)m_Height)
        {
            return;
        }
        Write(Index(x, y), color);
    }

    /// <summary>All pixels, rows bottom first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, m_Width, m_Height);

    /// <summary>A block of pixels, rows bottom first.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                int i = Index(x + col, y + row);
                result[row * blockWidth + col] = new Color(m_Pixels[i] / 255f, m_Pixels[i + 1] / 255f, m_Pixels[i + 2] / 255f, m_Pixels[i + 3] / 255f);
            }
        }
        return result;
    }

    /// <summary>All pixels as bytes, rows bottom first.</summary>
    public Color32[] GetPixels32()
    {
        CheckReadable();
        var result = new Color32[m_Width * m_Height];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(m_Pixels[i * 4], m_Pixels[i * 4 + 1], m_Pixels[i * 4 + 2], m_Pixels[i * 4 + 3]);
        }
        return result;
    }

    /// <summary>Sets all pixels (rows bottom first).</summary>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, m_Width, m_Height, colors);

    /// <summary>Sets a block of pixels (rows bottom first).</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckReadable();
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException("Array size must be at least width*height", nameof(colors));
        }
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                Write(Index(x + col, y + row), colors[row * blockWidth + col]);
            }
        }
    }

    /// <summary>Sets all pixels from bytes (rows bottom first).</summary>
    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < m_Width * m_Height)
        {
            throw new ArgumentException("Array size must be at least width*height", nameof(colors));
        }
        for (int i = 0; i < m_Width * m_Height; i++)
        {
            Color32 c = colors[i];
            m_Pixels[i * 4] = c.r;
            m_Pixels[i * 4 + 1] = c.g;
            m_Pixels[i * 4 + 2] = c.b;
            m_Pixels[i * 4 + 3] = c.a;
        }
        m_PixelsDirty = true;
    }

    /// <summary>The pixels as RGBA bytes, rows bottom first.</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        return (byte[])m_Pixels.Clone();
    }

    /// <summary>Replaces the pixels with RGBA bytes (rows bottom first).</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < m_Pixels.Length)
        {
            throw new ArgumentException("LoadRawTextureData: not enough data provided (will result in overread).", nameof(data));
        }
        Buffer.BlockCopy(data, 0, m_Pixels, 0, m_Pixels.Length);
        m_PixelsDirty = true;
    }

    /// <summary>Sends changed pixels to the device; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        m_PixelsDirty = true;
        if (RenderSystem.TryCurrent is { } system)
        {
            Upload(system);
        }
        if (makeNoLongerReadable)
        {
            m_Readable = false;
        }
    }

    /// <summary>Changes the size (pixels become white); true on success.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return false;
        }
        m_Width = width;
        m_Height = height;
        m_Pixels = new byte[width * height * 4];
        m_Pixels.AsSpan().Fill(255);
        m_Readable = true;
        m_PixelsDirty = true;
        return true;
    }

    /// <summary>Same as <see cref="Reinitialize(int, int)"/>.</summary>
    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>
    /// Copies pixels from the active render texture (or the screen when none is active) into this texture at
    /// (destX, destY); the source rectangle is in pixels, origin bottom left. Parts outside either side are skipped.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        RenderSystem system = RenderSystem.Current;
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        system.GetActiveSize(out int aw, out int ah);
        // Clip to the source target and to this texture.
        if (sx < 0) { destX -= sx; sw += sx; sx = 0; }
        if (sy < 0) { destY -= sy; sh += sy; sy = 0; }
        if (destX < 0) { sx -= destX; sw += destX; destX = 0; }
        if (destY < 0) { sy -= destY; sh += destY; destY = 0; }
        sw = Math.Min(sw, Math.Min(aw - sx, m_Width - destX));
        sh = Math.Min(sh, Math.Min(ah - sy, m_Height - destY));
        if (sw <= 0 || sh <= 0)
        {
            return;
        }
        byte[] buffer = new byte[sw * sh * 4];
        system.ReadActivePixels(sx, sy, sw, sh, buffer);
        for (int row = 0; row < sh; row++)
        {
            Buffer.BlockCopy(buffer, row * sw * 4, m_Pixels, Index(destX, destY + row), sw * 4);
        }
        m_PixelsDirty = true;
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public byte[] EncodeToPNG()
    {
        CheckReadable();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(m_Pixels, m_Width, m_Height), m_Width, m_Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes the pixels as JPEG (quality 1 to 100).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(m_Pixels, m_Width, m_Height), m_Width, m_Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG (images are stored top row first and flipped here, once).
    /// Returns false, leaving the texture as it was, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (!DecodeImage(data, markNonReadable))
        {
            return false;
        }
        if (RenderSystem.TryCurrent is { } system)
        {
            Upload(system);
        }
        return true;
    }

    // Decodes without touching the device, so bundle loads on worker threads stay off the GL context; the upload
    // happens when the texture is first drawn.
    internal bool DecodeImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0)
        {
            return false;
        }
        ImageResult image;
        try
        {
            // The header's size is checked before decoding: a small file can declare an image of gigabytes.
            using (var header = new MemoryStream(data, false))
            {
                ImageInfo? info = ImageInfo.FromStream(header);
                if (info is not { } declared || declared.Width <= 0 || declared.Height <= 0
                    || (long)declared.Width * declared.Height > maxDecodePixels)
                {
                    return false;
                }
            }
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }
        m_Width = image.Width;
        m_Height = image.Height;
        m_Pixels = FlipRows(image.Data, m_Width, m_Height);
        m_Format = TextureFormat.RGBA32;
        m_Readable = !markNonReadable;
        m_PixelsDirty = true;
        return true;
    }

    /// <summary>Default of <see cref="maxDecodePixels"/>: 8192 × 8192.</summary>
    public const int DEFAULT_MAX_DECODE_PIXELS = 8192 * 8192;

    /// <summary>
    /// Largest image, in pixels, that <see cref="LoadImage"/> and bundled textures decode; a larger declared size fails
    /// the decode before anything is allocated. Set per host; <see cref="DEFAULT_MAX_DECODE_PIXELS"/> by default.
    /// </summary>
    public static long maxDecodePixels
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out ImageBudget? budget) ? budget.MaxPixels : DEFAULT_MAX_DECODE_PIXELS;
        set => HostSlots.Require().Get<ImageBudget>().MaxPixels = Math.Max(1, value);
    }

    private sealed class ImageBudget
    {
        public long MaxPixels = DEFAULT_MAX_DECODE_PIXELS;
    }

    /// <summary>A 4x4 opaque white texture.</summary>
    public static Texture2D whiteTexture => RenderSystem.Current.SolidTexture(0);

    /// <summary>A 4x4 opaque black texture.</summary>
    public static Texture2D blackTexture => RenderSystem.Current.SolidTexture(1);

    /// <summary>A 4x4 mid-grey texture.</summary>
    public static Texture2D grayTexture => RenderSystem.Current.SolidTexture(2);

    internal ReadOnlySpan<byte> RawPixels => m_Pixels;

    internal override int GetGpuTexture(RenderSystem system)
    {
        Upload(system);
        if (m_GpuDevice != null)
        {
            ApplySampler(m_GpuDevice, m_GpuTexture);
        }
        return m_GpuTexture;
    }

    internal override int PeekGpuTexture() => m_GpuTexture;

    internal void ReleaseGpu()
    {
        if (m_GpuDevice != null && m_GpuTexture != 0)
        {
            m_GpuDevice.DestroyTexture(m_GpuTexture);
        }
        m_GpuTexture = 0;
        m_GpuDevice = null;
        m_PixelsDirty = true;
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        ReleaseGpu();
        base.OnObjectDestroyed();
    }

    private void Upload(RenderSystem system)
    {
        IGraphicsDevice device = system.Device;
        if (!ReferenceEquals(device, m_GpuDevice) || m_GpuTexture == 0)
        {
            m_GpuTexture = device.CreateTexture(m_Width, m_Height, GpuTextureFormat.Rgba8, m_MipChain);
            m_GpuDevice = device;
            m_PixelsDirty = true;
            m_SamplerDirty = true;
            system.TrackTexture(this);
        }
        if (m_PixelsDirty && m_Pixels.Length > 0)
        {
            device.UploadTexture(m_GpuTexture, m_Width, m_Height, GpuTextureFormat.Rgba8, m_Pixels);
            m_PixelsDirty = false;
            if (!m_Readable)
            {
                m_Pixels = Array.Empty<byte>();
            }
        }
    }

    private int Index(int x, int y) => (y * m_Width + x) * 4;

    private int WrapX(int x) => wrapModeU == TextureWrapMode.Repeat ? ((x % m_Width) + m_Width) % m_Width : Math.Clamp(x, 0, m_Width - 1);

    private int WrapY(int y) => wrapModeV == TextureWrapMode.Repeat ? ((y % m_Height) + m_Height) % m_Height : Math.Clamp(y, 0, m_Height - 1);

    private void Write(int i, Color c)
    {
        if (m_Format == TextureFormat.Alpha8)
        {
            c = new Color(1f, 1f, 1f, c.a);
        }
        else if (m_Format == TextureFormat.RGB24)
        {
            c.a = 1f;
        }
        m_Pixels[i] = ToByte(c.r);
        m_Pixels[i + 1] = ToByte(c.g);
        m_Pixels[i + 2] = ToByte(c.b);
        m_Pixels[i + 3] = ToByte(c.a);
        m_PixelsDirty = true;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void CheckReadable()
    {
        if (!m_Readable)
        {
            throw new InvalidOperationException("Texture '" + name + "' is not readable");
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > m_Width || y + h > m_Height)
        {
            throw new ArgumentException("Texture rectangle is out of bounds (" + x + ", " + y + ", " + w + ", " + h + ") of " + m_Width + "x" + m_Height);
        }
    }

    internal static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var result = new byte[width * height * 4];
        int stride = width * 4;
        for (int row = 0; row < height; row++)
        {
            Buffer.BlockCopy(pixels, row * stride, result, (height - 1 - row) * stride, stride);
        }
        return result;
    }
}
