using System;
using System.IO;
using System.Threading;
using Xunit;
using Xunit.Abstractions;

namespace Nemora.Client.Tests;

/// <summary>The demo world's follow camera in a real window, driven by the X server's pointer and read back from the screen.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class CameraWindowTests : IClassFixture<UnpatchedContentServerFixture>
{
    private const int WIDTH = WindowShot.WIDTH;
    private const int HEIGHT = WindowShot.HEIGHT;

    // The stick's centre (60 pixels in from the lower-left corner plus half its 220), window coordinates, top left.
    private const int STICK_X = 170;
    private const int STICK_Y = HEIGHT - 170;

    private readonly ITestOutputHelper m_Output;
    private int m_Shots;

    private readonly string m_Server;

    public CameraWindowTests(ITestOutputHelper output, UnpatchedContentServerFixture server)
    {
        m_Output = output;
        m_Server = server.Server.BaseUrl;
    }

    [Fact]
    public void DragsOrbitAndTheWheelZoomsAndTheStickTurnsAndTheWallPullsTheCameraIn()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        using var client = new RunningClient("--server", m_Server, "--frames", "100000", "--data", Path.Combine(folder, "data"));
        (int x, int y) = ClientWindow.EnterWorld(pointer, client);

        Shot start = Take(pointer, x, y, folder, "start");
        Assert.True(start.WallCount > 2000, $"the wall stands left of the hero ({start.WallCount} pixels)");
        Assert.True(start.WallX < 500f, $"the wall's middle column: {start.WallX}");

        // A drag to the right from the middle of the sky orbits the camera: the wall slides toward the middle.
        Drag(pointer, x + 900, y + 150, 160, 0);
        Thread.Sleep(800);
        Shot dragged = Take(pointer, x, y, folder, "dragged");
        Assert.True(dragged.WallX - start.WallX > 30f, $"the wall moved from column {start.WallX} to {dragged.WallX}");

        // Further drags take the camera round behind the wall, which pulls it in: the hero suddenly fills much more of
        // the picture at the same orbit distance, and the wall does not cover it.
        Shot behind = dragged;
        int sweeps = 0;
        while (sweeps < 12 && behind.HeroHeight < dragged.HeroHeight * 1.6f)
        {
            Drag(pointer, x + 700, y + 150, 100, 0);
            sweeps++;
            Thread.Sleep(600);
            behind = Take(pointer, x, y, folder, "behind");
        }
        Assert.True(behind.HeroHeight >= dragged.HeroHeight * 1.6f, $"the camera was never pulled in: the hero stayed {behind.HeroHeight} pixels high");
        Assert.True(behind.MiddleWall < 0.05f, $"the wall covers {behind.MiddleWall:P0} of the middle of the picture");

        // Back round, clear of the wall: the camera pulls back out to its distance.
        for (int i = 0; i < sweeps; i++)
        {
            Drag(pointer, x + 800, y + 150, -100, 0);
            Thread.Sleep(300);
        }
        Thread.Sleep(2500);
        Shot back = Take(pointer, x, y, folder, "back");
        Assert.True(MathF.Abs(back.HeroHeight - dragged.HeroHeight) < dragged.HeroHeight * 0.15f, $"the hero is {back.HeroHeight} pixels high, was {dragged.HeroHeight}");

        // The wheel zooms in (a fortieth of a unit a wheel frame and the repeating step): the hero grows.
        // A loaded machine draws few frames a second and folds clicks within one frame into one step: keep turning
        // the wheel, in rounds, until the hero has grown or the rounds run out.
        pointer.MoveTo(x + 900, y + 150);
        Shot zoomed = back;
        for (int round = 0; round < 4 && zoomed.HeroHeight <= back.HeroHeight * 1.3f; round++)
        {
            for (int i = 0; i < 30; i++)
            {
                pointer.Click(4);
                Thread.Sleep(100);
            }
            Thread.Sleep(800);
            zoomed = Take(pointer, x, y, folder, "zoomed");
        }
        Assert.True(zoomed.HeroHeight > back.HeroHeight * 1.3f, $"the hero's height went from {back.HeroHeight} to {zoomed.HeroHeight} pixels");

        // Holding the stick to the right walks the hero that way and turns the camera toward the walk.
        pointer.MoveTo(x + STICK_X, y + STICK_Y);
        Thread.Sleep(200);
        pointer.Press();
        try
        {
            for (int i = 1; i <= 8; i++)
            {
                pointer.MoveTo(x + STICK_X + 10 * i, y + STICK_Y);
                Thread.Sleep(30);
            }
            // A loaded machine draws few frames a second: keep looking for a while before calling it a failure.
            float changed = 0f;
            for (int look = 0; look < 8 && changed <= 0.05f; look++)
            {
                Thread.Sleep(look == 0 ? 1500 : 700);
                Shot walking = Take(pointer, x, y, folder, "stick");
                changed = Changed(zoomed, walking);
            }
            Assert.True(changed > 0.05f, $"only {changed:P1} of the picture changed");
        }
        finally
        {
            pointer.Release();
        }
    }

    [Fact]
    public void ACutsceneCutsThenBlendsLinearlyAndACtrlDragZoomsTheBattleCamera()
    {
        const nuint KEY_C = 0x63;
        const nuint KEY_B = 0x62;
        const nuint KEY_CONTROL = 0xffe3;
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        using var client = new RunningClient("--server", m_Server, "--frames", "100000", "--data", Path.Combine(folder, "data"));
        (int x, int y) = ClientWindow.EnterWorld(pointer, client);

        pointer.Key(KEY_C, true);
        Thread.Sleep(100);
        pointer.Key(KEY_C, false);
        Assert.True(client.WaitFor("[demo] plot: cut to the first camera"), client.Output);
        Thread.Sleep(400);
        Shot cut = Take(pointer, x, y, folder, "plot-cut");
        Assert.True(client.WaitFor("[demo] plot: blending to the second camera"), client.Output);
        Thread.Sleep(1000);
        Shot middle = Take(pointer, x, y, folder, "plot-middle");
        Thread.Sleep(1500);
        Shot end = Take(pointer, x, y, folder, "plot-end");
        // Halfway through, the picture is neither camera's.
        Assert.True(Changed(cut, middle) > 0.05f && Changed(middle, end) > 0.05f, $"cut to middle {Changed(cut, middle):P1}, middle to end {Changed(middle, end):P1}");
        Assert.True(client.WaitFor("[demo] plot: done"), client.Output);

        pointer.Key(KEY_B, true);
        Thread.Sleep(100);
        pointer.Key(KEY_B, false);
        Assert.True(client.WaitFor("[demo] battle camera on"), client.Output);
        Thread.Sleep(500);
        Shot battle = Take(pointer, x, y, folder, "battle");
        // With Ctrl held the drag pinches: the mirrored finger spreads away, and the camera steps in.
        pointer.Key(KEY_CONTROL, true);
        try
        {
            Drag(pointer, x + 700, y + 200, 200, 0);
        }
        finally
        {
            pointer.Key(KEY_CONTROL, false);
        }
        Thread.Sleep(500);
        Shot zoomed = Take(pointer, x, y, folder, "battle-zoomed");
        Assert.True(zoomed.HeroHeight > battle.HeroHeight * 1.3f, $"the hero's height went from {battle.HeroHeight} to {zoomed.HeroHeight} pixels\n" + client.Output);
    }

    private static float Changed(Shot a, Shot b) => a.Picture.Changed(b.Picture);

    private static void Drag(XTestPointer pointer, int fromX, int fromY, int dx, int dy)
    {
        pointer.MoveTo(fromX, fromY);
        Thread.Sleep(100);
        pointer.Press();
        try
        {
            // Slow enough that a loaded machine still sees the drag over many frames.
            for (int i = 1; i <= 24; i++)
            {
                pointer.MoveTo(fromX + dx * i / 24, fromY + dy * i / 24);
                Thread.Sleep(40);
            }
        }
        finally
        {
            pointer.Release();
        }
    }

    private Shot Take(XTestPointer pointer, int x, int y, string folder, string name)
    {
        string path = Path.Combine(folder, $"camera-{++m_Shots:D2}-{name}.png");
        WindowShot picture = WindowShot.Take(pointer, x, y, path);
        byte[] rgb = picture.Rgb;
        long wall = 0;
        double wallX = 0;
        long hero = 0;
        long middleWall = 0;
        long middle = 0;
        int top = -1;
        int bottom = -1;
        for (int i = 0, o = 0; i < WIDTH * HEIGHT; i++, o += 3)
        {
            byte r = rgb[o];
            byte g = rgb[o + 1];
            byte b = rgb[o + 2];
            int col = i % WIDTH;
            int row = i / WIDTH;
            bool isWall = IsWall(r, g, b);
            bool inMiddle = col > WIDTH / 3 && col < WIDTH * 2 / 3 && row > HEIGHT / 4 && row < HEIGHT * 3 / 4;
            if (isWall)
            {
                wall++;
                wallX += col;
            }
            if (inMiddle)
            {
                middle++;
                middleWall += isWall ? 1 : 0;
                if (!isWall && !IsSky(r, g, b) && !IsGround(r, g, b))
                {
                    hero++;
                    bottom = bottom < 0 ? row : bottom;
                    top = row;
                }
            }
        }
        m_Output.WriteLine($"{name}: {path} wall {wall} at {(wall > 0 ? wallX / wall : -1):F0}, hero {hero} pixels {top - bottom} high");
        return new Shot(picture, wall, wall > 0 ? (float)(wallX / wall) : -1f, hero, top - bottom, middle > 0 ? (float)middleWall / middle : 0f);
    }

    // The wall is brick red, the sky blue, the ground green; lighting scales each, so the tests go by proportion (and
    // the hero's dark clothes are none of them).
    private static bool IsWall(byte r, byte g, byte b) => r > 60 && r > g * 1.5f && r > b * 1.7f;

    private static bool IsSky(byte r, byte g, byte b) => b > 120 && b > r * 1.3f && b > g;

    private static bool IsGround(byte r, byte g, byte b) => g > 60 && g > r * 1.15f && g > b * 1.15f;

    private readonly record struct Shot(WindowShot Picture, long WallCount, float WallX, long HeroCount, int HeroHeight, float MiddleWall);
}
