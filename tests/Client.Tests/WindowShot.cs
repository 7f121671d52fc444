using System;
using System.IO;
using Engine;
using TestKit;

namespace Nemora.Client.Tests;

/// <summary>
/// The client's 1280x720 window read back from the X server (kept as a PNG beside the test's files to look at) or from
/// the client's own screenshot, rows from the bottom (the engine's texture order).
/// </summary>
internal sealed class WindowShot
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    private readonly byte[] m_Rgb;

    private WindowShot(byte[] rgb) => m_Rgb = rgb;

    public byte[] Rgb => m_Rgb;

    public static WindowShot Take(XTestPointer pointer, int x, int y, string png)
    {
        WindowShot shot = Capture(pointer, x, y);
        shot.Save(png);
        return shot;
    }

    /// <summary>The window read back from the X server, kept in memory only.</summary>
    public static WindowShot Capture(XTestPointer pointer, int x, int y) =>
        new(pointer.Capture(x, y, WIDTH, HEIGHT) ?? throw new InvalidOperationException("the X server gives no 24-bit image"));

    /// <summary>Writes the picture as a PNG, to look at.</summary>
    public void Save(string png)
    {
        using var host = new HeadlessHost();
        var image = new Texture2D(WIDTH, HEIGHT, TextureFormat.RGBA32, false);
        byte[] rgba = new byte[WIDTH * HEIGHT * 4];
        for (int i = 0, o = 0; i < m_Rgb.Length; i += 3, o += 4)
        {
            rgba[o] = m_Rgb[i];
            rgba[o + 1] = m_Rgb[i + 1];
            rgba[o + 2] = m_Rgb[i + 2];
            rgba[o + 3] = 255;
        }
        image.LoadRawTextureData(rgba);
        File.WriteAllBytes(png, image.EncodeToPNG());
        Engine.Object.DestroyImmediate(image);
    }

    /// <summary>A screenshot the client saved of its window (<c>--screenshot</c>), read as the window would be.</summary>
    public static WindowShot Load(string png)
    {
        using var host = new HeadlessHost();
        var image = new Texture2D(2, 2);
        try
        {
            if (!image.LoadImage(File.ReadAllBytes(png)))
            {
                throw new InvalidOperationException(png + " is no image");
            }
            if ((image.width, image.height) != (WIDTH, HEIGHT))
            {
                throw new InvalidOperationException($"{png} is {image.width}x{image.height}, not the window's {WIDTH}x{HEIGHT}");
            }
            Color32[] pixels = image.GetPixels32();
            byte[] rgb = new byte[WIDTH * HEIGHT * 3];
            for (int i = 0, o = 0; i < pixels.Length; i++, o += 3)
            {
                rgb[o] = pixels[i].r;
                rgb[o + 1] = pixels[i].g;
                rgb[o + 2] = pixels[i].b;
            }
            return new WindowShot(rgb);
        }
        finally
        {
            Engine.Object.DestroyImmediate(image);
        }
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom.</summary>
    public Color Pixel(int x, int y)
    {
        int o = (y * WIDTH + x) * 3;
        return new Color(m_Rgb[o] / 255f, m_Rgb[o + 1] / 255f, m_Rgb[o + 2] / 255f);
    }

    /// <summary>The share of pixels that differ clearly from <paramref name="other"/>'s (by more than 30 over the three channels).</summary>
    public float Changed(WindowShot other)
    {
        long changed = 0;
        for (int i = 0; i < m_Rgb.Length; i += 3)
        {
            int d = Math.Abs(m_Rgb[i] - other.m_Rgb[i]) + Math.Abs(m_Rgb[i + 1] - other.m_Rgb[i + 1]) + Math.Abs(m_Rgb[i + 2] - other.m_Rgb[i + 2]);
            changed += d > 30 ? 1 : 0;
        }
        return changed / (m_Rgb.Length / 3f);
    }

    /// <summary>How many pixels of the rectangle (inclusive, rows from the bottom) pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int count = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                count += test(Pixel(x, y)) ? 1 : 0;
            }
        }
        return count;
    }
}
