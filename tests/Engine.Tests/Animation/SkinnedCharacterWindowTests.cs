/*
 * Renders a generated skinned figure in a real window and checks from pixels that it walks. The
 * test body runs through TestWindow.Run, loads the figure and its controller from a temporary
 * folder, sets the walk parameter and lights the scene. It then captures two frames 30 steps apart
 * and counts the bright pixels in the first and the pixels that differ between the two.
 */
using System;
using System.IO;
using Engine.Assets.Build;
using Engine.Rendering;
using Engine.Tests.Build;
using Engine.Tests.Rendering;
using Xunit;

namespace Engine.Tests.Animation;

[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class SkinnedCharacterWindowTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps runs from sharing or deleting each other's files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "skinned-window", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheGeneratedFigureWalksInTheWindow() => TestWindow.Run(TheGeneratedFigureWalksInTheWindowOnWindow);

    private void TheGeneratedFigureWalksInTheWindowOnWindow()
    {
        using var scene = new RenderTestScene(TestWindow.Device);
        (GameObject template, AnimatorController controller) = DemoCharacterTests.Load(m_Folder);
        GameObject hero = Object.Instantiate(template);
        Animator animator = hero.GetComponent<Animator>()!;
        animator.runtimeAnimatorController = controller;
        // Must be set before stepping: the Walk state asserted below is reached while the frames
        // run.
        animator.SetBool(DemoCharacter.WALK_PARAMETER, true);

        // Three-quarter view from in front of the figure (it faces -z), so the stride shows.
        var eye = new Vector3(2.1f, 1.3f, -2.4f);
        Camera camera = scene.AddCamera(eye, Quaternion.LookRotation(new Vector3(0f, 0.85f, 0f) - eye));
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(40f, -30f, 0f);
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.35f, 0.35f, 0.35f, 1f);

        // Half a stride apart: the legs have swapped.
        scene.Test.Step(45);
        Texture2D first = ScreenCapture.CaptureScreenshotAsTexture();
        scene.Test.Step(30);
        Texture2D second = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes("/tmp/engine-skinned-walk-1.png", first.EncodeToPNG());
        File.WriteAllBytes("/tmp/engine-skinned-walk-2.png", second.EncodeToPNG());

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        int figure = 0;
        int changed = 0;
        for (int y = 0; y < first.height; y++)
        {
            for (int x = 0; x < first.width; x++)
            {
                Color a = first.GetPixel(x, y);
                Color b = second.GetPixel(x, y);
                // The background sums to 0.1 + 0.1 + 0.12 = 0.32, well under 0.6, so it is not
                // counted as figure.
                if (a.r + a.g + a.b > 0.6f)
                {
                    figure++;
                }

                // Adds up the change of all three channels, so slight differences in shading stay
                // below the limit while a limb moving over the background passes it.
                if (MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) > 0.3f)
                {
                    changed++;
                }
            }
        }

        // The figure covers a good part of the view, and a good share of it moved between the shots.
        Assert.True(figure > 1500, $"figure pixels: {figure}");
        Assert.True(changed > 300, $"changed pixels: {changed} of {figure}");
        // The camera looks at height 0.85 on the figure's axis, so the middle pixel lands on its
        // body.
        Color shirt = first.GetPixel(first.width / 2, first.height / 2);
        Assert.True(shirt.b > shirt.r, $"the middle of the view shows the shirt: {shirt}");
    }
}
