using System;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A text that mixes words with inline icons and decorated runs. Icon tags become invisible quads of the icon's
/// size with a pooled picture object placed over each; material tags shade, outline, colour or underline the glyph
/// vertices of their run. Clicks on an icon or an underline that names an event reach <see cref="clickHandler"/>,
/// other clicks <see cref="onClickedDelegate"/>.
/// </summary>
/// <remarks>
/// The markup is laid out as written: scripts that show text from other players must escape it, or that text can
/// spawn any template of <see cref="iconPool"/> and send events to <see cref="clickHandler"/>.
/// </remarks>
public partial class UIRichTextBase : UIText, IPointerClickHandler
{
    /// <summary>One icon of the text.</summary>
    public sealed class IconInfo
    {
        public string name = string.Empty;
        public string type = string.Empty;

        /// <summary>Centre of the icon in the text's local space, relative to its pivot.</summary>
        public Vector2 position;
        public Vector2 size;

        /// <summary>The generated vertex that anchors the icon (the bottom-left corner of its quad).</summary>
        public int vert;
        public string? e;
        public string? args;
        public RectTransform? trans;
        public bool isInRange;
    }

    /// <summary>A clickable area with the event it sends.</summary>
    public sealed class Event
    {
        public Rect rect;
        public string? name;
        public string? args;
    }

    /// <summary>One underline bar: its centre relative to the text's centre, its size and colour.</summary>
    public sealed class UnderlineInfo
    {
        public Vector2 position;
        public Vector2 size;
        public Color color;
    }

    /// <summary>Called for each icon object just taken from the pool, for the script to fill it.</summary>
    public delegate void LoadIconDelegate(string name, string type, GameObject go);

    /// <summary>Called for a click that hits no icon and no underline event.</summary>
    public delegate void OnClickedDelegate();

    // Shared by every rich text: parsing and mesh building run on the main thread only.
    private static readonly StringBuilder s_TextBuilder = new();
    // One quad of scratch per thread; a thread-static field starts empty on every thread, so it is made on first use.
    [ThreadStatic]
    private static UIVertex[]? s_TempVerts;
    private static readonly Action<string, string?> s_NoHandler = (_, _) => { };

    /// <summary>The pool icon objects come from.</summary>
    public SpawnPool? iconPool;

    public LoadIconDelegate? loadDelegate;

    public OnClickedDelegate? onClickedDelegate;

    /// <summary>Receives (event name, arguments) of a click on an icon or an underline event.</summary>
    public Action<string, string?> clickHandler = s_NoHandler;

    [SerializeField]
    private float m_WidthLimit;

    private readonly TextInterpreter m_TextInterpreter = new();
    private readonly List<IconInfo> m_Icons = new();
    private readonly List<Event> m_IconEvents = new();
    private readonly List<UnderlineInfo> m_Underlines = new();
    private readonly List<Event> m_UnderlineEvents = new();
    private List<Tag> m_Tags;
    private string m_ParsedText = string.Empty;
    private int m_UnderlineCount;
    private int m_UnderlineEventCount;
    private int m_GeneratedCount;
    private bool m_MeshDirty;

    public UIRichTextBase()
    {
        m_Tags = m_TextInterpreter.close;
    }

    /// <summary>The width the text wraps and is measured at; 0 or less for none. Takes effect at the next layout pass.</summary>
    public float maxWidth
    {
        get => m_WidthLimit;
        set => m_WidthLimit = value;
    }

    /// <summary>The markup last set (icon and material tags included).</summary>
    public override string text
    {
        get => m_Text;
        set
        {
            // Leaves the label's "assigned" mark alone: an authored key is still resolved when the control wakes.
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_Text))
                {
                    return;
                }
                m_Text = string.Empty;
                ParseText();
                SetVerticesDirty();
            }
            else if (m_Text != value)
            {
                m_Text = value;
                ParseText();
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    /// <summary>Width of the laid-out text on one line per paragraph, capped at <see cref="maxWidth"/>.</summary>
    public override float preferredWidth
    {
        get
        {
            float width = cachedTextGeneratorForLayout.GetPreferredWidth(m_ParsedText, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
            return m_WidthLimit > 0f ? MathF.Min(width, m_WidthLimit) : width;
        }
    }

    /// <summary>Height of the laid-out text wrapped at <see cref="maxWidth"/> (the rectangle's width without one).</summary>
    public override float preferredHeight
    {
        get
        {
            float width = m_WidthLimit > 0f ? m_WidthLimit : GetPixelAdjustedRect().size.x;
            return cachedTextGeneratorForLayout.GetPreferredHeight(m_ParsedText, GetGenerationSettings(new Vector2(width, 0f))) / pixelsPerUnit;
        }
    }

    /// <summary>The text the generator lays out: the markup with every icon tag replaced by a hidden quad.</summary>
    internal string parsedText => m_ParsedText;

    internal bool meshDirty => m_MeshDirty;

    internal List<IconInfo> icons => m_Icons;

    internal List<Event> iconEvents => m_IconEvents;

    /// <summary>The underlines of the last mesh build (the list keeps spare records; see <see cref="underlineCount"/>).</summary>
    internal List<UnderlineInfo> underlines => m_Underlines;

    internal int underlineCount => m_UnderlineCount;

    internal List<Event> underlineEvents => m_UnderlineEvents;

    internal int underlineEventCount => m_UnderlineEventCount;

    internal List<Tag> tags => m_Tags;

    internal TextInterpreter textInterpreter => m_TextInterpreter;

    /// <summary>Parses the markup again and marks the mesh and the layout for rebuilding.</summary>
    public void UpdateText()
    {
        ParseText();
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sends a click to the icon or underline under the pointer, else to <see cref="onClickedDelegate"/>.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local);
        for (int i = m_IconEvents.Count - 1; i >= 0; i--)
        {
            Event ev = m_IconEvents[i];
            if (ev.rect.width >= MathF.Abs(local.x - ev.rect.x) && ev.rect.height >= MathF.Abs(local.y - ev.rect.y) && ev.name is not null && ev.args is not null)
            {
                Raise(ev);
                return;
            }
        }
        for (int i = m_UnderlineEventCount - 1; i >= 0; i--)
        {
            Event ev = m_UnderlineEvents[i];
            if (ev.rect.Contains(local))
            {
                Raise(ev);
                return;
            }
        }
        if (onClickedDelegate is { } clicked)
        {
            try
            {
                clicked();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    /// <summary>When enabled: replaces the icon tags and reads the material tags of the markup.</summary>
    protected virtual void ParseText()
    {
        if (!enabled)
        {
            return;
        }
        ParseIcons();
        m_TextInterpreter.Parse(m_ParsedText, out m_Tags);
    }

    protected override void OnEnable()
    {
        supportRichText = true;
        ParseText();
        SetVerticesDirty();
        base.OnEnable();
    }

    protected override void Update()
    {
        if (!m_MeshDirty || !Application.isPlaying)
        {
            return;
        }
        m_MeshDirty = false;
        PlaceIcons();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        Font? f = font;
        if (f is null)
        {
            toFill.Clear();
            return;
        }

        // Atlas rebuilds caused by this generation are already seen by it.
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            TextGenerationSettings settings = GetGenerationSettings(rectTransform.rect.size);
            TextGenerator generator = cachedTextGenerator;
            // The effects edit the generator's own list, so an unchanged text must generate afresh.
            generator.Populate(string.Empty, settings);
            generator.PopulateWithErrors(m_ParsedText, settings, gameObject);
            _ = f.atlasTexture;

            var verts = (List<UIVertex>)generator.verts;
            m_GeneratedCount = verts.Count;
            m_UnderlineCount = 0;
            m_UnderlineEventCount = 0;
            float unitsPerPixel = 1f / pixelsPerUnit;
            UpdateIcons(verts, unitsPerPixel);
            if (m_Tags.Count > 0)
            {
                ApplyTags(verts);
            }

            // Whole-pixel placement of the anchored corner on pixel-perfect canvases, as the plain text does.
            Rect r = rectTransform.rect;
            Vector2 anchorPivot = GetTextAnchorPivot(alignment);
            var reference = new Vector2(anchorPivot.x == 1f ? r.xMax : r.xMin, anchorPivot.y == 0f ? r.yMin : r.yMax);
            Vector2 offset = PixelAdjustPoint(reference) - reference;
            bool shift = offset != Vector2.zero;

            toFill.Clear();
            UIVertex[] quad = s_TempVerts ??= new UIVertex[4];
            Span<UIVertex> all = CollectionsMarshal.AsSpan(verts);
            bool scale = unitsPerPixel != 1f;
            int count = all.Length & ~3;
            for (int i = 0; i < count; i += 4)
            {
                // Markup, spaces and breaks are quads without area: they draw nothing, so they stay out of the mesh.
                ref UIVertex tl = ref all[i];
                ref UIVertex br = ref all[i + 2];
                if (tl.position.x == br.position.x || tl.position.y == br.position.y)
                {
                    continue;
                }
                for (int slot = 0; slot < 4; slot++)
                {
                    UIVertex v = all[i + slot];
                    if (scale)
                    {
                        v.position *= unitsPerPixel;
                    }
                    if (shift)
                    {
                        v.position.x += offset.x;
                        v.position.y += offset.y;
                    }
                    quad[slot] = v;
                }
                toFill.AddUIVertexQuad(quad);
            }
            DrawUnderlines(toFill, f, offset);
            ApplyGray(toFill);
            m_MeshDirty = true;
        }
        finally
        {
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    private void Raise(Event ev)
    {
        try
        {
            (clickHandler ?? s_NoHandler)(ev.name!, ev.args);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    // ---- Icons ------------------------------------------------------------------------------------

    private void ParseIcons()
    {
        StringBuilder builder = s_TextBuilder;
        builder.Clear();
        for (int i = 0; i < m_Icons.Count; i++)
        {
            ReturnIcon(m_Icons[i]);
        }
        m_Icons.Clear();
        m_IconEvents.Clear();

        string markup = m_Text ?? string.Empty;
        int offset = 0;
        int copied = 0;
        for (Match m = IconReg().Match(markup); m.Success; m = m.NextMatch())
        {
            var icon = new IconInfo { name = m.Groups[1].Value };
            float size = 1f, width = 1f, height = 1f;
            for (Match item = InterpretInfo.ItemReg().Match(m.Groups[2].Value); item.Success; item = item.NextMatch())
            {
                string value = item.Groups[2].Value;
                switch (item.Groups[1].Value)
                {
                    case "type":
                        icon.type = value;
                        break;
                    case "size":
                        size = Tag.ParseNumber(value);
                        break;
                    case "width":
                        width = Tag.ParseNumber(value);
                        break;
                    case "height":
                        height = Tag.ParseNumber(value);
                        break;
                    case "event":
                        icon.e = value;
                        break;
                    case "args":
                        icon.args = value;
                        break;
                }
            }
            if (size != 1f)
            {
                width = height = size;
            }
            // The replacement opens with a 17-character colour tag: vertex 71 past the match is the bottom-left
            // corner of the quad tag's "<".
            icon.vert = 4 * (m.Index + offset) + 71;
            icon.size = new Vector2(width, height);
            m_Icons.Add(icon);
            m_IconEvents.Add(new Event { name = icon.e, args = icon.args });

            string w = width.ToString(CultureInfo.InvariantCulture);
            string h = height.ToString(CultureInfo.InvariantCulture);
            builder.Append(markup, copied, m.Index - copied);
            int replacementStart = builder.Length;
            builder.Append("<color=#00000000><quad size=").Append(h).Append(" x=").Append(w).Append(" y=").Append(h)
                .Append(" width=").Append(w).Append(" height=").Append(h).Append("/></color>");
            copied = m.Index + m.Length;
            offset += builder.Length - replacementStart - m.Length;
        }
        if (m_Icons.Count == 0)
        {
            m_ParsedText = markup;
            return;
        }
        builder.Append(markup, copied, markup.Length - copied);
        m_ParsedText = builder.ToString();
    }

    private void ReturnIcon(IconInfo icon)
    {
        if (icon.trans is not { } held)
        {
            return;
        }
        icon.trans = null;
        if (held.IsDestroyed)
        {
            return;
        }
        if (iconPool is { } pool && !pool.IsDestroyed && pool.IsSpawned(held))
        {
            pool.Despawn(held, pool.group);
        }
        else
        {
            Engine.Object.Destroy(held.gameObject);
        }
    }

    private void UpdateIcons(List<UIVertex> verts, float unitsPerPixel)
    {
        for (int i = m_Icons.Count - 1; i >= 0; i--)
        {
            IconInfo icon = m_Icons[i];
            if (icon.vert < verts.Count)
            {
                Vector3 p = verts[icon.vert].position;
                icon.position = new Vector2(p.x * unitsPerPixel + icon.size.x * 0.5f, p.y * unitsPerPixel - 5f);
                icon.isInRange = true;
            }
            m_IconEvents[i].rect = new Rect(icon.position.x, icon.position.y, icon.size.x, icon.size.y);
        }
    }

    private void PlaceIcons()
    {
        RectTransform self = rectTransform;
        Rect r = self.rect;
        Vector2 pivot = self.pivot;
        var toCentre = new Vector2((pivot.x - 0.5f) * r.width, (pivot.y - 0.5f) * r.height);
        for (int i = 0; i < m_Icons.Count; i++)
        {
            IconInfo icon = m_Icons[i];
            if (icon.trans is null)
            {
                if (iconPool is null || iconPool.IsDestroyed || iconPool.Spawn(icon.type, self) is not { } spawned)
                {
                    continue;
                }
                if (spawned is not RectTransform rt)
                {
                    Logger.LogWarning("[UIRichTextBase] icon template \"" + icon.type + "\" has no rect transform", this);
                    iconPool.Despawn(spawned);
                    continue;
                }
                rt.gameObject.layer = gameObject.layer;
                rt.localPosition = Vector3.zero;
                rt.localRotation = Quaternion.identity;
                rt.localScale = Vector3.one;
                icon.trans = rt;
                if (loadDelegate is { } load)
                {
                    try
                    {
                        load(icon.name, icon.type, rt.gameObject);
                    }
                    catch (Exception e)
                    {
                        Logger.LogException(e);
                    }
                }
                if (icon.trans is null || icon.trans.IsDestroyed)
                {
                    continue;
                }
            }
            RectTransform t = icon.trans;
            if (!icon.isInRange)
            {
                t.localScale = Vector3.zero;
                continue;
            }
            t.sizeDelta = icon.size;
            t.anchoredPosition = icon.position + toCentre;
            t.localScale = Vector3.one;
        }
    }

    // ---- Material tags ----------------------------------------------------------------------------

    private void ApplyTags(List<UIVertex> verts)
    {
        // Room for every copy shadows and outlines append, so the list grows once at most.
        int total = 0;
        for (int i = 0; i < m_Tags.Count; i++)
        {
            Tag tag = m_Tags[i];
            int chars = tag.end - tag.start + 1;
            total += tag.type switch
            {
                TagType.Outline => 20 * chars,
                TagType.Shadow => 4 * chars,
                _ => 0,
            };
        }
        if (total > 0)
        {
            verts.EnsureCapacity(verts.Count + Math.Max(total, 16));
        }
        for (int i = 0; i < m_Tags.Count; i++)
        {
            Tag tag = m_Tags[i];
            switch (tag.type)
            {
                case TagType.Shadow:
                    ApplyShadowEffect((Shadow)tag, verts);
                    break;
                case TagType.Outline:
                    ApplyOutlineEffect((OutlineShadow)tag, verts);
                    break;
                case TagType.Gradient:
                    ApplyGradientEffect((GradientL)tag, verts);
                    break;
                case TagType.Underline:
                    ApplyUnderlineEffect((Underline)tag, verts);
                    break;
            }
        }
    }

    // The range of a tag, clamped to the generated vertices: copies appended by earlier tags are never a range.
    private void Range(Tag tag, out int first, out int last)
    {
        first = 4 * tag.start;
        last = Math.Min(4 * tag.end + 4, m_GeneratedCount);
    }

    private static Color32 Tinted(Color c, byte alpha) => new Color(c.r, c.g, c.b, c.a * alpha / 255f);

    private void ApplyShadowEffect(Shadow tag, List<UIVertex> verts)
    {
        Range(tag, out int first, out int last);
        for (int k = first; k < last; k++)
        {
            UIVertex v = verts[k];
            verts.Add(v);
            v.position.x += tag.x;
            v.position.y += tag.y;
            v.color = Tinted(tag.c, v.color.a);
            verts[k] = v;
        }
    }

    private void ApplyOutlineEffect(OutlineShadow tag, List<UIVertex> verts)
    {
        Range(tag, out int first, out int last);
        for (int corner = 0; corner < 4; corner++)
        {
            float i = corner < 2 ? -1f : 1f;
            float j = (corner & 1) == 0 ? -1f : 1f;
            for (int k = first; k < last; k++)
            {
                UIVertex v = verts[k];
                v.position.x += tag.x * i;
                v.position.y += tag.y * j;
                v.color = Tinted(tag.c, v.color.a);
                verts.Add(v);
            }
        }
        for (int k = first; k < last; k++)
        {
            verts.Add(verts[k]);
        }
    }

    private void ApplyGradientEffect(GradientL tag, List<UIVertex> verts)
    {
        Range(tag, out int first, out int last);
        if (first >= last)
        {
            return;
        }
        float smallest = float.MaxValue, largest = float.MinValue;
        for (int k = first; k < last; k++)
        {
            Vector3 p = verts[k].position;
            float d = p.x * tag.x + p.y * tag.y;
            smallest = MathF.Min(smallest, d);
            largest = MathF.Max(largest, d);
        }
        Color32 from = tag.from;
        Color32 to = tag.to;
        float range = largest - smallest;
        for (int k = first; k < last; k++)
        {
            UIVertex v = verts[k];
            // A run without extent along the direction is all "from".
            float t = range > 0f ? (v.position.x * tag.x + v.position.y * tag.y - smallest) / range : 0f;
            v.color = Color32.Lerp(from, to, t);
            verts[k] = v;
        }
    }

    private void ApplyUnderlineEffect(Underline tag, List<UIVertex> verts)
    {
        Range(tag, out int first, out int last);
        float half = fontSize * 0.5f;
        float unit = 1f / pixelsPerUnit;
        int limit = last - 2;
        int i = first + 2;
        if (i > limit)
        {
            return;
        }
        RectTransform self = rectTransform;
        Rect r = self.rect;
        Vector2 pivot = self.pivot;
        var toCentre = new Vector2(r.width * (pivot.x - 0.5f), r.height * (pivot.y - 0.5f));
        Color32 white = Color.white;
        Color barColor = (Color32)tag.c == white ? color : tag.c;

        Vector3 open = verts[first + 3].position;
        float startX = open.x, referenceY = open.y, lowest = open.y;
        while (i <= limit)
        {
            float y = verts[i].position.y;
            bool jump = unit * MathF.Abs(y - referenceY) > half;
            bool atEnd = i == limit;
            if (!jump && !atEnd)
            {
                lowest = MathF.Min(lowest, y);
                i += 4;
                continue;
            }

            int v = jump ? i - 4 : i;
            float endX = verts[v].position.x;
            lowest = MathF.Min(lowest, verts[v].position.y);
            var size = new Vector2(unit * (endX - startX), tag.h);
            UnderlineInfo bar = NextUnderline();
            bar.size = size;
            bar.position = new Vector2(startX * unit + size.x * 0.5f, lowest * unit - tag.h * 0.5f) + toCentre;
            bar.color = barColor;
            if (!string.IsNullOrEmpty(tag.e))
            {
                Event ev = NextUnderlineEvent();
                ev.name = tag.e;
                ev.args = tag.args;
                ev.rect = new Rect(unit * startX, unit * lowest, size.x, unit * (verts[v - 1].position.y - lowest));
            }

            Vector3 next = verts[i + 1].position;
            startX = next.x;
            referenceY = next.y;
            lowest = next.y;
            if (!(jump && atEnd))
            {
                i += 4;
            }
        }
    }

    private UnderlineInfo NextUnderline()
    {
        if (m_UnderlineCount == m_Underlines.Count)
        {
            m_Underlines.Add(new UnderlineInfo());
        }
        return m_Underlines[m_UnderlineCount++];
    }

    private Event NextUnderlineEvent()
    {
        if (m_UnderlineEventCount == m_UnderlineEvents.Count)
        {
            m_UnderlineEvents.Add(new Event());
        }
        return m_UnderlineEvents[m_UnderlineEventCount++];
    }

    // Each underline as a solid quad of the font's atlas, so it draws in the text's own batch.
    private void DrawUnderlines(VertexHelper toFill, Font f, Vector2 offset)
    {
        if (m_UnderlineCount == 0 || !f.GetSolidUV(out Vector2 uv))
        {
            return;
        }
        RectTransform self = rectTransform;
        Rect r = self.rect;
        Vector2 pivot = self.pivot;
        var toCentre = new Vector2(r.width * (pivot.x - 0.5f), r.height * (pivot.y - 0.5f));
        UIVertex[] quad = s_TempVerts ??= new UIVertex[4];
        var uv0 = new Vector4(uv.x, uv.y, 0f, 0f);
        for (int n = 0; n < m_UnderlineCount; n++)
        {
            UnderlineInfo bar = m_Underlines[n];
            Vector2 centre = bar.position - toCentre + offset;
            float left = centre.x - bar.size.x * 0.5f, right = centre.x + bar.size.x * 0.5f;
            float top = centre.y + bar.size.y * 0.5f, bottom = centre.y - bar.size.y * 0.5f;
            Color32 c = bar.color;
            quad[0] = Corner(left, top, c, uv0);
            quad[1] = Corner(right, top, c, uv0);
            quad[2] = Corner(right, bottom, c, uv0);
            quad[3] = Corner(left, bottom, c, uv0);
            toFill.AddUIVertexQuad(quad);
        }
    }

    private static UIVertex Corner(float x, float y, Color32 c, Vector4 uv0) => new()
    {
        position = new Vector3(x, y, 0f),
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = c,
        uv0 = uv0,
    };

    [GeneratedRegex(@"<icon name=([^>\s]+)([^>]*)/>", RegexOptions.CultureInvariant)]
    private static partial Regex IconReg();
}
