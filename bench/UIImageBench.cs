using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// 500 images set asynchronously to sprites of an atlas that is alive in the atlas cache (each swaps between two
/// sprites, gives back its previous load and holds a new one), then one frame, in which they all show; against
/// 500 plain sprite assignments to engine images and one frame. Both frames rebuild the 500 meshes.
/// </summary>
[MemoryDiagnoser]
public class UIImageBench
{
    private const int IMAGES = 500;
    private const string FOLDER = "assets/arts/ui2/atlas/bench/";
    private const string ATLAS = FOLDER + "bench.asset";
    private const string ICON_A = FOLDER + "icon_a.png";
    private const string ICON_B = FOLDER + "icon_b.png";

    private readonly UIImage[] m_Framework = new UIImage[IMAGES];
    private readonly Image[] m_Plain = new Image[IMAGES];
    private string m_Root = "";
    private EngineHost? m_Host;
    private Sprite? m_A;
    private Sprite? m_B;
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-uiimage-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(m_Root, "data"),
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            TemporaryCachePath = Path.Combine(m_Root, "cache"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
            Renderer = new RenderPipeline(new NullDevice(1280, 720)),
        });
        string content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(Path.Combine(content, FOLDER));
        File.WriteAllBytes(Path.Combine(content, ICON_A), Png(Color.red));
        File.WriteAllBytes(Path.Combine(content, ICON_B), Png(Color.green));
        File.WriteAllText(Path.Combine(content, ATLAS), "{\"$type\": \"Nemora.Atlas\", \"spriteList\": [{\"$asset\": \"" + ICON_A + "\"}, {\"$asset\": \"" + ICON_B + "\"}]}");
        Bundler.Build(new BundlerOptions { ContentFolder = content, OutputFolder = Application.dataPath });
        ResourceManager.Initialize();

        Canvas canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        for (int i = 0; i < IMAGES; i++)
        {
            m_Framework[i] = Child(canvas.transform, "UIImage" + i, i).gameObject.AddComponent<UIImage>();
            m_Plain[i] = Child(canvas.transform, "Image" + i, i).gameObject.AddComponent<Image>();
        }
        Step();
        // The first image loads the atlas (the one bundle load); the others find it in the cache from then on.
        m_Framework[0].SetResID(ICON_B, true, true, false, null);
        for (int i = 0; i < 4; i++)
        {
            Step();
        }
        var atlas = (Atlas)ResourceManager.LoadAsset(ATLAS, typeof(Atlas))!;
        m_A = atlas.GetSprite("icon_a");
        m_B = atlas.GetSprite("icon_b");
        int bundles = ResourceManager.LoadedAssetBundlesCount();
        SetFramework();
        SetFramework();
        if (m_Framework[IMAGES - 1].sprite is null || ResourceManager.LoadedAssetBundlesCount() != bundles)
        {
            throw new InvalidOperationException("the images did not show their sprites from the live atlas");
        }
        Console.WriteLine($"// {IMAGES} images, {bundles} bundles loaded, the last image shows {m_Framework[IMAGES - 1].sprite!.name}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.Deinitialize();
        m_Host?.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>500 asynchronous sets to sprites of the cached atlas, then the frame that shows them.</summary>
    [Benchmark]
    public int SetResIDAsyncFromTheLiveAtlas() => SetFramework();

    /// <summary>500 plain sprite assignments, then the frame that shows them.</summary>
    [Benchmark(Baseline = true)]
    public int AssignSprites()
    {
        m_Flip = !m_Flip;
        Sprite sprite = m_Flip ? m_A! : m_B!;
        for (int i = 0; i < IMAGES; i++)
        {
            m_Plain[i].sprite = sprite;
        }
        Step();
        return m_Plain[IMAGES - 1].sprite == sprite ? IMAGES : 0;
    }

    private int SetFramework()
    {
        m_Flip = !m_Flip;
        string id = m_Flip ? ICON_A : ICON_B;
        for (int i = 0; i < IMAGES; i++)
        {
            m_Framework[i].SetResID(id, true, true, false, null);
        }
        Step();
        return m_Framework[IMAGES - 1].sprite is null ? 0 : IMAGES;
    }

    private void Step() => m_Host!.Step(1f / 60f);

    private static RectTransform Child(Transform parent, string name, int i)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(20, 20);
        rt.anchoredPosition = new Vector2(i % 40 * 24 - 480, i / 40 * 24 - 300);
        return rt;
    }

    private static byte[] Png(Color color)
    {
        var t = new Texture2D(16, 16, TextureFormat.RGBA32, false);
        var pixels = new Color[256];
        Array.Fill(pixels, color);
        t.SetPixels(pixels);
        byte[] png = t.EncodeToPNG();
        Engine.Object.DestroyImmediate(t);
        return png;
    }
}
