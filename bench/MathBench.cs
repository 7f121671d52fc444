/*
 * Times single calls into the engine's math types, with the inputs held in instance fields and
 * each result returned, so the JIT can't fold the inputs into constants or drop the work as
 * unused.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Per-frame math: transform composition, rotation of points and curve sampling.</summary>
[MemoryDiagnoser]
public class MathBench
{
    private readonly AnimationCurve m_Curve = new(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f, 2f, 2f), new Keyframe(0.7f, 0.4f), new Keyframe(1f, 1f));
    private readonly Gradient m_Gradient = new();
    private Quaternion m_Rotation = Quaternion.Euler(10f, 20f, 30f);
    private Vector3 m_Point = new(1f, 2f, 3f);
    private float m_Time = 0.37f;

    [Benchmark]
    public Vector3 RotatePoint() => m_Rotation * m_Point;

    [Benchmark]
    public Vector3 TrsInverseRoundTrip()
    {
        // Uniform scale 2 keeps the matrix invertible, so the round trip gives (1, 2, 3) back up
        // to float rounding.
        Matrix4x4 m = Matrix4x4.TRS(m_Point, m_Rotation, Vector3.one * 2f);
        return m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(m_Point));
    }

    [Benchmark]
    public Vector3 EulerReadBack() => Quaternion.Euler(m_Point * 30f).eulerAngles;

    /// <summary>
    /// Time 0.37 lies between the keys at 0.3 and 0.7.
    /// </summary>
    [Benchmark]
    public float CurveEvaluate() => m_Curve.Evaluate(m_Time);

    [Benchmark]
    public Color GradientEvaluate() => m_Gradient.Evaluate(m_Time);
}
