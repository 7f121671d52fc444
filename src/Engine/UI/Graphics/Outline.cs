/*
 * Expands the mesh into a triangle stream, runs the inherited ApplyShadow once per diagonal
 * offset, and writes the stream back with the untinted originals last, on top.
 */
using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A mesh effect that draws four offset, tinted copies around the graphic, under it.</summary>
public class Outline : Shadow
{
    [ThreadStatic]
    private static List<UIVertex>? s_Stream;

    /// <inheritdoc/>
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        List<UIVertex> verts = s_Stream ??= new List<UIVertex>();
        vh.GetUIVertexStream(verts);
        // Four copies plus the originals: 6 vertices become 30.
        int needed = verts.Count * 5;
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        Vector2 d = effectDistance;
        int start = 0;
        int end = verts.Count;
        ApplyShadow(verts, effectColor, start, end, d.x, d.y);
        // Each pass moves the originals to the end, so the next takes that range: 0–6, then 6–12.
        start = end;
        end = verts.Count;
        ApplyShadow(verts, effectColor, start, end, d.x, -d.y);
        start = end;
        end = verts.Count;
        ApplyShadow(verts, effectColor, start, end, -d.x, d.y);
        start = end;
        end = verts.Count;
        ApplyShadow(verts, effectColor, start, end, -d.x, -d.y);
        // Adding the stream appends, so the old mesh must go first.
        vh.Clear();
        vh.AddUIVertexTriangleStream(verts);
        verts.Clear();
    }
}
