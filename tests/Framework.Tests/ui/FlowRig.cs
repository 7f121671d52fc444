using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora.Tests.ui;

/// <summary>
/// A headless host (1000 x 600, scripted input, the touch hub over the engine's event system) with a carousel of
/// image cells at the screen's centre: a view with a <see cref="CoverFlowLayout"/> whose cells stand
/// <see cref="WIDTH"/> apart, and the script root beside them. <see cref="Calls"/> records the root's delegates.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const int W = 1000;
    public const int H = 600;
    public const float WIDTH = 100f;

    public FlowRig(int items = 8, bool wrap = true, Func<UIContent>? content = null)
    {
        Input = new ScriptedInputSource { screenHeight = H };
        Host = new UITestHost(content ?? (() => new UIContent().Pictures()), width: W, height: H, input: Input);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = UITestHost.Canvas();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();

        RectTransform template = ListRig.Rect(Canvas.transform, "Cell", new Vector2(80, 120));
        template.gameObject.AddComponent<UIImage>();
        Template = template.gameObject.AddComponent<UIImageCell>();
        template.gameObject.SetActive(false);

        var go = new GameObject("Carousel", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(Canvas.transform, false);
        Layout = wrap ? go.AddComponent<CoverFlowLayout>() : go.AddComponent<StraightLayout>();
        if (Layout is CoverFlowLayout flow)
        {
            flow.m_width = WIDTH;
        }
        View = go.AddComponent<CoverFlowView>();
        View.m_cell = Template;
        View.m_layout = Layout;
        Root = go.AddComponent<CoverFlowRoot>();
        Root.m_coverFlow = View;
        Root.m_numberOfCells = items;
        var ids = new string[items];
        for (int i = 0; i < items; i++)
        {
            ids[i] = i % 2 == 0 ? UIContent.COIN : UIContent.BANNER;
        }
        Root.m_resid = ids;
        go.SetActive(true);
        Hub = ScreenTouch.instance;
        Hub.Create();
        Step();
        Root.spawnDelegate = (cell, index) => Calls.Add("spawn " + index);
        Root.despawnDelegate = (cell, index) => Calls.Add("despawn " + index);
        Root.onClickDelegate = index => Calls.Add("click " + index);
    }

    public UITestHost Host { get; }

    public ScriptedInputSource Input { get; }

    public Canvas Canvas { get; }

    public UIImageCell Template { get; }

    public ILayout Layout { get; }

    public CoverFlowView View { get; }

    public CoverFlowRoot Root { get; }

    public ScreenTouch Hub { get; }

    public List<string> Calls { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The cell showing data index <paramref name="index"/>, or null.</summary>
    public ICell? CellOf(int index) => View.m_cells.Find(c => c.Index == index);

    /// <summary>A gesture with finger 0 at a screen position (origin bottom left).</summary>
    public static TouchGesture Gesture(float x, float y)
    {
        var g = new TouchGesture();
        g.AddTouchFinger(new BaseFinger { position = new Vector2(x, y) });
        return g;
    }

    /// <summary>Screen position of a cell's centre.</summary>
    public static Vector2 ScreenOf(ICell cell) => new(cell.transform.position.x, cell.transform.position.y);

    public void Down(Vector2 at) => Input.TouchDown(0, new Vector2(at.x, H - at.y));

    public void Move(Vector2 at) => Input.TouchMove(0, new Vector2(at.x, H - at.y));

    public void Up() => Input.TouchUp(0);

    public void Dispose() => Host.Dispose();

    /// <summary>The cover-flow placement without the wrap.</summary>
    internal sealed class StraightLayout : ILayout
    {
        public override Vector3 Position(float indexOffset, int cellIndex) => new(WIDTH * indexOffset, 0f, 1f);

        public override Vector3 EulerAngle(float indexOffset, int cellIndex) => Vector3.zero;

        public override Vector3 Scale(float indexOffset, int cellIndex) => Vector3.one;
    }
}
