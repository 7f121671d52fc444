using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora.Tests.input;

/// <summary>
/// The touch rig over the engine's own UI: an event system with the framework's input module, a root overlay canvas
/// with a scaler and a raycaster, and the touch hub. Positions are screen pixels, origin bottom left; the canvas's
/// centre is the screen's (640, 360).
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public ControlsRig(float canvasScale = 1f)
    {
        Touch = new TouchRig(withUI: false);
        var es = new GameObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        Module = es.AddComponent<CustomInputModule>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = canvasScale;
        canvasObject.AddComponent<GraphicRaycaster>();
        Hub = Touch.MakeHub();
        Step(); // the canvas is laid out at the end of a frame
    }

    public TouchRig Touch { get; }

    public EventSystem EventSystem { get; }

    public CustomInputModule Module { get; }

    public Canvas Canvas { get; }

    public ScreenTouch Hub { get; }

    public ScriptedInputSource Input => Touch.Input;

    /// <summary>An image under <paramref name="parent"/> (the canvas when null) at a point anchor in the middle.</summary>
    public RectTransform Element(string name, Vector2 size, Vector2 anchored, Transform? parent = null, bool raycast = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        go.AddComponent<Image>().raycastTarget = raycast;
        return rt;
    }

    /// <summary>
    /// A stick of <paramref name="size"/> canvas units on the canvas with a thumb that takes no raycasts (touches
    /// land on the stick itself); <paramref name="configure"/> runs before the stick wakes.
    /// </summary>
    public Joystick Stick(string name, Vector2 anchored, Action<Joystick>? configure = null, float size = 150f)
    {
        RectTransform rt = Element(name, new Vector2(size, size), anchored);
        rt.gameObject.AddComponent<CanvasGroup>();
        RectTransform thumb = Element(name + " thumb", new Vector2(size / 3f, size / 3f), Vector2.zero, rt, raycast: false);
        rt.gameObject.SetActive(false);
        Joystick stick = rt.gameObject.AddComponent<Joystick>();
        stick.thumb = thumb;
        configure?.Invoke(stick);
        rt.gameObject.SetActive(true);
        return stick;
    }

    public void Down(int id, float x, float y) => Touch.Down(id, x, y);

    public void Move(int id, float x, float y) => Touch.Move(id, x, y);

    public void Up(int id) => Touch.Up(id);

    /// <summary>Puts the mouse at a screen point (origin bottom left).</summary>
    public void Mouse(float x, float y) => Input.MouseMove(new Vector2(x, TouchRig.HEIGHT - y));

    /// <summary>A press, a move past the drag threshold, then a move to <paramref name="to"/>: the last one drags.</summary>
    public void Drag(int id, Vector2 from, Vector2 to)
    {
        Down(id, from.x, from.y);
        Step();
        Move(id, from.x + 20f, from.y + 20f);
        Step();
        Move(id, to.x, to.y);
        Step();
    }

    public void Step(int frames = 1) => Touch.Step(frames);

    public void Step(float dt) => Touch.Host.Step(dt);

    public void Dispose() => Touch.Dispose();
}
