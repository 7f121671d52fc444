using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>Clip rectangle arithmetic for rect masks.</summary>
public static class Clipping
{
    /// <summary>
    /// The intersection of the masks' rectangles (root-canvas space); <paramref name="validRect"/> is false when
    /// there are none or they do not overlap.
    /// </summary>
    public static Rect FindCullAndClipWorldRect(List<RectMask2D> rectMaskParents, out bool validRect)
    {
        validRect = false;
        if (rectMaskParents is null || rectMaskParents.Count == 0)
        {
            return default;
        }
        Rect current = rectMaskParents[0].canvasRect;
        float xMin = current.xMin, xMax = current.xMax, yMin = current.yMin, yMax = current.yMax;
        for (int i = 1; i < rectMaskParents.Count; i++)
        {
            Rect r = rectMaskParents[i].canvasRect;
            xMin = MathF.Max(xMin, r.xMin);
            yMin = MathF.Max(yMin, r.yMin);
            xMax = MathF.Min(xMax, r.xMax);
            yMax = MathF.Min(yMax, r.yMax);
        }
        if (xMax <= xMin || yMax <= yMin)
        {
            return default;
        }
        validRect = true;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
