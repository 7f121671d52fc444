using System;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a 2D image: its rect in texture pixels (origin bottom left), pivot, border
/// for nine-slicing (left, bottom, right, top in pixels) and pixels per world unit.
/// </summary>
public sealed class Sprite : Asset
{
    [SerializeField]
    private Texture2D? m_Texture;

    [SerializeField]
    private Rect m_Rect;

    [SerializeField]
    private Vector2 m_Pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector4 m_Border;

    [SerializeField]
    private float m_PixelsPerUnit = 100f;

    [SerializeField]
    private Texture2D? m_AlphaTexture;

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D? texture => m_Texture;

    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect rect => m_Rect;

    /// <summary>Same as <see cref="rect"/>: sprites here are never packed or trimmed.</summary>
    public Rect textureRect => m_Rect;

    /// <summary>The pivot in pixels from the rect's bottom left corner.</summary>
    public Vector2 pivot => new(m_Pivot.x * m_Rect.width, m_Pivot.y * m_Rect.height);

    /// <summary>The pivot as a fraction of the rect (0.5, 0.5 is the centre).</summary>
    public Vector2 normalizedPivot => m_Pivot;

    /// <summary>Nine-slice border: left, bottom, right, top, in pixels.</summary>
    public Vector4 border => m_Border;

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit => m_PixelsPerUnit;

    /// <summary>
    /// The separate alpha of a texture whose colour format has none (split-alpha compression): the alpha sits in
    /// this texture's red channel at the same coordinates. Null for ordinary sprites.
    /// </summary>
    public Texture2D? associatedAlphaSplitTexture => m_AlphaTexture;

    /// <summary>Extents in world units around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            float ppu = m_PixelsPerUnit > 0 ? m_PixelsPerUnit : 1f;
            var size = new Vector3(m_Rect.width / ppu, m_Rect.height / ppu, 0f);
            var center = new Vector3((0.5f - m_Pivot.x) * size.x, (0.5f - m_Pivot.y) * size.y, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>A sprite of <paramref name="texture"/>; <paramref name="pivot"/> is normalised (0..1).</summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Create(texture, rect, pivot, pixelsPerUnit, border, null);

    /// <summary>A sprite of <paramref name="texture"/> whose alpha comes from <paramref name="alphaTexture"/> (see <see cref="associatedAlphaSplitTexture"/>).</summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, Texture2D? alphaTexture)
    {
        if (rect.width < 0 || rect.height < 0)
        {
            throw new ArgumentException("A sprite's rect must not have a negative size.", nameof(rect));
        }

        return new Sprite
        {
            m_Texture = texture,
            m_Rect = rect,
            m_Pivot = pivot,
            m_PixelsPerUnit = pixelsPerUnit,
            m_Border = border,
            m_AlphaTexture = alphaTexture,
        };
    }
}
