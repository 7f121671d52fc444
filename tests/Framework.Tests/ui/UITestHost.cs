using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora.Tests.core;
using TestKit;

namespace Nemora.Tests.ui;

/// <summary>
/// A headless host that draws the UI on a null device, with the test content bundled into its data folder and the
/// resource manager running. Background bundle reads finish inside the frame that started them, so the frame of
/// each step is the same on every run.
/// </summary>
internal sealed class UITestHost : IDisposable
{
    public const float DT = HeadlessHost.DT;

    private readonly HeadlessHost m_Host;

    public UITestHost(Func<UIContent> content, IRenderer? renderer = null, int width = 800, int height = 600, IInputSource? input = null)
    {
        Device = renderer is null ? new NullDevice(width, height) : null;
        m_Host = new HeadlessHost(new EngineHostOptions { InputSource = input, Renderer = renderer ?? new RenderPipeline(Device!) });
        Host.SetScreenSize(width, height);
        Host.AddFrameHook(FramePhase.Sequences, ResourceTestHost.WaitForBackgroundWork, int.MaxValue);
        content().Write(Path.Combine(Folder, "content"), Application.dataPath);
        ResourceManager.Initialize();
    }

    public EngineHost Host => m_Host.Host;

    public NullDevice? Device { get; }

    public CaptureLogSink Log => m_Host.Log;

    public string Folder => m_Host.Folder;

    /// <summary>The number of the frame running now (during a step) or last run; 0 before the first.</summary>
    public int Frame => m_Host.Frame;

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>A root overlay canvas.</summary>
    public static Canvas Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>A new UI object of <paramref name="size"/> with the component <typeparamref name="T"/>.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 size, bool active = true)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(active);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>The messages logged at <paramref name="type"/>, in order.</summary>
    public List<string> Lines(LogType type) => m_Host.Lines(type);

    public void Dispose()
    {
        ResourceManager.Deinitialize();
        m_Host.Dispose();
    }
}
