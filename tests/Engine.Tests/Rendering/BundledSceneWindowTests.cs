using System;
using System.Collections.Generic;
using System.IO;
using Engine.Tests.Assets;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class BundledSceneWindowTests
{
    [Fact]
    public void ABundledSceneOfCamerasLightsAndMeshesDrawsTheSamePixelsAsTheScriptBuiltOne() => TestWindow.Run(OnWindow);

    private static void OnWindow()
    {
        IReadOnlyDictionary<string, byte[]> bundles;
        Color[] fromScene;
        using (var scene = new RenderTestScene(TestWindow.Device))
        {
            bundles = CameraLightScene.Build();
            CameraLightScene.Load(bundles);
            SceneManager.LoadScene(CameraLightScene.SCENE);
            scene.Test.Step(2);
            Assert.NotNull(GameObject.Find("Spot"));
            Texture2D shot = Capture("engine-bundled-scene.png");
            CheckTheWorld(shot, Camera.main!);
            fromScene = shot.GetPixels();
        }

        Color[] fromScript;
        using (var scripted = new RenderTestScene(TestWindow.Device))
        {
            // The scene's bundle stays out: the script alone makes the objects.
            CameraLightScene.RunScript(CameraLightScene.Load(bundles, CameraLightScene.SCENE));
            scripted.Test.Step(2);
            fromScript = Capture("engine-script-built-scene.png").GetPixels();
        }

        int differing = 0;
        int worst = 0;
        Assert.Equal(fromScene.Length, fromScript.Length);
        for (int i = 0; i < fromScene.Length; i++)
        {
            Color a = fromScene[i];
            Color b = fromScript[i];
            int d = (int)MathF.Round(255f * MathF.Max(MathF.Max(MathF.Abs(a.r - b.r), MathF.Abs(a.g - b.g)), MathF.Abs(a.b - b.b)));
            worst = Math.Max(worst, d);
            differing += d > 2 ? 1 : 0;
        }

        Assert.True(differing == 0, $"{differing} pixels differ (by up to {worst} of 255)");
    }

    // What each carried field shows, so that two equally wrong pictures cannot pass.
    private static void CheckTheWorld(Texture2D shot, Camera main)
    {
        Color Pixel(Vector3 world)
        {
            Vector3 s = main.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.x, (int)s.y);
        }

        // The sky: the main camera's clear colour, in the upper left.
        Color sky = shot.GetPixel(20, TestWindow.HEIGHT - 20);
        Assert.True(Near(sky, CameraLightScene.SKY), "sky: " + sky);
        // The ground's two sub-meshes take their two materials: green to the left, grey to the right.
        Color left = Pixel(new Vector3(-3f, 0f, -2.5f));
        Color right = Pixel(new Vector3(3.5f, 0f, -2.5f));
        Assert.True(left.g > left.r * 1.3f && left.g > left.b * 1.3f, "left ground: " + left);
        Assert.True(MathF.Abs(right.r - right.g) < 0.06f && right.r > 0.15f, "right ground: " + right);
        // The red spot lights a disc on the right half, brighter and redder than the ground beside it.
        Color lit = Pixel(CameraLightScene.SPOT_GROUND);
        Color beside = Pixel(new Vector3(3.5f, 0f, 0f));
        Assert.True(lit.r > beside.r + 0.2f && lit.r > lit.g + 0.2f, $"spot {lit} beside {beside}");
        // The block is brick, its faces shaded apart by the sun.
        Color block = Pixel(new Vector3(-1.5f, 0.5f, 0f));
        Color top = Pixel(new Vector3(-1.5f, 1f, 0f));
        Assert.True(block.r > 0.15f && block.r > block.g * 2f, "block: " + block);
        Assert.True(MathF.Abs(top.r - block.r) > 0.03f, $"block faces {top} and {block}");
        // The far block lies past the far plane, the inset block on a layer the main camera leaves out.
        Assert.True(Near(Pixel(CameraLightScene.FAR_BLOCK), CameraLightScene.SKY), "far block: " + Pixel(CameraLightScene.FAR_BLOCK));
        // The inset camera's viewport: its orthographic view of the yellow block, on its own dark clear colour.
        Rect inset = CameraLightScene.INSET_RECT;
        Color insetCentre = shot.GetPixel((int)(inset.center.x * TestWindow.WIDTH), (int)(inset.center.y * TestWindow.HEIGHT));
        Color insetEdge = shot.GetPixel((int)((inset.xMin + 0.01f) * TestWindow.WIDTH), (int)((inset.yMin + 0.01f) * TestWindow.HEIGHT));
        Color outside = shot.GetPixel((int)((inset.xMin - 0.02f) * TestWindow.WIDTH), (int)(inset.center.y * TestWindow.HEIGHT));
        Assert.True(insetCentre.r > 0.9f && insetCentre.g > 0.8f && insetCentre.b < 0.2f, "inset block: " + insetCentre);
        Assert.True(Near(insetEdge, new Color(0.1f, 0.1f, 0.1f, 1f)), "inset background: " + insetEdge);
        Assert.True(Near(outside, CameraLightScene.SKY), "beside the inset: " + outside);
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;

    private static Texture2D Capture(string name)
    {
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), name), shot.EncodeToPNG());
        return shot;
    }
}
