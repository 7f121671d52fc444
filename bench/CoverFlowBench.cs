using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// 16 image cells of a cover-flow carousel over 40 items dragged for 300 frames (the index moving 0.02 a frame, so
/// cells leave and join the window): the layout's drag pass against setting the same positions and scales on the
/// same cell objects directly.
/// </summary>
[MemoryDiagnoser]
public class CoverFlowBench
{
    private const int FRAMES = 300;
    private const int ITEMS = 40;
    private const float STEP = 0.02f;
    private EngineHost? m_Host;
    private CoverFlowLayout? m_Layout;
    private CoverFlowView? m_View;
    private readonly List<object> m_Data = new();

    [Params("layout", "direct")]
    public string Kind { get; set; } = "layout";

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions
        {
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [],
            Renderer = new RenderPipeline(new NullDevice(1280, 720)),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var template = new GameObject("Cell", typeof(RectTransform));
        template.transform.SetParent(canvas.transform, false);
        template.AddComponent<UIImage>();
        UIImageCell cell = template.AddComponent<UIImageCell>();
        template.SetActive(false);
        var go = new GameObject("Carousel", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        m_Layout = go.AddComponent<CoverFlowLayout>();
        m_Layout.m_maxCells = 16;
        m_View = go.AddComponent<CoverFlowView>();
        m_View.m_cell = cell;
        m_View.m_layout = m_Layout;
        go.SetActive(true);
        for (int i = 0; i < ITEMS; i++)
        {
            m_Data.Add(new UIImageCell.QuadCellData());
        }
        m_Host.Step(1f / 60f);
        // Warm the pool and the tween pools: every cell of a whole turn made once.
        m_Layout.Layout(m_Data, m_View.m_cells, false);
        for (int i = 0; i < ITEMS / STEP; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Frames()
    {
        for (int f = 0; f < FRAMES; f++)
        {
            Frame();
        }
    }

    private void Frame()
    {
        ILayout layout = m_Layout!;
        float index = layout.CurrentIndex + STEP;
        layout.CurrentIndex = index >= ITEMS ? index - ITEMS : index;
        List<ICell> cells = m_View!.m_cells;
        if (Kind == "layout")
        {
            layout.Layout(m_Data, cells, true);
            return;
        }
        for (int i = 0; i < cells.Count; i++)
        {
            Transform t = cells[i].transform;
            float offset = cells[i].Index - layout.CurrentIndex;
            float s = 1f - MathF.Abs(offset) / 10f;
            t.localPosition = new Vector3(10f * offset, 0f, 1f);
            t.localScale = new Vector3(s, s, s);
        }
    }
}
