using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Moves a target along a chain of cubic Bezier curves given in this tween's local space: anchors at indices 0, 3,
/// 6 ..., neighbouring curves sharing an anchor, with a control-point mode per anchor.
/// </summary>
public sealed class TweenBezierMulti : TweenBase
{
    public List<Vector3> points = new();
    public List<BezierControlPointMode> modes = new();
    public Transform? targetObj;

    [System.NonSerialized]
    public Vector3 _originPos;

    public int controlPointCount => points.Count;

    public int CurveCount => (points.Count - 1) / 3;

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>Moves a point; an anchor takes its two control points along.</summary>
    public void SetControlPoint(int index, Vector3 point)
    {
        if (index % 3 == 0)
        {
            Vector3 delta = point - points[index];
            if (index > 0)
            {
                points[index - 1] += delta;
            }
            if (index + 1 < points.Count)
            {
                points[index + 1] += delta;
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        modes[(index + 1) / 3] = mode;
        EnforceMode(index);
    }

    /// <summary>The world point at <paramref name="t"/> along the whole chain; this object's own position without a curve.</summary>
    public Vector3 GetPoint(float t)
    {
        if (points.Count < 4)
        {
            return CachedTransform.position;
        }
        int i = Select(ref t);
        return CachedTransform.TransformPoint(BezierUtility.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], t));
    }

    public Vector3 GetVelocity(float t)
    {
        if (points.Count < 4)
        {
            return Vector3.zero;
        }
        int i = Select(ref t);
        Transform own = CachedTransform;
        return own.TransformPoint(BezierUtility.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], t)) - own.position;
    }

    public Vector3 GetDirection(float t) => GetVelocity(t).normalized;

    /// <summary>Appends a curve of three points one unit apart along x after the last point.</summary>
    public void AddCurve()
    {
        Vector3 p = points.Count > 0 ? points[^1] : Vector3.zero;
        if (points.Count == 0)
        {
            points.Add(p);
        }
        points.Add(p + new Vector3(1f, 0f, 0f));
        points.Add(p + new Vector3(2f, 0f, 0f));
        points.Add(p + new Vector3(3f, 0f, 0f));
        modes.Add(modes.Count > 0 ? modes[^1] : BezierControlPointMode.Free);
        if (modes.Count < 2)
        {
            modes.Add(modes[0]);
        }
        EnforceMode(points.Count - 4);
    }

    public void RemoveCurve(int index)
    {
        if (index < 3 || points.Count < 5)
        {
            return;
        }
        int k = (index - 1) / 3;
        if (3 * k + 4 > points.Count - 1)
        {
            points.RemoveRange(3 * k + 1, 3);
        }
        else
        {
            points.RemoveRange(3 * k + 2, 3);
        }
        if (k < modes.Count)
        {
            modes.RemoveAt(k);
        }
    }

    /// <summary>Keeps the control point opposite <paramref name="index"/> in line with (or mirroring) the one at it.</summary>
    public void EnforceMode(int index)
    {
        int modeIndex = (index + 1) / 3;
        if (modeIndex <= 0 || modeIndex >= modes.Count - 1 || modes[modeIndex] == BezierControlPointMode.Free)
        {
            return;
        }
        BezierControlPointMode mode = modes[modeIndex];
        int middle = modeIndex * 3;
        int fixedIndex;
        int enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            enforcedIndex = middle + 1;
        }
        else
        {
            fixedIndex = middle + 1;
            enforcedIndex = middle - 1;
        }
        fixedIndex = Wrap(fixedIndex);
        enforcedIndex = Wrap(enforcedIndex);
        Vector3 anchor = points[middle];
        Vector3 tangent = anchor - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            tangent = tangent.normalized * Vector3.Distance(anchor, points[enforcedIndex]);
        }
        points[enforcedIndex] = anchor + tangent;
    }

    /// <summary>The authoring tool's reset: one curve from (1, 0, 0) to (4, 0, 0), both anchors free.</summary>
    public void Reset()
    {
        points = [new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 1f), new Vector3(3f, 0f, -1f), new Vector3(4f, 0f, 0f)];
        modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    }

    public override void RecordOrigin()
    {
        if (targetObj != null)
        {
            _originPos = targetObj.position;
        }
    }

    public override void RestoreOrigin()
    {
        base.RestoreOrigin();
        if (targetObj != null)
        {
            targetObj.position = _originPos;
        }
    }

    public override void TweenUpdate()
    {
        if (targetObj != null)
        {
            targetObj.position = GetPoint(CalcProcess());
        }
    }

    public override TweenBase SimulateCreate() => this;

    // The curve under t and t within it; t of 1 or more is the end of the last curve.
    private int Select(ref float t)
    {
        if (t >= 1f)
        {
            t = 1f;
            return points.Count - 4;
        }
        t = Mathf.Clamp01(t) * CurveCount;
        int i = (int)t;
        t -= i;
        return i * 3;
    }

    private int Wrap(int index) => index >= points.Count ? 1 : index < 0 ? points.Count - 2 : index;
}
