using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// One headless frame with one pointer moving over a canvas of 500 images (hover enter and exit as it crosses them):
/// the framework's UI input module against the engine's standard module on the same canvas. The pointer is the mouse
/// hovering (the mouse path) or held down, when it is finger 0 (the touch path with drag processing).
/// </summary>
[MemoryDiagnoser]
public class UIInputBench
{
    private const float DT = 1f / 60f;
    private const int GRAPHICS = 500;

    private ScriptedInputSource? m_Input;
    private EngineHost? m_Host;
    private EventSystem? m_Standard;
    private EventSystem? m_Custom;
    private int m_Frame;

    [Params(false, true)]
    public bool Held { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Input = new ScriptedInputSource();
        var pipeline = new RenderPipeline(new NullDevice(1280, 720));
        m_Host = new EngineHost(new EngineHostOptions
        {
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [],
            Renderer = pipeline,
            InputSource = m_Input,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < GRAPHICS; i++)
        {
            // A grid of 25 x 20 images of 40 x 30 with gaps, over the middle of the screen.
            var go = new GameObject("Image" + i, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvasGo.transform, false);
            rt.sizeDelta = new Vector2(40, 30);
            rt.anchoredPosition = new Vector2(i % 25 * 48 - 576, i / 25 * 34 - 323);
            go.AddComponent<Image>();
        }
        m_Custom = new GameObject("Custom EventSystem").AddComponent<EventSystem>();
        CustomInputModule custom = m_Custom.gameObject.AddComponent<CustomInputModule>();
        m_Standard = new GameObject("Standard EventSystem").AddComponent<EventSystem>();
        m_Standard.gameObject.AddComponent<StandaloneInputModule>();
        int clicks = 0;
        custom.onClick.AddListener(_ => clicks++);
        m_Input.MouseMove(new Vector2(100, 360));
        if (Held)
        {
            m_Input.MouseDown(0);
        }
        // Both modules activate and take up the held pointer.
        for (int f = 0; f < 4; f++)
        {
            EventSystem.current = (f & 1) == 0 ? m_Standard : m_Custom;
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public void StandardModule()
    {
        EventSystem.current = m_Standard;
        Step();
    }

    [Benchmark]
    public void CustomModule()
    {
        EventSystem.current = m_Custom;
        Step();
    }

    // The pointer sweeps back and forth across the grid, 6 pixels a frame.
    private void Step()
    {
        int f = m_Frame++ % 360;
        float x = 100f + (f < 180 ? f : 360 - f) * 6f;
        m_Input!.MouseMove(new Vector2(x, 360));
        m_Host!.Step(DT);
    }
}
