using System.IO;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>A playing video shown by a raw image in a real window (under Xvfb when there is no display).</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class MediaPlayerWindowTests : IClassFixture<MediaFixture>
{
    private static readonly Color s_Back = new(0.1f, 0.12f, 0.2f, 1f);

    private readonly MediaFixture m_Media;

    public MediaPlayerWindowTests(MediaFixture media)
    {
        m_Media = media;
    }

    [Fact]
    public void TheVideo_FillsItsImageRedThenBlue() => TestWindow.Run(() =>
    {
        using var host = new UITestHost(() => new UIContent().Pictures(), TestWindow.Pipeline(), TestWindow.WIDTH, TestWindow.HEIGHT);
        Canvas canvas = UITestHost.Canvas();
        Image back = UITestHost.Add<Image>(canvas.transform, "Back", new Vector2(TestWindow.WIDTH, TestWindow.HEIGHT));
        back.color = s_Back;
        // 256 x 144 centred at (200, 160).
        RawImage image = UITestHost.Add<RawImage>(canvas.transform, "Video", new Vector2(256, 144));
        var rt = image.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = new Vector2(200, 160);
        VideoPlayer player = image.gameObject.AddComponent<VideoPlayer>();
        UIMediaPlayer panel = image.gameObject.AddComponent<UIMediaPlayer>();
        panel.mediaPlayer = player;
        panel.location = 0;
        host.Step();

        panel.Play(m_Media.Clip);
        for (int i = 0; i < 30; i++)
        {
            MediaFixture.StepFrame(host, player);
        }
        Texture2D red = ScreenCapture.CaptureScreenshotAsTexture();
        for (int i = 0; i < 60; i++)
        {
            MediaFixture.StepFrame(host, player);
        }
        Texture2D blue = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "nemora-media-window.png"), blue.EncodeToPNG());

        AssertNear(Color.red, red.GetPixel(200, 160), "centre at 0.5 s");
        AssertNear(Color.red, red.GetPixel(200 - 120, 160 + 65), "near the top left corner at 0.5 s");
        AssertNear(s_Back, red.GetPixel(200 - 136, 160), "left of the image");
        AssertNear(Color.blue, blue.GetPixel(200, 160), "centre at 1.5 s");
        AssertNear(Color.blue, blue.GetPixel(200 + 120, 160 - 65), "near the bottom right corner at 1.5 s");
        AssertNear(s_Back, blue.GetPixel(200, 160 + 80), "above the image");
        Assert.Empty(host.Lines(LogType.Error));
        Engine.Object.DestroyImmediate(red);
        Engine.Object.DestroyImmediate(blue);
    });

    private static void AssertNear(Color expected, Color actual, string where)
    {
        bool near = System.Math.Abs(expected.r - actual.r) < 0.15f && System.Math.Abs(expected.g - actual.g) < 0.15f
            && System.Math.Abs(expected.b - actual.b) < 0.15f;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }
}
