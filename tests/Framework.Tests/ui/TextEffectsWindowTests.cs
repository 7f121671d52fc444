using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Vertical text, a gradient title, a two-layer radar chart and a dotted path, in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class TextEffectsWindowTests
{
    private const int WIDTH = TestWindow.WIDTH;
    private const int HEIGHT = TestWindow.HEIGHT;

    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);
    private static readonly Color s_Dot = new(0.3f, 1f, 0.4f, 1f);
    private static readonly Color s_Inner = new(1f, 0.3f, 0.2f, 1f);

    [Fact]
    public void VerticalTextGradientTitleRadarAndDottedPath_Draw() => TestWindow.Run(DrawOnWindow);

    private static void DrawOnWindow()
    {
        using var host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]), TestWindow.Pipeline(), WIDTH, HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        Place<Image>(canvas.transform, "Back", WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT).color = s_Back;

        Text title = Place<Text>(canvas.transform, "Title", 240, 290, 400, 40);
        title.fontSize = 32;
        title.alignment = TextAnchor.MiddleCenter;
        title.text = "Chapter One";
        GradientText gradient = title.gameObject.AddComponent<GradientText>();
        gradient.TopColor = new Color32(255, 230, 60, 255);
        gradient.BottomColor = new Color32(255, 60, 40, 255);

        Text vertical = Place<Text>(canvas.transform, "Vertical", 50, 140, 80, 240);
        vertical.fontSize = 24;
        vertical.text = "TALE\nSEA";
        vertical.gameObject.AddComponent<TextVertical>();

        RadarChart radar = Place<RadarChart>(canvas.transform, "Radar", 240, 140, 10, 10);
        SubRadarChart outer = Layer(radar.transform, new Color(0.2f, 0.3f, 0.8f, 1f), new Color(0.4f, 0.6f, 1f, 1f));
        SubRadarChart inner = Layer(radar.transform, s_Inner, new Color(1f, 0.8f, 0.2f, 1f));
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = outer, verts = [1f, 1f, 1f, 1f, 1f] });
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = inner, verts = [0.9f, 0.5f, 0.7f, 0.3f, 0.6f] });

        SpawnPool pool = SpawnPools.Create("window-dots");
        Image dot = UITestHost.Add<Image>(pool.transform, "Dot", new Vector2(6, 6), active: false);
        dot.color = s_Dot;
        pool.AddTemplate("dot", dot.rectTransform);
        UIDrawLine path = Place<UIDrawLine>(canvas.transform, "Path", 0, 0, 10, 10);
        path.spawnPool = pool;
        path.prefabName = "dot";
        path.interval = 12f;
        path.AddPointList([new Vector3(340, 40, 0), new Vector3(460, 40, 0), new Vector3(460, 220, 0)]);
        path.UpdateDrawLine();
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-text-effects-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        AssertNear(s_Inner, shot.GetPixel(240, 141), "radar centre in the inner layer's centre colour");
        AssertNear(s_Back, shot.GetPixel(240 + 70, 140 - 60), "outside the radar");
        Vector3 first = path.TotalPointList[0].position;
        AssertNear(s_Dot, shot.GetPixel((int)first.x, (int)first.y), "a dot of the path");
        AssertNear(s_Back, shot.GetPixel(400, 100), "inside the path's corner");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static SubRadarChart Layer(Transform parent, Color centre, Color outer)
    {
        var go = new GameObject("Layer", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        SubRadarChart chart = go.AddComponent<SubRadarChart>();
        chart.edges = 120f;
        chart.centerColor = centre;
        chart.outerColor = outer;
        go.SetActive(true);
        return chart;
    }

    private static T Place<T>(Transform parent, string name, float x, float y, float w, float h)
        where T : Component, new()
    {
        T c = UITestHost.Add<T>(parent, name, new Vector2(w, h));
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        return c;
    }

    private static bool Near(Color expected, Color actual) =>
        MathF.Abs(expected.r - actual.r) < 0.06f && MathF.Abs(expected.g - actual.g) < 0.06f && MathF.Abs(expected.b - actual.b) < 0.06f;

    private static void AssertNear(Color expected, Color actual, string what) => Assert.True(Near(expected, actual), $"{what}: expected about {expected}, read {actual}");
}
