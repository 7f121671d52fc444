using System;
using System.IO;
using System.Text;
using Engine.UI;

namespace Engine;

// The text layer's side of the font asset: the parsed TrueType file and its dynamic glyph atlas.
public sealed partial class Font
{
    private static readonly string[] s_DefaultFontFiles =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    // The default font file's bytes, read once: the same file for every host. The font made from them is host state.
    private static byte[]? s_DefaultData;
    private static string s_DefaultName = string.Empty;
    private static bool s_DefaultRead;

    private TrueTypeFont? m_TrueType;
    private FontAtlas? m_Atlas;
    private bool m_Parsed;
    private int m_AtlasWidth = 256;
    private int m_AtlasHeight = 256;
    private Texture2D? m_Texture;
    private byte[] m_TexturePixels = Array.Empty<byte>();
    private int m_TextureVersion = -1;

    /// <summary>
    /// Raised once each time a font's glyph atlas is rebuilt (glyphs moved, so meshes built before hold stale
    /// texture coordinates). Adding glyphs into free room raises nothing.
    /// </summary>
    public static event Action<Font>? textureRebuilt
    {
        add
        {
            if (HostSlots.Current is { } slots)
            {
                slots.Get<FontHostState>().TextureRebuilt += value;
            }
        }
        remove
        {
            if (HostSlots.Current is { } slots && slots.TryGet(out FontHostState? state))
            {
                state.TextureRebuilt -= value;
            }
        }
    }

    /// <summary>True when the font has a TrueType outline source, so glyphs of any size are made on demand.</summary>
    public bool dynamic => TrueType is not null;

    /// <summary>Distance between baselines at <see cref="fontSize"/>, in pixels.</summary>
    public int lineHeight
    {
        get
        {
            TrueTypeFont? t = TrueType;
            return t is null ? 0 : (int)MathF.Ceiling((t.Ascender - t.Descender + t.LineGap) * (float)m_FontSize / t.UnitsPerEm);
        }
    }

    /// <summary>Height of the tallest glyphs above the baseline at <see cref="fontSize"/>, in pixels.</summary>
    public int ascent
    {
        get
        {
            TrueTypeFont? t = TrueType;
            return t is null ? 0 : (int)MathF.Ceiling(t.Ascender * (float)m_FontSize / t.UnitsPerEm);
        }
    }

    internal TrueTypeFont? TrueType
    {
        get
        {
            if (!m_Parsed)
            {
                m_Parsed = true;
                if (!m_FontData.IsEmpty)
                {
                    m_TrueType = TrueTypeFont.TryLoad(m_FontData, out string? error);
                    if (m_TrueType is null)
                    {
                        Debug.LogError($"[Font] {name}: cannot read the font file: {error}");
                    }
                }
            }
            return m_TrueType;
        }
    }

    /// <summary>The glyph atlas, made on first use; null for a font without outlines.</summary>
    internal FontAtlas? Atlas
    {
        get
        {
            if (m_Atlas is null && TrueType is { } t)
            {
                m_Atlas = new FontAtlas(t, m_AtlasWidth, m_AtlasHeight);
                m_Atlas.Rebuilt = RaiseTextureRebuilt;
                m_TextureVersion = -1;
            }
            return m_Atlas;
        }
    }

    /// <summary>
    /// The glyph atlas as a texture (coverage in alpha over white), brought up to date when read and after texts
    /// generate; null for a font without outlines.
    /// </summary>
    public Texture2D? atlasTexture
    {
        get
        {
            UpdateAtlasTexture();
            return m_Texture;
        }
    }

    /// <summary>True when the font has a glyph of its own for <paramref name="c"/>.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>True when the font has a glyph of its own for the code point.</summary>
    public bool HasCharacter(int codepoint) => TrueType is { } t && t.GetGlyphIndex(codepoint) != 0;

    /// <summary>
    /// Makes sure the glyphs of <paramref name="characters"/> are in the atlas at a size (0: <see cref="fontSize"/>)
    /// and style. New glyphs that do not fit cause a single rebuild for the whole request.
    /// </summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        FontAtlas? atlas = Atlas;
        if (atlas is null || string.IsNullOrEmpty(characters))
        {
            return;
        }
        TrueTypeFont t = m_TrueType!;
        int pixelSize = size > 0 ? size : Math.Max(1, m_FontSize);
        bool bold = (style & FontStyle.Bold) != 0;
        bool italic = (style & FontStyle.Italic) != 0;
        atlas.BeginBatch();
        try
        {
            foreach (Rune rune in characters.EnumerateRunes())
            {
                atlas.Request(t.GetGlyphIndex(rune.Value), pixelSize, bold, italic);
            }
        }
        finally
        {
            atlas.EndBatch();
        }
    }

    /// <summary>
    /// Texture coordinates of a fully covered texel of <see cref="atlasTexture"/>, for solid quads drawn in a text's
    /// own batch (underlines, bars). False for a font without outlines.
    /// </summary>
    public bool GetSolidUV(out Vector2 uv)
    {
        if (Atlas is not { } atlas)
        {
            uv = default;
            return false;
        }
        atlas.GetSolidUV(out float u, out float v);
        uv = new Vector2(u, v);
        return true;
    }

    /// <summary>Copies the rows of the atlas that changed into <see cref="atlasTexture"/> (uploaded when next drawn).</summary>
    internal void UpdateAtlasTexture()
    {
        FontAtlas? atlas = Atlas;
        if (atlas is null)
        {
            return;
        }
        bool resized = m_Texture is null || m_Texture.IsDestroyed || m_Texture.width != atlas.Width || m_Texture.height != atlas.Height;
        if (!resized && m_TextureVersion == atlas.PixelVersion)
        {
            return;
        }
        if (resized)
        {
            if (m_Texture is null || m_Texture.IsDestroyed)
            {
                m_Texture = new Texture2D(atlas.Width, atlas.Height, TextureFormat.RGBA32, false)
                {
                    name = name + " atlas",
                    filterMode = FilterMode.Bilinear,
                    wrapMode = TextureWrapMode.Clamp,
                };
            }
            else
            {
                m_Texture.Reinitialize(atlas.Width, atlas.Height);
            }
            m_TexturePixels = new byte[atlas.Width * atlas.Height * 4];
            m_TexturePixels.AsSpan().Fill(255);
        }
        if (!atlas.TakeDirtyRows(out int first, out int last) && !resized)
        {
            m_TextureVersion = atlas.PixelVersion;
            return;
        }
        if (resized)
        {
            first = 0;
            last = atlas.Height - 1;
        }
        byte[] coverage = atlas.Pixels;
        for (int i = first * atlas.Width, end = (last + 1) * atlas.Width; i < end; i++)
        {
            m_TexturePixels[4 * i + 3] = coverage[i];
        }
        m_Texture!.LoadRawTextureData(m_TexturePixels);
        m_TextureVersion = atlas.PixelVersion;
    }

    /// <summary>
    /// The client's default font: WenQuanYi Micro Hei (Latin and CJK) when installed, else DejaVu Sans; null when
    /// neither file exists. One instance per engine host.
    /// </summary>
    public static Font? GetDefault()
    {
        FontHostState? state = HostSlots.Current?.Get<FontHostState>();
        if (state?.Default is { IsDestroyed: false } made)
        {
            return made;
        }
        if (!s_DefaultRead)
        {
            s_DefaultRead = true;
            if (ReadFirstUsable(s_DefaultFontFiles) is { } found)
            {
                (s_DefaultData, s_DefaultName) = found;
            }
            else
            {
                Debug.LogError("[Font] no default font: install fonts-wqy-microhei or fonts-dejavu-core");
            }
        }
        Font? font = s_DefaultData is null ? null : FromData(s_DefaultData, s_DefaultName);
        if (state is not null)
        {
            state.Default = font;
        }
        return font;
    }

    /// <summary>The bytes and name of the first file in <paramref name="files"/> that exists and reads as a TrueType font.</summary>
    internal static (byte[] Data, string Name)? ReadFirstUsable(string[] files)
    {
        foreach (string file in files)
        {
            if (!File.Exists(file))
            {
                continue;
            }
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[Font] cannot read {file}: {e.Message}");
                continue;
            }
            if (TrueTypeFont.TryLoad(data, out string? error) is null)
            {
                Debug.LogWarning($"[Font] {file} is not a usable font: {error}");
                continue;
            }
            return (data, Path.GetFileNameWithoutExtension(file));
        }
        return null;
    }

    /// <summary>Replaces the atlas by an empty one of the given size (tests start small to see rebuilds).</summary>
    internal void ResetAtlas(int width, int height)
    {
        m_AtlasWidth = width;
        m_AtlasHeight = height;
        m_Atlas = null;
    }

    protected override void OnUnload()
    {
        if (m_Texture is not null)
        {
            DestroyImmediate(m_Texture);
            m_Texture = null;
        }
        m_Atlas = null;
        m_TrueType = null;
        m_Parsed = true;
    }

    partial void OnFontDataLoaded()
    {
        m_TrueType = null;
        m_Atlas = null;
        m_Parsed = false;
    }

    // Runs inside the generation that caused the rebuild: a failing listener must not break that text.
    private void RaiseTextureRebuilt()
    {
        Action<Font>? handlers = HostSlots.Current is { } slots && slots.TryGet(out FontHostState? state) ? state.TextureRebuilt : null;
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Font>)d)(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e, this);
            }
        }
    }

    // The host's side of fonts: its default font (with that font's glyph atlas) and the rebuild listeners.
    private sealed class FontHostState
    {
        public Font? Default;
        public Action<Font>? TextureRebuilt;
    }
}
