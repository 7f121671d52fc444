/*
 * Runs the engine without a window so that UI tests can step whole frames and steer the input.
 * UIFixture builds a render pipeline on a null device, hands it to a headless host and owns that
 * host until Dispose; a test creates the fixture, adds objects with its builders, then calls Step.
 * TestInput is a component that an input module reads through inputOverride. A test sets its
 * state, steps, and calls EndFrame before the next step, since nothing here clears the one-frame
 * events by itself.
 */
using System;
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using TestKit;

namespace Engine.Tests.UI;

/// <summary>A headless host with a screen of a given size, and builders for UI objects.</summary>
internal sealed class UIFixture : IDisposable
{
    private readonly HeadlessHost m_Host;

    /// <summary>A host drawing on a null device of <paramref name="width"/> x <paramref name="height"/>, so the whole frame runs.</summary>
    public UIFixture(int width = 800, int height = 600, IInputSource? input = null)
    {
        // The pipeline comes first because the host takes it as its renderer; device and screen
        // get the same size.
        Pipeline = new RenderPipeline(new NullDevice(width, height));
        m_Host = new HeadlessHost(new EngineHostOptions { Renderer = Pipeline, InputSource = input });
        m_Host.Host.SetScreenSize(width, height);
    }

    public RenderPipeline Pipeline { get; }

    public EngineHost Host => m_Host.Host;

    public CaptureLogSink Log => m_Host.Log;

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>A root overlay canvas with a raycaster.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A UI object under <paramref name="parent"/> with point anchors at the centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 anchoredPosition = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // False keeps the local values instead of the world pose, so the new rect starts unscaled
        // and unrotated relative to its parent.
        rt.SetParent(parent, false);
        // With both anchors on one point, sizeDelta is the size itself: (200, 50) gives a rect 200
        // wide and 50 high.
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A UI object that fills its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name)
    {
        // Once the anchors span the parent, sizeDelta is the difference from the parent's size, so
        // the zero set here means an exact fit.
        RectTransform rt = Rect(parent, name, Vector2.zero);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        return rt;
    }

    /// <summary>An event system whose module reads <paramref name="input"/>.</summary>
    public static (EventSystem System, StandaloneInputModule Module) EventSystem(TestInput input)
    {
        var go = new GameObject("EventSystem");
        EventSystem es = go.AddComponent<EventSystem>();
        StandaloneInputModule module = go.AddComponent<StandaloneInputModule>();
        module.inputOverride = input;
        return (es, module);
    }

    public void Dispose() => m_Host.Dispose();
}

/// <summary>Pointer, key and axis input that a test sets frame by frame.</summary>
internal sealed class TestInput : BaseInput
{
    /// <summary>
    /// Indexed by mouse button, 0 to 2; another index throws. Held survives EndFrame, while down
    /// and up last until it.
    /// </summary>
    private readonly bool[] m_Held = new bool[3];
    private readonly bool[] m_Down = new bool[3];
    private readonly bool[] m_Up = new bool[3];
    private readonly HashSet<KeyCode> m_KeysDown = new();
    private readonly HashSet<KeyCode> m_KeysHeld = new();
    private readonly HashSet<string> m_ButtonsDown = new();
    private readonly Dictionary<string, float> m_Axes = new();

    public Vector2 Position { get; set; }

    public Vector2 Scroll { get; set; }

    public string Typed { get; set; } = "";

    public List<Touch> Touches { get; } = new();

    public override bool mousePresent => true;

    public override Vector2 mousePosition => Position;

    public override Vector2 mouseScrollDelta => Scroll;

    public override bool touchSupported => true;

    public override int touchCount => Touches.Count;

    public override Touch GetTouch(int index) => Touches[index];

    public override string inputString => Typed;

    public override bool GetMouseButtonDown(int button) => m_Down[button];

    public override bool GetMouseButtonUp(int button) => m_Up[button];

    public override bool GetMouseButton(int button) => m_Held[button];

    public override float GetAxisRaw(string axisName) => m_Axes.TryGetValue(axisName, out float v) ? v : 0f;

    public override bool GetButtonDown(string buttonName) => m_ButtonsDown.Contains(buttonName);

    public override bool GetKeyDown(KeyCode key) => m_KeysDown.Contains(key);

    /// <summary>
    /// A key passed to Key counts as held during its frame too, though it is not in m_KeysHeld.
    /// </summary>
    public override bool GetKey(KeyCode key) => m_KeysHeld.Contains(key) || m_KeysDown.Contains(key);

    /// <summary>Clears the one-frame events (call between frames).</summary>
    public void EndFrame()
    {
        // Held buttons and keys, axes, touches and the position stay as they are until the test
        // changes them.
        Array.Clear(m_Down);
        Array.Clear(m_Up);
        m_KeysDown.Clear();
        m_ButtonsDown.Clear();
        Scroll = Vector2.zero;
        Typed = "";
    }

    /// <summary>
    /// Press followed by Release before the next step leaves down and up both set and held clear: a
    /// whole click in one frame.
    /// </summary>
    public void Press(int button = 0)
    {
        m_Down[button] = true;
        m_Held[button] = true;
    }

    public void Release(int button = 0)
    {
        m_Up[button] = true;
        m_Held[button] = false;
    }

    public void Key(KeyCode key) => m_KeysDown.Add(key);

    /// <summary>
    /// Changes the held state without a down event; call Key as well when the code under test reads
    /// GetKeyDown.
    /// </summary>
    public void Hold(KeyCode key, bool held)
    {
        if (held)
        {
            m_KeysHeld.Add(key);
        }
        else
        {
            m_KeysHeld.Remove(key);
        }
    }

    public void Button(string name) => m_ButtonsDown.Add(name);

    public void Axis(string name, float value) => m_Axes[name] = value;
}
