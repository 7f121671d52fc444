using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A panel of 1,500 images from 3 atlases, 500 of them inside 2 rect masks: building the batches from scratch, a
/// frame after one image changed, and a frame in which nothing is dirty (which must not allocate).
/// </summary>
[MemoryDiagnoser]
public class UIBatchBench
{
    private const int IMAGES = 1500;
    private EngineHost? m_Host;
    private CanvasDrawList? m_List;
    private Image? m_Changing;
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        var pipeline = new RenderPipeline(new NullDevice(1280, 720));
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [], Renderer = pipeline });
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        var atlases = new Sprite[3][];
        for (int a = 0; a < 3; a++)
        {
            var texture = new Texture2D(256, 256);
            atlases[a] = new Sprite[16];
            for (int s = 0; s < 16; s++)
            {
                atlases[a][s] = Sprite.Create(texture, new Rect(s % 4 * 64, s / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f));
            }
        }
        RectTransform panel = Child(canvas.transform, "Panel", new Vector2(1200, 700));
        RectTransform maskA = Child(panel, "Mask A", new Vector2(400, 300));
        maskA.gameObject.AddComponent<RectMask2D>();
        RectTransform maskB = Child(panel, "Mask B", new Vector2(400, 300));
        maskB.anchoredPosition = new Vector2(450, 0);
        maskB.gameObject.AddComponent<RectMask2D>();
        for (int i = 0; i < IMAGES; i++)
        {
            // Runs of 25 images share an atlas, as the parts of one widget would.
            Transform parent = i < 250 ? maskA : i < 500 ? maskB : panel;
            RectTransform rt = Child(parent, "Image" + i, new Vector2(30, 30));
            rt.anchoredPosition = new Vector2(i % 40 * 30 - 600, i / 40 % 20 * 30 - 300);
            Image img = rt.gameObject.AddComponent<Image>();
            img.sprite = atlases[i / 25 % 3][i % 16];
            if (i == IMAGES / 2)
            {
                m_Changing = img;
            }
        }
        m_Host.Step(1f / 60f);
        m_Host.Step(1f / 60f);
        m_List = UISystem.Get().DrawListOf(canvas);
        Console.WriteLine($"// {IMAGES} images, 3 atlases, 2 rect masks: {m_List!.BatchCount} batches, {m_List.DrawnRendererCount} drawn, {m_List.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    /// <summary>Collecting the renderers and building every batch of the canvas.</summary>
    [Benchmark]
    public int BuildBatches()
    {
        m_List!.Update(true);
        return m_List.BatchCount;
    }

    /// <summary>The per-frame check of a clean canvas: walking its renderers and comparing them with the last batches.</summary>
    [Benchmark]
    public bool CheckCleanCanvas() => m_List!.Update(false);

    /// <summary>A frame after one image changed colour: its mesh, then the canvas's batches, are rebuilt.</summary>
    [Benchmark]
    public void FrameWithOneImageChanged()
    {
        m_Flip = !m_Flip;
        m_Changing!.color = m_Flip ? Color.red : Color.white;
        m_Host!.Step(1f / 60f);
    }

    /// <summary>A frame in which nothing changed.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithNothingDirty() => m_Host!.Step(1f / 60f);

    private static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }
}
