using System;
using System.IO;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// A chat line of about 340 characters of markup with 4 icons, 2 outline runs, a shadow, a gradient and an
/// underline: parsing it and building its mesh, beside the engine text building the same visible text without the
/// framework's tags; an unchanged text rebuilding its mesh (no parse); one parse alone; and a panel of 100 such
/// texts parsed and rebuilt in one frame.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private const int PANEL = 100;

    private static readonly string s_Markup =
        "<material=shadow>[World]</material> <material=outline>Hero</material>: sold <icon name=c type=c size=24/> 120, "
        + "<icon name=g type=g size=24/> 3 at the <material=underline event=go>market</material>, "
        + "<material=gradient>who wants</material> <icon name=s type=s size=24/> "
        + "<material=outline>cheap</material>? <icon name=k type=k size=20/> reply";

    private readonly UIRichTextBase[] m_Panel = new UIRichTextBase[PANEL];
    private string m_Root = "";
    private EngineHost? m_Host;
    private UIRichTextBase? m_Rich;
    private Text? m_Plain;
    private string m_MarkupB = "";
    private string m_Visible = "";
    private string m_VisibleB = "";
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-richtext-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(m_Root, "data"),
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            TemporaryCachePath = Path.Combine(m_Root, "cache"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
            Renderer = new RenderPipeline(new NullDevice(1280, 720)),
        });
        Canvas canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        // Two texts that differ in one character, so that each set parses and lays out again.
        m_MarkupB = s_Markup.Replace("reply", "later", StringComparison.Ordinal);
        m_Visible = Regex.Replace(s_Markup, "<icon[^>]*/>|</?material[^>]*>", "");
        m_VisibleB = Regex.Replace(m_MarkupB, "<icon[^>]*/>|</?material[^>]*>", "");
        m_Rich = Child(canvas.transform, "Rich", 0).gameObject.AddComponent<UIRichTextBase>();
        m_Plain = Child(canvas.transform, "Plain", 1).gameObject.AddComponent<Text>();
        m_Plain.horizontalOverflow = HorizontalWrapMode.Wrap;
        m_Rich.horizontalOverflow = HorizontalWrapMode.Wrap;
        for (int i = 0; i < PANEL; i++)
        {
            m_Panel[i] = Child(canvas.transform, "Line" + i, i).gameObject.AddComponent<UIRichTextBase>();
            m_Panel[i].horizontalOverflow = HorizontalWrapMode.Wrap;
            m_Panel[i].text = s_Markup;
        }
        m_Rich.text = s_Markup;
        m_Plain.text = m_Visible;
        Step();
        ParseAndPopulate();
        ParseAndPopulate();
        PopulatePlain();
        PopulatePlain();
        Console.WriteLine($"// markup {s_Markup.Length} characters, visible {m_Visible.Length}; rich {m_Rich.canvasRenderer.vertexCount} vertices, plain {m_Plain.canvasRenderer.vertexCount}; tags {m_Rich.tags.Count}, icons {m_Rich.icons.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>The engine text laying out and building the visible text (it changes each call, as the rich one does).</summary>
    [Benchmark(Baseline = true)]
    public int PopulatePlain()
    {
        m_Flip = !m_Flip;
        m_Plain!.text = m_Flip ? m_Visible : m_VisibleB;
        m_Plain.Rebuild(CanvasUpdate.PreRender);
        return m_Plain.canvasRenderer.vertexCount;
    }

    /// <summary>A new markup text: icon replacement, material tags, generation, effects and the mesh.</summary>
    [Benchmark]
    public int ParseAndPopulate()
    {
        m_Flip = !m_Flip;
        m_Rich!.text = m_Flip ? s_Markup : m_MarkupB;
        m_Rich.Rebuild(CanvasUpdate.PreRender);
        return m_Rich.canvasRenderer.vertexCount;
    }

    /// <summary>The same markup rebuilding its mesh: generation, effects and the mesh, no parse.</summary>
    [Benchmark]
    public int RepopulateUnchanged()
    {
        m_Rich!.SetVerticesDirty();
        m_Rich.Rebuild(CanvasUpdate.PreRender);
        return m_Rich.canvasRenderer.vertexCount;
    }

    /// <summary>The engine generator alone on the parsed text (four vertices for every markup character): the floor of a rebuild.</summary>
    [Benchmark]
    public int GenerateParsedOnly()
    {
        m_Rich!.cachedTextGenerator.Invalidate();
        m_Rich.cachedTextGenerator.Populate(m_Rich.parsedText, m_Rich.GetGenerationSettings(m_Rich.rectTransform.rect.size));
        return m_Rich.cachedTextGenerator.vertexCount;
    }

    /// <summary>One parse of the markup (icons and material tags), without the mesh.</summary>
    [Benchmark]
    public int ParseOnly()
    {
        m_Rich!.UpdateText();
        return m_Rich.tags.Count;
    }

    /// <summary>100 chat lines parsed again and rebuilt in one frame.</summary>
    [Benchmark]
    public int PanelOfHundredInOneFrame()
    {
        for (int i = 0; i < PANEL; i++)
        {
            m_Panel[i].UpdateText();
        }
        Step();
        return m_Panel[PANEL - 1].canvasRenderer.vertexCount;
    }

    private void Step() => m_Host!.Step(1f / 60f);

    private static RectTransform Child(Transform parent, string name, int i)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(600, 80);
        rt.anchoredPosition = new Vector2(0, i % 8 * 80 - 300);
        return rt;
    }
}
