/*
 * Setup builds two sibling trees under one canvas, one with masked images and one with plain
 * images using the same sprite and layout. Before each iteration, the matching setup method
 * activates one tree, deactivates the other and runs a frame, so the timed step sees only one kind
 * of image. Both benchmarks make the same host call; the active tree is the only difference
 * between them.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// One frame of a canvas with 200 pictures cut by a 64-corner mask whose pose does not change (each checks its own
/// and the mask's pose and rebuilds nothing), beside one frame of 200 plain images.
/// </summary>
[MemoryDiagnoser]
public class UIMeshImageBench
{
    private const int IMAGES = 200;

    private string m_Root = "";
    private EngineHost? m_Host;
    private GameObject? m_MeshRoot;
    private GameObject? m_PlainRoot;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-meshimage-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(m_Root, "data"),
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            TemporaryCachePath = Path.Combine(m_Root, "cache"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
            Renderer = new RenderPipeline(new NullDevice(1280, 720)),
        });
        var texture = new Texture2D(4, 4);
        Sprite sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var corners = new Vector2[64];
        for (int i = 0; i < corners.Length; i++)
        {
            // The negative angle makes the corners run clockwise with y up: corner 16 of 64 is at
            // minus a quarter turn, about (0, -30).
            float a = -i * MathF.PI * 2f / corners.Length;
            corners[i] = new Vector2(30f * MathF.Cos(a), 30f * MathF.Sin(a));
        }
        Canvas canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        m_MeshRoot = Child(canvas.transform, "Mesh", 0).gameObject;
        m_PlainRoot = Child(canvas.transform, "Plain", 0).gameObject;
        for (int i = 0; i < IMAGES; i++)
        {
            UIImage image = Child(m_MeshRoot.transform, "UIMeshImage" + i, i).gameObject.AddComponent<UIImage>();
            image.sprite = sprite;
            image.gameObject.AddComponent<UIMeshImage>().isRebuildMeshMask = true;
            Image plain = Child(m_PlainRoot.transform, "Image" + i, i).gameObject.AddComponent<Image>();
            plain.sprite = sprite;
        }
        // The outline and its triangles are filled in before the first frame is stepped, and the
        // triangle indices refer to corners in this same order.
        UIMeshMask mask = m_MeshRoot.AddComponent<UIMeshMask>();
        mask.vertices.AddRange(corners);
        mask.triangles.AddRange(new Triangulator(corners).Triangulate());
        // These frames let the initial mesh building happen before anything is timed.
        for (int i = 0; i < 3; i++)
        {
            m_Host.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Places child i in rows of 20 at a pitch of 55, leaving gaps of 5 between the 50-wide boxes;
    /// i = 45 lands at (275, 110). The two roots pass 0 and stay at the origin.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, int i)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(50, 50);
        rt.anchoredPosition = new Vector2(i % 20 * 55, i / 20 * 55);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        // A folder that is missing or still in use raises an IOException, which is swallowed so
        // that leftover temporary data does not fail the run.
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The step after the switch absorbs the work of activating the tree, so the timed frame starts
    /// from a settled canvas.
    /// </summary>
    [IterationSetup(Target = nameof(MeshImageFrame))]
    public void ShowMesh()
    {
        m_MeshRoot!.SetActive(true);
        m_PlainRoot!.SetActive(false);
        m_Host!.Step(1f / 60f);
    }

    [IterationSetup(Target = nameof(PlainImageFrame))]
    public void ShowPlain()
    {
        m_MeshRoot!.SetActive(false);
        m_PlainRoot!.SetActive(true);
        m_Host!.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainImageFrame() => m_Host!.Step(1f / 60f);

    [Benchmark]
    public void MeshImageFrame() => m_Host!.Step(1f / 60f);
}
