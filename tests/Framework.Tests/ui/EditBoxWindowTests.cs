using System;
using System.IO;
using Engine;
using Engine.Device;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The desktop native box drawn over a field while typing, and a number selector at its minimum, in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class EditBoxWindowTests
{
    private const int WIDTH = TestWindow.WIDTH;
    private const int HEIGHT = TestWindow.HEIGHT;

    private const string WHITE = "assets/arts/ui2/icons/white.png";

    private static readonly Color s_Back = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly Color s_Frame = new(0.2f, 0.24f, 0.36f, 1f);
    private static readonly Color s_Button = new(1f, 0.55f, 0.1f, 1f);
    private static readonly Color s_Accent = new(0f, 0.59f, 0.53f, 1f);

    [Fact]
    public void TheDesktopBoxDrawsOverTheFieldWhileTyping_AndTheSelectorGreysItsMinusSide() => TestWindow.Run(DrawOnWindow);

    private static void DrawOnWindow()
    {
        var input = new ScriptedInputSource();
        using var host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]).File(WHITE, UIContent.Png(4, 4, Color.white)), TestWindow.Pipeline(), WIDTH, HEIGHT, input);
        Canvas canvas = UITestHost.Canvas();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Place<Image>(canvas.transform, "Back", WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT).color = s_Back;

        NativeEditBox name = Field(canvas.transform, "Name", WIDTH / 2, 230, 400, 60, "", "Your name");
        RectTransform selectorRoot = Place<RectTransform>(canvas.transform, "Selector", WIDTH / 2, 90, 440, 80);
        selectorRoot.gameObject.SetActive(false);
        NativeEditBox number = Field(selectorRoot, "Number", 220, 40, 140, 60, "1", "");
        NumberSelector selector = selectorRoot.gameObject.AddComponent<NumberSelector>();
        selector.inputField = (RectTransform)number.transform;
        selector.buttonLeft = Button(selectorRoot, "Minus", 110, "-");
        selector.buttonRight = Button(selectorRoot, "Plus", 330, "+");
        selector.buttonMin = Button(selectorRoot, "Min", 35, "Min");
        selector.buttonMax = Button(selectorRoot, "Max", 405, "Max");
        selectorRoot.gameObject.SetActive(true);
        host.Step();

        name.ActivateInputField();
        host.Step(2);
        input.TypeText("héllo");
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-edit-box-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        DesktopNativeEditBox desktop = DesktopNativeEditBox.Find(name.boxName)!;
        Assert.True(desktop.isFocused);
        Assert.Equal("héllo", name.text);
        Assert.False(name.inputField!.textComponent!.enabled);
        // The focused underline along the bottom of the text area (y 208..252), and the typed letters above it.
        AssertNear(s_Accent, shot.GetPixel(WIDTH / 2, 209), "underline");
        int letters = 0;
        for (int x = 50; x < 160; x++)
        {
            for (int y = 220; y < 245; y++)
            {
                Color c = shot.GetPixel(x, y);
                letters += c.r > 0.8f && c.g > 0.8f && c.b > 0.8f ? 1 : 0;
            }
        }
        Assert.True(letters > 20, "typed text pixels: " + letters);
        AssertNear(s_Frame, shot.GetPixel(435, 230), "field frame beside the text area");

        Assert.Equal(1, selector.curNumber);
        Color minus = shot.GetPixel(WIDTH / 2 - 220 + 110 + 20, 90 + 20);
        Color plus = shot.GetPixel(WIDTH / 2 - 220 + 330 + 20, 90 + 20);
        AssertNear(s_Button, plus, "plus button");
        Assert.True(MathF.Abs(minus.r - minus.g) < 0.06f && MathF.Abs(minus.g - minus.b) < 0.06f, "minus button is grey: " + minus);
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static NativeEditBox Field(Transform parent, string name, float x, float y, float w, float h, string text, string hint)
    {
        Image frame = Place<Image>(parent, name, x, y, w, h);
        frame.color = s_Frame;
        GameObject go = frame.gameObject;
        UIText label = UITestHost.Add<UIText>(go.transform, "Text", new Vector2(w - 20, h - 16));
        label.fontSize = 24;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleLeft;
        UIText placeholder = UITestHost.Add<UIText>(go.transform, "Placeholder", new Vector2(w - 20, h - 16));
        placeholder.fontSize = 24;
        placeholder.text = hint;
        placeholder.color = new Color(0.6f, 0.6f, 0.65f, 1f);
        placeholder.alignment = TextAnchor.MiddleLeft;
        UIInputField field = go.AddComponent<UIInputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.text = text;
        // The native box makes the field non-interactable: keep its frame out of the disabled tint.
        field.transition = Selectable.Transition.None;
        return go.AddComponent<NativeEditBox>();
    }

    private static RectTransform Button(Transform parent, string name, float x, string title)
    {
        UIImage image = Place<UIImage>(parent, name, x, 40, 60, 60);
        image.SetResID(WHITE, false, false, false, null);
        image.color = s_Button;
        UIButton button = image.gameObject.AddComponent<UIButton>();
        button.targetGraphic = image;
        UIText label = UITestHost.Add<UIText>(image.transform, "Label", new Vector2(60, 40));
        label.fontSize = title.Length > 1 ? 16 : 28;
        label.text = title;
        label.color = Color.black;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return image.rectTransform;
    }

    private static T Place<T>(Transform parent, string name, float x, float y, float w, float h)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.06f && MathF.Abs(expected.g - actual.g) < 0.06f && MathF.Abs(expected.b - actual.b) < 0.06f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");
}
