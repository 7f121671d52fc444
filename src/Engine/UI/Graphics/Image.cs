/*
 * Turns a sprite into the quads a canvas graphic draws, and reports the sprite's size to layout
 * and its opacity to raycasts. Property setters store a value and mark vertices, material or
 * everything dirty only when it changed, and OnPopulateMesh later picks one generator by image
 * type. The generators take their area from the pixel-adjusted rectangle and their texture
 * coordinates from UISprites, then append quads to the VertexHelper. The override sprite, when
 * set, stands in for the normal one in drawing, layout and hit tests alike. Sliced and filled
 * meshes use per-thread scratch arrays that are overwritten on each build, so their contents mean
 * nothing between calls.
 */
using System;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rectangle (simple, optionally keeping the sprite's aspect), nine-sliced by the
/// sprite's border (sliced), repeated (tiled), or partly, by a fill amount along a direction or an angle (filled).
/// Its preferred size is the sprite's size in canvas units.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type
    {
        /// <summary>Stretched over the rectangle.</summary>
        Simple = 0,

        /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
        Sliced = 1,

        /// <summary>The centre repeats; the border is kept.</summary>
        Tiled = 2,

        /// <summary>Drawn partly, by <see cref="fillAmount"/>.</summary>
        Filled = 3,
    }

    /// <summary>How a filled image fills.</summary>
    public enum FillMethod
    {
        /// <summary>Left to right or right to left.</summary>
        Horizontal = 0,

        /// <summary>Bottom to top or top to bottom.</summary>
        Vertical = 1,

        /// <summary>A quarter circle about a corner.</summary>
        Radial90 = 2,

        /// <summary>A half circle about an edge's centre.</summary>
        Radial180 = 3,

        /// <summary>A full circle about the centre.</summary>
        Radial360 = 4,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
    public enum OriginHorizontal
    {
        /// <summary>From the left.</summary>
        Left = 0,

        /// <summary>From the right.</summary>
        Right = 1,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
    public enum OriginVertical
    {
        /// <summary>From the bottom.</summary>
        Bottom = 0,

        /// <summary>From the top.</summary>
        Top = 1,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Radial90"/>.</summary>
    public enum Origin90
    {
        /// <summary>Bottom left corner.</summary>
        BottomLeft = 0,

        /// <summary>Top left corner.</summary>
        TopLeft = 1,

        /// <summary>Top right corner.</summary>
        TopRight = 2,

        /// <summary>Bottom right corner.</summary>
        BottomRight = 3,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Radial180"/>.</summary>
    public enum Origin180
    {
        /// <summary>Bottom edge.</summary>
        Bottom = 0,

        /// <summary>Left edge.</summary>
        Left = 1,

        /// <summary>Top edge.</summary>
        Top = 2,

        /// <summary>Right edge.</summary>
        Right = 3,
    }

    /// <summary>Fill origins of <see cref="FillMethod.Radial360"/>.</summary>
    public enum Origin360
    {
        /// <summary>Starts at the bottom.</summary>
        Bottom = 0,

        /// <summary>Starts at the right.</summary>
        Right = 1,

        /// <summary>Starts at the top.</summary>
        Top = 2,

        /// <summary>Starts at the left.</summary>
        Left = 3,
    }

    /// <summary>
    /// Grid lines of a sliced mesh: entry i holds the i-th vertical line in x and the i-th
    /// horizontal line in y. A thread-static field's initializer would run on one thread only, so
    /// the array is created on first use in GenerateSliced.
    /// </summary>
    [ThreadStatic]
    private static Vector2[]? s_VertScratch;

    /// <summary>
    /// Texture coordinates matching s_VertScratch entry by entry: outer minimum, inner minimum,
    /// inner maximum, outer maximum.
    /// </summary>
    [ThreadStatic]
    private static Vector2[]? s_UVScratch;

    /// <summary>
    /// Corner positions of the quad a filled image is working on, in the order SetQuad writes them.
    /// RadialCut changes them in place.
    /// </summary>
    [ThreadStatic]
    private static Vector3[]? s_Xy;

    /// <summary>
    /// Texture coordinates of the same four corners as s_Xy. Both arrays must get the same cuts, or
    /// the sprite would shift inside its shape.
    /// </summary>
    [ThreadStatic]
    private static Vector3[]? s_Uv;

    [SerializeField]
    private Sprite? m_Sprite;

    /// <summary>
    /// Not serialized, so an override lasts only at run time and the saved sprite stays untouched.
    /// </summary>
    [NonSerialized]
    private Sprite? m_OverrideSprite;

    [SerializeField]
    private Type m_Type = Type.Simple;

    [SerializeField]
    private bool m_PreserveAspect;

    [SerializeField]
    private bool m_FillCenter = true;

    [SerializeField]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    /// <summary>
    /// Below 0.001 GenerateFilled draws nothing, and from 1 up it draws the whole quad whatever the
    /// method.
    /// </summary>
    [SerializeField]
    private float m_FillAmount = 1f;

    [SerializeField]
    private bool m_FillClockwise = true;

    /// <summary>
    /// Its meaning depends on m_FillMethod: 0 or 1 for the straight fills, 0 to 3 for the radial
    /// ones. Radial90 hands it to RadialCut as a corner index, so there it must stay within 0 to 3.
    /// </summary>
    [SerializeField]
    private int m_FillOrigin;

    [SerializeField]
    private float m_AlphaHitTestMinimumThreshold;

    /// <summary>
    /// Divides border and tile sizes: 2 halves both, 0.5 doubles both. Simple and filled images do
    /// not use it.
    /// </summary>
    [SerializeField]
    private float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite drawn (unless <see cref="overrideSprite"/> is set).</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
            {
                return;
            }
            Sprite? old = m_Sprite;
            m_Sprite = value;
            SpriteChanged(old, value);
        }
    }

    /// <summary>A sprite drawn instead of <see cref="sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? overrideSprite
    {
        // Returns the sprite in effect, so with no override set this yields the normal sprite
        // rather than null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
            {
                return;
            }
            // Taken before the assignment, because the change that matters is between the sprites
            // in effect. Setting null, for instance, goes from the override back to m_Sprite, not
            // to nothing.
            Sprite? old = activeSprite;
            m_OverrideSprite = value;
            SpriteChanged(old, activeSprite);
        }
    }

    /// <summary>How the sprite covers the rectangle.</summary>
    public Type type
    {
        get => m_Type;
        set
        {
            if (m_Type != value)
            {
                m_Type = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether simple and filled images keep the sprite's aspect.</summary>
    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set
        {
            if (m_PreserveAspect != value)
            {
                m_PreserveAspect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether sliced and tiled images draw their centre.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set
        {
            if (m_FillCenter != value)
            {
                m_FillCenter = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How a filled image fills.</summary>
    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod != value)
            {
                m_FillMethod = value;
                // The same number names a different edge or corner under each method, so the old
                // origin is dropped. Callers that change both must set fillMethod first and
                // fillOrigin after it.
                m_FillOrigin = 0;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How much of a filled image is drawn, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            // Clamped before the comparison, so pushing the value further past an end, such as 1.2
            // on an image already at 1, causes no rebuild.
            float v = Mathf.Clamp01(value);
            if (m_FillAmount != v)
            {
                m_FillAmount = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether radial fills go clockwise.</summary>
    public bool fillClockwise
    {
        get => m_FillClockwise;
        set
        {
            if (m_FillClockwise != value)
            {
                m_FillClockwise = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Where the fill starts (the origin enum of the fill method, as a number).</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin != value)
            {
                m_FillOrigin = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Raycasts hit only where the sprite's alpha is at least this (0: everywhere).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Nothing is marked dirty: the threshold is read during raycasts only and has no effect on
        // the mesh.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            // The floor of 0.01 keeps the divisions by MultipliedPixelsPerUnit away from zero and
            // from negative sizes.
            float v = MathF.Max(0.01f, value);
            if (m_PixelsPerUnitMultiplier != v)
            {
                m_PixelsPerUnitMultiplier = v;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the active sprite has a nine-slice border.</summary>
    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // Without a sprite or a canvas both sides fall back to 100, which gives a ratio of 1.
            // A sprite with 200 pixels per unit on a canvas with reference 100 gives 2, so 64
            // sprite pixels cover 32 canvas units.
            float spritePixelsPerUnit = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            // A reference of zero or less cannot be divided by, so 100 takes its place.
            return reference > 0f ? spritePixelsPerUnit / reference : spritePixelsPerUnit / 100f;
        }
    }

    /// <summary>The texture of the active sprite, else the material's, else white.</summary>
    public override Texture? mainTexture
    {
        get
        {
            Sprite? s = activeSprite;
            if (s is not null && s.texture is not null)
            {
                return s.texture;
            }
            return base.mainTexture;
        }
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <inheritdoc/>
    public virtual float minWidth => 0f;

    /// <summary>The sprite's width in canvas units (its border for sliced and tiled images).</summary>
    public virtual float preferredWidth
    {
        get
        {
            Sprite? s = activeSprite;
            if (s is null)
            {
                return 0f;
            }
            if (m_Type is Type.Sliced or Type.Tiled)
            {
                // Border x is the left side and z the right. A stretched or repeated centre can
                // shrink to nothing, so only the two sides count: 8 + 8 pixels at a ratio of 1 ask
                // for 16 units.
                return (s.border.x + s.border.z) / MultipliedPixelsPerUnit;
            }
            return s.rect.width / pixelsPerUnit;
        }
    }

    /// <inheritdoc/>
    public virtual float flexibleWidth => -1f;

    /// <inheritdoc/>
    public virtual float minHeight => 0f;

    /// <summary>The sprite's height in canvas units (its border for sliced and tiled images).</summary>
    public virtual float preferredHeight
    {
        get
        {
            Sprite? s = activeSprite;
            if (s is null)
            {
                return 0f;
            }
            if (m_Type is Type.Sliced or Type.Tiled)
            {
                // Border y is the bottom side and w the top, the counterpart of x and z in
                // preferredWidth.
                return (s.border.y + s.border.w) / MultipliedPixelsPerUnit;
            }
            return s.rect.height / pixelsPerUnit;
        }
    }

    /// <inheritdoc/>
    public virtual float flexibleHeight => -1f;

    /// <inheritdoc/>
    public virtual int layoutPriority => 0;

    /// <summary>
    /// The one place that decides which sprite is in effect. Drawing, layout and hit tests should
    /// read this rather than m_Sprite, or they would ignore an override.
    /// </summary>
    private Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;

    /// <summary>
    /// Sprite pixels per canvas unit for borders and tiles. Whole-sprite sizes, as in
    /// SetNativeSize, use the plain pixelsPerUnit.
    /// </summary>
    private float MultipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's size in canvas units (anchors collapse to the minimum anchor).</summary>
    public override void SetNativeSize()
    {
        Sprite? s = activeSprite;
        if (s is null)
        {
            return;
        }
        float w = s.rect.width / pixelsPerUnit;
        float h = s.rect.height / pixelsPerUnit;
        RectTransform rt = rectTransform;
        // Passing the minimum anchor twice makes both anchors coincide, so the size given is the
        // real size and no longer depends on the parent's.
        rt.SetLayout(rt.anchorMin, rt.anchorMin, new Vector2(w, h), rt.pivot);
        SetAllDirty();
    }

    /// <summary>Whether a raycast at <paramref name="screenPoint"/> hits a sprite pixel at least as opaque as the threshold.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // At zero or below each pixel qualifies, so the texture read is skipped. Above 1 no alpha
        // can reach the threshold, so the next test rejects the point without reading either.
        if (m_AlphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }
        if (m_AlphaHitTestMinimumThreshold > 1f)
        {
            return false;
        }
        Sprite? s = activeSprite;
        if (s is null)
        {
            return true;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out Vector2 local))
        {
            return false;
        }
        Rect r = GetPixelAdjustedRect();
        // Turns the local point into fractions of the rectangle: with r.x = -50 and a width of
        // 100, a local x of 0 gives 0.5. The fractions are then carried over to the sprite's outer
        // area of its texture.
        Vector2 uv = new((local.x - r.x) / r.width, (local.y - r.y) / r.height);
        Vector4 outer = UISprites.OuterUV(s);
        float u = Mathf.Lerp(outer.x, outer.z, uv.x);
        float v = Mathf.Lerp(outer.y, outer.w, uv.y);
        // When the alpha cannot be read, the point counts as a hit, so the image stays clickable
        // instead of silently ignoring input.
        return !UISprites.TryReadAlpha(s.texture, u, v, out float alpha) || alpha >= m_AlphaHitTestMinimumThreshold;
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        Sprite? s = activeSprite;
        // With no sprite the base class fills the mesh, and the image type plays no part.
        if (s is null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple:
                GenerateSimple(toFill, s, m_PreserveAspect);
                break;
            case Type.Sliced:
                GenerateSliced(toFill, s);
                break;
            case Type.Tiled:
                GenerateTiled(toFill, s);
                break;
            case Type.Filled:
                GenerateFilled(toFill, s, m_PreserveAspect);
                break;
        }
    }

    /// <summary>
    /// Marks as little as possible for a swap from old to now, either of which may be null. Both
    /// setters call it after storing the new value.
    /// </summary>
    private void SpriteChanged(Sprite? old, Sprite? now)
    {
        // Equal size and border leave the preferred size as it was, so layout can be spared.
        // Vertices are still rebuilt, since the new sprite may lie elsewhere in its texture.
        if (old is not null && now is not null && old.rect.size.Equals(now.rect.size) && old.border.Equals(now.border))
        {
            SetVerticesDirty();
        }
        else
        {
            SetAllDirty();
        }
        // Sprites that share one texture, such as frames in an atlas, skip this, so an animation
        // between them costs only a vertex rebuild.
        if (!ReferenceEquals(old?.texture, now?.texture) || !ReferenceEquals(old?.associatedAlphaSplitTexture, now?.associatedAlphaSplitTexture))
        {
            SetMaterialDirty();
        }
    }

    /// <summary>Hands material and texture to the renderer, and the sprite's separate alpha texture when it has one.</summary>
    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (IsActive())
        {
            // Runs after the base call has set up the renderer. Null is passed when the sprite has
            // no separate alpha texture, so one from an earlier sprite is not kept on purpose.
            canvasRenderer.SetAlphaTexture(activeSprite?.associatedAlphaSplitTexture);
        }
    }

    /// <summary>
    /// Draws one quad. The vertex indices 0 to 3 are literal, which holds only because the helper
    /// is cleared first.
    /// </summary>
    private void GenerateSimple(VertexHelper vh, Sprite s, bool preserve)
    {
        Vector4 v = DrawingDimensions(s, preserve);
        Vector4 uv = UISprites.OuterUV(s);
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(v.x, v.y, 0f), c, new Vector4(uv.x, uv.y, 0f, 0f));
        vh.AddVert(new Vector3(v.x, v.w, 0f), c, new Vector4(uv.x, uv.w, 0f, 0f));
        vh.AddVert(new Vector3(v.z, v.w, 0f), c, new Vector4(uv.z, uv.w, 0f, 0f));
        vh.AddVert(new Vector3(v.z, v.y, 0f), c, new Vector4(uv.z, uv.y, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>
    /// Cuts the rectangle by four vertical and four horizontal lines into nine cells, each with its
    /// own quad: 36 vertices, or 32 without the centre.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s)
    {
        // Without a border the outer and inner areas are the same, so a single stretched quad
        // gives the picture. Aspect is not preserved here, as sliced images fill their rectangle.
        if (!hasBorder)
        {
            GenerateSimple(vh, s, false);
            return;
        }
        Vector4 outer = UISprites.OuterUV(s);
        Vector4 inner = UISprites.InnerUV(s);
        Rect rect = GetPixelAdjustedRect();
        Vector4 border = AdjustedBorders(s.border / MultipliedPixelsPerUnit, rect);
        Vector2[] verts = s_VertScratch ??= new Vector2[4];
        Vector2[] uvs = s_UVScratch ??= new Vector2[4];
        verts[0] = Vector2.zero;
        verts[3] = new Vector2(rect.width, rect.height);
        // Lines are first measured from the rectangle's lower left corner, and the loop below
        // moves them to its position. A width of 100 with borders of 10 gives x lines at 0, 10, 90
        // and 100.
        verts[1] = new Vector2(border.x, border.y);
        verts[2] = new Vector2(rect.width - border.z, rect.height - border.w);
        for (int i = 0; i < 4; i++)
        {
            verts[i] = new Vector2(verts[i].x + rect.x, verts[i].y + rect.y);
        }
        uvs[0] = new Vector2(outer.x, outer.y);
        uvs[1] = new Vector2(inner.x, inner.y);
        uvs[2] = new Vector2(inner.z, inner.w);
        uvs[3] = new Vector2(outer.z, outer.w);
        Color32 c = color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!m_FillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                // Takes x from one entry and y from another, so four stored points describe all
                // sixteen crossings of the grid. Cell (0, 2), for example, is the upper left
                // corner.
                AddQuad(vh, new Vector2(verts[x].x, verts[y].y), new Vector2(verts[x + 1].x, verts[y + 1].y), c,
                    new Vector2(uvs[x].x, uvs[y].y), new Vector2(uvs[x + 1].x, uvs[y + 1].y));
            }
        }
    }

    /// <summary>
    /// Repeats the sprite's inner area between the borders, then repeats the edges with the same
    /// tile size and draws the corners once. Tiles start at the lower left, and the last one on
    /// each axis is cut.
    /// </summary>
    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        Vector4 outer = UISprites.OuterUV(s);
        Vector4 inner = UISprites.InnerUV(s);
        Vector4 border = s.border;
        Vector2 spriteSize = s.rect.size;
        Rect rect = GetPixelAdjustedRect();
        float ppu = MultipliedPixelsPerUnit;
        // Must use the border in sprite pixels, before it is replaced by the adjusted one below. A
        // 64 pixel sprite with borders of 8 at a ratio of 1 gives tiles 48 wide.
        float tileWidth = (spriteSize.x - border.x - border.z) / ppu;
        float tileHeight = (spriteSize.y - border.y - border.w) / ppu;
        border = AdjustedBorders(border / ppu, rect);
        var uvMin = new Vector2(inner.x, inner.y);
        var uvMax = new Vector2(inner.z, inner.w);
        // These four bounds are relative to the rectangle's lower left corner; origin is added
        // only when a quad is emitted.
        float xMin = border.x;
        float xMax = rect.width - border.z;
        float yMin = border.y;
        float yMax = rect.height - border.w;
        vh.Clear();
        // A border that takes up the whole sprite leaves no inner area to repeat, so one tile
        // spans the entire gap instead.
        if (tileWidth <= 0f)
        {
            tileWidth = xMax - xMin;
        }
        if (tileHeight <= 0f)
        {
            tileHeight = yMax - yMin;
        }
        // The loops below advance by the tile size, so a size of zero would never reach the end.
        // The mesh stays empty in that case.
        if (tileWidth <= 0f || tileHeight <= 0f)
        {
            return;
        }

        // Keep the vertex count bounded: a tiny tile over a large rectangle grows the tiles instead.
        const double MAX_TILES = 65000.0 / 4.0;
        // A gap of 184 with tiles 48 wide counts as 4, because the cut tile at the end needs a
        // quad as well.
        double tiles = Math.Ceiling((xMax - xMin) / tileWidth) * Math.Ceiling((yMax - yMin) / tileHeight);
        if (m_FillCenter && tiles > MAX_TILES)
        {
            // The excess is spread over both axes, hence the root: 65000 tiles are 4 times the
            // limit of 16250, so each side doubles and the count drops to about a quarter.
            double grow = Math.Sqrt(tiles / MAX_TILES);
            tileWidth = (float)(tileWidth * grow);
            tileHeight = (float)(tileHeight * grow);
        }
        Color32 c = color;
        Vector2 origin = rect.position;
        if (m_FillCenter)
        {
            // Upper texture corner of the current tile. It stays at the inner maximum until a tile
            // sticks out over the end of the gap.
            Vector2 clipped = uvMax;
            for (float y1 = yMin, y2; y1 < yMax; y1 = y2)
            {
                y2 = y1 + tileHeight;
                if (y2 > yMax)
                {
                    // Computed before y2 is pulled back, since the formula needs the full tile
                    // height. If 40 of 48 units remain, the tile shows the lower 40/48 of the
                    // inner area at unchanged scale.
                    clipped.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // The last tile of the previous row may have cut this, so each row starts again
                // from the full width.
                clipped.x = uvMax.x;
                for (float x1 = xMin, x2; x1 < xMax; x1 = x2)
                {
                    x2 = x1 + tileWidth;
                    if (x2 > xMax)
                    {
                        clipped.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    AddQuad(vh, new Vector2(x1, y1) + origin, new Vector2(x2, y2) + origin, c, uvMin, clipped);
                }
            }
        }
        if (!hasBorder)
        {
            return;
        }
        Vector2 edge = uvMax;
        // Left and right edges step by the same tile height as the centre, so their seams line up
        // with its rows. Only the v coordinate is cut; across the edge the whole border is shown.
        for (float y1 = yMin, y2; y1 < yMax; y1 = y2)
        {
            y2 = y1 + tileHeight;
            if (y2 > yMax)
            {
                edge.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            AddQuad(vh, new Vector2(0f, y1) + origin, new Vector2(xMin, y2) + origin, c, new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, edge.y));
            AddQuad(vh, new Vector2(xMax, y1) + origin, new Vector2(rect.width, y2) + origin, c, new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, edge.y));
        }
        edge = uvMax;
        // Bottom and top edges, stepped by the tile width, with the cut on u this time.
        for (float x1 = xMin, x2; x1 < xMax; x1 = x2)
        {
            x2 = x1 + tileWidth;
            if (x2 > xMax)
            {
                edge.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            AddQuad(vh, new Vector2(x1, 0f) + origin, new Vector2(x2, yMin) + origin, c, new Vector2(uvMin.x, outer.y), new Vector2(edge.x, uvMin.y));
            AddQuad(vh, new Vector2(x1, yMax) + origin, new Vector2(x2, rect.height) + origin, c, new Vector2(uvMin.x, uvMax.y), new Vector2(edge.x, outer.w));
        }
        // The corners do not repeat: each is one quad with the size of the adjusted borders, in
        // the order lower left, lower right, upper left, upper right.
        AddQuad(vh, origin, new Vector2(xMin, yMin) + origin, c, new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        AddQuad(vh, new Vector2(xMax, 0f) + origin, new Vector2(rect.width, yMin) + origin, c, new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0f, yMax) + origin, new Vector2(xMin, rect.height) + origin, c, new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + origin, new Vector2(rect.width, rect.height) + origin, c, new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    /// <summary>
    /// Straight fills trim one quad, Radial90 cuts one quad, and the half and full circles split
    /// the area into two or four parts, each cut about the point where the parts meet the centre of
    /// the sweep.
    /// </summary>
    private void GenerateFilled(VertexHelper vh, Sprite s, bool preserve)
    {
        vh.Clear();
        // Checked after the helper is cleared, so an empty fill yields an empty mesh and not the
        // previous one.
        if (m_FillAmount < 0.001f)
        {
            return;
        }
        Vector4 v = DrawingDimensions(s, preserve);
        Vector4 outer = UISprites.OuterUV(s);
        float tx0 = outer.x, ty0 = outer.y, tx1 = outer.z, ty1 = outer.w;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            float fill = (tx1 - tx0) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                // Moves the left edge and keeps the right: from 0 to 200 at a fill of 0.25, the
                // left edge lands on 150. The texture is trimmed by the same share, so the sprite
                // is uncovered and not squeezed.
                v.x = v.z - (v.z - v.x) * m_FillAmount;
                tx0 = tx1 - fill;
            }
            else
            {
                v.z = v.x + (v.z - v.x) * m_FillAmount;
                tx1 = tx0 + fill;
            }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            float fill = (ty1 - ty0) * m_FillAmount;
            if (m_FillOrigin == 1)
            {
                v.y = v.w - (v.w - v.y) * m_FillAmount;
                ty0 = ty1 - fill;
            }
            else
            {
                v.w = v.y + (v.w - v.y) * m_FillAmount;
                ty1 = ty0 + fill;
            }
        }
        Vector3[] xy = s_Xy ??= new Vector3[4];
        Vector3[] uv = s_Uv ??= new Vector3[4];
        SetQuad(xy, v.x, v.y, v.z, v.w);
        SetQuad(uv, tx0, ty0, tx1, ty1);
        Color32 c = color;
        // A full radial fill needs no cutting, so it shares the single quad of the straight fills.
        if (m_FillAmount >= 1f || m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(vh, xy, c, uv);
            return;
        }
        if (m_FillMethod == FillMethod.Radial90)
        {
            if (RadialCut(xy, uv, m_FillAmount, m_FillClockwise, m_FillOrigin))
            {
                AddQuad(vh, xy, c, uv);
            }
            return;
        }
        if (m_FillMethod == FillMethod.Radial180)
        {
            for (int side = 0; side < 2; side++)
            {
                float fx0, fx1, fy0, fy1;
                // Makes side 0 the half that a clockwise sweep reaches first: left for a bottom
                // origin, top for left, right for top, and bottom for right.
                int even = m_FillOrigin > 1 ? 1 : 0;
                if (m_FillOrigin is 0 or 2)
                {
                    fy0 = 0f;
                    fy1 = 1f;
                    (fx0, fx1) = side == even ? (0f, 0.5f) : (0.5f, 1f);
                }
                else
                {
                    fx0 = 0f;
                    fx1 = 1f;
                    (fy0, fy1) = side == even ? (0.5f, 1f) : (0f, 0.5f);
                }
                // Both arrays are rebuilt for each half, because the cut of the previous one
                // changed them in place.
                SetPart(xy, uv, v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                // Each half covers 0.5 of the fill. At 0.75 clockwise, side 0 gets 1.5, clamped to
                // full, and side 1 gets 0.5. Counter-clockwise the two sides trade places.
                float value = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                // The corner is the one of this half that lies on the middle of the origin edge.
                // For a bottom origin that is 3, lower right, in the left half and 0, lower left,
                // in the right half.
                if (RadialCut(xy, uv, Mathf.Clamp01(value), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                {
                    AddQuad(vh, xy, c, uv);
                }
            }
            return;
        }
        // Quarters run lower left, upper left, upper right, lower right, which is clockwise and
        // matches the corner numbering of SetQuad.
        for (int corner = 0; corner < 4; corner++)
        {
            (float fx0, float fx1) = corner < 2 ? (0f, 0.5f) : (0.5f, 1f);
            (float fy0, float fy1) = corner is 0 or 3 ? (0f, 0.5f) : (0.5f, 1f);
            SetPart(xy, uv, v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
            // The remainder is the quarter's turn in the sweep, shifted by the origin. At 0.6
            // clockwise from the bottom the values are 2.4, 1.4, 0.4 and -0.6, so two quarters are
            // full, the third is partly drawn and the last is dropped.
            float value = m_FillClockwise
                ? m_FillAmount * 4f - (corner + m_FillOrigin) % 4
                : m_FillAmount * 4f - (3 - (corner + m_FillOrigin) % 4);
            // The opposite corner of a quarter is the centre of the whole area: for the lower left
            // quarter (0) it is its upper right corner (2).
            if (RadialCut(xy, uv, Mathf.Clamp01(value), m_FillClockwise, (corner + 2) % 4))
            {
                AddQuad(vh, xy, c, uv);
            }
        }
    }

    /// <summary>
    /// Writes lower left, upper left, upper right, lower right. The corner numbers in RadialCut and
    /// in Origin90 rely on this order.
    /// </summary>
    private static void SetQuad(Vector3[] q, float x0, float y0, float x1, float y1)
    {
        q[0] = new Vector3(x0, y0, 0f);
        q[1] = new Vector3(x0, y1, 0f);
        q[2] = new Vector3(x1, y1, 0f);
        q[3] = new Vector3(x1, y0, 0f);
    }

    /// <summary>
    /// Sets both quads to the part of the area between the fractions fx0 to fx1 and fy0 to fy1,
    /// taking the same share of the drawn area v and of the texture area.
    /// </summary>
    private static void SetPart(Vector3[] xy, Vector3[] uv, Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        SetQuad(xy, Mathf.Lerp(v.x, v.z, fx0), Mathf.Lerp(v.y, v.w, fy0), Mathf.Lerp(v.x, v.z, fx1), Mathf.Lerp(v.y, v.w, fy1));
        SetQuad(uv, Mathf.Lerp(tx0, tx1, fx0), Mathf.Lerp(ty0, ty1, fy0), Mathf.Lerp(tx0, tx1, fx1), Mathf.Lerp(ty0, ty1, fy1));
    }

    // Cuts a quad to the part swept by an angle of fill x 90 degrees about corner; false when nothing is left.
    private static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
        {
            return false;
        }
        // From here invert means that the kept part touches the vertical edge at the corner. A
        // clockwise sweep starts at that edge for even corners but at the horizontal one for odd
        // corners, hence the flip.
        if ((corner & 1) == 1)
        {
            invert = !invert;
        }
        // The quad is already complete. An inverted full fill goes on with an angle near 0, which
        // leaves the quad practically whole as well.
        if (!invert && fill > 0.999f)
        {
            return true;
        }
        float angle = Mathf.Clamp01(fill);
        if (invert)
        {
            // The angle is measured from the horizontal edge, while an inverted part grows from
            // the vertical one, so the cut lies at what remains: a fill of 1/3 cuts at 60 degrees.
            angle = 1f - angle;
        }
        angle *= 90f * Mathf.Deg2Rad;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        // One pair of cosine and sine serves positions and texture alike. The angle thus applies
        // to a unit square, and half a fill runs exactly to the opposite corner even when the quad
        // is not square.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Moves corners onto the ray that leaves the pivot corner i0. Dividing the smaller of cos and
    /// sin by the larger gives where the ray meets a far side, as a fraction. The result always
    /// keeps four corners; two of them coincide when the kept part is a triangle.
    /// </summary>
    private static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner;
        int i1 = (corner + 1) % 4;
        int i2 = (corner + 2) % 4;
        int i3 = (corner + 3) % 4;
        // For odd corners the next corner i1 lies across in x and i3 in y; for even ones it is the
        // other way round. The two branches therefore do the same work with the axes swapped.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i2].x = xy[i1].x;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i3].y = xy[i2].y;
                }
            }
            else
            {
                // At 45 degrees the ray ends in the opposite corner, so both fractions are 1. The
                // raw values of about 0.71 would stop short of it.
                cos = 1f;
                sin = 1f;
            }
            if (!invert)
            {
                xy[i3].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
            }
            else
            {
                xy[i1].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
            }
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i1].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i2].y = xy[i1].y;
                }
            }
            else if (sin > cos)
            {
                // Corner 0, inverted, at 60 degrees: cos becomes 0.577, so i2 and i3 move to 57.7%
                // of the width. The last step lifts i3 to the top onto i2, leaving a triangle
                // along the left edge.
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i3].x = xy[i2].x;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (invert)
            {
                xy[i3].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
            }
            else
            {
                xy[i1].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
            }
        }
    }

    // The drawn area (xMin, yMin, xMax, yMax): the rectangle, or the sprite's aspect fitted in it about the pivot.
    private Vector4 DrawingDimensions(Sprite s, bool preserve)
    {
        Rect r = GetPixelAdjustedRect();
        Vector2 size = s.rect.size;
        // With any side at zero the ratios would be undefined, so the rectangle is used as it is.
        if (preserve && size.x > 0f && size.y > 0f && r.width > 0f && r.height > 0f)
        {
            float spriteRatio = size.x / size.y;
            float rectRatio = r.width / r.height;
            Vector2 pivot = rectTransform.pivot;
            // The sprite is wider in proportion than the rectangle, so the width limits it and the
            // height shrinks. The pivot shares out the free space: 0 keeps the sprite at the
            // bottom, 1 at the top.
            if (spriteRatio > rectRatio)
            {
                float old = r.height;
                r.height = r.width / spriteRatio;
                r.y += (old - r.height) * pivot.y;
            }
            else
            {
                float old = r.width;
                // A square sprite in a 200 by 100 rectangle becomes 100 wide, and a pivot of 0.5
                // shifts it by 50 to the middle.
                r.width = r.height * spriteRatio;
                r.x += (old - r.width) * pivot.x;
            }
        }
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    // Borders scaled to the pixel-adjusted rectangle, and shrunk to fit when the rectangle is smaller than both sides.
    private Vector4 AdjustedBorders(Vector4 border, Rect adjusted)
    {
        Rect original = rectTransform.rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            // Axis 0 pairs border x with z, axis 1 pairs y with w, which is why the opposite side
            // sits at axis + 2.
            float o = original.size[axis];
            float a = adjusted.size[axis];
            if (o != 0f)
            {
                float ratio = a / o;
                border[axis] *= ratio;
                border[axis + 2] *= ratio;
            }
            float combined = border[axis] + border[axis + 2];
            if (a < combined && combined != 0f)
            {
                // Shrinks both sides by the same factor so that they meet without crossing:
                // borders of 30 and 30 in a width of 40 become 20 and 20.
                float ratio = a / combined;
                border[axis] *= ratio;
                border[axis + 2] *= ratio;
            }
        }
        return border;
    }

    /// <summary>
    /// Appends an axis-aligned quad with four vertices of its own. Neighbours cannot share
    /// vertices, since a tile's texture coordinates jump at the seam.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Read before any vertex is added, so the triangle indices point at this quad and not at
        // the first one in the mesh.
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y, 0f), c, new Vector4(uvMin.x, uvMin.y, 0f, 0f));
        vh.AddVert(new Vector3(posMin.x, posMax.y, 0f), c, new Vector4(uvMin.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(posMax.x, posMax.y, 0f), c, new Vector4(uvMax.x, uvMax.y, 0f, 0f));
        vh.AddVert(new Vector3(posMax.x, posMin.y, 0f), c, new Vector4(uvMax.x, uvMin.y, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Takes the corners as they are, for quads that RadialCut may have bent. Both triangles share
    /// the diagonal from corner 0 to corner 2, so a cut with two coinciding corners only leaves one
    /// triangle without area.
    /// </summary>
    private static void AddQuad(VertexHelper vh, Vector3[] positions, Color32 c, Vector3[] uvs)
    {
        int start = vh.currentVertCount;
        for (int i = 0; i < 4; i++)
        {
            vh.AddVert(positions[i], c, new Vector4(uvs[i].x, uvs[i].y, 0f, 0f));
        }
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
