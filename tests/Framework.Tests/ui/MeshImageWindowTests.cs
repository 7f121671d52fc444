/*
 * Draws a hexagon and a star-cut picture through the real render pipeline, captures the window and
 * compares single pixels with the expected colours. Objects are anchored to the canvas's lower
 * left, so their positions serve as pixel coordinates in the screenshot. The sample points lie on
 * both sides of the shapes' edges, which tells a cut shape from its full rectangle. The picture's
 * effect must exist before the mask wakes, because the mask is what links the two.
 */
using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A regular-polygon image and a picture cut by a star mask, drawn in a real window (under Xvfb when there is no display).</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class MeshImageWindowTests
{
    private const int WIDTH = TestWindow.WIDTH;
    private const int HEIGHT = TestWindow.HEIGHT;

    /// <summary>
    /// The three colours differ from one another by at least 0.6 in some channel, far above the
    /// tolerance in Near, so a sample cannot match the wrong one.
    /// </summary>
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    private static readonly Color s_Hexagon = new(1f, 0.85f, 0.2f, 1f);
    private static readonly Color s_Star = new(1f, 0.2f, 0.3f, 1f);

    /// <summary>
    /// With both anchors at the parent's lower left, (x, y) is the distance from that corner to the
    /// element's pivot.
    /// </summary>
    private static T Place<T>(Transform parent, string name, float x, float y, float w, float h)
        where T : Component, new()
    {
        T c = UITestHost.Add<T>(parent, name, new Vector2(w, h));
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        return c;
    }

    [Fact]
    public void AHexagonImageAndAPictureCutByAStarMask_Draw() => TestWindow.Run(AHexagonImageAndAPictureCutByAStarMaskDrawOnWindow);

    private static void AHexagonImageAndAPictureCutByAStarMaskDrawOnWindow()
    {
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), WIDTH, HEIGHT);
        var white = new Texture2D(4, 4);
        var pixels = new Color[16];
        // The sprite is plain white, so the drawn colour is the component's tint alone.
        Array.Fill(pixels, Color.white);
        white.SetPixels(pixels);
        white.Apply();
        Sprite sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

        Canvas canvas = UITestHost.Canvas();
        // Created first so that it lies behind the shapes that follow it on the canvas.
        Image back = Place<Image>(canvas.transform, "Back", WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT);
        back.color = s_Back;

        // Centred at (80, 100), corner distance 60, a flat top (corners at 0, 60, 120 ... degrees).
        UIPolygonImage hexagon = Place<UIPolygonImage>(canvas.transform, "Hexagon", 80, 100, 120, 120);
        hexagon.sprite = sprite;
        hexagon.color = s_Hexagon;
        hexagon.miPolygonNum = 6;

        // A ten-pointed star (outer 60, inner 25) centred on a 120 x 120 picture at (230, 100).
        Vector2[] star = PolygonGeometryTests.Star(20, 60f, 25f);
        var maskObject = new GameObject("StarMask", typeof(RectTransform));
        var maskRect = (RectTransform)maskObject.transform;
        maskRect.SetParent(canvas.transform, false);
        maskRect.anchorMin = maskRect.anchorMax = Vector2.zero;
        maskRect.anchoredPosition = new Vector2(230, 100);
        UIImage picture = Place<UIImage>(maskObject.transform, "Picture", 0, 0, 120, 120);
        var pictureRect = (RectTransform)picture.transform;
        // Replaces the lower-left anchoring from Place. Centred on the mask object, the picture
        // shares its origin with the star's points.
        pictureRect.anchorMin = pictureRect.anchorMax = new Vector2(0.5f, 0.5f);
        pictureRect.anchoredPosition = Vector2.zero;
        picture.sprite = sprite;
        picture.color = s_Star;
        UIMeshImage cut = picture.gameObject.AddComponent<UIMeshImage>();
        // No clip: clipping a concave mask would give its convex hull.
        cut.isRebuildMeshMask = false;
        // Added after the effect: waking, the mask hands itself to its child's effect, which the
        // Assert.Same below confirms.
        UIMeshMask mask = maskObject.AddComponent<UIMeshMask>();
        mask.vertices.AddRange(star);
        // The indices refer to positions in star, so the mask's vertices must be that same array
        // in the same order.
        mask.triangles.AddRange(new Triangulator(star).Triangulate());
        Assert.Same(mask, cut.mask);
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // The picture has a fixed name in the temporary folder, so each run overwrites the last
        // one and the file stays after the test.
        string file = Path.Combine(Path.GetTempPath(), "nemora-mesh-image-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        AssertNear(s_Hexagon, shot.GetPixel(80, 100), "hexagon centre");
        AssertNear(s_Hexagon, shot.GetPixel(135, 100), "hexagon near its right corner");
        // This is 55 right of and 50 above the centre: inside the 120 x 120 rectangle, but at that
        // height the hexagon ends about 60 - 50 / tan 60° = 31 from the centre.
        AssertNear(s_Back, shot.GetPixel(135, 150), "outside the hexagon, inside its rectangle");
        AssertNear(s_Star, shot.GetPixel(230, 100), "star centre");
        // The arm at 0 degrees has its tip 60 from the centre, so 50 is still inside it.
        AssertNear(s_Star, shot.GetPixel(230 + 50, 100), "star along its first arm");
        // Between the arms at 0 and 36 degrees, 45 from the centre: inside the picture's rectangle, outside the cut.
        float a = 18f * Mathf.Deg2Rad;
        // The casts cut 42.8 and 13.9 to 42 and 13, so pixel (272, 113) is read; at 18 degrees the
        // star reaches out just 25.
        AssertNear(s_Back, shot.GetPixel(230 + (int)(45 * MathF.Cos(a)), 100 + (int)(45 * MathF.Sin(a))), "between the star's arms");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    /// <summary>
    /// The tolerance of 0.03 is a little under 8 steps of 255, enough for rounding to 8-bit
    /// channels. Alpha is not compared.
    /// </summary>
    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.03f && MathF.Abs(expected.g - actual.g) < 0.03f && MathF.Abs(expected.b - actual.b) < 0.03f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");
}
