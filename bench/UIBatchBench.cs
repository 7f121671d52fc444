using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// A panel of 1,500 images from 3 atlases, 500 of them inside 2 rect masks: building the batches from scratch, a
/// frame after one image changed (colour; sprite of another atlas, which splits its batch; shown or hidden; moved among
/// its siblings), a frame that builds everything again, and a frame in which nothing is dirty (which must not allocate).
/// </summary>
[MemoryDiagnoser]
public class UIBatchBench
{
    private const int IMAGES = 1500;
    private EngineHost? m_Host;
    private CanvasDrawList? m_List;
    private Image? m_Changing;
    private Image? m_Resprited;
    private Image? m_Toggled;
    private Image? m_Moved;
    private Sprite? m_SpriteA;
    private Sprite? m_SpriteB;
    private int m_MovedFrom;
    private bool m_Flip;
    private bool m_SpriteFlip;
    private bool m_MoveFlip;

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
            switch (i)
            {
                case IMAGES / 2:
                    m_Changing = img;
                    break;
                case 810:
                    m_Resprited = img;
                    m_SpriteA = img.sprite;
                    m_SpriteB = atlases[(i / 25 + 1) % 3][i % 16];
                    break;
                case 870:
                    m_Toggled = img;
                    break;
                case 930:
                    m_Moved = img;
                    break;
            }
        }
        m_Host.Step(1f / 60f);
        m_Host.Step(1f / 60f);
        m_MovedFrom = m_Moved!.transform.GetSiblingIndex();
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

    /// <summary>A frame after one image took a sprite of another atlas (its batch splits in three) or took its own back.</summary>
    [Benchmark]
    public void FrameWithOneSpriteChanged()
    {
        m_SpriteFlip = !m_SpriteFlip;
        m_Resprited!.sprite = m_SpriteFlip ? m_SpriteB : m_SpriteA;
        m_Host!.Step(1f / 60f);
    }

    /// <summary>A frame after one image was hidden or shown again.</summary>
    [Benchmark]
    public void FrameWithOneImageToggled()
    {
        m_Toggled!.enabled = !m_Toggled.enabled;
        m_Host!.Step(1f / 60f);
    }

    /// <summary>A frame after one image moved 30 places among its siblings (past the next atlas's run) or back.</summary>
    [Benchmark]
    public void FrameWithOneSiblingMoved()
    {
        m_MoveFlip = !m_MoveFlip;
        m_Moved!.transform.SetSiblingIndex(m_MoveFlip ? m_MovedFrom + 30 : m_MovedFrom);
        m_Host!.Step(1f / 60f);
    }

    /// <summary>A frame that builds every batch again (what each of the changes above cost before).</summary>
    [Benchmark]
    public void FrameWithFullRebuild()
    {
        UISystem.Get().MarkOrderDirty();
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
