/*
 * Checks glTF import from both sides: sample files made by other tools must import, load and
 * instantiate, while malformed or damaged ones must end in a BundlerException that gives the
 * reason. Load is the path for good files, from the importer through a BundleWriter to a bundle
 * loaded from memory. Tests on the installed samples return early when their file is absent, and
 * then pass without checking anything. Tests on damaged input write their own file into a random
 * temporary folder and delete it in a finally block.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Engine.Tests.Build;

[Collection("Engine")]
public class GltfImportTests
{
    private const string SAMPLES = "/usr/share/assimp/models/glTF2";

    /// <summary>Imports a file the way the bundler does and loads the result as a bundle.</summary>
    private static AssetBundle Load(string file, string assetName)
    {
        // The extension is passed separately and in lower case, so a file ending in .GLB is handed
        // over as .glb.
        ContentImporter.Imported imported = ContentImporter.Import(file, file, assetName, assetName, Path.GetExtension(file).ToLowerInvariant());
        var writer = new BundleWriter(assetName);
        foreach ((string name, string type, byte[] payload) in imported.Assets)
        {
            // All assets of one file go into a single bundle, which lets a test find meshes, clips
            // and the template in the same place.
            writer.AddAsset(name, type, payload);
        }

        return AssetBundle.LoadFromMemory(writer.ToArray())!;
    }

    public static TheoryData<string, int, int> GoodFiles => new()
    {
        // File, meshes, clips.
        { "BoxTextured-glTF/BoxTextured.gltf", 1, 0 },
        { "BoxTextured-glTF-Binary/BoxTextured.glb", 1, 0 },
        { "BoxTextured-glTF-Embedded/BoxTextured.gltf", 1, 0 },
        { "simple_skin/simple_skin.gltf", 1, 1 },
        { "glTF-Sample-Models/AnimatedMorphCube-glTF/AnimatedMorphCube.gltf", 1, 1 },
        { "2CylinderEngine-glTF-Binary/2CylinderEngine.glb", 29, 0 },
        { "glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_04.gltf", 1, 0 },
        { "TestNoRootNode/SceneWithoutNodes.gltf", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void FilesMadeByOtherToolsImportAndTheirTemplatesInstantiate(string relative, int meshes, int clips)
    {
        string file = Path.Combine(SAMPLES, relative);
        if (!File.Exists(file))
        {
            // The sample models come from a Debian package; without it there is nothing to read.
            return;
        }

        using var test = new HeadlessHost();
        string name = "models/" + Path.GetFileName(file).ToLowerInvariant();
        AssetBundle bundle = Load(file, name);
        Assert.Equal(meshes, bundle.LoadAllAssets(typeof(Mesh)).Length);
        Assert.Equal(clips, bundle.LoadAllAssets(typeof(AnimationClip)).Length);
        GameObject template = bundle.LoadAsset<GameObject>(name)!;
        // The template is named after the file, without folder or extension and in lower case:
        // BoxTextured.gltf gives boxtextured.
        Assert.Equal(Path.GetFileNameWithoutExtension(file).ToLowerInvariant(), template.name);
        GameObject copy = Object.Instantiate(template);
        var renderers = new List<Renderer>();
        // Passing true includes renderers on inactive objects, so a hidden node is checked too.
        copy.GetComponentsInChildren(true, renderers);
        // Min turns the mesh count into "at least one, if there are any": 29 meshes require 1
        // renderer, and the scene without nodes requires 0.
        Assert.True(renderers.Count >= Math.Min(meshes, 1));
        foreach (Renderer r in renderers)
        {
            Assert.NotEmpty(r.sharedMaterials);
        }

        // Errors raised while the host runs the copy may reach only the log, so the log is
        // searched after two steps.
        test.Step(2);
        Assert.DoesNotContain(test.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Each row pairs a sample with a fragment its message must contain, mostly the faulty property
    /// or value. An index of -1 "outside 0 to 0", for example, is measured against a list with a
    /// single entry.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "wrongTypes/badArray.gltf", "meshes[0].primitives must be an array" },
        { "wrongTypes/badObject.gltf", "pbrMetallicRoughness must be an object" },
        { "wrongTypes/badString.gltf", "scenes[0].name must be a string" },
        { "wrongTypes/badUint.gltf", "baseColorTexture.index is -1, outside 0 to 0" },
        { "wrongTypes/badExtension.gltf", "KHR_texture_transform must be an object" },
        { "SchemaFailures/sceneWrongType.gltf", "scene must be an integer" },
        { "IndexOutOfRange/IndexOutOfRange.gltf", "out of range" },
        { "IndexOutOfRange/AllIndicesOutOfRange.gltf", "out of range" },
        { "MissingBin/BoxTextured.gltf", "\"BoxTextured0.bin\" cannot be read" },
        { "RecursiveNodes/RecursiveNodes.gltf", "cycle" },
        { "TestNoRootNode/NoScene.gltf", "scene is 0" },
        { "IncorrectVertexArrays/Cube.gltf", "multiple of 3" },
        { "BoxWithInfinites-glTF-Binary/BoxWithInfinites.glb", "not a finite number" },
        { "draco/2CylinderEngine.gltf", "requires extension KHR_draco_mesh_compression" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFilesGiveAnErrorNamingTheFileAndThePlace(string relative, string expected)
    {
        string file = Path.Combine(SAMPLES, relative);
        if (!File.Exists(file))
        {
            return;
        }

        // The asset name stays m.gltf even for the .glb row; the extension argument comes from the
        // real file.
        BundlerException e = Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "m.gltf", "m.gltf", Path.GetExtension(file)));
        Assert.Equal(file, e.FilePath);
        // The path has to lead the message text as well as fill FilePath, so the text alone tells
        // which file is at fault.
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The rows with an accessor ask for three VEC3 values of 4-byte floats (component type 5126),
    /// 3 × 3 × 4 = 36 bytes. One of them offers a buffer of only 12 bytes, and the other two have a
    /// sufficient length but a URI that is refused: a relative path that climbs out and an absolute
    /// path get different messages. In the row with three nodes, nodes 0 and 1 both claim node 2 as
    /// a child.
    /// </summary>
    public static TheoryData<string, string> DamagedBytes => new()
    {
        { "not json at all", "is not valid JSON" },
        { """{"asset": {"version": "1.0"}}""", "only glTF 2.x" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"mesh": 3}]}""", "nodes[0].mesh is 3, but there are no meshes" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"children": [0]}]}""", "is its own child" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"children": [2]}, {"children": [2]}, {}]}""", "already has a parent" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"mesh": 0}], "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}], "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"}], "bufferViews": [{"buffer": 0, "byteLength": 36}], "buffers": [{"byteLength": 12, "uri": "data:application/octet-stream;base64,AAAAAAAAAAAAAAAA"}]}""", "spans bytes 0 to 36 of buffer 0, which has 12" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"mesh": 0}], "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}], "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"}], "bufferViews": [{"buffer": 0, "byteLength": 36}], "buffers": [{"byteLength": 36, "uri": "../../etc/passwd"}]}""", "leads outside the glTF file's folder" },
        { """{"asset": {"version": "2.0"}, "nodes": [{"mesh": 0}], "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}], "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"}], "bufferViews": [{"buffer": 0, "byteLength": 36}], "buffers": [{"byteLength": 36, "uri": "/etc/passwd"}]}""", "is not a file beside the glTF file" },
    };

    [Fact]
    public void NodesNestedTooDeepAreRejectedRatherThanOverflowingTheStack()
    {
        var nodes = new System.Text.StringBuilder();
        // Builds one chain of 150 levels: nodes 0 to 148 each name the next node as their child,
        // and node 149 is the empty leaf. For i = 0 the text is {"children": [1]} with no comma
        // before it.
        for (int i = 0; i < 150; i++)
        {
            nodes.Append(i > 0 ? "," : string.Empty).Append(i < 149 ? $"{{\"children\": [{i + 1}]}}" : "{}");
        }

        // The theory method is called directly with the generated text, which reuses its temporary
        // folder and its cleanup.
        DamagedTextsAreRejectedWithTheReason($"{{\"asset\": {{\"version\": \"2.0\"}}, \"nodes\": [{nodes}]}}", "levels deep");
    }

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void DamagedTextsAreRejectedWithTheReason(string text, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gltf-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "bad.gltf");
            File.WriteAllText(file, text);
            BundlerException e = Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "bad.gltf", "bad.gltf", ".gltf"));
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TruncatedBinaryFilesNeverCrashTheImporter()
    {
        byte[] glb = DemoCharacter.BuildGlb();
        string folder = Path.Combine(Path.GetTempPath(), "gltf-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "cut.glb");
            // The fixed seed repeats the same damage sequence in each run on the same runtime, so
            // a failure can be reproduced.
            var random = new System.Random(5);
            for (int i = 0; i < 60; i++)
            {
                // Each round starts from a fresh copy, so damage does not add up from one round to
                // the next.
                byte[] damaged = (byte[])glb.Clone();
                if (i % 2 == 0)
                {
                    // The upper bound of Next is exclusive, so at least one byte is cut off, and a
                    // length of 0 gives an empty file.
                    Array.Resize(ref damaged, random.Next(0, glb.Length));
                }
                else
                {
                    // Odd rounds keep the length and overwrite up to eight bytes. A position can
                    // be drawn twice and a byte can receive the value it had, so the file may
                    // remain importable.
                    for (int k = 0; k < 8; k++)
                    {
                        damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                    }
                }

                File.WriteAllBytes(file, damaged);
                // Both a successful import and a BundlerException are accepted here. Any other
                // exception leaves the loop and fails the test, which is the point of the check.
                try
                {
                    ContentImporter.Import(file, file, "cut.glb", "cut.glb", ".glb");
                }
                catch (BundlerException e)
                {
                    Assert.Equal(file, e.FilePath);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheSkinnedSampleBindsItsBonesAndItsClipTurnsThem()
    {
        string file = Path.Combine(SAMPLES, "simple_skin/simple_skin.gltf");
        if (!File.Exists(file))
        {
            return;
        }

        using var test = new HeadlessHost();
        AssetBundle bundle = Load(file, "models/simple_skin.gltf");
        GameObject hero = Object.Instantiate(bundle.LoadAsset<GameObject>("simple_skin")!);
        SkinnedMeshRenderer skin = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Transform[] bones = skin.bones;
        // The order matters because bone weights refer to bones by index; bones[1], used further
        // down, must be node2.
        Assert.Equal(new[] { "node1", "node2" }, Array.ConvertAll(bones, b => b.gameObject.name));
        Mesh mesh = skin.sharedMesh!;
        Assert.Equal(10, mesh.vertexCount);
        // The second joint's inverse bind matrix moves y by -1.
        Assert.Equal(-1f, mesh.bindposes[1].m13, 5);
        // The four weights of each vertex must add up to 1, to four decimals; with any other sum,
        // blending the bones would scale the vertex.
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 4));

        AnimationClip clip = bundle.LoadAsset<AnimationClip>("animation0")!;
        // The length is compared without a tolerance, which works because 5.5 is exact in a float.
        Assert.Equal(5.5f, clip.length);
        Assert.True(clip.isLooping);
        // At 0.5 s the sampler's rotation about z is the key's (0, 0, 0.383, 0.924): z is not mirrored.
        clip.SampleAnimation(hero, 0.5f);
        // Sampling writes the pose straight to the transforms below hero, so the rotation can be
        // read without stepping the host.
        Quaternion r = bones[1].localRotation;
        // 0.3827 is the sine of 22.5 degrees, so the bone is turned by 45 degrees about z.
        // Mirroring the z axis negates x and y of a quaternion and keeps z and w, so the value
        // from the file is expected unchanged.
        Assert.Equal(0.3827f, r.z, 3);
        Assert.Equal(0f, r.x, 5);
    }
}
