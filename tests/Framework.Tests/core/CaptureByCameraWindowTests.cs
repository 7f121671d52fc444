/*
 * Renders a cube through an off-screen camera capture, saves it as PNG, loads the file back and
 * judges single pixels of it. The scene is arranged so that the cube lies up and right of the
 * centre, which lets a few samples tell a correct picture from a flipped or shifted one. The body
 * runs inside TestWindow.Run, which supplies the window that the rendering pipeline needs, and it
 * creates its own engine host there.
 */
using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Nemora.Tests.ui;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>A camera's picture of a lit cube, captured off screen and saved as PNG, in a real window (under Xvfb when there is no display).</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class CaptureByCameraWindowTests
{
    private static readonly Color s_Back = new(0.1f, 0.2f, 0.5f, 1f);

    [Fact]
    public void ACameraCaptureOfALitCube_IsSavedAsPng() => TestWindow.Run(ACameraCaptureOfALitCube_IsSavedAsPngOnWindow);

    private static void ACameraCaptureOfALitCube_IsSavedAsPngOnWindow()
    {
        using var host = new HeadlessHost(new EngineHostOptions { Renderer = TestWindow.Pipeline() });
        host.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);

        Camera camera = new GameObject("Cam").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -4f), Quaternion.Euler(20f, 0f, 0f));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = s_Back;
        // Drawn only by the capture, not to the window.
        camera.enabled = false;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(40f, 30f, 0f);
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.SetPositionAndRotation(new Vector3(0.9f, 0.9f, 0f), Quaternion.Euler(0f, 30f, 0f));
        cube.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        host.Step();

        Texture2D shot = CommonUtil.CaptureByCamera(new Rect(0f, 0f, 200f, 150f), [camera], false, 24, TextureFormat.RGBA32);
        string file = Path.Combine(Path.GetTempPath(), "nemora-capture-by-camera.png");
        CommonUtil.LocalSaveTexture2D(shot, file, false);

        var saved = new Texture2D(2, 2);
        Assert.True(saved.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((200, 150), (saved.width, saved.height));
        // Close to the bottom left corner, away from the cube, so the clear colour is expected
        // here, within 0.03 for rounding to bytes.
        Color corner = saved.GetPixel(3, 3);
        Assert.True(MathF.Abs(corner.r - s_Back.r) < 0.03f && MathF.Abs(corner.b - s_Back.b) < 0.03f, "background: " + corner);
        // Off centre (up and right), so a flipped or shifted capture misses it: the cube is white-lit grey there.
        camera.aspect = 200f / 150f;
        Vector3 v = camera.WorldToViewportPoint(cube.transform.position);
        Assert.True(v.x > 0.6f && v.y > 0.6f, v.ToString());
        Color centre = saved.GetPixel((int)(v.x * 200f), (int)(v.y * 150f));
        // Mirrors the cube's point across the horizontal centre line. With v = (0.75, 0.75) the
        // cube is sampled at (150, 112) and the mirror at (150, 37), which must match the corner
        // exactly; an upside-down picture would have the cube there.
        Assert.True(saved.GetPixel((int)(v.x * 200f), (int)((1f - v.y) * 150f)) == corner, "below the centre line: background");
        Assert.True(centre.r > 0.3f && MathF.Abs(centre.r - centre.g) < 0.03f && MathF.Abs(centre.r - centre.b) < 0.03f, "cube: " + centre);
        // The capture has to put back the active render target and detach the camera's own, or
        // later drawing would go to the wrong place.
        Assert.Null(RenderTexture.active);
        Assert.Null(camera.targetTexture);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Error);
    }
}
