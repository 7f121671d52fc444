/*
 * Renders small scenes in the real window and checks single pixels of the screenshot. The first
 * test combines a lit cube, a point-filtered texture and a second camera whose target is blitted
 * through a custom shader and then shown on a quad. The second test builds and disposes a whole
 * scene twice on the one device, to show that the window outlives a pipeline that only borrows it.
 * Both facts hand their bodies to TestWindow.Run, as the device getter throws on another thread.
 */
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
[Trait("Category", "Window")]
public class SceneWindowTests
{
    // Swaps red, green and blue around: what was green comes out blue.
    private const string SWAP_SHADER = @"#!shader Test/Swap
#!pass
#!state cull off; zwrite off; ztest always
uniform sampler2D _MainTex;
#!vertex
out vec2 v_Uv;
void main() { v_Uv = a_TexCoord0; gl_Position = ObjectToClipPos(a_Position); }
#!fragment
in vec2 v_Uv;
void main() { vec4 c = texture(_MainTex, v_Uv); o_Color = vec4(c.b, c.r, c.g, 1.0); }
";

    /// <summary>
    /// Sits on a camera's object and copies Source to Destination through Material once that camera
    /// has rendered. The three fields have to be set before the first step, since the callback
    /// passes them on unchecked.
    /// </summary>
    private sealed class BlitAfterRender : GameBehaviour, IPostRenderCallback
    {
        public RenderTexture? Source;
        public RenderTexture? Destination;
        public Material? Material;

        public void OnPostRender() => Graphics.Blit(Source, Destination, Material!);
    }

    [Fact]
    public void LitCubeTexturedQuadAndBlittedTargetShowInTheWindow() => TestWindow.Run(LitCubeTexturedQuadAndBlittedTargetShowInTheWindowOnWindow);

    private void LitCubeTexturedQuadAndBlittedTargetShowInTheWindowOnWindow()
    {
        using var scene = new RenderTestScene(TestWindow.Device);
        Shader lit = Shader.Find(ShaderLibrary.LIT)!;
        Shader unlit = Shader.Find(ShaderLibrary.UNLIT)!;

        Camera main = scene.AddCamera(new Vector3(0f, 0f, -5f), Quaternion.identity);
        // Leaves out layer 9 only; the side camera below sees only that layer, so the two views
        // share no objects.
        main.cullingMask = ~(1 << 9);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(30f, 20f, 0f);
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f, 1f);

        var red = new Material(lit) { color = new Color(1f, 0.1f, 0.1f, 1f) };
        MeshRenderer cube = scene.AddMesh("cube", Primitives.CreateCube(), red, new Vector3(-1.6f, 0f, 0f));
        cube.transform.rotation = Quaternion.Euler(25f, 40f, 0f);

        var checker = new Texture2D(2, 2, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        // Pixels run from the bottom row up, left to right: white, black, then black, white. Point
        // filtering keeps the four cells sharp, so a sample inside a cell gives pure white or
        // black.
        checker.SetPixels(new[] { Color.white, Color.black, Color.black, Color.white });
        checker.Apply();
        var textured = new Material(unlit) { mainTexture = checker };
        MeshRenderer quad = scene.AddMesh("checker", Primitives.CreateQuad(), textured, new Vector3(1.4f, 0.8f, 0f));
        quad.transform.localScale = new Vector3(1.4f, 1.4f, 1f);

        // A second camera draws a green cube into a texture; after it renders, that texture is blitted through
        // the swap material into another texture, which a quad in the main view shows.
        var rtA = new RenderTexture(64, 64, 24);
        // No depth buffer is asked for: the swap pass neither writes nor tests depth.
        var rtB = new RenderTexture(64, 64, 0);
        // The tag is given because AddCamera would otherwise tag this one MainCamera as well.
        Camera side = scene.AddCamera(new Vector3(100f, 0f, -2f), Quaternion.identity, "Untagged");
        // The screen quad samples rtB, so this camera has to render before the main one, which
        // keeps its default depth.
        side.depth = -1f;
        side.cullingMask = 1 << 9;
        side.targetTexture = rtA;
        // No object here is put on layer 9, so rtA holds just this clear colour. The swap writes
        // (b, r, g), which turns (0, 1, 0) into (0, 0, 1): blue in rtB.
        side.backgroundColor = new Color(0f, 1f, 0f, 1f);
        BlitAfterRender blit = side.gameObject.AddComponent<BlitAfterRender>();
        blit.Source = rtA;
        blit.Destination = rtB;
        blit.Material = new Material(new Shader("Test/Swap", SWAP_SHADER));
        var shown = new Material(unlit) { mainTexture = rtB };
        MeshRenderer screenQuad = scene.AddMesh("rt view", Primitives.CreateQuad(), shown, new Vector3(1.4f, -0.9f, 0f));
        screenQuad.transform.localScale = new Vector3(1.2f, 1.2f, 1f);

        scene.Test.Step(2);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        System.IO.File.WriteAllBytes("/tmp/engine-render-window-test.png", shot.EncodeToPNG());

        // Reads the screenshot where the main camera sees a world point. It captures shot, so it
        // serves only points in view at the time of that one capture.
        Color Pixel(Vector3 world)
        {
            Vector3 s = main.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.x, (int)s.y);
        }

        // The cube's centre is inside it, so the pixel shows whichever face covers the centre from
        // the camera.
        Color cubeColor = Pixel(cube.transform.position);
        Assert.True(cubeColor.r > 0.25f && cubeColor.g < 0.2f && cubeColor.b < 0.2f, "lit cube: " + cubeColor);
        // The checker: bottom-left and top-right cells white, the others black.
        Color bl = Pixel(quad.transform.TransformPoint(new Vector3(-0.25f, -0.25f, 0f)));
        // The quad spans -0.5 to 0.5, so 0.25 off centre on each axis is the middle of a cell, far
        // from its borders.
        Color br = Pixel(quad.transform.TransformPoint(new Vector3(0.25f, -0.25f, 0f)));
        Assert.True(bl.r > 0.9f && bl.g > 0.9f && bl.b > 0.9f, "checker white cell: " + bl);
        Assert.True(br.r < 0.1f && br.g < 0.1f && br.b < 0.1f, "checker black cell: " + br);
        // The second camera cleared to green; swapped, it shows blue.
        Color view = Pixel(screenQuad.transform.position);
        Assert.True(view.b > 0.9f && view.r < 0.1f && view.g < 0.1f, "blitted target: " + view);
        // Close to a corner of the window, away from all three objects, so only the clear colour
        // can be there.
        Color background = shot.GetPixel(2, 2);
        Assert.True(background.r < 0.05f && background.g < 0.05f && background.b < 0.05f, "background: " + background);
        // A lit cube is shaded: its faces differ.
        Color face1 = Pixel(cube.transform.TransformPoint(new Vector3(0f, 0.5f, -0.2f)));
        // The first point lies on the local top face (y = 0.5), this one on the local front face
        // (z = -0.5). Their normals differ, so the sun lights them differently; the red values
        // must still differ after rounding to two decimals.
        Color face2 = Pixel(cube.transform.TransformPoint(new Vector3(-0.2f, 0f, -0.5f)));
        Assert.NotEqual(face1.r, face2.r, 2);
    }

    [Fact]
    public void APipelineThatDoesNotOwnTheWindowLeavesItDrawableForTheNext() => TestWindow.Run(APipelineThatDoesNotOwnTheWindowLeavesItDrawableForTheNextOnWindow);

    private void APipelineThatDoesNotOwnTheWindowLeavesItDrawableForTheNextOnWindow()
    {
        // The texture and material are made before either scene and used in both rounds, so they
        // too must survive the first host's disposal.
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32, false);
        tex.SetPixel(0, 0, new Color(0f, 0f, 1f, 1f));
        tex.Apply();
        var mat = new Material(Shader.Find(ShaderLibrary.UNLIT)!) { mainTexture = tex };
        for (int round = 0; round < 2; round++)
        {
            // Disposed at the end of each round, before the next scene is built. Round 1 can
            // therefore draw only if round 0 left the device open.
            using var scene = new RenderTestScene(TestWindow.Device);
            Camera cam = scene.AddCamera(new Vector3(0f, 0f, -2f), Quaternion.identity);
            scene.AddMesh("quad", Primitives.CreateQuad(), mat, Vector3.zero);
            scene.Test.Step(2);
            Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
            Vector3 s = cam.WorldToScreenPoint(Vector3.zero);
            Color c = shot.GetPixel((int)s.x, (int)s.y);
            Assert.True(c.b > 0.9f && c.r < 0.1f && c.g < 0.1f, "round " + round + ": " + c);
        }
        Assert.False(TestWindow.Device.CloseRequested);
    }
}
