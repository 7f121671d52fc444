using System;
using Engine;
using Engine.Device;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora.Tests.ui;

/// <summary>
/// A 1024 x 512 headless screen with an overlay canvas, an event system over a scripted mouse and keyboard, and
/// number fields with native edit boxes: the field is 600 x 100 at the centre, its text area 512 x 64 in its middle
/// (pixels 256..768 across, 224..288 up), so placements come out as exact fractions.
/// </summary>
internal sealed class EditBoxRig : IDisposable
{
    public const int W = 1024;
    public const int H = 512;

    public EditBoxRig(IRenderer? renderer = null)
    {
        Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]), renderer, W, H, Input);
        Canvas = UITestHost.Canvas();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Input.MouseMove(new Vector2(10, 10));
    }

    public ScriptedInputSource Input { get; } = new();

    public UITestHost Host { get; }

    public Canvas Canvas { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// A field with a text (red, size 32, middle left) and a grey placeholder "Name"; <paramref name="setup"/> runs
    /// before the edit box is added, so the box takes over what it sets.
    /// </summary>
    public NativeEditBox Field(string name = "Input", Transform? parent = null, Vector2 position = default, Action<UIInputField>? setup = null, Action<NativeEditBox>? boxSetup = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.sizeDelta = new Vector2(600, 100);
        rt.anchoredPosition = position;
        go.AddComponent<UIImage>().color = new Color(0.2f, 0.2f, 0.3f, 1f);
        UIText text = UITestHost.Add<UIText>(rt, "Text", new Vector2(512, 64));
        text.fontSize = 32;
        text.color = new Color(1f, 0f, 0f, 1f);
        text.alignment = TextAnchor.MiddleLeft;
        UIText hint = UITestHost.Add<UIText>(rt, "Placeholder", new Vector2(512, 64));
        hint.fontSize = 32;
        hint.text = "Name";
        hint.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        hint.alignment = TextAnchor.MiddleLeft;
        UIInputField field = go.AddComponent<UIInputField>();
        field.textComponent = text;
        field.placeholder = hint;
        setup?.Invoke(field);
        NativeEditBox box = go.AddComponent<NativeEditBox>();
        boxSetup?.Invoke(box);
        go.SetActive(true);
        return box;
    }

    /// <summary>A message from the phone's side to the listener; it arrives in the next frame.</summary>
    public void FromNative(string method, string message)
    {
        PlatformMessages.Send(NativeEditBox.GlobalListenerName, method, message);
        Step();
    }

    /// <summary>Press and release at a point given from the top left, as the window reports it.</summary>
    public void Click(float x, float y)
    {
        Input.MouseMove(new Vector2(x, y)).MouseDown();
        Step();
        Input.MouseUp();
        Step();
    }

    public static DesktopNativeEditBox? Desktop(NativeEditBox box) => DesktopNativeEditBox.Find(box.boxName);

    public void Dispose() => Host.Dispose();
}
