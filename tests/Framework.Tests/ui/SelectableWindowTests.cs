/*
 * Draws every kind of selectable control in a real window, enabled in the left column and disabled
 * in the right, and checks the picture. The class has no test attribute of its own: a caller
 * passes in a host whose window is already open. Make builds each control from pictures and labels
 * positioned by Place, and the entry method collects them in row order, steps frames, captures the
 * screen and compares two pixels of the button row. It also checks each control's interactable
 * flag and the error log.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

/// <summary>
/// Every selectable control, enabled on the left and disabled on the right, drawn in the window of the UI controls
/// window test (one window per test process: opening a second one after the first closed can bring the process down).
/// </summary>
internal static class SelectableWindowTests
{
    private const int WIDTH = 480;
    private const int HEIGHT = 320;
    private const int ROW = 44;

    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    /// <summary>
    /// What the red picture should become on a disabled button: three equal channels, compared
    /// within the tolerance of Near.
    /// </summary>
    private static readonly Color s_GreyRed = new(0.299f, 0.299f, 0.299f);

    /// <summary>
    /// Anchors and pivot all sit at the lower-left corner, so x and y are the distance from the
    /// parent's lower-left corner to the component's own. GetPixel counts from the same corner,
    /// which lets the pixel checks reuse the layout numbers.
    /// </summary>
    private static T Place<T>(Transform parent, string name, float x, float y, float w, float h)
        where T : Component, new()
    {
        T c = UITestHost.Add<T>(parent, name, new Vector2(w, h));
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        return c;
    }

    private static UIImage Picture(Transform parent, string name, float x, float y, float w, float h)
    {
        UIImage image = Place<UIImage>(parent, name, x, y, w, h);
        image.SetResID(ICON_A, true, false, false, null);
        return image;
    }

    private static UIText Label(Transform parent, string text, float x)
    {
        UIText label = Place<UIText>(parent, text, x, 2, 110, 36);
        label.fontSize = 22;
        label.text = text;
        label.color = Color.white;
        return label;
    }

    // No tint: the picture shows the grey look alone.
    private static T Plain<T>(T control)
        where T : Selectable
    {
        control.transition = Selectable.Transition.None;
        return control;
    }

    /// <summary>One row's control at column <paramref name="x"/>, made disabled when asked.</summary>
    private static Selectable Make(Transform canvas, string kind, float x, float y, bool disabled)
    {
        var go = new GameObject(kind, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        // A control is 40 high in a 44 high row, which leaves a gap of 4 to the next one.
        rt.sizeDelta = new Vector2(220, 40);
        Transform t = go.transform;
        switch (kind)
        {
            case "Button":
                {
                    Picture(t, "Image", 0, 0, 40, 40);
                    UIButton b = Plain(go.AddComponent<UIButton>());
                    b.targetGraphic = t.Find("Image")!.GetComponent<UIImage>();
                    b.UIText = Label(t, kind, 50);
                    // Disable comes after the references are in place, here and in the other
                    // cases, so a single set greys all of them; passing false leaves a new control
                    // as it is.
                    b.Disable = disabled;
                    return b;
                }
            case "Toggle":
                {
                    UIImage box = Picture(t, "Box", 0, 0, 40, 40);
                    UIImage check = Picture(t, "Check", 10, 10, 20, 20);
                    UIToggle toggle = Plain(go.AddComponent<UIToggle>());
                    toggle.targetGraphic = box;
                    toggle.graphic = check;
                    // A toggle shows its check graphic only while it is on, so it must be on for
                    // the grey check to be seen.
                    toggle.isOn = true;
                    toggle.UIText = Label(t, kind, 50);
                    toggle.Disable = disabled;
                    return toggle;
                }
            case "Switch":
                {
                    UISwitch sw = Plain(go.AddComponent<UISwitch>());
                    sw.UIImageOn = Picture(t, "On", 0, 0, 40, 40);
                    sw.UITextOn = Label(t, kind, 50);
                    sw.isOn = true;
                    sw.Disable = disabled;
                    return sw;
                }
            case "Slider":
                {
                    UIImage track = Picture(t, "Track", 0, 15, 200, 10);
                    RectTransform area = Place<RectTransform>(t, "Fill Area", 0, 15, 200, 10);
                    // Zero size is deliberate: the slider drives the fill's anchors inside the
                    // fill area, so at value 0.5 the fill spans the first 100 of the 200 units.
                    // The handle is not given to the slider as handleRect and stays where it is
                    // placed, from 90 to 120.
                    UIImage fill = Picture(area, "Fill", 0, 0, 0, 0);
                    UIImage handle = Picture(t, "Handle", 90, 5, 30, 30);
                    UISlider slider = Plain(go.AddComponent<UISlider>());
                    slider.backGround = track;
                    slider.fillRect = fill.rectTransform;
                    slider.targetGraphic = handle;
                    slider.value = 0.5f;
                    slider.Disable = disabled;
                    return slider;
                }
            case "Scrollbar":
                {
                    UIImage handle = Picture(t, "Handle", 0, 10, 80, 20);
                    UIScrollbar bar = Plain(go.AddComponent<UIScrollbar>());
                    // Only the target graphic is set, not handleRect, so the bar does not move or
                    // resize the picture.
                    bar.targetGraphic = handle;
                    bar.Disable = disabled;
                    return bar;
                }
            case "Dropdown":
                {
                    UIImage touch = Picture(t, "Touch", 0, 0, 40, 40);
                    UIDropdown dropdown = Plain(go.AddComponent<UIDropdown>());
                    dropdown.m_ImageTouch = touch;
                    dropdown.m_ImageArrow = Picture(t, "Arrow", 180, 10, 20, 20);
                    dropdown.m_TextDesc = Label(t, kind, 50);
                    dropdown.Disable = disabled;
                    return dropdown;
                }
            // "Input" lands here, and so would any kind without a case of its own.
            default:
                {
                    UIImage box = Picture(t, "Box", 0, 0, 40, 40);
                    UIInputField field = Plain(go.AddComponent<UIInputField>());
                    field.targetGraphic = box;
                    // Created empty, because the field writes its own text into the component two
                    // lines further on.
                    UIText text = Label(t, "", 50);
                    field.textComponent = text;
                    field.text = "Input";
                    field.Disable = disabled;
                    return field;
                }
        }
    }

    /// <summary>Draws the panel on a fresh canvas of <paramref name="host"/> (a 480 x 320 window) and checks it.</summary>
    public static void EveryControlDrawsEnabledAndDisabledSideBySide(UITestHost host)
    {
        Canvas canvas = UITestHost.Canvas();
        Image back = Place<Image>(canvas.transform, "Back", 0, 0, WIDTH, HEIGHT);
        back.color = s_Back;
        host.Step();

        string[] kinds = ["Button", "Toggle", "Switch", "Slider", "Scrollbar", "Dropdown", "Input"];
        var made = new List<Selectable>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Rows are filled from the top down: the first has y = 320 - 44 = 276 and the seventh
            // y = 320 - 308 = 12, so all seven fit. An eighth would start below the window, at
            // -32.
            float y = HEIGHT - ROW * (i + 1);
            made.Add(Make(canvas.transform, kinds[i], 10, y, false));
            made.Add(Make(canvas.transform, kinds[i], 250, y, true));
        }
        // The capture reads what the window has drawn, so frames must run after the last control
        // is made.
        host.Step(12);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Written before the pixel checks, so the picture is there to look at when one of them
        // fails. The name is fixed and each run overwrites the last.
        string file = Path.Combine(Path.GetTempPath(), "nemora-selectable-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        // The first row's button picture: red when enabled, its grey form when disabled.
        int buttonY = HEIGHT - ROW + 20;
        // The picture is 40 x 40 at the control's corner, so its centre is 20 in from each side: x
        // = 10 + 20 = 30 or 250 + 20 = 270, and y = 276 + 20 = 296.
        Assert.True(Near(UIContent.Red, shot.GetPixel(30, buttonY)), $"enabled button: {shot.GetPixel(30, buttonY)}");
        Assert.True(Near(s_GreyRed, shot.GetPixel(270, buttonY)), $"disabled button: {shot.GetPixel(270, buttonY)}");
        Assert.Empty(host.Lines(LogType.Error));
        // Controls were added in pairs, enabled first, so an even index must be interactable and
        // an odd one must not.
        Assert.All(made, s => Assert.Equal(s.interactable, made.IndexOf(s) % 2 == 0));
        Engine.Object.DestroyImmediate(shot);
    }

    /// <summary>
    /// Each colour channel may be off by just under 0.03, roughly 7 steps of 255; alpha is ignored.
    /// </summary>
    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;
}
