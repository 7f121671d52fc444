using System;
using Engine;
using TestKit;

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

    private readonly HeadlessHost m_Host;

    public CameraRig(float dpi = 96f, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Input = new ScriptedInputSource();
        m_Host = new HeadlessHost(new EngineHostOptions
        {
            InputSource = Input,
            ScreenWidth = 1280,
            ScreenHeight = HEIGHT,
            ScreenDpi = dpi,
            Platform = platform,
        }, DT);
        TouchUISystem.Override = new FakeUI();
        var hub = new GameObject("ScreenTouch");
        Hub = hub.AddComponent<ScreenTouch>();
        Target = new GameObject("Player") { tag = "Player" };
    }

    public CaptureLogSink Log => m_Host.Log;

    public EngineHost Host => m_Host.Host;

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

    public void Step(int frames = 1) => m_Host.Step(frames);

    public void Dispose() => m_Host.Dispose();
}
