using System;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>A font asset: the TrueType file's bytes and a default size. The text layer rasterises glyphs from it.</summary>
public sealed partial class Font : Asset, IBinaryAsset
{
    [SerializeField]
    private int m_FontSize = 16;

    private ReadOnlyMemory<byte> m_FontData;

    public Font()
    {
    }

    /// <summary>Default size in pixels.</summary>
    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = value;
    }

    /// <summary>The TrueType file (empty for fonts made in code).</summary>
    public ReadOnlyMemory<byte> fontData => m_FontData;

    ReadOnlyMemory<byte> IBinaryAsset.GetBinary() => m_FontData;

    void IBinaryAsset.SetBinary(ReadOnlyMemory<byte> data)
    {
        m_FontData = data;
        OnFontDataLoaded();
    }

    /// <summary>A font over a TrueType file's bytes.</summary>
    public static Font FromData(byte[] trueTypeFile, string name)
    {
        ArgumentNullException.ThrowIfNull(trueTypeFile);
        var font = new Font { name = name ?? string.Empty, m_FontData = trueTypeFile };
        font.OnFontDataLoaded();
        return font;
    }

    // Implemented by the text layer: prepare the glyph source for new font data.
    partial void OnFontDataLoaded();
}
