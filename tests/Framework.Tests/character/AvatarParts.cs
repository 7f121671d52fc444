using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Assets.Build;

namespace Nemora.Tests.character;

/// <summary>
/// Avatar parts for the combiner tests: small hand-made skinned meshes on a flat skeleton, and the generated demo
/// figure bundled with a data asset of its whole body, cut by sub-mesh into parts that share its skeleton.
/// </summary>
internal static class AvatarParts
{
    public const string FIGURE = "characters/hero.glb";
    public const string BODY = "characters/body.asset";

    /// <summary>The demo figure's bone paths under its root, by bind-pose index.</summary>
    public static readonly string[] FigurePaths =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LeftUpperArm", "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm", "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand",
        "Hips/Spine/Chest/RightUpperArm", "Hips/Spine/Chest/RightUpperArm/RightLowerArm", "Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand",
        "Hips/LeftUpperLeg", "Hips/LeftUpperLeg/LeftLowerLeg", "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot",
        "Hips/RightUpperLeg", "Hips/RightUpperLeg/RightLowerLeg", "Hips/RightUpperLeg/RightLowerLeg/RightFoot",
    };

    /// <summary>A root "Avatar" with "Hips" and bones "Hips/b0" .. "Hips/b{count-1}" spread along x.</summary>
    public static GameObject Skeleton(int count, string name = "Avatar")
    {
        var root = new GameObject(name);
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root.transform, false);
        for (int b = 0; b < count; b++)
        {
            var bone = new GameObject("b" + b);
            bone.transform.SetParent(hips.transform, false);
            bone.transform.localPosition = new Vector3(b * 0.1f, 0f, 0f);
        }

        return root;
    }

    public static string[] Paths(int first, int count)
    {
        var paths = new string[count];
        for (int i = 0; i < count; i++)
        {
            paths[i] = "Hips/b" + (first + i);
        }

        return paths;
    }

    /// <summary>
    /// A part of <paramref name="vertices"/> vertices weighted one bone each (vertex v to bone v mod bones), with
    /// bind pose j moving by (-j, <paramref name="tag"/>, 0), and one triangle list per material over its share of vertices.
    /// </summary>
    public static SkinnedMeshData Part(string name, string[] paths, int vertices, Material[] materials, float tag = 0f,
        SkinnedMeshData.MeshAttributes attributes = SkinnedMeshData.MeshAttributes.Normal)
    {
        var mesh = new Mesh { name = name + "_mesh" };
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var weights = new BoneWeight[vertices];
        for (int v = 0; v < vertices; v++)
        {
            positions[v] = new Vector3(v * 0.01f, v % 3, tag);
            normals[v] = Vector3.up;
            weights[v] = new BoneWeight { boneIndex0 = v % paths.Length, weight0 = 1f };
        }

        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.boneWeights = weights;
        var poses = new Matrix4x4[paths.Length];
        for (int j = 0; j < poses.Length; j++)
        {
            poses[j] = Matrix4x4.Translate(new Vector3(-j, tag, 0f));
        }

        mesh.bindposes = poses;
        mesh.subMeshCount = materials.Length;
        int share = vertices / materials.Length;
        for (int s = 0; s < materials.Length; s++)
        {
            var tris = new List<int>();
            for (int v = s * share; v + 2 < (s + 1) * share; v += 3)
            {
                tris.AddRange(new[] { v, v + 1, v + 2 });
            }

            mesh.SetTriangles(tris.ToArray(), s);
        }

        SkinnedMeshData part = DataAsset.CreateInstance<SkinnedMeshData>();
        part.name = name;
        part.mesh = mesh;
        part.bonePaths = paths;
        part.materials = materials;
        part.attributes = attributes;
        return part;
    }

    public static Material Material(string name) => new(Shader.Find("Engine/Unlit")!) { name = name };

    /// <summary>Bundles the figure and a data asset of its whole body into <paramref name="folder"/>'s content and loads them.</summary>
    public static (GameObject Template, AnimatorController Controller, SkinnedMeshData Body) LoadFigure(string folder)
    {
        string content = Path.Combine(folder, "content");
        DemoCharacter.WriteContent(content);
        File.WriteAllText(Path.Combine(content, BODY), BodyAssetJson());
        SortedDictionary<string, byte[]> bundles = Bundler.BuildBundles(content);
        AssetBundle model = AssetBundle.LoadFromMemory(bundles[FIGURE])!;
        AssetBundle controller = AssetBundle.LoadFromMemory(bundles["characters/hero.controller"])!;
        AssetBundle body = AssetBundle.LoadFromMemory(bundles[BODY])!;
        return (model.LoadAsset<GameObject>("hero")!, controller.LoadAsset<AnimatorController>("hero")!, body.LoadAsset<SkinnedMeshData>(BODY)!);
    }

    /// <summary>The ".asset" record of the whole body: the imported mesh and its five materials.</summary>
    public static string BodyAssetJson()
    {
        string Ref(string asset) => $"{{\"$asset\": \"{FIGURE}/{asset}\", \"$bundle\": \"{FIGURE}\"}}";
        string materials = string.Join(", ", Array.ConvertAll(new[] { "Shirt", "Trousers", "Skin", "Shoes", "Nose" }, m => Ref(m + ".mat")));
        string paths = string.Join(", ", Array.ConvertAll(FigurePaths, p => "\"" + p + "\""));
        return $$"""
            {"$type": "Nemora.SkinnedMeshData",
             "bonePaths": [{{paths}}],
             "materials": [{{materials}}],
             "mesh": {{Ref("Body.mesh")}},
             "attributes": 4,
             "skinQuality": 4}
            """;
    }

    /// <summary>The body cut into one part per sub-mesh, each with the vertices its triangles use and the whole skeleton.</summary>
    public static SkinnedMeshData[] Cut(SkinnedMeshData body)
    {
        Mesh mesh = body.mesh!;
        var parts = new SkinnedMeshData[mesh.subMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            var piece = new Mesh { name = body.materials[s].name };
            piece.CombineMeshes(new[] { new CombineInstance { mesh = mesh, subMeshIndex = s, transform = Matrix4x4.identity } }, true, false);
            SkinnedMeshData part = DataAsset.CreateInstance<SkinnedMeshData>();
            part.name = body.materials[s].name;
            part.mesh = piece;
            part.bonePaths = body.bonePaths;
            part.materials = new[] { body.materials[s] };
            part.attributes = body.attributes;
            part.skinQuality = body.skinQuality;
            parts[s] = part;
        }

        return parts;
    }
}
