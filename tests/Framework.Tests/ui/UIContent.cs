using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Assets.Build;

namespace Nemora.Tests.ui;

/// <summary>
/// The content of the UI control tests, built with the bundler: the strings table, an atlas folder "minigame" with
/// three sprites (one with a separate alpha image), a single sprite, a texture for raw images and a font. Images are
/// made as PNGs in the test host (so the host must exist before <see cref="Write"/>).
/// </summary>
internal sealed class UIContent
{
    public const string ATLAS_FOLDER = "assets/arts/ui2/atlas/minigame/";
    public const string ATLAS = ATLAS_FOLDER + "minigame.asset";
    public const string ICON_A = ATLAS_FOLDER + "icon_a.png";
    public const string ICON_B = ATLAS_FOLDER + "icon_b.png";
    public const string ICON_ETC = ATLAS_FOLDER + "icon_etc.png";
    public const string ICON_ETC_ALPHA = "assets/arts/ui2/alpha/icon_etc_alpha.png";
    public const string COIN = "assets/arts/ui2/icons/coin.png";
    public const string BANNER = "assets/arts/ui2/bg/banner.png";

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);
    public static readonly Color Yellow = new(1f, 0.9f, 0f, 1f);

    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);

    /// <summary>Keys and values as the strings asset lists them.</summary>
    public UIContent Strings(string[] keys, string[] values)
    {
        var sb = new StringBuilder("{\"$type\": \"Nemora.Strings\", \"Keys\": [");
        sb.Append(Quoted(keys)).Append("], \"Values\": [").Append(Quoted(values)).Append("]}");
        return Text(Nemora.Strings.ASSET_PATH, sb.ToString());
    }

    public UIContent Text(string path, string text) => File(path, Encoding.UTF8.GetBytes(text));

    public UIContent File(string path, byte[] bytes)
    {
        m_Files[path] = bytes;
        return this;
    }

    /// <summary>Adds the pictures, the atlas and its folder; needs a running host.</summary>
    public UIContent Pictures()
    {
        File(ICON_A, Png(4, 4, Red));
        File(ICON_B, Png(4, 4, Green));
        File(ICON_ETC, Png(4, 4, Blue));
        Text(ICON_ETC + ".meta", "{\"alphaTexture\": \"" + ICON_ETC_ALPHA + "\"}");
        // Alpha in the red channel: transparent on the left half, opaque on the right.
        File(ICON_ETC_ALPHA, Png(4, 4, Color.black, (x, y) => x >= 2 ? Color.white : Color.black));
        File(COIN, Png(8, 4, Yellow));
        File(BANNER, Png(6, 3, Green));
        Text(ATLAS, "{\"$type\": \"Nemora.Atlas\", \"spriteList\": [{\"$asset\": \"" + ICON_A + "\"}, {\"$asset\": \"" + ICON_B + "\"}, {\"$asset\": \"" + ICON_ETC + "\"}]}");
        return this;
    }

    /// <summary>Writes the sources into <paramref name="folder"/> and bundles them into <paramref name="output"/> ("main.pkg").</summary>
    public BundlerResult Write(string folder, string output)
    {
        foreach (KeyValuePair<string, byte[]> f in m_Files)
        {
            string path = Path.Combine(folder, f.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, f.Value);
        }
        return Bundler.Build(new BundlerOptions { ContentFolder = folder, OutputFolder = output });
    }

    /// <summary>A PNG of one colour, or of a colour per pixel (rows from the bottom).</summary>
    public static byte[] Png(int width, int height, Color fill, Func<int, int, Color>? pixel = null)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                t.SetPixel(x, y, pixel?.Invoke(x, y) ?? fill);
            }
        }
        byte[] png = t.EncodeToPNG();
        Engine.Object.DestroyImmediate(t);
        return png;
    }

    private static string Quoted(string[] items)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < items.Length; i++)
        {
            sb.Append(i > 0 ? ", " : string.Empty).Append('"').Append(items[i]).Append('"');
        }
        return sb.ToString();
    }
}
