using System;
using System.IO;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// The characters scene in a real window, captured at two frames: with the ball on the looking figure's left, its
/// nose (the red box on the front of its head) turns toward the screen's right; with the ball on its right, toward
/// the left.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class CharactersWindowTests
{
    // The looking figure stands right of the window's middle; the framed showcase figure is in the middle.
    private const int LOOKER_LEFT = 780;

    // The ball passes between the two figures too.
    private const int BALL_LEFT = 700;

    [Fact]
    public void TheFiguresHeadFollowsTheBallFromOneSideToTheOther()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        string folder = DemoContent.NewTempFolder();
        Assert.True(CharactersScene.OrbitAngle(100) < -10f && CharactersScene.OrbitAngle(230) > 40f);
        (Vector2 noseLeft, Vector2 ballLeft) = Capture(folder, 100);
        (Vector2 noseRight, Vector2 ballRight) = Capture(folder, 230);

        // The ball on the figure's left is on the screen's right of its nose, and the other way round.
        Assert.True(ballLeft.x > noseLeft.x, $"ball {ballLeft}, nose {noseLeft}");
        Assert.True(ballRight.x < noseRight.x, $"ball {ballRight}, nose {noseRight}");
        // The head turned: the nose moved a good way across, at the same height.
        Assert.True(noseLeft.x - noseRight.x > 10f, $"nose at {noseLeft} then at {noseRight}");
        Assert.True(MathF.Abs(noseLeft.y - noseRight.y) < 12f, $"nose at {noseLeft} then at {noseRight}");
    }

    [Fact]
    public void TheNextButtonShowsTheNextModelInTheMiddle()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        string screenshot = Path.Combine(folder, "characters-next.png");
        using (var client = new RunningClient("--scene", "characters", "--frames", "600", "--screenshot", screenshot, "--data", Path.Combine(folder, "data")))
        {
            Assert.True(client.WaitFor("characters scene:"), client.Output);
            (int x, int y) = ClientWindow.Find(pointer, client);
            // The button's centre, 1040 in and 60 up from the lower left of the 1280 by 720 window.
            ClientWindow.MoveTo(pointer, client, x + 1040, y + 720 - 60);
            pointer.Click();
            Assert.True(client.WaitFor("[characters.lua] showing Green"), client.Output);
            Assert.True(client.WaitForLastFrame(), client.Output);
        }
        File.Copy(screenshot, Path.Combine(Path.GetTempPath(), "nemora-characters-next.png"), true);

        WindowShot shot = WindowShot.Load(screenshot);
        // The framed model stands in the middle: its shirt is green now, and no blue shirt is left there.
        int green = 0;
        int blue = 0;
        for (int py = 300; py < 480; py++)
        {
            for (int px = 560; px < 720; px++)
            {
                Color c = shot.Pixel(px, py);
                green += c.g > 0.45f && c.g > c.r + 0.2f && c.g > c.b + 0.2f ? 1 : 0;
                blue += c.b > 0.6f && c.b > c.r + 0.3f ? 1 : 0;
            }
        }
        Assert.True(green > 500, $"green pixels {green}");
        Assert.True(blue < 20, $"blue pixels {blue}");
    }

    // Runs the scene for that many frames and finds the looking figure's nose and the ball in its last frame.
    private static (Vector2 Nose, Vector2 Ball) Capture(string folder, int frames)
    {
        string screenshot = Path.Combine(folder, $"characters-{frames}.png");
        using (var client = new RunningClient("--scene", "characters", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot, "--data", Path.Combine(folder, "data")))
        {
            Assert.True(client.WaitForLastFrame(), client.Output);
            Assert.Contains("screenshot: " + screenshot, client.Output);
            Assert.DoesNotContain("Exception", client.Output);
        }
        File.Copy(screenshot, Path.Combine(Path.GetTempPath(), $"nemora-characters-{frames}.png"), true);

        WindowShot shot = WindowShot.Load(screenshot);
        Vector2 nose = Centroid(shot, LOOKER_LEFT, c => c.r > 0.45f && c.g < 0.2f && c.b < 0.2f, out int noseCount);
        Vector2 ball = Centroid(shot, BALL_LEFT, c => c.r > 0.6f && c.g > 0.45f && c.b < 0.2f, out int ballCount);
        Assert.True(noseCount > 10, $"frame {frames}: {noseCount} nose pixels");
        Assert.True(ballCount > 30, $"frame {frames}: {ballCount} ball pixels");
        return (nose, ball);
    }

    // The mean place of the pixels right of left that pass, in the upper half of the window.
    private static Vector2 Centroid(WindowShot shot, int left, Func<Color, bool> pass, out int count)
    {
        count = 0;
        var sum = Vector2.zero;
        for (int y = WindowShot.HEIGHT / 2; y < WindowShot.HEIGHT; y++)
        {
            for (int x = left; x < WindowShot.WIDTH; x++)
            {
                if (pass(shot.Pixel(x, y)))
                {
                    count++;
                    sum += new Vector2(x, y);
                }
            }
        }
        return count > 0 ? sum / count : Vector2.zero;
    }
}
