using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// One step of a weapon trail holding 60 sections (one section in, the oldest out, the ribbon mesh rebuilt), against
/// filling the same vertex, colour, uv and index arrays from 60 points in a plain loop.
/// </summary>
[MemoryDiagnoser]
public class WeaponTrailBench
{
    private const int SECTIONS = 60;
    private const float STEP = 0.003f;

    private readonly Vector3[] m_Points = new Vector3[SECTIONS];
    private readonly float[] m_Times = new float[SECTIONS];
    private readonly Vector3[] m_Vertices = new Vector3[SECTIONS * 2];
    private readonly Color[] m_Colors = new Color[SECTIONS * 2];
    private readonly Vector2[] m_Uv = new Vector2[SECTIONS * 2];
    private readonly int[] m_Indices = new int[(SECTIONS - 1) * 6];
    private EngineHost? m_Host;
    private TweenWeaponTrail? m_Trail;
    private Transform? m_Blade;
    private float m_Clock;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        var go = new GameObject("blade");
        MeshFilter filter = go.AddComponent<MeshFilter>();
        m_Blade = go.transform;
        m_Trail = new TweenWeaponTrail { desiredTime = (SECTIONS - 0.5f) * STEP };
        m_Trail.InitMesh(filter);
        m_Trail.time = (SECTIONS - 0.5f) * STEP;
        for (int i = 0; i < SECTIONS * 3; i++)
        {
            TrailStep();
        }
        if (m_Trail.sections.Count != SECTIONS)
        {
            throw new System.InvalidOperationException(m_Trail.sections.Count + " sections, not " + SECTIONS);
        }
        for (int i = 0; i < SECTIONS; i++)
        {
            m_Points[i] = m_Trail.sections[i].point;
            m_Times[i] = m_Trail.sections[i].time;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainFill()
    {
        Matrix4x4 m = m_Blade!.worldToLocalMatrix;
        Vector3 half = new(0f, 0.5f, 0f);
        float now = m_Times[0];
        for (int i = 0; i < SECTIONS; i++)
        {
            float age = i == 0 ? 0f : Mathf.Clamp01((now - m_Times[i]) / (SECTIONS * STEP));
            m_Vertices[2 * i] = m.MultiplyPoint3x4(m_Points[i] - half);
            m_Vertices[2 * i + 1] = m.MultiplyPoint3x4(m_Points[i] + half);
            m_Uv[2 * i] = new Vector2(age, 0f);
            m_Uv[2 * i + 1] = new Vector2(age, 1f);
            Color c = Color.Lerp(Color.white, Color.clear, age);
            m_Colors[2 * i] = c;
            m_Colors[2 * i + 1] = c;
        }
        for (int j = 0; j < SECTIONS - 1; j++)
        {
            int v = 2 * j;
            int t = 6 * j;
            m_Indices[t] = v;
            m_Indices[t + 1] = v + 1;
            m_Indices[t + 2] = v + 2;
            m_Indices[t + 3] = v + 2;
            m_Indices[t + 4] = v + 1;
            m_Indices[t + 5] = v + 3;
        }
        return m_Indices[^1];
    }

    [Benchmark]
    public int TrailStep()
    {
        m_Clock += STEP;
        // The blade sweeps a circle, so every step leaves a new section.
        m_Blade!.position = new Vector3(System.MathF.Cos(m_Clock * 10f), System.MathF.Sin(m_Clock * 10f), 0f);
        m_Trail!.Iterate(m_Clock, m_Blade);
        m_Trail.UpdateTrail(m_Clock, STEP, m_Blade.worldToLocalMatrix);
        return m_Trail.sections.Count;
    }
}
