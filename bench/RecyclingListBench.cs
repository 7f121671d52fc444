using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using Nemora;

namespace Bench;

/// <summary>
/// 600 fixed frames of a scripted pointer (drags and flings there and back) over a list of 10,000 rows of 100 in a
/// 1080 view: the recycling list with one column and with a 3-column grid, against the engine's scroll view moving
/// a content that holds only the visible cells.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBench
{
    private const int FRAMES = 600;
    private const float DT = 1f / 60f;
    private EngineHost? m_Host;
    private ScriptedInputSource? m_Input;
    private SpawnPool? m_Pool;

    [Params("list", "grid3", "scrollrect")]
    public string Kind { get; set; } = "list";

    [GlobalSetup]
    public void Setup()
    {
        m_Input = new ScriptedInputSource();
        m_Host = new EngineHost(new EngineHostOptions
        {
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [],
            Renderer = new RenderPipeline(new NullDevice(1280, 1200)),
            InputSource = m_Input,
            ScreenWidth = 1280,
            ScreenHeight = 1200,
        });
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        RectTransform view = Child(canvasGo.transform, "View", new Vector2(600, 1080));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        RectTransform content = Child(view, "Content", Vector2.zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        if (Kind == "scrollrect")
        {
            ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.movementType = ScrollRect.MovementType.Unrestricted;
            content.sizeDelta = new Vector2(0, 1200);
            scroll.content = content;
            for (int i = 0; i < 12; i++)
            {
                RectTransform cell = Child(content, "Cell", new Vector2(0, 100));
                cell.anchorMin = new Vector2(0, 1);
                cell.anchorMax = new Vector2(1, 1);
                cell.anchoredPosition = new Vector2(0, -50 - i * 100);
                cell.gameObject.AddComponent<Image>();
            }
        }
        else
        {
            RecyclingVerticalScrollView list = view.gameObject.AddComponent<RecyclingVerticalScrollView>();
            list.horizontal = false;
            list.content = content;
            if (Kind == "grid3")
            {
                GridLayoutGroup grid = content.gameObject.AddComponent<GridLayoutGroup>();
                grid.cellSize = new Vector2(200, 100);
                grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                grid.constraintCount = 3;
            }
            else
            {
                VerticalLayoutGroup group = content.gameObject.AddComponent<VerticalLayoutGroup>();
                group.childControlHeight = true;
                group.childControlWidth = true;
                group.childForceExpandHeight = false;
            }
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            m_Pool = SpawnPools.Create("bench");
            RectTransform template = Child(m_Pool.transform, "Cell", new Vector2(200, 100));
            template.gameObject.AddComponent<Image>();
            template.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
            template.gameObject.SetActive(false);
            m_Pool.AddTemplate("cell", template);
            list.spawnPool = m_Pool;
            list.prefabName = "cell";
            list.totalCount = 10_000;
            list.RefillCells(0);
        }
        m_Host.Step(DT);
        Frames();
        Frames();
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Frames()
    {
        // Two drags and a fling forward, then the same back: the list ends near where it began.
        for (int f = 0; f < FRAMES; f++)
        {
            int phase = f % 300;
            float sign = f < 300 ? -1f : 1f;
            if (phase == 0 || phase == 100 || phase == 200)
            {
                m_Input!.MouseMove(new Vector2(640, 600)).MouseDown();
            }
            else if (phase < 40 || (phase > 100 && phase < 140) || (phase > 200 && phase < 206))
            {
                int step = phase % 100;
                float span = phase > 200 ? 60f : 8f;
                m_Input!.MouseMove(new Vector2(640, 600 + sign * span * step));
            }
            else if (phase == 40 || phase == 140 || phase == 206)
            {
                m_Input!.MouseUp();
            }
            m_Host!.Step(DT);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (m_Pool is not null)
        {
            Console.WriteLine($"// {Kind}: cells created {m_Pool.createdCount}, live now {m_Pool.spawnedCount}");
        }
        m_Host?.Dispose();
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }
}
