using System;
using System.IO;
using Engine;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// The effects scene's effect drawn in a real window (the only window this test process opens in itself), captured
/// 0.25 s and 1.5 s after it started: between the two the riser has risen, the glow turned blue, the sheet moved
/// on, the sparks climbed and the trail followed its swinging child.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class EffectsWindowTests
{
    private const int WIDTH = 640;
    private const int HEIGHT = 360;

    [Fact]
    public void TheEffectsPiecesMoveChangeColourAndEmitBetweenTwoCaptures()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        using var pipeline = new RenderPipeline(new RaylibDevice(WIDTH, HEIGHT, "Effects window test", resizable: false));
        using var host = new HeadlessHost(new EngineHostOptions { Renderer = pipeline, ScreenWidth = WIDTH, ScreenHeight = HEIGHT });
        Camera camera = EffectsScene.BuildCamera();
        TweenReset root = EffectsScene.BuildEffect(Vector3.zero);
        TweenSprite sheet = root.GetComponentInChildren<TweenSprite>()!;
        ParticleSystem sparks = root.GetComponentInChildren<ParticleSystem>()!;
        TweenWeaponTrail swing = EffectsScene.BuildSword().weaponTrail;
        Transform rider = EffectsScene.BuildPath().targetObj!;

        host.Step(15);
        Texture2D early = Capture("nemora-effects-0.25s.png");
        int earlyFrame = sheet._curIdx;
        int earlySparks = sparks.particleCount;
        Vector3 earlyRider = rider.position;
        (Vector3 earlyNew, Vector3 earlyOld) = Sections(swing);
        host.Step(75);
        Texture2D late = Capture("nemora-effects-1.5s.png");
        Vector3 lateRider = rider.position;
        (Vector3 lateNew, Vector3 lateOld) = Sections(swing);

        Color At(Texture2D shot, float x, float y)
        {
            Vector3 p = camera.WorldToScreenPoint(new Vector3(x, y, 0f));
            return shot.GetPixel((int)p.x, (int)p.y);
        }

        // The riser: from y -1.0 after a quarter of its second to its end at 0.5.
        AssertNear(EffectsScene.RISER, At(early, -3f, -1.2f), "riser, early, low");
        AssertNear(EffectsScene.BACKGROUND, At(early, -3f, 0.7f), "riser, early, high");
        AssertNear(EffectsScene.BACKGROUND, At(late, -3f, -1.2f), "riser, late, low");
        AssertNear(EffectsScene.RISER, At(late, -3f, 0.7f), "riser, late, high");

        // The glow: mostly red a fifth of the way, blue at the end.
        Color glowEarly = At(early, -1f, 0f);
        Assert.True(glowEarly.r > 0.7f && glowEarly.b < 0.3f, "glow early " + glowEarly);
        AssertNear(Color.blue, At(late, -1f, 0f), "glow late");

        // The sheet shows the colour of the frame it is on, and it moved on.
        AssertNear(EffectsScene.SheetColor(earlyFrame), At(early, 1f, 0f), "sheet early");
        AssertNear(EffectsScene.SheetColor(sheet._curIdx), At(late, 1f, 0f), "sheet late");
        Assert.NotEqual(earlyFrame, sheet._curIdx);

        // The sparks: none yet a unit and a half above the emitter, a plume there later.
        Assert.Equal(0, GreenPixels(early, camera));
        Assert.True(GreenPixels(late, camera) > 20, "sparks late: " + GreenPixels(late, camera));
        Assert.True(sparks.particleCount > earlySparks);

        // The trail: behind the child's start early; over x 0 to 1, where the child swung since, later.
        Assert.True(Trail(At(early, -0.8f, -2.5f)), "trail early at -0.8: " + At(early, -0.8f, -2.5f));
        AssertNear(EffectsScene.BACKGROUND, At(early, 0.6f, -2.5f), "no trail early at 0.6");
        Assert.True(Trail(At(late, 0.6f, -2.5f)), "trail late at 0.6: " + At(late, 0.6f, -2.5f));
        AssertNear(EffectsScene.BACKGROUND, At(late, -0.8f, -2.5f), "trail late gone at -0.8");

        // The sword's ribbon lies on the arc its tip swept, strong where the tip just was and faded where it was
        // longest ago; after the swing turned back (the late capture) the side swept first is empty again.
        foreach ((Texture2D shot, Vector3 recent, Vector3 old) in new[] { (early, earlyNew, earlyOld), (late, lateNew, lateOld) })
        {
            Assert.Equal(EffectsScene.SWORD_LENGTH, (recent - EffectsScene.SWORD_PIVOT).magnitude, 2);
            Assert.Equal(EffectsScene.SWORD_LENGTH, (old - EffectsScene.SWORD_PIVOT).magnitude, 2);
            Color strong = At(shot, recent.x, recent.y);
            Color faded = At(shot, old.x, old.y);
            Assert.True(strong.r > 0.8f && strong.g > 0.35f && strong.b < 0.3f, "ribbon near the tip " + strong);
            // Early the trail is still 2 s long and young everywhere; late it is half a second long and fades along it.
            if (ReferenceEquals(shot, late))
            {
                Assert.True(faded.r < strong.r - 0.3f && faded.r > EffectsScene.BACKGROUND.r + 0.03f, $"ribbon where the tip was longest ago {faded}, near it {strong}");
            }
            else
            {
                Assert.True(faded.r > 0.7f, "early ribbon along the arc " + faded);
            }
        }
        Vector3 first = EffectsScene.SWORD_PIVOT + Quaternion.Euler(0f, 0f, -50f) * new Vector3(0f, EffectsScene.SWORD_LENGTH, 0f);
        Assert.True(At(early, first.x, first.y).r > 0.5f, "early ribbon at the swing's start " + At(early, first.x, first.y));
        AssertNear(EffectsScene.BACKGROUND, At(late, first.x, first.y), "late ribbon gone from the swing's start");

        // The rider on its path, in both captures, a good way along between them.
        AssertNear(EffectsScene.RIDER, At(early, earlyRider.x, earlyRider.y), "rider early");
        AssertNear(EffectsScene.RIDER, At(late, lateRider.x, lateRider.y), "rider late");
        Assert.True((lateRider - earlyRider).magnitude > 1f, $"rider moved from {earlyRider} to {lateRider}");

        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Engine.Object.DestroyImmediate(early);
        Engine.Object.DestroyImmediate(late);
    }

    // A section a little behind the tip (the tip itself is under the blade) and the oldest one more than 60 % faded.
    private static (Vector3 Recent, Vector3 Old) Sections(TweenWeaponTrail trail)
    {
        Assert.True(trail.sections.Count > 6, "sections: " + trail.sections.Count);
        TronTrailSection recent = trail.sections[3];
        TronTrailSection old = trail.sections[0];
        foreach (TronTrailSection s in trail.sections)
        {
            if ((trail.sections[0].time - s.time) / trail.time < 0.7f)
            {
                old = s;
            }
        }
        return (recent.point, old.point);
    }

    private static Texture2D Capture(string name)
    {
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), name), shot.EncodeToPNG());
        return shot;
    }

    // Pixels where green clearly leads, in the square from (2.5, -0.5) to (3.5, 0.5) above the emitter.
    private static int GreenPixels(Texture2D shot, Camera camera)
    {
        Vector3 a = camera.WorldToScreenPoint(new Vector3(2.5f, -0.5f, 0f));
        Vector3 b = camera.WorldToScreenPoint(new Vector3(3.5f, 0.5f, 0f));
        int n = 0;
        for (int y = (int)a.y; y < (int)b.y; y++)
        {
            for (int x = (int)a.x; x < (int)b.x; x++)
            {
                Color c = shot.GetPixel(x, y);
                if (c.g > c.r + 0.1f && c.g > c.b + 0.05f)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static bool Trail(Color c) => c.b > EffectsScene.BACKGROUND.b + 0.15f && c.g > EffectsScene.BACKGROUND.g + 0.15f;

    private static void AssertNear(Color expected, Color actual, string what) => ColorAssert.Near(expected, actual, what, 0.04f);
}
