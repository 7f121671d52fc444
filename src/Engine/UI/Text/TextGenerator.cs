/*
 * Turns a string and its settings into glyph quads, caret positions and line records, in passes
 * over two scratch arrays. Parse fills one m_Items entry per UTF-16 unit, Measure gives the
 * entries pixel sizes and advances, BreakLines groups them into m_Layout, and Generate places the
 * visible lines and writes the output lists. The passes must run in that order with m_Font set,
 * since each reads what the one before it left. Measure and BreakLines can be repeated at another
 * size without parsing again, which is how BestFit searches. The preferred-size methods reuse the
 * scratch arrays but leave the outputs and the cached result alone, and calls on one instance must
 * not overlap.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Lays out a string in a rectangle and generates its glyph quads, in pixel units (units × scale factor, y up,
/// relative to the pivot). Every input character gets four vertices, markup included, in the order top-left,
/// top-right, bottom-right, bottom-left, so that character k owns vertices 4k to 4k+3; markup, spaces and other
/// characters without ink get quads of zero area. Lines cut by vertical truncation get no vertices at all.
/// A repeated call with the same string and settings keeps the previous result.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Slack in pixels for comparisons with the rectangle, so that float error in summed advances
    /// or heights does not reject an exact fit: 100.005 still fits 100.
    /// </summary>
    private const float EPSILON = 0.01f;

    /// <summary>
    /// Decides how an item is measured, broken and drawn. Hidden is the zero value, so a new Item
    /// stays without width or ink until Parse gives it another kind.
    /// </summary>
    private enum ItemKind : byte
    {
        Hidden,
        Glyph,
        Space,
        Newline,
        Quad,
    }

    /// <summary>
    /// State of one UTF-16 unit, at the same index as in the string. Parse writes the first group
    /// of fields; Measure overwrites the second on each run, except Entry, which Generate fills.
    /// </summary>
    private struct Item
    {
        public ItemKind Kind;
        public bool Bold;
        public bool Italic;
        /// <summary>
        /// When set, Size replaces the base size in Measure, so best fit does not shrink or grow
        /// this item.
        /// </summary>
        public bool SizeFromTag;
        public int Codepoint;
        public int Glyph;
        public float Size;
        public float QuadAspect;
        public Color32 Color;

        // Per measure:
        public int Pixels;
        /// <summary>
        /// Fractional pixels the pen moves; it stays unrounded so that rounding errors do not add
        /// up along a line.
        /// </summary>
        public float Advance;
        public float QuadWidth;
        public float QuadHeight;
        public int Ascent;
        public int Descent;
        public int Gap;
        /// <summary>
        /// Atlas handle, meaningful just for Glyph items on visible lines once Generate has run its
        /// batch.
        /// </summary>
        public int Entry;
    }

    /// <summary>
    /// A half-open range of items, Start included and End excluded. Lines follow one another
    /// without gaps from index 0, and a newline belongs to the line it ends.
    /// </summary>
    private struct Line
    {
        public int Start;
        public int End;
        /// <summary>
        /// Width used for alignment and fitting; spaces left at the end by a wrap are not in it.
        /// </summary>
        public float Width;
        public int Ascent;
        public int Descent;
        public int Gap;

        public readonly int Height => Ascent + Descent + Gap;
    }

    private readonly List<UIVertex> m_Verts;
    private readonly List<UICharInfo> m_Characters;
    private readonly List<UILineInfo> m_Lines;
    /// <summary>
    /// Holds the colours to go back to, while the current one lives in a local of Parse. The size
    /// stack differs: its top is the size in force, and empty means the base size.
    /// </summary>
    private readonly List<Color32> m_ColorStack = new();
    private readonly List<float> m_SizeStack = new();
    /// <summary>
    /// Grows with the longest string and is reused; just the first m_ItemCount entries belong to
    /// the current text, the rest are stale.
    /// </summary>
    private Item[] m_Items;
    private int m_ItemCount;
    private Line[] m_Layout = new Line[8];
    private int m_LayoutCount;
    /// <summary>
    /// Set by the public methods for the length of one call and cleared afterwards; Parse, Measure
    /// and MeasureEmpty rely on it being non-null.
    /// </summary>
    private TrueTypeFont? m_Font;
    /// <summary>
    /// Base size in pixels from the latest Measure, kept for MeasureEmpty, which has no item to
    /// read metrics from.
    /// </summary>
    private int m_BasePixels;

    /// <summary>
    /// This and the next fields are the key and outcome of the last Populate, compared at the start
    /// of the next one.
    /// </summary>
    private string? m_LastString;
    private TextGenerationSettings m_LastSettings;
    private int m_LastAtlasVersion;
    private bool m_HasLast;
    /// <summary>
    /// Kept so that a repeated call after a failure returns false again instead of reporting the
    /// empty result as good.
    /// </summary>
    private bool m_LastValid;

    private Rect m_RectExtents;
    private int m_CharacterCountVisible;
    private int m_FontSizeUsedForBestFit;

    public TextGenerator()
        : this(50)
    {
    }

    /// <summary>A generator with room for <paramref name="initialCapacity"/> characters before it grows.</summary>
    public TextGenerator(int initialCapacity)
    {
        // Zero and negative capacities become 1. The character list gets one slot more than the
        // items, for the caret record after the last character.
        int capacity = Math.Max(1, initialCapacity);
        m_Items = new Item[capacity];
        m_Verts = new List<UIVertex>(capacity * 4);
        m_Characters = new List<UICharInfo>(capacity + 1);
        m_Lines = new List<UILineInfo>(4);
    }

    /// <summary>One record per input character that was laid out, plus one for the position after the last.</summary>
    public IList<UICharInfo> characters => m_Characters;

    /// <summary>The generated lines, top to bottom.</summary>
    public IList<UILineInfo> lines => m_Lines;

    /// <summary>
    /// Counts the trailing caret record too, so after a successful Populate it is one more than
    /// characterCountVisible; after a failed one it is 0.
    /// </summary>
    public int characterCount => m_Characters.Count;

    /// <summary>Input characters that were laid out (markup included): the input length unless lines were truncated.</summary>
    public int characterCountVisible => m_CharacterCountVisible;

    public int lineCount => m_Lines.Count;

    public int vertexCount => m_Verts.Count;

    /// <summary>Bounds of the generated lines in pixels.</summary>
    public Rect rectExtents => m_RectExtents;

    /// <summary>The size that best fit chose (the settings' size when best fit is off).</summary>
    public int fontSizeUsedForBestFit => m_FontSizeUsedForBestFit;

    /// <summary>
    /// The generated vertices, four per laid-out character. The list is the generator's own: callers may edit or
    /// extend it; the next generation replaces it.
    /// </summary>
    public IList<UIVertex> verts => m_Verts;

    /// <summary>
    /// Replaces the contents of the caller's list with a copy, so a reused list avoids a new array
    /// per call and later edits to it do not reach the generator.
    /// </summary>
    public void GetVertices(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        vertices.Clear();
        vertices.AddRange(m_Verts);
    }

    public UIVertex[] GetVerticesArray() => m_Verts.ToArray();

    public UICharInfo[] GetCharactersArray() => m_Characters.ToArray();

    public UILineInfo[] GetLinesArray() => m_Lines.ToArray();

    public void GetCharacters(List<UICharInfo> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        characters.Clear();
        characters.AddRange(m_Characters);
    }

    public void GetLines(List<UILineInfo> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        lines.AddRange(m_Lines);
    }

    /// <summary>Forgets the previous result so that the next <see cref="Populate"/> generates again.</summary>
    public void Invalidate() => m_HasLast = false;

    /// <summary>As <see cref="Populate"/>, and logs why nothing was generated, naming <paramref name="context"/>.</summary>
    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, GameObject? context)
    {
        // A cached failure returns false here as well, so the warning is logged again on each
        // call, not just the first.
        if (Populate(str, settings))
        {
            return true;
        }
        string name = context is null ? string.Empty : context.name + ": ";
        // Populate fails just when there is no atlas, which means either no font at all or a font
        // that offers none; the two cases get separate messages.
        if (settings.font is null)
        {
            Debug.LogWarning($"[TextGenerator] {name}no font set", context);
        }
        else
        {
            Debug.LogWarning($"[TextGenerator] {name}font '{settings.font.name}' has no TrueType outlines", context);
        }
        return false;
    }

    /// <summary>
    /// Generates <paramref name="str"/> with <paramref name="settings"/>. False (and no output) when the font is
    /// missing or has no outlines.
    /// </summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        // Null and the empty string share one cached result. Both succeed with a usable font and
        // give one line, one caret record and no vertices.
        str ??= string.Empty;
        FontAtlas? atlas = settings.font?.Atlas;
        int atlasVersion = atlas?.Version ?? -1;
        // The atlas version is part of the key because the stored vertices hold texture
        // coordinates into that atlas. The string comparison comes last, as it can cost the most.
        if (m_HasLast && atlasVersion == m_LastAtlasVersion && m_LastSettings.Equals(settings) && string.Equals(m_LastString, str, StringComparison.Ordinal))
        {
            return m_LastValid;
        }

        // Cleared before the font is judged, so a failure leaves empty lists rather than the
        // previous text.
        m_Verts.Clear();
        m_Characters.Clear();
        m_Lines.Clear();
        m_CharacterCountVisible = 0;
        m_RectExtents = default;
        m_FontSizeUsedForBestFit = settings.fontSize;
        bool valid = atlas is not null;
        if (valid)
        {
            m_Font = settings.font!.TrueType!;
            Generate(str, settings, atlas!);
            m_Font = null;
        }

        m_LastString = str;
        m_LastSettings = settings;
        // Read again after Generate, because its glyph requests may have changed the atlas.
        // Storing the version from the start of the call would make the next identical call miss
        // the cache.
        m_LastAtlasVersion = atlas?.Version ?? -1;
        m_HasLast = true;
        m_LastValid = valid;
        return valid;
    }

    /// <summary>Width in pixels of the widest line when nothing wraps (extents are ignored), for layout.</summary>
    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        // Overwrites the items and layout but not the outputs or cache key, so a later Populate
        // can still return its earlier result. Best fit plays no part: the base size is measured.
        if (settings.font?.TrueType is not { } font || string.IsNullOrEmpty(str))
        {
            return 0f;
        }
        m_Font = font;
        float scale = Scale(settings);
        Parse(str, settings);
        Measure(scale, BaseSize(settings));
        // Without wrapping the width argument is ignored and just newlines split the text.
        // Trailing spaces therefore count in full towards the line's width.
        BreakLines(false, 0f);
        float width = 0f;
        for (int i = 0; i < m_LayoutCount; i++)
        {
            width = MathF.Max(width, m_Layout[i].Width);
        }
        m_Font = null;
        return width;
    }

    /// <summary>Height in pixels of all lines when wrapped at the settings' extent width (never truncated), for layout.</summary>
    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        // Unlike the preferred width, an empty or null string is not cut short here: it yields the
        // height of one line.
        if (settings.font?.TrueType is not { } font)
        {
            return 0f;
        }
        m_Font = font;
        float scale = Scale(settings);
        Parse(str ?? string.Empty, settings);
        Measure(scale, BaseSize(settings));
        float wrapWidth = settings.generationExtents.x * scale;
        // A zero or negative width turns wrapping off, so the height is then that of the lines the
        // newlines make.
        BreakLines(settings.horizontalOverflow == HorizontalWrapMode.Wrap && wrapWidth > 0f, wrapWidth);
        float height = BlockHeight(m_LayoutCount, settings.lineSpacing);
        m_Font = null;
        return height;
    }

    // ---- Generation -------------------------------------------------------------------------------

    private void Generate(string str, TextGenerationSettings settings, FontAtlas atlas)
    {
        float scale = Scale(settings);
        // Negative extents are treated as 0 here, which also switches off wrapping and best fit
        // below.
        float rectWidth = MathF.Max(0f, settings.generationExtents.x * scale);
        float rectHeight = MathF.Max(0f, settings.generationExtents.y * scale);
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap && rectWidth > 0f;
        bool truncate = settings.verticalOverflow == VerticalWrapMode.Truncate;

        Parse(str, settings);
        int size = BaseSize(settings);
        if (settings.resizeTextForBestFit && rectWidth > 0f && rectHeight > 0f)
        {
            size = BestFit(settings, scale, rectWidth, rectHeight, wrap);
        }
        m_FontSizeUsedForBestFit = size;
        // Needed even after best fit: its search ends on whichever size it tried last, which may
        // be one that failed, so items and layout must be rebuilt for the chosen size.
        Measure(scale, size);
        BreakLines(wrap, rectWidth);

        // Lines that do not fit the rectangle entirely are dropped, and with them every later character.
        int visibleLines = m_LayoutCount;
        // A line needs its full height, while spacing counts just between lines. With heights of
        // 20, spacing 1 and a rectangle of 50, the second line ends at 40 and stays; the third
        // would end at 60 and is cut.
        if (truncate)
        {
            float offset = 0f;
            for (int k = 0; k < m_LayoutCount; k++)
            {
                if (offset + m_Layout[k].Height > rectHeight + EPSILON)
                {
                    visibleLines = k;
                    break;
                }
                offset += m_Layout[k].Height * settings.lineSpacing;
            }
        }
        // Lines cover the items without gaps, so the start of the first cut line equals the number
        // of characters before it.
        int visibleChars = visibleLines == m_LayoutCount ? m_ItemCount : m_Layout[visibleLines].Start;
        m_CharacterCountVisible = visibleChars;

        // Glyphs go into the atlas as one batch, so that the whole text causes at most one rebuild and every
        // texture coordinate read below is final.
        atlas.BeginBatch();
        try
        {
            // Stops at the visible characters, so truncated text takes no room in the atlas. The
            // same glyph at another size or style is a separate request.
            for (int i = 0; i < visibleChars; i++)
            {
                ref Item it = ref m_Items[i];
                if (it.Kind == ItemKind.Glyph)
                {
                    it.Entry = atlas.Request(it.Glyph, it.Pixels, it.Bold, it.Italic);
                }
            }
        }
        finally
        {
            atlas.EndBatch();
        }

        // Puts the origin at the pivot: with a width of 200 and pivot.x of 0.5, xMin is -100 and
        // the right edge 100.
        float xMin = -settings.pivot.x * rectWidth;
        float yMin = -settings.pivot.y * rectHeight;
        float yMax = yMin + rectHeight;
        // Relies on the TextAnchor values running row by row from the upper left. Value 5 gives 5
        // % 3 = 2, so horizontal 1 (right), and 5 / 3 = 1, so the middle row.
        int anchor = (int)settings.textAnchor;
        float horizontal = (anchor % 3) * 0.5f;
        int vertical = anchor / 3;
        float blockHeight = BlockHeight(visibleLines, settings.lineSpacing);
        // The middle case splits the free height evenly: with yMin 0, a rectangle of 100 and a
        // block of 40, top is 70, leaving 30 above and below. A block taller than the rectangle
        // sticks out equally on both sides.
        float top = vertical switch
        {
            0 => yMax,
            1 => yMin + (rectHeight + blockHeight) * 0.5f,
            _ => yMin + blockHeight,
        };
        // A whole-pixel top plus whole-number ascents puts the baselines on whole pixels, which
        // EmitGlyph counts on, as it does not round vertically.
        top = MathF.Round(top);

        // SetCount does not promise cleared elements, so the loop below must write all four
        // vertices of each visible character; that is why characters without ink still get a quad.
        // The span also requires that m_Verts is not resized until the loop ends.
        CollectionsMarshal.SetCount(m_Verts, visibleChars * 4);
        Span<UIVertex> verts = CollectionsMarshal.AsSpan(m_Verts);
        atlas.GetSolidUV(out float solidU, out float solidV);
        float boundsLeft = float.MaxValue, boundsRight = float.MinValue;
        float lineTop = top;
        float cursorX = xMin, cursorTop = top;
        for (int k = 0; k < visibleLines; k++)
        {
            ref Line line = ref m_Layout[k];
            // Shifts the line by its share of the free width: 200 - 151 = 49 free pixels, centred,
            // give 24.5 before rounding. A line wider than the rectangle gets a negative share and
            // overflows according to its alignment.
            float lineX = MathF.Round(xMin + (rectWidth - line.Width) * horizontal);
            float baseline = lineTop - line.Ascent;
            boundsLeft = MathF.Min(boundsLeft, lineX);
            boundsRight = MathF.Max(boundsRight, lineX + line.Width);
            // Leading is the part of the line step that spacing adds: a height of 20 at spacing
            // 1.5 gives 10, and spacing below 1 gives a negative value.
            m_Lines.Add(new UILineInfo
            {
                startCharIdx = line.Start,
                height = line.Height,
                topY = lineTop,
                leading = line.Height * (settings.lineSpacing - 1f),
            });

            float pen = 0f;
            for (int i = line.Start; i < line.End; i++)
            {
                ref Item it = ref m_Items[i];
                float x = lineX + pen;
                // Added in item order over adjoining lines, so record k describes character k. The
                // y value is the line's top, not its baseline.
                m_Characters.Add(new UICharInfo { cursorPos = new Vector2(x, lineTop), charWidth = it.Advance });
                Span<UIVertex> quad = verts.Slice(i * 4, 4);
                switch (it.Kind)
                {
                    case ItemKind.Glyph:
                        EmitGlyph(quad, atlas, ref it, x, baseline);
                        break;
                    case ItemKind.Quad:
                        {
                            float qx = MathF.Round(x);
                            // All corners share one texture coordinate, so the quad samples a
                            // single point of the atlas and shows as a plain block in the text
                            // colour, standing on the baseline.
                            SetQuad(quad, qx, baseline + it.QuadHeight, qx + it.QuadWidth, baseline, it.Color, solidU, solidV, solidU, solidV);
                            break;
                        }
                    case ItemKind.Space:
                        // Keeps the width of the space but no height, so the corners still tell
                        // where the space lies.
                        SetQuad(quad, x, baseline, x + it.Advance, baseline, it.Color, 0f, 0f, 0f, 0f);
                        break;
                    default:
                        SetQuad(quad, x, baseline, x, baseline, it.Color, 0f, 0f, 0f, 0f);
                        break;
                }
                pen += it.Advance;
            }
            // Remembered for the caret record. After a final newline the last line is empty, so
            // the caret lands at the start of that new line.
            cursorX = lineX + pen;
            cursorTop = lineTop;
            if (k + 1 < visibleLines)
            {
                // Rounded at each step to keep the next baseline on whole pixels when the spacing
                // is fractional.
                lineTop = MathF.Round(lineTop - line.Height * settings.lineSpacing);
            }
        }
        // The position after the last character, where a caret would stand.
        m_Characters.Add(new UICharInfo { cursorPos = new Vector2(cursorX, cursorTop), charWidth = 0f });

        // Without a visible line the bounds still hold their inverted starting values, so an empty
        // rectangle at the top-left corner is reported instead.
        if (visibleLines > 0)
        {
            m_RectExtents = new Rect(boundsLeft, top - blockHeight, boundsRight - boundsLeft, blockHeight);
        }
        else
        {
            m_RectExtents = new Rect(xMin, yMax, 0f, 0f);
        }
    }

    private static void EmitGlyph(Span<UIVertex> quad, FontAtlas atlas, ref Item it, float x, float baseline)
    {
        // A glyph for which the atlas has no coordinates collapses to a point on the baseline,
        // which keeps four vertices per character.
        if (!atlas.GetUV(it.Entry, out float u0, out float v0, out float u1, out float v1))
        {
            SetQuad(quad, x, baseline, x, baseline, it.Color, 0f, 0f, 0f, 0f);
            return;
        }
        atlas.GetPlacement(it.Entry, out int left, out int glyphTop, out int width, out int height);
        // Whole pixels keep glyph pixels on screen pixels.
        float gx = MathF.Round(x) + left;
        float gy = baseline + glyphTop;
        // The larger v goes to the top corners and the smaller to the bottom ones, matching the
        // y-up positions; swapping them would draw the glyph upside down.
        SetQuad(quad, gx, gy, gx + width, gy - height, it.Color, u0, v1, u1, v0);
    }

    // Corners in the order top-left, top-right, bottom-right, bottom-left.
    private static void SetQuad(Span<UIVertex> quad, float left, float top, float right, float bottom, Color32 color, float uLeft, float vTop, float uRight, float vBottom)
    {
        quad[0] = Vertex(left, top, color, uLeft, vTop);
        quad[1] = Vertex(right, top, color, uRight, vTop);
        quad[2] = Vertex(right, bottom, color, uRight, vBottom);
        quad[3] = Vertex(left, bottom, color, uLeft, vBottom);
    }

    /// <summary>
    /// Text lies flat in the plane z = 0, so the normal and tangent are the same constants for all
    /// vertices.
    /// </summary>
    private static UIVertex Vertex(float x, float y, Color32 color, float u, float v) => new()
    {
        position = new Vector3(x, y, 0f),
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = color,
        uv0 = new Vector4(u, v, 0f, 0f),
    };

    /// <summary>
    /// Binary search that takes it for granted that sizes below a fitting one fit too. With 10 to
    /// 40 and 22 as the largest fit, it tries 25 (no), 17, 21 (yes), 23 (no), 22 (yes) and returns
    /// 22. If nothing fits, the minimum is returned. Items and layout are left as the last try made
    /// them.
    /// </summary>
    private int BestFit(TextGenerationSettings settings, float scale, float rectWidth, float rectHeight, bool wrap)
    {
        // The minimum is at least 1 and the maximum at least the minimum, so the loop tries one
        // size or more even when the settings are reversed.
        int low = Math.Max(1, settings.resizeTextMinSize);
        int high = Math.Max(low, settings.resizeTextMaxSize);
        int best = low;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            Measure(scale, mid);
            BreakLines(wrap, rectWidth);
            bool fits = BlockHeight(m_LayoutCount, settings.lineSpacing) <= rectHeight + EPSILON;
            // Height alone is not enough: with wrapping off, BreakLines leaves long lines whole,
            // and this check is what rejects them.
            for (int k = 0; fits && k < m_LayoutCount; k++)
            {
                fits = m_Layout[k].Width <= rectWidth + EPSILON;
            }
            if (fits)
            {
                best = mid;
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }
        return best;
    }

    /// <summary>
    /// Spacing applies to the steps between lines, not to the last line: three lines of 20 at 1.5
    /// give 30 + 30 + 20 = 80. Zero lines give 0. Line heights must already be set by BreakLines.
    /// </summary>
    private float BlockHeight(int lineCount, float lineSpacing)
    {
        float height = 0f;
        for (int k = 0; k < lineCount; k++)
        {
            height += k + 1 < lineCount ? MathF.Round(m_Layout[k].Height * lineSpacing) : m_Layout[k].Height;
        }
        return height;
    }

    /// <summary>
    /// Zero, negative and NaN scales fail the comparison and count as 1, so sizes are not
    /// multiplied down to nothing.
    /// </summary>
    private static float Scale(TextGenerationSettings settings) => settings.scaleFactor > 0f ? settings.scaleFactor : 1f;

    /// <summary>
    /// A size of zero or less falls back to the font's own size, and that in turn to at least 1.
    /// </summary>
    private static int BaseSize(TextGenerationSettings settings) =>
        settings.fontSize > 0 ? settings.fontSize : Math.Max(1, settings.font?.fontSize ?? 1);

    // ---- Markup -----------------------------------------------------------------------------------

    private void Parse(string str, TextGenerationSettings settings)
    {
        int n = str.Length;
        // The old contents are dropped, not copied, because the loop below writes each of the
        // first n items afresh.
        if (m_Items.Length < n + 1)
        {
            m_Items = new Item[Math.Max(n + 1, m_Items.Length * 2)];
        }
        m_ItemCount = n;
        m_ColorStack.Clear();
        m_SizeStack.Clear();
        Color32 color = settings.color;
        // The base style counts as one open level, so a bold tag pair inside bold text goes 1, 2,
        // 1 and the text after it stays bold.
        int boldDepth = (settings.fontStyle & FontStyle.Bold) != 0 ? 1 : 0;
        int italicDepth = (settings.fontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        TrueTypeFont font = m_Font!;

        for (int i = 0; i < n; i++)
        {
            char c = str[i];
            // Apply changes the running style, so it must come last, after the tag has parsed. If
            // any test fails, the bracket is handled below as an ordinary character and the rest
            // of the tag follows as text.
            if (c == '<' && settings.richText && RichTextMarkup.TryParse(str, i, out MarkupTag tag) && Apply(tag, ref color, ref boldDepth, ref italicDepth))
            {
                float size = m_SizeStack.Count > 0 ? m_SizeStack[^1] : 0f;
                for (int j = i; j <= tag.End; j++)
                {
                    // Taken after Apply, so the tag's characters carry the new colour and size.
                    // The size matters although they are invisible: a line holding nothing but
                    // markup takes its height from its first item.
                    m_Items[j] = new Item { Kind = ItemKind.Hidden, Color = color, Size = size, SizeFromTag = m_SizeStack.Count > 0 };
                }
                if (tag.Kind == MarkupTagKind.Quad)
                {
                    // The quad stands at the tag's first character and the others stay hidden, so
                    // a tag of 20 characters yields one visible quad and 19 empty ones. Its size
                    // comes from the tag, else from an enclosing size tag, else from the base
                    // size.
                    ref Item q = ref m_Items[i];
                    q.Kind = ItemKind.Quad;
                    q.SizeFromTag = tag.HasQuadSize || q.SizeFromTag;
                    q.Size = tag.HasQuadSize ? tag.Size : q.Size;
                    q.QuadAspect = tag.QuadHeight > 0f ? tag.QuadWidth / tag.QuadHeight : 1f;
                }
                // Stops on the tag's last character; the loop's own increment then moves past it.
                i = tag.End;
                continue;
            }

            ref Item it = ref m_Items[i];
            it = new Item
            {
                Color = color,
                Bold = boldDepth > 0,
                Italic = italicDepth > 0,
                SizeFromTag = m_SizeStack.Count > 0,
                Size = m_SizeStack.Count > 0 ? m_SizeStack[^1] : 0f,
            };
            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(str[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, str[i + 1]);
                // The low half keeps its own (empty) quad so that indices stay one per UTF-16 unit.
                m_Items[i + 1] = new Item { Kind = ItemKind.Hidden, Color = color, Size = it.Size, SizeFromTag = it.SizeFromTag };
            }
            else if (char.IsSurrogate(c))
            {
                // Half of a surrogate pair standing alone cannot be a character, so it is shown as
                // the Unicode replacement character.
                codepoint = 0xFFFD;
            }
            it.Codepoint = codepoint;
            if (c == '\n')
            {
                it.Kind = ItemKind.Newline;
            }
            else if (c == ' ' || c == '\t' || c == '\u3000' || c == '\u200B')
            {
                it.Kind = ItemKind.Space;
                // A tab borrows the space glyph; Measure sets its width from the codepoint. The
                // zero-width space is in this group because it takes no room but still allows a
                // break after it.
                it.Glyph = font.GetGlyphIndex(c == '\t' ? ' ' : codepoint);
            }
            else if (c < 0x20 || c == 0x7F)
            {
                // Other control characters draw nothing. A carriage return before a newline thus
                // vanishes, and the pair breaks the line once.
                it.Kind = ItemKind.Hidden;
            }
            else
            {
                it.Kind = ItemKind.Glyph;
                it.Glyph = font.GetGlyphIndex(codepoint);
            }
            // Codepoints this large come just from a valid pair, whose low half was written above;
            // without the skip it would be read again as a lone surrogate.
            if (codepoint > 0xFFFF)
            {
                i++;
            }
        }
    }

    // Applies a tag to the running style; false when it closes nothing open (it is then drawn as text).
    private bool Apply(in MarkupTag tag, ref Color32 color, ref int boldDepth, ref int italicDepth)
    {
        switch (tag.Kind)
        {
            case MarkupTagKind.ColorOpen:
                // Saves the outgoing colour before replacing it, so the matching close restores
                // what was in force outside the tag.
                m_ColorStack.Add(color);
                color = tag.Color;
                return true;
            case MarkupTagKind.ColorClose:
                if (m_ColorStack.Count == 0)
                {
                    return false;
                }
                color = m_ColorStack[^1];
                m_ColorStack.RemoveAt(m_ColorStack.Count - 1);
                return true;
            case MarkupTagKind.SizeOpen:
                m_SizeStack.Add(tag.Size);
                return true;
            case MarkupTagKind.SizeClose:
                if (m_SizeStack.Count == 0)
                {
                    return false;
                }
                m_SizeStack.RemoveAt(m_SizeStack.Count - 1);
                return true;
            case MarkupTagKind.BoldOpen:
                boldDepth++;
                return true;
            case MarkupTagKind.BoldClose:
                if (boldDepth == 0)
                {
                    return false;
                }
                boldDepth--;
                return true;
            case MarkupTagKind.ItalicOpen:
                italicDepth++;
                return true;
            case MarkupTagKind.ItalicClose:
                if (italicDepth == 0)
                {
                    return false;
                }
                italicDepth--;
                return true;
            // Accepted so that the tag's text is hidden. The running style does not change; Parse
            // builds the quad itself, and material tags have no further effect.
            case MarkupTagKind.Quad:
            case MarkupTagKind.MaterialOpen:
            case MarkupTagKind.MaterialClose:
                return true;
            default:
                return false;
        }
    }

    // ---- Measure and line breaking ----------------------------------------------------------------

    private void Measure(float scale, int baseSize)
    {
        TrueTypeFont font = m_Font!;
        float unitsPerEm = font.UnitsPerEm;
        int spaceGlyph = font.GetGlyphIndex(' ');
        // The same rounding and limits as for the items below, so an empty string gets the line
        // height of ordinary text at the base size.
        m_BasePixels = Math.Clamp((int)MathF.Round(baseSize * scale), 1, 2048);
        for (int i = 0; i < m_ItemCount; i++)
        {
            ref Item it = ref m_Items[i];
            float units = it.SizeFromTag ? it.Size : baseSize;
            // Glyph sizes are whole pixels from 1 to 2048, with halves going to the even number:
            // 15 units at scale 1.5 is 22.5 and becomes 22.
            int pixels = Math.Clamp((int)MathF.Round(units * scale), 1, 2048);
            it.Pixels = pixels;
            float s = pixels / unitsPerEm;
            // Rounded up so that the line box covers the fractional part and baselines stay whole.
            // At 20 pixels and 1000 units per em, s is 0.02: an ascender of 905 gives 18.1, so 19,
            // and a descender of -212 gives 4.24, so 5.
            it.Ascent = (int)MathF.Ceiling(font.Ascender * s);
            it.Descent = (int)MathF.Ceiling(-font.Descender * s);
            it.Gap = (int)MathF.Round(font.LineGap * s);
            switch (it.Kind)
            {
                case ItemKind.Glyph:
                    // Bold glyphs are widened when rasterised, so the pen moves further by the
                    // same measure.
                    it.Advance = font.GetAdvance(it.Glyph) * s + (it.Bold ? GlyphRasterizer.BoldWidening(pixels) : 0);
                    break;
                case ItemKind.Space:
                    // A tab is a fixed four spaces wide, wherever it stands in the line; there are
                    // no tab stops.
                    it.Advance = it.Codepoint switch
                    {
                        '\t' => 4f * font.GetAdvance(spaceGlyph) * s,
                        '\u200B' => 0f,
                        _ => font.GetAdvance(it.Glyph) * s,
                    };
                    break;
                case ItemKind.Quad:
                    // Uses the exact size, neither rounded nor limited as glyph sizes are. The
                    // ascent is raised below so that the line is tall enough for the quad.
                    it.QuadHeight = units * scale;
                    it.QuadWidth = it.QuadHeight * it.QuadAspect;
                    it.Advance = it.QuadWidth;
                    it.Ascent = Math.Max(it.Ascent, (int)MathF.Ceiling(it.QuadHeight));
                    break;
                default:
                    it.Advance = 0f;
                    break;
            }
        }
    }

    private void BreakLines(bool wrap, float maxWidth)
    {
        m_LayoutCount = 0;
        int lineStart = 0;
        float pen = 0f;
        // Index at which a new line could last have started, or -1. The next variable is the last
        // item on this line that takes part in layout, or -1 at the line's start.
        int lastBreak = -1;
        int previous = -1;
        for (int i = 0; i < m_ItemCount; i++)
        {
            ref Item it = ref m_Items[i];
            switch (it.Kind)
            {
                case ItemKind.Newline:
                    // The newline goes into the line it ends, and the next line starts after it
                    // with a clean state.
                    AddLine(lineStart, i + 1, false);
                    lineStart = i + 1;
                    pen = 0f;
                    lastBreak = -1;
                    previous = -1;
                    continue;
                case ItemKind.Hidden:
                    // Leaves previous untouched, so a tag inside a word does not open a break: the
                    // letters on both sides are judged as neighbours.
                    continue;
                case ItemKind.Space:
                    // Spaces may hang past the edge; the break comes after them.
                    pen += it.Advance;
                    previous = i;
                    continue;
            }

            if (previous >= 0 && CanBreakBetween(previous, i))
            {
                // Points just behind the previous item rather than at i, so markup between the two
                // moves to the new line with the text it affects.
                lastBreak = previous + 1;
            }
            // The first item on a line stays even if it is wider than the rectangle; otherwise the
            // line would remain empty.
            if (wrap && previous >= 0 && pen + it.Advance > maxWidth + EPSILON)
            {
                // Prefers the last allowed break, else cuts the word before this item. With
                // advances of 10 and a width of 35, "aa bb" overflows at the first b (30 + 10),
                // breaks at index 3 and gives the ranges 0 to 3 and 3 to 5.
                int at = lastBreak > lineStart ? lastBreak : previous + 1;
                if (at > lineStart)
                {
                    AddLine(lineStart, at, true);
                    lineStart = at;
                    lastBreak = -1;
                    pen = 0f;
                    previous = -1;
                    // Items between the break and i were already counted on the old line, so their
                    // advances are summed again for the new one. No break can lie among them, as
                    // lastBreak was the latest, which is why it was reset.
                    for (int j = at; j < i; j++)
                    {
                        pen += m_Items[j].Advance;
                        if (m_Items[j].Kind is ItemKind.Glyph or ItemKind.Quad or ItemKind.Space)
                        {
                            previous = j;
                        }
                    }
                }
            }
            pen += it.Advance;
            previous = i;
        }
        // Runs unconditionally, so an empty string and a text ending in a newline both get a
        // final, empty line.
        AddLine(lineStart, m_ItemCount, false);
    }

    private void AddLine(int start, int end, bool soft)
    {
        if (m_LayoutCount == m_Layout.Length)
        {
            Array.Resize(ref m_Layout, m_Layout.Length * 2);
        }
        float width = 0f;
        int ascent = 0, descent = 0, gap = 0;
        bool measured = false;
        // Limits the width alone. Spaces after it still belong to the line's range and count
        // towards its height below.
        int lastInk = end - 1;
        if (soft)
        {
            // A soft break leaves its spaces at the line's end, where they take no room.
            while (lastInk >= start && m_Items[lastInk].Kind is ItemKind.Space or ItemKind.Hidden)
            {
                lastInk--;
            }
        }
        for (int i = start; i < end; i++)
        {
            ref Item it = ref m_Items[i];
            if (i <= lastInk)
            {
                width += it.Advance;
            }
            if (it.Kind is ItemKind.Glyph or ItemKind.Space or ItemKind.Quad)
            {
                // Ascent, descent and gap are maximised separately, so one large item raises the
                // whole line and mixed sizes share a baseline. Markup and newlines do not count
                // here.
                ascent = Math.Max(ascent, it.Ascent);
                descent = Math.Max(descent, it.Descent);
                gap = Math.Max(gap, it.Gap);
                measured = true;
            }
        }
        if (!measured)
        {
            // An empty line is as tall as the text around it.
            int probe = start < m_ItemCount ? start : m_ItemCount - 1;
            // The probe is the line's own first item, or the last item of the text when the line
            // follows a final newline. Measure fills metrics for newlines and markup too, so
            // either kind will do.
            if (probe >= 0)
            {
                ref Item it = ref m_Items[probe];
                ascent = it.Ascent;
                descent = it.Descent;
                gap = it.Gap;
            }
            else
            {
                MeasureEmpty(out ascent, out descent, out gap);
            }
        }
        m_Layout[m_LayoutCount++] = new Line { Start = start, End = end, Width = width, Ascent = ascent, Descent = descent, Gap = gap };
    }

    private void MeasureEmpty(out int ascent, out int descent, out int gap)
    {
        // Only reached for an empty string: metrics at the base size.
        TrueTypeFont font = m_Font!;
        // Must round exactly as Measure does, or the line height would jump when the first
        // character is typed.
        float s = m_BasePixels / (float)font.UnitsPerEm;
        ascent = (int)MathF.Ceiling(font.Ascender * s);
        descent = (int)MathF.Ceiling(-font.Descender * s);
        gap = (int)MathF.Round(font.LineGap * s);
    }

    private bool CanBreakBetween(int before, int after)
    {
        ref Item a = ref m_Items[before];
        ref Item b = ref m_Items[after];
        // A space allows a break whatever follows it, even a character that may not start a line
        // elsewhere.
        if (a.Kind == ItemKind.Space)
        {
            return true;
        }
        // Quads count as wide, so text may wrap right before or after them. Between two narrow
        // characters there is no break, which keeps words in alphabetic scripts whole.
        bool aWide = a.Kind == ItemKind.Quad || LineBreaking.IsWide(a.Codepoint);
        bool bWide = b.Kind == ItemKind.Quad || LineBreaking.IsWide(b.Codepoint);
        if (!aWide && !bWide)
        {
            return false;
        }
        // One wide neighbour is enough for a break, unless the character after may not begin a
        // line or the one before may not end it. BreakLines can still cut there when the line
        // offers no allowed break.
        return !LineBreaking.CannotStartLine(b.Codepoint) && !LineBreaking.CannotEndLine(a.Codepoint);
    }
}
