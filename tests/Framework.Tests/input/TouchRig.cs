using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Nemora.Tests.input;

/// <summary>
/// A headless host with a scripted input source, an optional stand-in UI and a log of every touch event. Positions
/// given to the rig are screen pixels with the origin at the bottom left; the rig turns them into what a window
/// reports.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public const float DT = 0.1f;
    public const int HEIGHT = 720;

    private readonly string m_Folder;

    public TouchRig(bool withUI = true)
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "nemora-touch-tests", Guid.NewGuid().ToString("N"));
        Log = new CaptureLogSink();
        Input = new ScriptedInputSource();
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(m_Folder, "persistent"),
            TemporaryCachePath = Path.Combine(m_Folder, "cache"),
            DataPath = Path.Combine(m_Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [Log],
            InputSource = Input,
            ScreenWidth = 1280,
            ScreenHeight = HEIGHT,
            RandomSeed = 1,
        });
        if (withUI)
        {
            UI = new FakeUI();
            TouchUISystem.Override = UI;
        }
        Events = new TouchEventLog();
    }

    public EngineHost Host { get; }

    public ScriptedInputSource Input { get; }

    public CaptureLogSink Log { get; }

    public FakeUI? UI { get; }

    public TouchEventLog Events { get; }

    /// <summary>Makes the hub, with its wake-time settings changed first.</summary>
    public ScreenTouch MakeHub(Action<ScreenTouch>? configure = null)
    {
        var go = new GameObject("ScreenTouch");
        go.SetActive(false);
        ScreenTouch hub = go.AddComponent<ScreenTouch>();
        configure?.Invoke(hub);
        go.SetActive(true);
        return hub;
    }

    public void Down(int id, float x, float y) => Input.TouchDown(id, new Vector2(x, HEIGHT - y));

    public void Move(int id, float x, float y) => Input.TouchMove(id, new Vector2(x, HEIGHT - y));

    public void Up(int id) => Input.TouchUp(id);

    /// <summary>Runs frames; returns the events of the last one.</summary>
    public List<string> Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(DT);
        }
        return Events.Of(Time.frameCount);
    }

    public void Dispose()
    {
        Events.Dispose();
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
