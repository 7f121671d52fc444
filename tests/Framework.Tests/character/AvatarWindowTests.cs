using System;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Engine.Rendering;
using Nemora.Tests.ui;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.character;

/// <summary>The demo figure beside copies re-assembled from its parts, one renderer per part and one merged mesh, walking in a real window.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class AvatarWindowTests
{
    [Fact]
    public void TheFigureReassembledFromItsParts_LooksLikeTheOriginal() => TestWindow.Run(TheFigureReassembledFromItsPartsLooksLikeTheOriginalOnWindow);

    private static void TheFigureReassembledFromItsPartsLooksLikeTheOriginalOnWindow()
    {
        using var host = new HeadlessHost(new EngineHostOptions { Renderer = TestWindow.Pipeline() });
        host.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
        (GameObject template, AnimatorController controller, SkinnedMeshData body) = AvatarParts.LoadFigure(host.Folder);
        SkinnedMeshData[] parts = AvatarParts.Cut(body);

        // Left: the original; middle: one renderer per part; right: one merged mesh.
        GameObject original = Walker(template, controller, -1.1f);
        GameObject multiple = Walker(template, controller, 0f);
        GameObject single = Walker(template, controller, 1.1f);
        foreach (GameObject copy in new[] { multiple, single })
        {
            foreach (SkinnedMeshRenderer r in copy.GetComponentsInChildren<SkinnedMeshRenderer>())
            {
                EngineObject.DestroyImmediate(r.gameObject);
            }
        }

        Assert.True(SkinnedMeshCombiner.Combine(multiple, parts, SkinnedMeshCombineMode.MultipleRenderers, out SkinnedMeshManifest? m1));
        Assert.Equal(5, m1!.MeshRenderers.Length);
        Assert.True(SkinnedMeshCombiner.Combine(single, parts, SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? m0));
        Assert.Single(m0!.MeshRenderers);

        var cameraObject = new GameObject("Camera") { tag = "MainCamera" };
        // Far and narrow, so that perspective shows the three alike.
        var eye = new Vector3(0f, 1.4f, -12f);
        cameraObject.transform.SetPositionAndRotation(eye, Quaternion.LookRotation(new Vector3(0f, 0.9f, 0f) - eye));
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.fieldOfView = 14f;
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(40f, -30f, 0f);
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

        host.Step(40);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        string file = Path.Combine(Path.GetTempPath(), "nemora-avatar-window.png");
        File.WriteAllBytes(file, shot.EncodeToPNG());

        // The same colours where each figure's chest, head and thigh are.
        (string Bone, float Up)[] probes = { ("Hips/Spine/Chest", 0.1f), ("Hips/Spine/Chest/Neck/Head", 0.1f), ("Hips/LeftUpperLeg", -0.2f) };
        foreach ((string bone, float up) in probes)
        {
            Color expected = Probe(shot, camera, original, bone, up);
            foreach (GameObject copy in new[] { multiple, single })
            {
                Color got = Probe(shot, camera, copy, bone, up);
                Assert.True(MathF.Abs(expected.r - got.r) + MathF.Abs(expected.g - got.g) + MathF.Abs(expected.b - got.b) < 0.08f,
                    $"{copy.name} at {bone}: {got} vs the original's {expected}");
            }
        }

        Color shirt = Probe(shot, camera, single, "Hips/Spine/Chest", 0.1f);
        Assert.True(shirt.b > shirt.r + 0.2f, $"the merged figure's chest shows the shirt: {shirt}");
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Error);
    }

    private sealed class Steps : GameBehaviour
    {
        public void FootStep(string foot)
        {
        }
    }

    private static GameObject Walker(GameObject template, AnimatorController controller, float x)
    {
        GameObject figure = EngineObject.Instantiate(template);
        figure.name = "Figure " + x;
        figure.transform.SetPositionAndRotation(new Vector3(x, 0f, 0f), Quaternion.Euler(0f, 25f, 0f));
        Animator animator = figure.GetComponent<Animator>()!;
        animator.runtimeAnimatorController = controller;
        animator.SetBool(DemoCharacter.WALK_PARAMETER, true);
        figure.AddComponent<Steps>();
        return figure;
    }

    // The screen pixel a little above or below a bone (the figures face the camera).
    private static Color Probe(Texture2D shot, Camera camera, GameObject figure, string bone, float up)
    {
        Transform t = figure.transform.Find(bone)!;
        Vector3 at = t.position + new Vector3(0f, up, 0f);
        Vector3 screen = camera.WorldToScreenPoint(at);
        return shot.GetPixel((int)screen.x, (int)screen.y);
    }
}
