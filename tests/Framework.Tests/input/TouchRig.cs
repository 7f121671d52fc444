using System;
using System.Collections.Generic;
using Engine;
using TestKit;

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

    private readonly HeadlessHost m_Host;

    public TouchRig(bool withUI = true)
    {
        Input = new ScriptedInputSource();
        m_Host = new HeadlessHost(new EngineHostOptions { InputSource = Input, ScreenWidth = 1280, ScreenHeight = HEIGHT }, DT);
        if (withUI)
        {
            UI = new FakeUI();
            TouchUISystem.Override = UI;
        }
        Events = new TouchEventLog();
    }

    public EngineHost Host => m_Host.Host;

    public ScriptedInputSource Input { get; }

    public CaptureLogSink Log => m_Host.Log;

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
        m_Host.Step(frames);
        return Events.Of(Time.frameCount);
    }

    public void Dispose()
    {
        Events.Dispose();
        m_Host.Dispose();
    }
}
