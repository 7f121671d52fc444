namespace Engine.UI;

/// <summary>Draws a texture (or a part of it, by <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? m_Texture;

    [SerializeField]
    private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture drawn.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (!ReferenceEquals(m_Texture, value))
            {
                m_Texture = value;
                SetVerticesDirty();
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (!m_UVRect.Equals(value))
            {
                m_UVRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The texture set, else white.</summary>
    public override Texture? mainTexture => m_Texture ?? base.mainTexture;

    /// <summary>Sizes the rectangle to the drawn part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        (float w, float h) = UISprites.TextureSize(mainTexture);
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        RectTransform rt = rectTransform;
        rt.SetLayout(rt.anchorMin, rt.anchorMin, new Vector2(Mathf.RoundToInt(w * m_UVRect.width), Mathf.RoundToInt(h * m_UVRect.height)), rt.pivot);
        SetAllDirty();
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mainTexture is null)
        {
            return;
        }
        Rect r = GetPixelAdjustedRect();
        Rect uv = m_UVRect;
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
