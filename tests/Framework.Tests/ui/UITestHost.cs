using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora.Tests.core;

namespace Nemora.Tests.ui;

/// <summary>
/// A headless host that draws the UI on a null device, with the test content bundled into its data folder and the
/// resource manager running. Background bundle reads finish inside the frame that started them, so the frame of
/// each step is the same on every run.
/// </summary>
internal sealed class UITestHost : IDisposable
{
    public const float DT = 1f / 60f;

    public UITestHost(Func<UIContent> content, IRenderer? renderer = null, int width = 800, int height = 600, IInputSource? input = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "nemora-ui-tests", Guid.NewGuid().ToString("N"));
        Log = new CaptureLogSink();
        Device = renderer is null ? new NullDevice(width, height) : null;
        Host = new EngineHost(new EngineHostOptions
        {
            PersistentDataPath = Path.Combine(Folder, "persistent"),
            TemporaryCachePath = Path.Combine(Folder, "cache"),
            DataPath = Path.Combine(Folder, "data"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [Log],
            InputSource = input,
            RandomSeed = 1,
            Renderer = renderer ?? new RenderPipeline(Device!),
        });
        Host.SetScreenSize(width, height);
        Host.AddFrameHook(FramePhase.Sequences, ResourceTestHost.WaitForBackgroundWork, int.MaxValue);
        content().Write(Path.Combine(Folder, "content"), Application.dataPath);
        ResourceManager.Initialize();
    }

    public EngineHost Host { get; }

    public NullDevice? Device { get; }

    public CaptureLogSink Log { get; }

    public string Folder { get; }

    /// <summary>The number of the frame running now (during a step) or last run; 0 before the first.</summary>
    public int Frame { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame++;
            Host.Step(DT);
        }
    }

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
    public List<string> Lines(LogType type)
    {
        var lines = new List<string>();
        foreach (LogEntry entry in Log.Entries)
        {
            if (entry.Type == type)
            {
                lines.Add(entry.Message);
            }
        }
        return lines;
    }

    public void Dispose()
    {
        ResourceManager.Deinitialize();
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
