using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>The mesh step that the mesh images share: the mask polygon in the picture's space, textured as the rectangle would be.</summary>
internal sealed class UIMeshBuilder
{
    private readonly List<Vector2> m_Points = new();
    private readonly List<int> m_Triangles = new();
    private readonly Vector2[] m_RectPoly = new Vector2[4];

    /// <summary>
    /// Replaces the mesh in <paramref name="vh"/> by the mask's polygon (nothing without a mask); a mask with broken
    /// triangles leaves the mesh as built.
    /// </summary>
    public void Build(VertexHelper vh, Graphic picture, UIMeshMask? mask, bool rebuildMeshMask, Vector4 uv, List<UIVertex> vertices)
    {
        if (mask is not null && mask.IsDestroyed)
        {
            mask = null;
        }
        if (mask is not null && !mask.CheckTriangles())
        {
            return;
        }
        vh.Clear();
        vertices.Clear();
        if (mask is null)
        {
            return;
        }
        Transform maskTransform = mask.transform;
        Transform own = picture.transform;
        m_Points.Clear();
        List<Vector2> maskVertices = mask.vertices;
        for (int i = 0; i < maskVertices.Count; i++)
        {
            Vector2 p = maskVertices[i];
            Vector3 local = own.InverseTransformPoint(maskTransform.TransformPoint(new Vector3(p.x, p.y, 0f)));
            m_Points.Add(new Vector2(local.x, local.y));
        }
        List<Vector2> points = m_Points;
        List<int> triangles = mask.triangles;
        RectTransform rt = picture.rectTransform;
        Rect rect = rt.rect;
        if (rebuildMeshMask)
        {
            m_RectPoly[0] = new Vector2(rect.xMin, rect.yMin);
            m_RectPoly[1] = new Vector2(rect.xMin, rect.yMax);
            m_RectPoly[2] = new Vector2(rect.xMax, rect.yMax);
            m_RectPoly[3] = new Vector2(rect.xMax, rect.yMin);
            if (ImageUtil.PolygonClip(points, m_RectPoly, out List<Vector2> clipped))
            {
                if (clipped.Count > 1 && clipped[clipped.Count - 1] == clipped[0])
                {
                    clipped.RemoveAt(clipped.Count - 1);
                }
                points = clipped;
                m_Triangles.Clear();
                m_Triangles.AddRange(new Triangulator(points).Triangulate());
                triangles = m_Triangles;
            }
        }
        float w = rect.width;
        float h = rect.height;
        Vector2 pivot = rt.pivot;
        Color32 color = picture.color;
        for (int i = 0; i < points.Count; i++)
        {
            Vector2 p = points[i];
            // A rectangle without width or height maps its points onto the pivot's texture line.
            float fx = pivot.x + (w != 0f ? p.x / w : 0f);
            float fy = pivot.y + (h != 0f ? p.y / h : 0f);
            vertices.Add(new UIVertex
            {
                position = new Vector3(p.x, p.y, 0f),
                color = color,
                uv0 = new Vector4(uv.x + (uv.z - uv.x) * fx, uv.y + (uv.w - uv.y) * fy, 0f, 0f),
            });
        }
        vh.AddUIVertexStream(vertices, triangles);
    }
}
