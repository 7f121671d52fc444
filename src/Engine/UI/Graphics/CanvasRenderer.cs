using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Holds what a graphic hands to its canvas for drawing: the final vertices and triangles (after mesh effects), the
/// material and texture, a colour and alpha multiplied on top of the vertex colours, the clip rectangle and whether
/// the graphic is culled. The canvas batches the renderers in hierarchy order.
/// </summary>
public sealed class CanvasRenderer : Component
{
    private UIVertex[] m_Vertices = Array.Empty<UIVertex>();
    private int[] m_Indices = Array.Empty<int>();
    private int m_VertexCount;
    private int m_IndexCount;
    private Color m_Color = Color.white;
    private float m_Alpha = 1f;
    private bool m_Cull;
    private bool m_CullTransparentMesh;
    private bool m_HasClip;
    private Rect m_ClipRect;
    private Vector2 m_ClipSoftness;
    private Material?[] m_Materials = new Material?[1];
    private int m_MaterialCount;
    private Material?[] m_PopMaterials = Array.Empty<Material?>();
    private int m_PopMaterialCount;
    private Texture? m_Texture;
    private Texture? m_AlphaTexture;
    private bool m_HasPop;
    internal int m_AbsoluteDepth = -1;
    internal int m_RelativeDepth = -1;
    internal int m_Version;
    internal Matrix4x4 m_LastCanvasMatrix;
    internal bool m_HasMoved = true;

    // Positions of this renderer's entries (drawn before and after the children) in its draw list's last build.
    internal int m_DrawSlot = -1;
    internal int m_PopDrawSlot = -1;

    /// <summary>Whether the renderer is not drawn (set by rect masks for graphics outside them).</summary>
    public bool cull
    {
        get => m_Cull;
        set
        {
            if (m_Cull != value)
            {
                m_Cull = value;
                Changed();
            }
        }
    }

    /// <summary>Whether the renderer is skipped while its final alpha is zero.</summary>
    public bool cullTransparentMesh
    {
        get => m_CullTransparentMesh;
        set
        {
            if (m_CullTransparentMesh != value)
            {
                m_CullTransparentMesh = value;
                Changed();
            }
        }
    }

    /// <summary>Draw position among all renderers of the root canvas drawn last frame, -1 when not drawn.</summary>
    public int absoluteDepth => m_AbsoluteDepth;

    /// <summary>Draw position among the renderers of its own canvas, -1 when not drawn.</summary>
    public int relativeDepth => m_RelativeDepth;

    /// <summary>Whether the renderer moved relative to its canvas since the previous frame's batching.</summary>
    public bool hasMoved => m_HasMoved;

    /// <summary>Whether a clip rectangle is set.</summary>
    public bool hasRectClipping => m_HasClip;

    /// <summary>The clip rectangle in root-canvas space (meaningful when <see cref="hasRectClipping"/>).</summary>
    public Rect clipRect => m_ClipRect;

    /// <summary>Width of the soft clip edge.</summary>
    public Vector2 clippingSoftness
    {
        get => m_ClipSoftness;
        set
        {
            if (!m_ClipSoftness.Equals(value))
            {
                m_ClipSoftness = value;
                Changed();
            }
        }
    }

    /// <summary>Number of vertices set.</summary>
    public int vertexCount => m_VertexCount;

    /// <summary>Number of triangle indices set.</summary>
    public int indexCount => m_IndexCount;

    /// <summary>Number of material slots.</summary>
    public int materialCount
    {
        get => m_MaterialCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > m_Materials.Length)
            {
                Array.Resize(ref m_Materials, n);
            }
            for (int i = n; i < m_MaterialCount; i++)
            {
                m_Materials[i] = null;
            }
            if (n != m_MaterialCount)
            {
                m_MaterialCount = n;
                Changed();
            }
        }
    }

    /// <summary>Whether the pop materials are drawn after the children (set by stencil masks).</summary>
    public bool hasPopInstruction
    {
        get => m_HasPop;
        set
        {
            if (m_HasPop != value)
            {
                m_HasPop = value;
                Changed();
            }
        }
    }

    /// <summary>Number of materials drawn after the children (stencil masks undo their stencil with them).</summary>
    public int popMaterialCount
    {
        get => m_PopMaterialCount;
        set
        {
            int n = Math.Max(0, value);
            if (n > m_PopMaterials.Length)
            {
                Array.Resize(ref m_PopMaterials, n);
            }
            for (int i = n; i < m_PopMaterialCount; i++)
            {
                m_PopMaterials[i] = null;
            }
            if (n != m_PopMaterialCount)
            {
                m_PopMaterialCount = n;
                Changed();
            }
        }
    }

    /// <summary>Sets the material of slot <paramref name="index"/>.</summary>
    public void SetMaterial(Material? material, int index)
    {
        if (index < 0)
        {
            return;
        }
        if (index >= m_MaterialCount)
        {
            materialCount = index + 1;
        }
        if (!ReferenceEquals(m_Materials[index], material))
        {
            m_Materials[index] = material;
            Changed();
        }
    }

    /// <summary>Sets the only material and the texture.</summary>
    public void SetMaterial(Material? material, Texture? texture)
    {
        materialCount = 1;
        SetMaterial(material, 0);
        SetTexture(texture);
    }

    /// <summary>The material of slot <paramref name="index"/>.</summary>
    public Material? GetMaterial(int index = 0) => index >= 0 && index < m_MaterialCount ? m_Materials[index] : null;

    /// <summary>Sets pop material <paramref name="index"/>.</summary>
    public void SetPopMaterial(Material? material, int index)
    {
        if (index < 0)
        {
            return;
        }
        if (index >= m_PopMaterialCount)
        {
            popMaterialCount = index + 1;
        }
        if (!ReferenceEquals(m_PopMaterials[index], material))
        {
            m_PopMaterials[index] = material;
            Changed();
        }
    }

    /// <summary>Pop material <paramref name="index"/>.</summary>
    public Material? GetPopMaterial(int index) => index >= 0 && index < m_PopMaterialCount ? m_PopMaterials[index] : null;

    /// <summary>Sets the texture drawn (the material's main texture is replaced by it).</summary>
    public void SetTexture(Texture? texture)
    {
        if (!ReferenceEquals(m_Texture, texture))
        {
            m_Texture = texture;
            Changed();
        }
    }

    /// <summary>The texture drawn.</summary>
    public Texture? GetTexture() => m_Texture;

    /// <summary>Sets the separate alpha texture, bound as "_AlphaTex" (split-alpha sprites); null for none.</summary>
    public void SetAlphaTexture(Texture? texture)
    {
        if (!ReferenceEquals(m_AlphaTexture, texture))
        {
            m_AlphaTexture = texture;
            Changed();
        }
    }

    /// <summary>The separate alpha texture, or null.</summary>
    public Texture? GetAlphaTexture() => m_AlphaTexture;

    /// <summary>Sets the colour multiplied into the vertex colours.</summary>
    public void SetColor(Color color)
    {
        if (!m_Color.Equals(color))
        {
            m_Color = color;
            Changed();
        }
    }

    /// <summary>The colour multiplied into the vertex colours.</summary>
    public Color GetColor() => m_Color;

    /// <summary>Sets the alpha multiplied into the vertex colours (separate from the colour, for fades).</summary>
    public void SetAlpha(float alpha)
    {
        if (m_Alpha != alpha)
        {
            m_Alpha = alpha;
            Changed();
        }
    }

    /// <summary>The alpha multiplied into the vertex colours.</summary>
    public float GetAlpha() => m_Alpha;

    /// <summary>This renderer's alpha times the alpha of the canvas groups above it.</summary>
    public float GetInheritedAlpha() => m_Alpha * CanvasGroup.InheritedAlpha(m_GameObject?.transform);

    /// <summary>Clips drawing to <paramref name="rect"/> (root-canvas space).</summary>
    public void EnableRectClipping(Rect rect)
    {
        if (!m_HasClip || !m_ClipRect.Equals(rect))
        {
            m_HasClip = true;
            m_ClipRect = rect;
            Changed();
        }
    }

    /// <summary>Stops clipping.</summary>
    public void DisableRectClipping()
    {
        if (m_HasClip)
        {
            m_HasClip = false;
            Changed();
        }
    }

    /// <summary>Removes the geometry, materials and texture.</summary>
    public void Clear()
    {
        m_VertexCount = 0;
        m_IndexCount = 0;
        m_Texture = null;
        m_AlphaTexture = null;
        for (int i = 0; i < m_MaterialCount; i++)
        {
            m_Materials[i] = null;
        }
        for (int i = 0; i < m_PopMaterialCount; i++)
        {
            m_PopMaterials[i] = null;
        }
        Changed();
    }

    /// <summary>Takes the vertices and triangles of <paramref name="vh"/> (copied; the helper can be reused).</summary>
    public void SetVertices(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        List<UIVertex> verts = vh.Vertices;
        List<int> indices = vh.Indices;
        if (m_Vertices.Length < verts.Count)
        {
            m_Vertices = new UIVertex[Math.Max(verts.Count, m_Vertices.Length * 2)];
        }
        if (m_Indices.Length < indices.Count)
        {
            m_Indices = new int[Math.Max(indices.Count, m_Indices.Length * 2)];
        }
        verts.CopyTo(m_Vertices);
        indices.CopyTo(m_Indices);
        m_VertexCount = verts.Count;
        m_IndexCount = indices.Count;
        Changed();
    }

    /// <summary>Fills <paramref name="into"/> with the vertices set (after mesh effects), in the graphic's local space.</summary>
    public void GetVertices(List<UIVertex> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < m_VertexCount; i++)
        {
            into.Add(m_Vertices[i]);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the triangle indices set.</summary>
    public void GetIndices(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < m_IndexCount; i++)
        {
            into.Add(m_Indices[i]);
        }
    }

    internal ReadOnlySpan<UIVertex> VertexSpan => m_Vertices.AsSpan(0, m_VertexCount);

    internal ReadOnlySpan<int> IndexSpan => m_Indices.AsSpan(0, m_IndexCount);

    internal Material? MaterialSlot0 => m_MaterialCount > 0 ? m_Materials[0] : null;

    internal Color ColorValue => m_Color;

    internal float AlphaValue => m_Alpha;

    private void Changed() => m_Version++;
}
