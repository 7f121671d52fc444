using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A mesh effect that draws a copy of the graphic, offset and tinted, under it.</summary>
public class Shadow : BaseMeshEffect
{
    [ThreadStatic]
    private static List<UIVertex>? s_Stream;

    [SerializeField]
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);

    [SerializeField]
    private Vector2 m_EffectDistance = new(1f, -1f);

    [SerializeField]
    private bool m_UseGraphicAlpha = true;

    /// <summary>Colour of the copy.</summary>
    public Color effectColor
    {
        get => m_EffectColor;
        set
        {
            m_EffectColor = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Offset of the copy in canvas units (each coordinate limited to ±600).</summary>
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            const float MAX = 600f;
            m_EffectDistance = new Vector2(Math.Clamp(value.x, -MAX, MAX), Math.Clamp(value.y, -MAX, MAX));
            graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Whether the copy's alpha is multiplied by the vertex alpha.</summary>
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            graphic?.SetVerticesDirty();
        }
    }

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        List<UIVertex> stream = s_Stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        ApplyShadow(stream, m_EffectColor, 0, stream.Count, m_EffectDistance.x, m_EffectDistance.y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>
    /// Turns the vertices in [start, end) into the offset, tinted copy and appends the originals after everything,
    /// so the originals draw on top.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        for (int i = start; i < end; i++)
        {
            UIVertex v = verts[i];
            verts.Add(v);
            v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
            Color32 c = color;
            if (m_UseGraphicAlpha)
            {
                c.a = (byte)(c.a * verts[i].color.a / 255);
            }
            v.color = c;
            verts[i] = v;
        }
    }
}
