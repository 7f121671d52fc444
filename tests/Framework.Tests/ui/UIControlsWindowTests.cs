using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

/// <summary>The text and image controls drawn in a real window (under Xvfb when there is no display).</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class UIControlsWindowTests
{
    private const int WIDTH = TestWindow.WIDTH;
    private const int HEIGHT = TestWindow.HEIGHT;

    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);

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

    private static UIText Label(Transform parent, string name, float x, float y, string text, Color color)
    {
        UIText label = Place<UIText>(parent, name, x, y, 220, 40);
        label.fontSize = 28;
        label.text = text;
        label.color = color;
        return label;
    }

    [Fact]
    public void LabelsAtlasSpritesTheirGreyFormAndARemotePicture_Draw() => TestWindow.Run(LabelsAtlasSpritesTheirGreyFormAndARemotePictureDrawOnWindow);

    private static void LabelsAtlasSpritesTheirGreyFormAndARemotePictureDrawOnWindow()
    {
        using var server = HttpTestServer.Start();
        using var host = new UITestHost(() => new UIContent().Pictures().Strings(["greeting"], ["你好，世界"]), TestWindow.Pipeline(), WIDTH, HEIGHT);
        server.AddFile("/remote.png", Png(5, 3, Yellow));

        Canvas canvas = UITestHost.Canvas();
        Image back = Place<Image>(canvas.transform, "Back", 0, 0, WIDTH, HEIGHT);
        back.color = s_Back;

        Label(canvas.transform, "Normal", 10, 270, "Normal text", Color.white);
        UIText grey = Label(canvas.transform, "Grey", 10, 225, "Grey text", Color.red);
        grey.Gray = true;
        UIText outline = Label(canvas.transform, "Outline", 10, 180, "Outlined", new Color(1f, 0.85f, 0.2f, 1f));
        outline.Outline = true;
        // A red outline, so that it shows on the dark panel (the shared material is this host's own copy).
        UITextBase.defaultTextOutlineMaterial!.SetColor("_OutlineColor", Color.red);
        UIText cjk = Label(canvas.transform, "Cjk", 10, 135, "", Color.white);
        cjk.TextKey = "greeting";

        UIImage coloured = Place<UIImage>(canvas.transform, "Coloured", 260, 230, 60, 60);
        UIImage greyed = Place<UIImage>(canvas.transform, "Greyed", 340, 230, 60, 60);
        UIImage split = Place<UIImage>(canvas.transform, "Split", 260, 140, 60, 60);
        UIImage remote = Place<UIImage>(canvas.transform, "Remote", 340, 140, 100, 60);
        host.Step();
        coloured.SetResID(ICON_A, true, false, false, null);
        greyed.SetResID(ICON_A, true, true, false, null);
        greyed.Gray = true;
        split.SetResID(ICON_ETC, true, false, false, null);
        bool arrived = false;
        remote.SetRemoteResID(server.Url("/remote.png"), "window/remote.png", false, _ => arrived = true);
        var clock = Stopwatch.StartNew();
        while (!arrived || clock.Elapsed.TotalMilliseconds < 200)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the remote picture did not arrive");
            host.Step();
            Thread.Sleep(5);
        }
        host.Step(2);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-ui-controls-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        AssertNear(s_Back, shot.GetPixel(470, 10), "background");
        AssertNear(UIContent.Red, shot.GetPixel(290, 260), "atlas sprite");
        // The grey material draws the red sprite by its luminance when the image's red channel is 0.
        AssertNear(new Color(0.299f, 0.299f, 0.299f), shot.GetPixel(370, 260), "grey sprite");
        // The split-alpha sprite: transparent where its alpha image is black (left half), blue where white.
        AssertNear(s_Back, shot.GetPixel(270, 170), "split sprite, transparent half");
        AssertNear(UIContent.Blue, shot.GetPixel(310, 170), "split sprite, opaque half");
        AssertNear(UIContent.Yellow, shot.GetPixel(390, 170), "remote picture");
        Assert.True(CountNear(shot, 10, 225, 220, 40, new Color(0.5f, 0.5f, 0.5f)) > 20, "the grey label has grey pixels");
        Assert.Equal(0, CountNear(shot, 10, 225, 220, 40, Color.red));
        Assert.True(CountNear(shot, 10, 135, 220, 40, Color.white) > 20, "the CJK label is drawn");
        Assert.True(CountNear(shot, 10, 180, 220, 40, Color.red) > 20, "the outlined label has its outline");
        Assert.Equal(0, CountNear(shot, 10, 270, 220, 40, Color.red));
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);

        // The same window then shows the selectable controls.
        Engine.Object.DestroyImmediate(canvas.gameObject);
        SelectableWindowTests.EveryControlDrawsEnabledAndDisabledSideBySide(host);
    }

    private static int CountNear(Texture2D shot, int x, int y, int w, int h, Color c)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                if (Near(c, shot.GetPixel(i, j)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");
}
