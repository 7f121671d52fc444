using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// The follow camera among 1000 box colliders: one placement of a frame in which the target moved (auto-follow, the
/// obstacle test on the camera's layer, the near hide), with the line clear and with a wall behind the target, and
/// the inner-volume variant, each beside the same line tests made bare through <see cref="Physics"/>, and beside a
/// plain follow that makes the same target move, line test and camera move by hand.
/// </summary>
[MemoryDiagnoser]
public class CameraBench
{
    private const int COLLIDERS = 1000;
    private static readonly Vector3 s_Offset = new(0f, 1.6f, 0f);

    private EngineHost? m_Host;
    private string m_Folder = "";
    private GameObject? m_Target;
    private CameraController? m_Camera;
    private Vector3 m_Look;
    private Vector3 m_Wanted;
    private float m_Nudge = 0.001f;

    /// <summary>A wall stands between the look point and the wanted position.</summary>
    [Params(false, true)]
    public bool Blocked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "engine-bench", Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(m_Folder, "persistent"),
            TemporaryCachePath = Path.Combine(m_Folder, "cache"),
            DataPath = Path.Combine(m_Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
        });
        var random = new System.Random(3);
        for (int i = 0; i < COLLIDERS - 1; i++)
        {
            var go = new GameObject("c" + i);
            // Scattered around the scene, none within 8 units of the target.
            float x = random.Next(8, 100) * (random.Next(2) == 0 ? -1 : 1);
            go.transform.position = new Vector3(x, random.Next(-5, 5), random.Next(-100, 100));
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }
        var wall = new GameObject("wall");
        wall.transform.position = Blocked ? new Vector3(0f, 1.6f, -2f) : new Vector3(0f, 1.6f, 200f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 0.2f);

        m_Target = new GameObject("Player");
        var cameraObject = new GameObject("Main Camera");
        cameraObject.SetActive(false);
        cameraObject.AddComponent<Camera>();
        m_Camera = cameraObject.AddComponent<CameraController>();
        m_Camera.openSaveDistance = false;
        m_Camera.targetGameobject = m_Target;
        m_Camera.targetOffset = s_Offset;
        m_Camera.autoDetectTime = float.MaxValue;
        // Every placement of the run counts as the frame's first few.
        m_Camera.frameCount = int.MaxValue;
        cameraObject.SetActive(true);
        m_Host.Step(0.02f);
        m_Look = m_Target.transform.position + s_Offset;
        m_Wanted = m_Look + Quaternion.Euler(m_Camera.yCurRotate, m_Camera.xCurRotate, 0f) * new Vector3(0f, 0f, -m_Camera.curDistance);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public bool BareLinecast() => Physics.Linecast(m_Look, m_Wanted, out _, 1);

    /// <summary>The plain follow a script would write: the same target move, the same line test, the camera put back.</summary>
    [Benchmark]
    public Vector3 BareFollow()
    {
        m_Nudge = -m_Nudge;
        Transform target = m_Target!.transform;
        target.position += new Vector3(m_Nudge, 0f, 0f);
        Vector3 look = target.position + s_Offset;
        Vector3 wanted = look + (m_Wanted - m_Look);
        Transform camera = m_Camera!.transform;
        camera.position = Physics.Linecast(look, wanted, out RaycastHit hit, 1) ? Vector3.Lerp(hit.point, look, 0.25f) : wanted;
        return camera.position;
    }

    /// <summary>A drag or pinch frame's forced placement: the target stands still.</summary>
    [Benchmark]
    public Vector3 ForcedPlacement()
    {
        m_Camera!.CameraPositionUpdate(true);
        return m_Camera.transform.position;
    }

    [Benchmark]
    public Vector3 Placement()
    {
        // The target moves a little each frame, so the placement runs in full.
        m_Nudge = -m_Nudge;
        m_Target!.transform.position += new Vector3(m_Nudge, 0f, 0f);
        m_Camera!.CameraPositionUpdate(false);
        return m_Camera.transform.position;
    }

    [Benchmark]
    public int BareRepeatedLinecast()
    {
        // The inner-volume test's two counts: forward, and back when the forward one met something.
        int forward = Count(m_Look, m_Wanted);
        return forward > 0 ? Count(m_Wanted, m_Look) : forward;
    }

    [Benchmark]
    public Vector3 InnerVolumePlacement()
    {
        m_Camera!.innerTrigger = true;
        Vector3 p = Placement();
        m_Camera.innerTrigger = false;
        return p;
    }

    private static int Count(Vector3 start, Vector3 end)
    {
        Vector3 step = (end - start) / 1000f;
        int count = 0;
        while (Physics.Linecast(start, end, out RaycastHit hit, 1))
        {
            count++;
            start = hit.point + step;
            if (count > 10)
            {
                break;
            }
        }
        return count;
    }
}
