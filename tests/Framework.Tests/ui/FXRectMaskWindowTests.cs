using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A mesh effect scrolled half out of a rect-masked list, drawn in a real window by the canvas's camera.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class FXRectMaskWindowTests
{
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    private static readonly Color s_Effect = new(1f, 0.3f, 0.1f, 1f);

    [Fact]
    public void AnEffectHalfOutOfAMaskedList_IsCutAtTheMaskEdge() => TestWindow.Run(AnEffectHalfOutOfAMaskedListIsCutAtTheMaskEdgeOnWindow);

    private static void AnEffectHalfOutOfAMaskedListIsCutAtTheMaskEdgeOnWindow()
    {
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
        Camera cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = s_Back;
        Canvas canvas = UITestHost.Canvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;

        // The list's viewport: 200 x 200 around the screen's centre; its content scrolled so the effect straddles
        // the viewport's right edge.
        RectMask2D viewport = UITestHost.Add<RectMask2D>(canvas.transform, "Viewport", new Vector2(200, 200));
        RectTransform content = UITestHost.Add<RectTransform>(viewport.transform, "Content", new Vector2(200, 200));
        content.anchoredPosition = new Vector2(100, 0);
        FXRectMask fx = UITestHost.Add<FXRectMask>(content, "Effect", new Vector2(80, 80));
        var quad = new GameObject("Quad");
        quad.transform.SetParent(fx.transform, false);
        quad.transform.localScale = new Vector3(80f, 80f, 1f);
        quad.AddComponent<MeshFilter>().sharedMesh = Primitives.CreateQuad();
        MeshRenderer r = quad.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(ShaderLibrary.UNLIT_TRANSPARENT)!) { color = s_Effect };
        fx.SendMessage("OnChildLoaded");
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "nemora-fx-rect-mask-window.png"), shot.EncodeToPNG());
        int cx = TestWindow.WIDTH / 2;
        int cy = TestWindow.HEIGHT / 2;
        AssertNear(s_Effect, shot.GetPixel(cx + 70, cy), "effect inside the viewport");
        AssertNear(s_Effect, shot.GetPixel(cx + 97, cy + 30), "effect just inside the edge");
        AssertNear(s_Back, shot.GetPixel(cx + 103, cy + 30), "effect just outside the edge");
        AssertNear(s_Back, shot.GetPixel(cx + 130, cy), "effect's outer half");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f,
            $"{what}: expected about {expected}, read {actual}");
}
