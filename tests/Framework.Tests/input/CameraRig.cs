using System;
using System.IO;
using Engine;

namespace Nemora.Tests.input;

/// <summary>
/// A headless host with a scripted input source, the touch hub, a target "Player" at the origin and a main camera
/// whose <see cref="CameraController"/> is configured before it wakes. Positions are screen pixels, origin bottom
/// left.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float DT = 0.1f;
    public const int HEIGHT = 720;

    private readonly string m_Folder;

    public CameraRig(float dpi = 96f, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "nemora-camera-tests", Guid.NewGuid().ToString("N"));
        Input = new ScriptedInputSource();
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(m_Folder, "persistent"),
            TemporaryCachePath = Path.Combine(m_Folder, "cache"),
            DataPath = Path.Combine(m_Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            InputSource = Input,
            ScreenWidth = 1280,
            ScreenHeight = HEIGHT,
            ScreenDpi = dpi,
            Platform = platform,
            RandomSeed = 1,
            LogSinks = [Log],
        });
        TouchUISystem.Override = new FakeUI();
        var hub = new GameObject("ScreenTouch");
        Hub = hub.AddComponent<ScreenTouch>();
        Target = new GameObject("Player") { tag = "Player" };
    }

    public CaptureLogSink Log { get; } = new();

    public EngineHost Host { get; }

    public ScriptedInputSource Input { get; }

    public ScreenTouch Hub { get; }

    public GameObject Target { get; }

    /// <summary>The main camera with its controller; the target is set unless <paramref name="noTarget"/>.</summary>
    public CameraController Camera(Action<CameraController>? configure = null, bool noTarget = false)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.SetActive(false);
        go.AddComponent<Camera>();
        CameraController cam = go.AddComponent<CameraController>();
        cam.openSaveDistance = false;
        if (!noTarget)
        {
            cam.targetGameobject = Target;
        }
        configure?.Invoke(cam);
        go.SetActive(true);
        return cam;
    }

    /// <summary>A box collider on layer 0.</summary>
    public static BoxCollider Wall(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public void Down(int id, float x, float y) => Input.TouchDown(id, new Vector2(x, HEIGHT - y));

    public void Move(int id, float x, float y) => Input.TouchMove(id, new Vector2(x, HEIGHT - y));

    public void Up(int id) => Input.TouchUp(id);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(DT);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
