using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// 200 look-at rigs (waist, neck, both eyes) stepped once each (restore, then look), against a plain loop doing the
/// same vector and quaternion steps per rig on local values.
/// </summary>
[MemoryDiagnoser]
public class HeadIKBench
{
    private const int RIGS = 200;

    private readonly HeadIK[] m_Rigs = new HeadIK[RIGS];
    private readonly Vector3[] m_Dirs = new Vector3[RIGS * 3];
    private readonly Quaternion[] m_Rots = new Quaternion[RIGS * 4];
    private EngineHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        for (int i = 0; i < RIGS; i++)
        {
            var root = new GameObject("figure");
            root.transform.position = new Vector3(i * 2f, 0f, 0f);
            Transform waist = Bone("waist", root.transform, new Vector3(0f, 1f, 0f));
            Transform neck = Bone("neck", waist, new Vector3(0f, 0.5f, 0f));
            Transform target = new GameObject("target").transform;
            target.position = new Vector3(i * 2f + 3f, 1.8f, 2f);
            HeadIK ik = root.AddComponent<HeadIK>();
            ik.WaistTransform = waist;
            ik.NeckTransform = neck;
            ik.EyeLeftTransform = Bone("eyeL", neck, new Vector3(-0.03f, 0.1f, 0.08f));
            ik.EyeRightTransform = Bone("eyeR", neck, new Vector3(0.03f, 0.1f, 0.08f));
            ik.Target = target;
            m_Rigs[i] = ik;
            m_Dirs[i * 3] = Vector3.forward;
            m_Dirs[i * 3 + 1] = Vector3.forward;
            m_Dirs[i * 3 + 2] = Vector3.forward;
            m_Rots[i * 4] = m_Rots[i * 4 + 1] = m_Rots[i * 4 + 2] = m_Rots[i * 4 + 3] = Quaternion.identity;
        }
        for (int k = 0; k < 60; k++)
        {
            HeadIKs();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        Transform t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    [Benchmark]
    public Vector3 HeadIKs()
    {
        for (int i = 0; i < m_Rigs.Length; i++)
        {
            m_Rigs[i].BeforeAnimation();
            m_Rigs[i].AfterAnimation();
        }
        return m_Rigs[0].CurrentNeckDirection;
    }

    // The same arithmetic on plain values: three smoothed directions, their yaw and pitch, and the turns of four bones.
    [Benchmark(Baseline = true)]
    public Quaternion PlainLoop()
    {
        Vector3 goal = new Vector3(3f, 0.15f, 2f);
        Vector3 f = Vector3.forward;
        for (int i = 0; i < RIGS; i++)
        {
            for (int d = 0; d < 3; d++)
            {
                Vector3 c = m_Dirs[i * 3 + d] = Vector3.Lerp(m_Dirs[i * 3 + d], goal, 0.05f);
                float yaw = HeadIK.CalcAngleYaw(c, f);
                float pitch = HeadIK.CalcAnglePitch(c, f);
                Vector3 axis = Vector3.Cross(Vector3.up, new Vector3(c.x, 0f, c.z));
                int bone = i * 4 + d;
                m_Rots[bone] = Quaternion.AngleAxis(pitch, axis) * (Quaternion.AngleAxis(yaw, Vector3.up) * m_Rots[bone]);
                if (d == 0)
                {
                    m_Rots[bone + 3] = Quaternion.AngleAxis(pitch * 0.5f, axis) * (Quaternion.AngleAxis(yaw * 0.5f, Vector3.up) * m_Rots[bone + 3]);
                }
            }
        }
        return m_Rots[0];
    }
}
