using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The safe area's touch-blocking strips, tinted for debugging, over a full-screen panel in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class SafeAreaWindowTests
{
    private static readonly Color s_Panel = new(0.1f, 0.3f, 0.8f, 1f);
    private static readonly Color s_Tint = new(1f, 0.2f, 0.2f, 1f);

    [Fact]
    public void TheStrips_CoverTheMarginsOfACustomRect() => TestWindow.Run(TheStripsCoverTheMarginsOfACustomRectOnWindow);

    private static void TheStripsCoverTheMarginsOfACustomRectOnWindow()
    {
        int w = TestWindow.WIDTH;
        int h = TestWindow.HEIGHT;
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), w, h);
        Canvas canvas = UITestHost.Canvas();
        canvas.gameObject.SetActive(false);
        UISafeAreaManager manager = canvas.gameObject.AddComponent<UISafeAreaManager>();
        UITestHost.Add<Image>(canvas.transform, "Panel", new Vector2(w, h)).color = s_Panel;
        canvas.gameObject.SetActive(true);
        manager.UseCustomRectInPercent(0.1f, 0.1f, 0.8f, 0.9f);
        host.Step();
        // The strips draw nothing: a tinted picture inside each shows where they are.
        foreach (GameObject strip in new[] { manager.raycastLeft!, manager.raycastRight!, manager.raycastBottom! })
        {
            Image tint = UITestHost.Add<Image>(strip.transform, "Tint", Vector2.zero);
            var rt = (RectTransform)tint.transform;
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            tint.color = s_Tint;
            tint.raycastTarget = false;
        }
        host.Step(2);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "nemora-safe-area-window.png"), shot.EncodeToPNG());
        // Left and right strips 48 wide; the bottom strip 16 high (the layout's own halved centre offset).
        AssertNear(s_Tint, shot.GetPixel(20, h / 2), "left strip");
        AssertNear(s_Panel, shot.GetPixel(60, h / 2), "beside the left strip");
        AssertNear(s_Tint, shot.GetPixel(w - 20, h / 2), "right strip");
        AssertNear(s_Tint, shot.GetPixel(w / 2, 8), "bottom strip");
        AssertNear(s_Panel, shot.GetPixel(w / 2, 24), "above the bottom strip");
        AssertNear(s_Panel, shot.GetPixel(w / 2, h - 8), "no top strip");
        Engine.Object.DestroyImmediate(shot);
    }

    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f,
            $"{what}: expected about {expected}, read {actual}");
}
