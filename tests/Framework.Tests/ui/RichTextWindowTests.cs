using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A chat-like panel of rich texts with icons, shadow, outline, gradient and a drawn underline, in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class RichTextWindowTests
{
    private const int WIDTH = TestWindow.WIDTH;
    private const int HEIGHT = TestWindow.HEIGHT;

    private static readonly Color s_Back = new(0.12f, 0.13f, 0.18f, 1f);
    private static readonly Color s_Coin = new(1f, 0.8f, 0.1f, 1f);
    private static readonly Color s_Gem = new(0.9f, 0.2f, 0.9f, 1f);
    private static readonly Color s_Link = new(0.25f, 1f, 0.25f, 1f);

    [Fact]
    public void AChatPanel_DrawsIconsEffectsAndUnderlines() => TestWindow.Run(AChatPanelDrawsOnWindow);

    private static void AChatPanelDrawsOnWindow()
    {
        using var host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]), TestWindow.Pipeline(), WIDTH, HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        Image back = Place<Image>(canvas.transform, "Back", WIDTH / 2, HEIGHT / 2, WIDTH, HEIGHT);
        back.color = s_Back;

        SpawnPool pool = SpawnPools.Create("chat-icons");
        Template(pool, "coin", s_Coin);
        Template(pool, "gem", s_Gem);

        string[] lines =
        {
            "<material=shadow c=#3070FF x=2 y=-2>Hero</material>: found <icon name=coin type=coin size=24/> 50 gold",
            "<material=outline c=#D02020 x=1.5 y=1.5>Outlined</material> and <material=gradient from=#FFE040 to=#40A0FF>a gradient</material>",
            "<material=underline c=#40FF40 h=3 event=open args=map>Open the map</material> <icon name=gem type=gem size=24/>",
        };
        var texts = new UIRichTextBase[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            UIRichTextBase rich = Place<UIRichTextBase>(canvas.transform, "Line" + i, WIDTH / 2, HEIGHT - 60 - i * 70, 440, 60);
            rich.fontSize = 24;
            rich.alignment = TextAnchor.MiddleLeft;
            rich.iconPool = pool;
            rich.text = lines[i];
            texts[i] = rich;
        }
        host.Step(3);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-rich-text-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        Vector2 coin = Centre(texts[0]) + texts[0].icons[0].trans!.anchoredPosition;
        AssertNear(s_Coin, shot.GetPixel((int)coin.x, (int)coin.y), "coin icon");
        Vector2 gem = Centre(texts[2]) + texts[2].icons[0].trans!.anchoredPosition;
        AssertNear(s_Gem, shot.GetPixel((int)gem.x, (int)gem.y), "gem icon");
        Assert.Equal(1, texts[2].underlineCount);
        Vector2 bar = Centre(texts[2]) + texts[2].underlines[0].position;
        AssertNear(s_Link, shot.GetPixel((int)bar.x, (int)MathF.Floor(bar.y)), "underline bar");
        AssertNear(s_Back, shot.GetPixel(WIDTH - 10, 10), "background");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(shot);
    }

    private static Vector2 Centre(Graphic g) => ((RectTransform)g.transform).anchoredPosition;

    private static void Template(SpawnPool pool, string name, Color colour)
    {
        Image image = UITestHost.Add<Image>(pool.transform, name, new Vector2(8, 8));
        image.color = colour;
        image.raycastTarget = false;
        image.gameObject.SetActive(false);
        pool.AddTemplate(name, image.rectTransform);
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
