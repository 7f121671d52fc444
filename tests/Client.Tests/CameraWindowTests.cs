using System;
using System.Collections.Generic;
using System.IO;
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

    // Frames per drag step and per wheel click, about what a client drawing 60 frames a second gives the steps of a
    // hand (a drag step every 40 ms, a wheel click every 100 ms).
    private const int DRAG_FRAMES = 3;
    private const int WHEEL_FRAMES = 6;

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

        Shot start = Settled(pointer, client, x, y, folder, "start");
        Assert.True(start.WallCount > 2000, $"the wall stands left of the hero ({start.WallCount} pixels)");
        Assert.True(start.WallX < 500f, $"the wall's middle column: {start.WallX}");

        // A drag to the right from the middle of the sky orbits the camera: the wall slides toward the middle.
        Drag(pointer, client, x + 900, y + 150, 160, 0);
        Shot dragged = Settled(pointer, client, x, y, folder, "dragged");
        Assert.True(dragged.WallX - start.WallX > 30f, $"the wall moved from column {start.WallX} to {dragged.WallX}");

        // Further drags take the camera round behind the wall, which pulls it in: the hero suddenly fills much more of
        // the picture at the same orbit distance, and the wall does not cover it.
        Shot behind = dragged;
        int sweeps = 0;
        while (sweeps < 12 && behind.HeroHeight < dragged.HeroHeight * 1.6f)
        {
            Drag(pointer, client, x + 700, y + 150, 100, 0);
            sweeps++;
            behind = Settled(pointer, client, x, y, folder, "behind");
        }
        Assert.True(behind.HeroHeight >= dragged.HeroHeight * 1.6f, $"the camera was never pulled in: the hero stayed {behind.HeroHeight} pixels high");
        Assert.True(behind.MiddleWall < 0.05f, $"the wall covers {behind.MiddleWall:P0} of the middle of the picture");

        // Back round, clear of the wall: the camera pulls back out to its distance.
        for (int i = 0; i < sweeps; i++)
        {
            Drag(pointer, client, x + 800, y + 150, -100, 0);
        }
        Shot back = Settled(pointer, client, x, y, folder, "back");
        Assert.True(MathF.Abs(back.HeroHeight - dragged.HeroHeight) < dragged.HeroHeight * 0.15f, $"the hero is {back.HeroHeight} pixels high, was {dragged.HeroHeight}");

        // The wheel zooms in (a fortieth of a unit a wheel frame, and the step repeats in the frames after it): the
        // hero grows. Clicks within one frame would fold into one step, so each has frames of its own.
        ClientWindow.MoveTo(pointer, client, x + 900, y + 150);
        for (int i = 0; i < 30; i++)
        {
            pointer.Click(4);
            ClientWindow.Frames(pointer, client, WHEEL_FRAMES);
        }
        Shot zoomed = Settled(pointer, client, x, y, folder, "zoomed");
        Assert.True(zoomed.HeroHeight > back.HeroHeight * 1.3f, $"the hero's height went from {back.HeroHeight} to {zoomed.HeroHeight} pixels");

        // Holding the stick to the right walks the hero that way and turns the camera toward the walk.
        ClientWindow.MoveTo(pointer, client, x + STICK_X, y + STICK_Y);
        pointer.Press();
        try
        {
            ClientWindow.Frames(pointer, client);
            for (int i = 1; i <= 8; i++)
            {
                ClientWindow.MoveTo(pointer, client, x + STICK_X + 10 * i, y + STICK_Y);
            }
            float changed = 0f;
            WindowShot walking = ClientWindow.Until(pointer, client, x, y, shot => (changed = zoomed.Picture.Changed(shot)) > 0.05f, _ => $"only {changed:P1} of the picture changed");
            walking.Save(Path.Combine(folder, $"camera-{++m_Shots:D2}-stick.png"));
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

        Tap(pointer, client, KEY_C);
        Assert.True(client.WaitFor("[demo] plot: cut to the first camera"), client.Output);
        // A frame after the cut; the blend waits a second of game time, at least three frames.
        ClientWindow.Frames(pointer, client);
        Shot cut = Measure(WindowShot.Capture(pointer, x, y), folder, "plot-cut");
        Assert.True(client.WaitFor("[demo] plot: blending to the second camera"), client.Output);
        // Pictures a few frames apart through the blend, until the second camera's picture is at rest (the same as
        // eight frames before); the one halfway through the blend is neither camera's.
        var blend = new List<WindowShot> { WindowShot.Capture(pointer, x, y) };
        Assert.True(RunningClient.Wait(() =>
        {
            ClientWindow.Frames(pointer, client, 2);
            blend.Add(WindowShot.Capture(pointer, x, y));
            return blend.Count > 4 && blend[^5].Changed(blend[^1]) < 0.003f;
        }), $"the blend did not come to rest in {blend.Count} pictures\n" + client.Output);
        Assert.False(client.Output.Contains("[demo] plot: done", StringComparison.Ordinal), "the plot ended before its blend was seen at rest");
        Shot middle = Measure(blend[(blend.Count - 5) / 2], folder, "plot-middle");
        Shot end = Measure(blend[^1], folder, "plot-end");
        Assert.True(Changed(cut, middle) > 0.05f && Changed(middle, end) > 0.05f, $"cut to middle {Changed(cut, middle):P1}, middle to end {Changed(middle, end):P1} ({blend.Count} pictures)");
        Assert.True(client.WaitFor("[demo] plot: done"), client.Output);

        Tap(pointer, client, KEY_B);
        Assert.True(client.WaitFor("[demo] battle camera on"), client.Output);
        Shot battle = Settled(pointer, client, x, y, folder, "battle");
        // With Ctrl held the drag pinches: the mirrored finger spreads away, and the camera steps in.
        pointer.Key(KEY_CONTROL, true);
        try
        {
            Drag(pointer, client, x + 700, y + 200, 200, 0);
        }
        finally
        {
            pointer.Key(KEY_CONTROL, false);
        }
        Shot zoomed = Settled(pointer, client, x, y, folder, "battle-zoomed");
        Assert.True(zoomed.HeroHeight > battle.HeroHeight * 1.3f, $"the hero's height went from {battle.HeroHeight} to {zoomed.HeroHeight} pixels\n" + client.Output);
    }

    private static float Changed(Shot a, Shot b) => a.Picture.Changed(b.Picture);

    // A key held for a frame of the client's.
    private static void Tap(XTestPointer pointer, RunningClient client, nuint key)
    {
        pointer.Key(key, true);
        ClientWindow.Frames(pointer, client);
        pointer.Key(key, false);
    }

    // A drag in 24 steps, each with frames of its own: the camera turns and zooms per frame, and goes on by the last
    // step in the frames after one, so the same drag must take the same frames however fast the client draws.
    private static void Drag(XTestPointer pointer, RunningClient client, int fromX, int fromY, int dx, int dy)
    {
        ClientWindow.MoveTo(pointer, client, fromX, fromY);
        pointer.Press();
        try
        {
            ClientWindow.Frames(pointer, client);
            for (int i = 1; i <= 24; i++)
            {
                ClientWindow.MoveTo(pointer, client, fromX + dx * i / 24, fromY + dy * i / 24, DRAG_FRAMES);
            }
        }
        finally
        {
            pointer.Release();
        }
        ClientWindow.Frames(pointer, client);
    }

    private Shot Settled(XTestPointer pointer, RunningClient client, int x, int y, string folder, string name) =>
        Measure(ClientWindow.Settled(pointer, client, x, y), folder, name);

    private Shot Measure(WindowShot picture, string folder, string name)
    {
        string path = Path.Combine(folder, $"camera-{++m_Shots:D2}-{name}.png");
        picture.Save(path);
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

    // The wall is brick red, the sky blue, the ground and the blocks green; lighting scales each, so the tests go by
    // proportion (and the hero's dark clothes are none of them). A block's side in shade is nearly black but still
    // green, and counts as ground: were it taken for the hero, the hero's height would reach up to the block's top.
    private static bool IsWall(byte r, byte g, byte b) => r > 60 && r > g * 1.5f && r > b * 1.7f;

    private static bool IsSky(byte r, byte g, byte b) => b > 120 && b > r * 1.3f && b > g;

    private static bool IsGround(byte r, byte g, byte b) => g > 20 && g > r * 1.15f && g > b * 1.15f;

    private readonly record struct Shot(WindowShot Picture, long WallCount, float WallX, long HeroCount, int HeroHeight, float MiddleWall);
}
