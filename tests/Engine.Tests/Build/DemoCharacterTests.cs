/*
 * Drives the demo character from written content to a running figure: the content goes into a
 * temporary folder, is bundled, loaded back from memory and checked in a headless host. Each test
 * creates its HeadlessHost first and then calls Load for the template and controller; a test that
 * needs a live figure passes both to Spawn. xUnit builds a new instance of the class for each
 * test, so the random folder belongs to one test, and Dispose deletes it afterwards.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Engine.Tests.Build;

[Collection("Engine")]
public sealed class DemoCharacterTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "demo-character", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup must not turn a passed test into a failure, so a missing or busy folder is
        // ignored; both raise IOException or a type derived from it.
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Bundles the figure with its controller and loads both bundles.</summary>
    internal static (GameObject Template, AnimatorController Controller) Load(string folder)
    {
        string content = Path.Combine(folder, "content");
        // The content must be on disk before BuildBundles reads the folder. The returned string is
        // the key of the model's bundle in the dictionary.
        string asset = DemoCharacter.WriteContent(content);
        SortedDictionary<string, byte[]> bundles = Bundler.BuildBundles(content);
        AssetBundle model = AssetBundle.LoadFromMemory(bundles[asset])!;
        AssetBundle controllerBundle = AssetBundle.LoadFromMemory(bundles["characters/hero.controller"])!;
        return (model.LoadAsset<GameObject>("hero")!, controllerBundle.LoadAsset<AnimatorController>("hero")!);
    }

    private sealed class Steps : GameBehaviour
    {
        /// <summary>
        /// Nothing in the test calls FootStep itself; the list fills while the host steps the
        /// walking figure, in the order the feet land.
        /// </summary>
        public readonly List<string> Feet = new();

        public void FootStep(string foot) => Feet.Add(foot);
    }

    [Fact]
    public void TheFigureBundlesWithItsClipsAndTheControllerWalksIt()
    {
        using var test = new HeadlessHost();
        (GameObject template, AnimatorController controller) = Load(m_Folder);
        GameObject hero = Spawn(template, controller);
        Animator animator = hero.GetComponent<Animator>()!;
        Steps steps = hero.AddComponent<Steps>();
        SkinnedMeshRenderer skin = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The arrays are compared element by element, so the order of the bones counts as well as
        // their names.
        Assert.Equal(DemoCharacter.BoneNames, Array.ConvertAll(skin.bones, b => b.gameObject.name));
        Assert.Equal(5, skin.sharedMaterials.Length);
        Assert.Equal(2, controller.animationClips.Length);
        Assert.Equal(2f, controller.animationClips[0].length);
        Assert.Equal(1f, controller.animationClips[1].length);

        Transform foot = hero.transform.Find("Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot")!;
        // The reference position has to be read after a step in the standing state and before the
        // walk parameter is set.
        test.Host.Step(0.25f);
        Vector3 standing = foot.position;
        animator.SetBool(DemoCharacter.WALK_PARAMETER, true);
        for (int i = 0; i < 10; i++)
        {
            test.Host.Step(0.1f);
        }

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.True(Vector3.Distance(standing, foot.position) > 0.1f, $"{standing} -> {foot.position}");
        // GetRange throws if fewer than two steps arrived in the second of walking (10 × 0.1 s);
        // later steps are ignored.
        Assert.Equal(new[] { "left", "right" }, steps.Feet.GetRange(0, 2));
    }

    [Fact]
    public void TheFigureFacesTheEngineBackAxisAndItsWindingMatchesItsNormals()
    {
        using var test = new HeadlessHost();
        (GameObject template, _) = Load(m_Folder);
        Mesh mesh = template.GetComponentInChildren<ModelMesh>(true)!.sharedMesh!;
        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals;
        // The nose (the fifth material) sits in front of the face: glTF's +z became the engine's -z.
        foreach (int i in mesh.GetIndices(4))
        {
            Assert.True(v[i].z < -0.1f, v[i].ToString());
        }

        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            int[] t = mesh.GetIndices(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product of two edges gives the normal that the winding implies. A dot
                // product above 0.99 allows about 8 degrees of deviation, while a reversed
                // triangle would give about -1.
                Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).normalized;
                Assert.True(Vector3.Dot(face, n[t[i]]) > 0.99f, $"triangle {i / 3} of sub-mesh {s}: {face} vs {n[t[i]]}");
            }
        }
    }

    [Fact]
    public void BoundsFollowTheBonesOnlyForRenderersThatUpdateOffScreen()
    {
        using var test = new HeadlessHost();
        (GameObject template, AnimatorController controller) = Load(m_Folder);
        GameObject hero = Spawn(template, controller);
        SkinnedMeshRenderer skin = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Bounds bind = skin.localBounds;
        Transform hips = hero.transform.Find("Hips")!;
        hips.localPosition += new Vector3(0f, 0f, 5f);
        // The animator is switched off before the step so that it cannot pose the hips again and
        // undo the move.
        hero.GetComponent<Animator>()!.enabled = false;
        test.Step();
        Assert.Equal(bind.center, skin.localBounds.center);

        skin.updateWhenOffscreen = true;
        test.Step();
        // The hips moved 5 units along z, so a centre beyond 4 shows that the bounds followed,
        // with one unit left for the shape of the body.
        Assert.True(skin.localBounds.center.z > 4f, skin.localBounds.ToString());
        Assert.True(skin.localBounds.Contains(hips.localPosition));
    }

    // Instantiates the template and gives its animator the controller, as a game would.
    private static GameObject Spawn(GameObject template, AnimatorController controller)
    {
        GameObject hero = Object.Instantiate(template);
        hero.GetComponent<Animator>()!.runtimeAnimatorController = controller;
        return hero;
    }
}
