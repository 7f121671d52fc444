/*
 * Recognises a single inline tag at a given position and returns its values in a MarkupTag,
 * keeping no state between calls. TryParse isolates the text between the brackets, tests closing
 * forms first and then each opening form, and hands colours to TryParseColor and quads to
 * TryParseQuad. Matching is exact and case-sensitive, so a misspelt name or bad value makes the
 * whole tag fail. Nesting and the pairing of open and close tags are not checked here.
 */
using System;
using System.Globalization;

namespace Engine.UI;

/// <summary>Kinds of inline markup tags.</summary>
internal enum MarkupTagKind : byte
{
    /// <summary>
    /// Must stay the zero value, so that a default MarkupTag reads as no tag.
    /// </summary>
    None,
    ColorOpen,
    ColorClose,
    SizeOpen,
    SizeClose,
    BoldOpen,
    BoldClose,
    ItalicOpen,
    ItalicClose,
    Quad,
    MaterialOpen,
    MaterialClose,
}

/// <summary>One recognised tag: its kind, the index of its closing "&gt;" and its values.</summary>
internal struct MarkupTag
{
    public MarkupTagKind Kind;
    /// <summary>
    /// An index into the full text, not into the tag body, so the text after the tag starts at End
    /// + 1.
    /// </summary>
    public int End;
    public Color32 Color;
    /// <summary>
    /// Shared by size and quad tags. It is above zero for a size tag, but may be zero for a quad.
    /// </summary>
    public float Size;
    public float QuadWidth;
    public float QuadHeight;
    /// <summary>
    /// Tells a quad that omits its size from one that states size=0, as Size is 0 in both.
    /// </summary>
    public bool HasQuadSize;
}

/// <summary>
/// Reads one markup tag in place, without allocating. A tag is "&lt;", a name and values up to the first
/// "&gt;": color=#RRGGBB[AA] or a colour name, size=n, b, i, quad with size/x/y/width/height/material values,
/// material=..., and the closing forms. Anything else is not a tag and is drawn as text. Numbers are read with
/// the invariant culture.
/// </summary>
internal static class RichTextMarkup
{
    /// <summary>
    /// Colours are packed as RRGGBBAA, red in the top byte. Lookup is linear and case-sensitive.
    /// </summary>
    private static readonly (string Name, uint Rgba)[] s_Names =
    {
        ("aqua", 0x00FFFFFF), ("black", 0x000000FF), ("blue", 0x0000FFFF), ("brown", 0xA52A2AFF),
        ("cyan", 0x00FFFFFF), ("darkblue", 0x0000A0FF), ("fuchsia", 0xFF00FFFF), ("green", 0x008000FF),
        ("grey", 0x808080FF), ("gray", 0x808080FF), ("lightblue", 0xADD8E6FF), ("lime", 0x00FF00FF),
        ("magenta", 0xFF00FFFF), ("maroon", 0x800000FF), ("navy", 0x000080FF), ("olive", 0x808000FF),
        ("orange", 0xFFA500FF), ("purple", 0x800080FF), ("red", 0xFF0000FF), ("silver", 0xC0C0C0FF),
        ("teal", 0x008080FF), ("white", 0xFFFFFFFF), ("yellow", 0xFFFF00FF), ("clear", 0x00000000),
    };

    /// <summary>Reads the tag starting at the "&lt;" at <paramref name="at"/>; false when it is not a well-formed tag.</summary>
    public static bool TryParse(string text, int at, out MarkupTag tag)
    {
        tag = default;
        if (at >= text.Length || text[at] != '<')
        {
            return false;
        }
        // The first closing bracket ends the tag even inside quotes, so a value cannot contain
        // one.
        int end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }
        ReadOnlySpan<char> body = text.AsSpan(at + 1, end - at - 1);
        // Set before the body is checked, so End can be filled in on a failed parse. Kind is
        // assigned a real tag only on success.
        tag.End = end;
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            ReadOnlySpan<char> name = body[1..];
            tag.Kind = name switch
            {
                "color" => MarkupTagKind.ColorClose,
                "size" => MarkupTagKind.SizeClose,
                "b" => MarkupTagKind.BoldClose,
                "i" => MarkupTagKind.ItalicClose,
                "material" => MarkupTagKind.MaterialClose,
                _ => MarkupTagKind.None,
            };
            return tag.Kind != MarkupTagKind.None;
        }
        if (body.SequenceEqual("b"))
        {
            tag.Kind = MarkupTagKind.BoldOpen;
            return true;
        }
        if (body.SequenceEqual("i"))
        {
            tag.Kind = MarkupTagKind.ItalicOpen;
            return true;
        }
        if (body.StartsWith("color="))
        {
            if (!TryParseColor(Unquote(body[6..]), out tag.Color))
            {
                return false;
            }
            tag.Kind = MarkupTagKind.ColorOpen;
            return true;
        }
        if (body.StartsWith("size="))
        {
            // Zero and negative sizes are refused here, so the tag then shows as text.
            if (!TryParseNumber(Unquote(body[5..]), out tag.Size) || tag.Size <= 0f)
            {
                return false;
            }
            tag.Kind = MarkupTagKind.SizeOpen;
            return true;
        }
        if (body.StartsWith("material="))
        {
            // The name and any key=value pairs belong to the rich text layer; the tag itself only hides.
            ReadOnlySpan<char> rest = body[9..];
            if (rest.Length == 0 || char.IsWhiteSpace(rest[0]))
            {
                return false;
            }
            tag.Kind = MarkupTagKind.MaterialOpen;
            return true;
        }
        // The character after the name is checked so that a longer word starting with quad is not
        // taken for this tag.
        if (body.StartsWith("quad") && (body.Length == 4 || char.IsWhiteSpace(body[4]) || body[4] == '/'))
        {
            return TryParseQuad(body[4..], ref tag);
        }
        return false;
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            // AllowHexSpecifier permits no sign, spaces or 0x prefix. The digit count then selects
            // the layout, and counts other than 3, 4, 6 and 8 fail.
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                return false;
            }
            switch (hex.Length)
            {
                case 3:
                    // Short forms double each digit: #F80 gives 255, 136, 0 and full alpha.
                    color = new Color32(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), 255);
                    return true;
                case 4:
                    color = new Color32(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                    return true;
                case 6:
                    color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
                    return true;
                case 8:
                    color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }
        foreach ((string name, uint rgba) in s_Names)
        {
            if (value.SequenceEqual(name))
            {
                color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Scans key=value pairs separated by white space, in any order; a repeated key keeps its last
    /// value. For " size=20 width=0.5/" it yields size 20, width 0.5 and the default height 1.
    /// </summary>
    private static bool TryParseQuad(ReadOnlySpan<char> rest, ref MarkupTag tag)
    {
        float size = 0f, width = 0f, height = 0f;
        bool hasSize = false, hasWidth = false, hasHeight = false;
        int i = 0;
        while (i < rest.Length)
        {
            char c = rest[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '/')
            {
                // Only the closing slash of a self-closing tag may follow.
                for (int j = i + 1; j < rest.Length; j++)
                {
                    if (!char.IsWhiteSpace(rest[j]))
                    {
                        return false;
                    }
                }
                break;
            }
            int eq = rest[i..].IndexOf('=');
            // Fails when no equals sign is left or when the key is empty. The key runs right up to
            // the sign, so a space before it makes the key unknown.
            if (eq <= 0)
            {
                return false;
            }
            ReadOnlySpan<char> key = rest.Slice(i, eq);
            int valueStart = i + eq + 1;
            int valueEnd = valueStart;
            // White space or a slash ends the value even within quotes.
            while (valueEnd < rest.Length && !char.IsWhiteSpace(rest[valueEnd]) && rest[valueEnd] != '/')
            {
                valueEnd++;
            }
            if (!TryParseNumber(Unquote(rest[valueStart..valueEnd]), out float number))
            {
                return false;
            }
            switch (key)
            {
                case "size": size = number; hasSize = true; break;
                case "width": width = number; hasWidth = true; break;
                case "height": height = number; hasHeight = true; break;
                // These keys are accepted but their values are dropped. They have already had to
                // parse as numbers, or the tag was rejected above.
                case "x": case "y": case "material": break;
                default: return false;
            }
            i = valueEnd;
        }
        // Zero is allowed, unlike in a size tag; only negative values are refused.
        if (size < 0f || width < 0f || height < 0f)
        {
            return false;
        }
        tag.Kind = MarkupTagKind.Quad;
        tag.HasQuadSize = hasSize;
        tag.Size = size;
        tag.QuadWidth = hasWidth ? width : 1f;
        tag.QuadHeight = hasHeight ? height : 1f;
        return true;
    }

    /// <summary>
    /// The finite check matters because parsing can yield NaN or infinity, and NaN would slip past
    /// the callers' range comparisons.
    /// </summary>
    private static bool TryParseNumber(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Strips one pair of matching quotes, single or double. Unbalanced quotes stay in place and
    /// make the later colour or number parse fail.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0])
        {
            return s[1..^1];
        }
        return s;
    }

    /// <summary>
    /// Multiplying by 17 repeats the hex digit, so 0x8 becomes 0x88 and 0xF becomes 0xFF. The mask
    /// lets callers pass a shifted value with higher digits still in it.
    /// </summary>
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);
}
