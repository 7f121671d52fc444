using System;
using Engine;

namespace Nemora;

/// <summary>
/// A cubic Bezier curve in power form: a t³ + b t² + c t + p0 per axis, with the coefficients recomputed only when a
/// point has moved. The time is not clamped.
/// </summary>
[Serializable]
public sealed class Bezier
{
    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;

    [NonSerialized]
    internal Vector3 b0;

    [NonSerialized]
    internal Vector3 b1;

    [NonSerialized]
    internal Vector3 b2;

    [NonSerialized]
    internal Vector3 b3;

    [NonSerialized]
    internal float ax;

    [NonSerialized]
    internal float ay;

    [NonSerialized]
    internal float az;

    [NonSerialized]
    internal float bx;

    [NonSerialized]
    internal float by;

    [NonSerialized]
    internal float bz;

    [NonSerialized]
    internal float cx;

    [NonSerialized]
    internal float cy;

    [NonSerialized]
    internal float cz;

    public Bezier()
    {
    }

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        float t2 = t * t;
        float t3 = t2 * t;
        return new Vector3(
            ax * t3 + bx * t2 + cx * t + p0.x,
            ay * t3 + by * t2 + cy * t + p0.y,
            az * t3 + bz * t2 + cz * t + p0.z);
    }

    public void SetConstant()
    {
        cx = 3f * (p1.x - p0.x);
        bx = 3f * (p2.x - p1.x) - cx;
        ax = p3.x - p0.x - cx - bx;
        cy = 3f * (p1.y - p0.y);
        by = 3f * (p2.y - p1.y) - cy;
        ay = p3.y - p0.y - cy - by;
        cz = 3f * (p1.z - p0.z);
        bz = 3f * (p2.z - p1.z) - cz;
        az = p3.z - p0.z - cz - bz;
    }

    /// <summary>Recomputes the coefficients when a point moved from the copy they were made for.</summary>
    public void CheckConstant()
    {
        if (p0 != b0 || p1 != b1 || p2 != b2 || p3 != b3)
        {
            SetConstant();
            b0 = p0;
            b1 = p1;
            b2 = p2;
            b3 = p3;
        }
    }
}
