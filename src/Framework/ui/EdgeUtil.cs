using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>The convex outline of a point set, walked as a gift wrap by smallest turning angle.</summary>
public static class EdgeUtil
{
    /// <summary>
    /// The convex outline of <paramref name="corners"/>, clockwise from the leftmost point, closed by a repeat of
    /// that point; consumes the entries it walks through. Empty when the walk does not close within one step per
    /// point (repeated, collinear or used-up points) or closes around fewer than 3 corners.
    /// </summary>
    public static List<Vector2> CreateConvexOutside(List<Vector2> corners)
    {
        var result = new List<Vector2>();
        if (corners is null || corners.Count == 0)
        {
            return result;
        }
        Vector2 first = corners[0];
        for (int i = 1; i < corners.Count; i++)
        {
            // The first of the smallest x, as a stable sort by x would give.
            if (corners[i].x < first.x)
            {
                first = corners[i];
            }
        }
        result.Add(first);
        Vector2 reference = new(0f, 1f);
        Vector2 current = first;
        // Each step takes one hull point; the walk closes after at most one step per point plus the return.
        int steps = corners.Count + 1;
        bool closed = false;
        while (steps-- > 0)
        {
            Vector2 best = Vector2.zero;
            float bestAngle = 360f;
            for (int i = 0; i < corners.Count; i++)
            {
                Vector2 p = corners[i];
                if (p == current)
                {
                    continue;
                }
                float angle = Vector2.Angle(reference, p - current);
                if (angle < bestAngle)
                {
                    best = p;
                    bestAngle = angle;
                }
            }
            if (result.Count >= 2)
            {
                Vector2 prev = result[result.Count - 2];
                Vector2 last = result[result.Count - 1];
                if (Vector2.Angle(best - prev, last - prev) == 0f)
                {
                    // The last point lies on the new edge's line.
                    result.RemoveAt(result.Count - 1);
                }
            }
            result.Add(best);
            for (int i = 0; i < corners.Count; i++)
            {
                if (corners[i].Equals(best))
                {
                    corners.RemoveAt(i);
                    break;
                }
            }
            reference = best - current;
            current = best;
            if (best == first)
            {
                closed = true;
                break;
            }
        }
        if (!closed || result.Count < 4)
        {
            result.Clear();
        }
        return result;
    }
}
