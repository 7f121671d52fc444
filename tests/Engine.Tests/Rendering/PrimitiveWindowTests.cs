/*
 * Draws the six primitives in a row in the real window and judges them by pixels of a screenshot,
 * first from the front and then the quad from behind. The fact only passes its body to
 * TestWindow.Run, because the window device may be used on the window's thread alone. The body
 * renders, captures, projects each object's centre to the screen and reads the pixel there.
 */
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
[Trait("Category", "Window")]
public class PrimitiveWindowTests
{
    [Fact]
    public void EveryPrimitiveDrawsLitFromTheFront() => TestWindow.Run(EveryPrimitiveDrawsLitFromTheFrontOnWindow);

    private static void EveryPrimitiveDrawsLitFromTheFrontOnWindow()
    {
        using var scene = new RenderTestScene(TestWindow.Device);
        Camera cam = scene.AddCamera(new Vector3(0f, 0f, -9f), Quaternion.identity);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(20f, 10f, 0f);
        RenderSettings.ambientMode = AmbientMode.Flat;
        // Equal in all three channels, so the ambient light adds no tint that would upset the grey
        // check below.
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1f);

        PrimitiveType[] types = { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Plane, PrimitiveType.Quad };
        var placed = new GameObject[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            GameObject go = GameObject.CreatePrimitive(types[i]);
            // Centres run from x = -5 to 5 in steps of 2, leaving a gap of 1 between shapes one
            // unit wide.
            go.transform.position = new Vector3(-5f + 2f * i, 0f, 0f);
            placed[i] = go;
        }

        // The plane faces the camera, shrunk to one unit.
        placed[4].transform.rotation = Quaternion.Euler(-90f, 0f, 0f);
        // The mesh is 10 units wide, so 0.12 makes it 1.2. Index 4 here and index 5 below rely on
        // the order of the types array.
        placed[4].transform.localScale = new Vector3(0.12f, 1f, 0.12f);
        scene.Test.Step(2);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        System.IO.File.WriteAllBytes("/tmp/engine-primitives-window-test.png", shot.EncodeToPNG());

        for (int i = 0; i < types.Length; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(placed[i].transform.position);
            Color c = shot.GetPixel((int)s.x, (int)s.y);
            // The default material is white: the front shows grey to white, never the black background.
            Assert.True(c.r > 0.3f && System.MathF.Abs(c.r - c.g) < 0.02f && System.MathF.Abs(c.r - c.b) < 0.02f, $"{types[i]}: {c}");
        }

        // From behind, the one-sided quad shows nothing.
        cam.transform.SetPositionAndRotation(new Vector3(5f, 0f, 9f), Quaternion.Euler(0f, 180f, 0f));
        // The moved camera needs another step before the capture, or the screenshot would still
        // show the front view.
        scene.Test.Step(1);
        shot = ScreenCapture.CaptureScreenshotAsTexture();
        Vector3 back = cam.WorldToScreenPoint(placed[5].transform.position);
        Color behind = shot.GetPixel((int)back.x, (int)back.y);
        Assert.True(behind.r < 0.05f && behind.g < 0.05f && behind.b < 0.05f, "quad from behind: " + behind);
    }
}
