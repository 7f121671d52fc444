using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using TestKit;

namespace Nemora.Tests.ui;

/// <summary>
/// A headless host with a screen-space canvas, an event system fed by a scripted pointer, and one recycling list
/// in a view centred on the screen. Cells are made by a spawn pool from one template; the spawn delegate writes the
/// data index into <see cref="Shown"/> and the delegate calls into <see cref="Calls"/>.
/// </summary>
internal sealed class ListRig : IDisposable
{
    public const float DT = HeadlessHost.DT;
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    private readonly HeadlessHost m_Host;

    public ListRig(bool vertical = true, Vector2? viewSize = null, float cell = 100f, int columns = 1, int totalCount = 10_000,
        bool withPool = true, float spacing = 0f, bool start = true, bool viewport = false)
    {
        Input = new ScriptedInputSource();
        m_Host = new HeadlessHost(new EngineHostOptions
        {
            InputSource = Input,
            Renderer = new RenderPipeline(new NullDevice(WIDTH, HEIGHT)),
            ScreenWidth = WIDTH,
            ScreenHeight = HEIGHT,
        });
        Vertical = vertical;
        Cell = cell;
        Columns = columns;
        ViewSize = viewSize ?? new Vector2(400, 500);

        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();

        View = Rect(canvasGo.transform, "List", ViewSize);
        View.gameObject.AddComponent<Image>();
        View.gameObject.AddComponent<RectMask2D>();
        List = vertical ? View.gameObject.AddComponent<RecyclingVerticalScrollView>() : View.gameObject.AddComponent<RecyclingHorizontalScrollView>();
        Transform contentParent = View;
        if (viewport)
        {
            RectTransform vp = Rect(View, "Viewport", Vector2.zero);
            vp.anchorMin = Vector2.zero;
            vp.anchorMax = Vector2.one;
            List.viewport = vp;
            Viewport = vp;
            contentParent = vp;
        }
        Content = Rect(contentParent, "Content", Vector2.zero);
        if (vertical)
        {
            Content.anchorMin = new Vector2(0, 1);
            Content.anchorMax = new Vector2(1, 1);
            Content.pivot = new Vector2(0.5f, 1);
            List.horizontal = false;
        }
        else
        {
            Content.anchorMin = new Vector2(0, 0);
            Content.anchorMax = new Vector2(0, 1);
            Content.pivot = new Vector2(0, 0.5f);
            List.vertical = false;
        }
        Content.sizeDelta = Vector2.zero;
        Content.anchoredPosition = Vector2.zero;
        if (columns > 1)
        {
            GridLayoutGroup grid = Content.gameObject.AddComponent<GridLayoutGroup>();
            float across = (vertical ? ViewSize.x : ViewSize.y) / columns;
            grid.cellSize = vertical ? new Vector2(across, cell) : new Vector2(cell, across);
            grid.spacing = new Vector2(spacing, spacing);
            grid.constraint = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = columns;
        }
        else
        {
            HorizontalOrVerticalLayoutGroup group = vertical ? Content.gameObject.AddComponent<VerticalLayoutGroup>() : Content.gameObject.AddComponent<HorizontalLayoutGroup>();
            group.spacing = spacing;
            group.childControlWidth = true;
            group.childControlHeight = true;
            group.childForceExpandWidth = vertical;
            group.childForceExpandHeight = !vertical;
        }
        ContentSizeFitter fitter = Content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        List.content = Content;

        Pool = SpawnPools.Create("cells");
        RectTransform template = Rect(Pool.transform, "Cell", new Vector2(cell, cell));
        template.gameObject.AddComponent<Image>();
        LayoutElement le = template.gameObject.AddComponent<LayoutElement>();
        if (vertical)
        {
            le.preferredHeight = cell;
        }
        else
        {
            le.preferredWidth = cell;
        }
        template.gameObject.SetActive(false);
        Pool.AddTemplate("cell", template);
        if (withPool)
        {
            List.spawnPool = Pool;
        }
        List.prefabName = "cell";
        List.totalCount = totalCount;
        List.spawnDelegate = (go, index, refresh) =>
        {
            Shown[go] = index;
            Calls.Add((refresh ? "refresh " : "spawn ") + index);
        };
        List.despawnDelegate = (go, index) =>
        {
            Shown.Remove(go);
            Calls.Add("despawn " + index);
        };
        if (start)
        {
            Step();
        }
    }

    public EngineHost Host => m_Host.Host;

    public ScriptedInputSource Input { get; }

    public CaptureLogSink Log => m_Host.Log;

    public Canvas Canvas { get; }

    public RectTransform View { get; }

    public RectTransform Content { get; }

    public RectTransform? Viewport { get; }

    public RecyclingScrollView List { get; }

    public SpawnPool Pool { get; }

    public bool Vertical { get; }

    public float Cell { get; }

    public int Columns { get; }

    public Vector2 ViewSize { get; }

    public Dictionary<Transform, int> Shown { get; } = new();

    public List<string> Calls { get; } = new();

    /// <summary>The view's centre on the screen.</summary>
    public Vector2 Centre => new(WIDTH / 2f, HEIGHT / 2f);

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Presses at the centre, moves by <paramref name="delta"/> in <paramref name="frames"/> equal steps, releases.</summary>
    public void Drag(Vector2 delta, int frames, Action? afterFrame = null, bool release = true)
    {
        Vector2 at = Centre;
        Pointer(at);
        Input.MouseDown();
        Step();
        afterFrame?.Invoke();
        for (int i = 1; i <= frames; i++)
        {
            Pointer(at + delta * ((float)i / frames));
            Step();
            afterFrame?.Invoke();
        }
        if (release)
        {
            Input.MouseUp();
            Step();
            afterFrame?.Invoke();
        }
    }

    /// <summary>Moves the pointer to a screen position (origin bottom left; the scripted source counts from the top).</summary>
    public void Pointer(Vector2 screen) => Input.MouseMove(new Vector2(screen.x, HEIGHT - screen.y));

    /// <summary>The data index each child of the content shows, in child order.</summary>
    public int[] ChildIndices()
    {
        var result = new int[Content.childCount];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = Shown.TryGetValue(Content.GetChild(i), out int v) ? v : int.MinValue;
        }
        return result;
    }

    /// <summary>A vertical scrollbar of width 20 at the list object's right edge, bound to the list.</summary>
    public Scrollbar AddVerticalScrollbar(RecyclingScrollView.ScrollbarVisibility visibility, float spacing = 0f)
    {
        RectTransform bar = Rect(View, "Scrollbar", new Vector2(20, 0));
        bar.anchorMin = new Vector2(1, 0);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(1, 0.5f);
        bar.gameObject.AddComponent<Image>();
        RectTransform handle = Rect(bar, "Handle", Vector2.zero);
        handle.gameObject.AddComponent<Image>().color = new Color(0.9f, 0.6f, 0.1f, 1f);
        Scrollbar scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = handle;
        scrollbar.direction = Scrollbar.Direction.TopToBottom;
        List.verticalScrollbar = scrollbar;
        List.verticalScrollbarVisibility = visibility;
        List.verticalScrollbarSpacing = spacing;
        return scrollbar;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    public void Dispose() => m_Host.Dispose();
}
