using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Nemora;

namespace Bench;

/// <summary>
/// Combining 8 avatar parts of 6,000 vertices (2 sub-meshes each, 70 bones, colours, normals and tangents) into one
/// mesh by the combiner and by the engine's mesh combining, and re-dressing one part with a renderer per part, beside
/// a plain copy of the same streams into arrays of the total size.
/// </summary>
[MemoryDiagnoser]
public class CombinerBench
{
    private const int PARTS = 8;
    private const int VERTICES = 6000;
    private const int BONES = 70;

    private string m_Root = "";
    private EngineHost? m_Host;
    private GameObject? m_Single;
    private GameObject? m_Engine;
    private GameObject? m_Multiple;
    private SkinnedMeshData[] m_Parts = Array.Empty<SkinnedMeshData>();
    private SkinnedMeshData[] m_Dressed = Array.Empty<SkinnedMeshData>();
    private SkinnedMeshData? m_Spare;
    private readonly List<Mesh> m_Meshes = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-combiner-bench-" + Guid.NewGuid().ToString("N"));
        m_Host = new EngineHost(new EngineHostOptions
        {
            DataPath = Path.Combine(m_Root, "data"),
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            TemporaryCachePath = Path.Combine(m_Root, "cache"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
            Renderer = new RenderPipeline(new NullDevice(320, 240)),
        });
        var materials = new Material[4];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(Shader.Find("Engine/Unlit")!) { name = "m" + i };
        }

        m_Parts = new SkinnedMeshData[PARTS];
        for (int p = 0; p < PARTS; p++)
        {
            m_Parts[p] = Part("part" + p, p, new[] { materials[p % 4], materials[(p + 1) % 4] });
            m_Meshes.Add(m_Parts[p].mesh!);
        }

        m_Spare = Part("part3", 9, new[] { materials[0], materials[1] });
        m_Dressed = (SkinnedMeshData[])m_Parts.Clone();
        m_Single = Skeleton("Single");
        m_Engine = Skeleton("Engine");
        m_Multiple = Skeleton("Multiple");
        SkinnedMeshCombiner.Combine(m_Multiple, m_Dressed, SkinnedMeshCombineMode.MultipleRenderers, out _);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainCopyOfTheStreams()
    {
        int total = PARTS * VERTICES;
        var positions = new Vector3[total];
        var uvs = new Vector2[total];
        var weights = new BoneWeight[total];
        var colors = new Color[total];
        var normals = new Vector3[total];
        var tangents = new Vector4[total];
        int first = 0;
        foreach (Mesh mesh in m_Meshes)
        {
            mesh.RawVertices.AsSpan().CopyTo(positions.AsSpan(first));
            mesh.RawUv.AsSpan().CopyTo(uvs.AsSpan(first));
            mesh.RawBoneWeights.AsSpan().CopyTo(weights.AsSpan(first));
            mesh.RawColors.AsSpan().CopyTo(colors.AsSpan(first));
            mesh.RawNormals.AsSpan().CopyTo(normals.AsSpan(first));
            mesh.RawTangents.AsSpan().CopyTo(tangents.AsSpan(first));
            first += mesh.vertexCount;
        }

        return positions.Length + uvs.Length + weights.Length + colors.Length + normals.Length + tangents.Length;
    }

    [Benchmark]
    public int SingleRenderer() => Combine(m_Single!, SkinnedMeshCombineMode.SingleRenderer);

    [Benchmark]
    public int EngineCombine() => Combine(m_Engine!, SkinnedMeshCombineMode.SingleRendererEngineImpl);

    [Benchmark]
    public int RedressOnePart()
    {
        // Swap part 3 for the other version: one renderer is bound again.
        m_Dressed[3] = ReferenceEquals(m_Dressed[3], m_Spare) ? m_Parts[3] : m_Spare!;
        SkinnedMeshCombiner.Combine(m_Multiple!, m_Dressed, SkinnedMeshCombineMode.MultipleRenderers, out SkinnedMeshManifest? manifest);
        return manifest!.VertexCount;
    }

    private int Combine(GameObject target, SkinnedMeshCombineMode mode)
    {
        Mesh? previous = target.GetComponent<SkinnedMeshManifest>()?.MeshRenderer?.sharedMesh;
        SkinnedMeshCombiner.Combine(target, m_Parts, mode, out SkinnedMeshManifest? manifest);
        // The merged mesh belongs to the caller: release the last one as a game would.
        Engine.Object.DestroyImmediate(previous);
        return manifest!.VertexCount;
    }

    private static GameObject Skeleton(string name)
    {
        var root = new GameObject(name);
        Transform parent = root.transform;
        for (int b = 0; b < BONES; b++)
        {
            var bone = new GameObject("b" + b);
            bone.transform.SetParent(b % 10 == 0 ? root.transform : parent, false);
            parent = bone.transform;
        }

        return root;
    }

    private static string[] s_Paths = Array.Empty<string>();

    private static string[] Paths()
    {
        if (s_Paths.Length == 0)
        {
            s_Paths = new string[BONES];
            string path = "";
            for (int b = 0; b < BONES; b++)
            {
                path = b % 10 == 0 ? "b" + b : path + "/b" + b;
                s_Paths[b] = path;
            }
        }

        return s_Paths;
    }

    private static SkinnedMeshData Part(string name, int seed, Material[] materials)
    {
        var random = new System.Random(seed);
        var positions = new Vector3[VERTICES];
        var uvs = new Vector2[VERTICES];
        var weights = new BoneWeight[VERTICES];
        var colors = new Color[VERTICES];
        var normals = new Vector3[VERTICES];
        var tangents = new Vector4[VERTICES];
        for (int v = 0; v < VERTICES; v++)
        {
            positions[v] = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
            uvs[v] = new Vector2(positions[v].x, positions[v].y);
            weights[v] = new BoneWeight { boneIndex0 = random.Next(BONES), weight0 = 0.7f, boneIndex1 = random.Next(BONES), weight1 = 0.3f };
            colors[v] = Color.white;
            normals[v] = Vector3.up;
            tangents[v] = new Vector4(1f, 0f, 0f, 1f);
        }

        var mesh = new Mesh { name = name };
        mesh.vertices = positions;
        mesh.uv = uvs;
        mesh.boneWeights = weights;
        mesh.colors = colors;
        mesh.normals = normals;
        mesh.tangents = tangents;
        var poses = new Matrix4x4[BONES];
        Array.Fill(poses, Matrix4x4.identity);
        mesh.bindposes = poses;
        mesh.subMeshCount = 2;
        for (int s = 0; s < 2; s++)
        {
            var indices = new int[(VERTICES / 2 / 3) * 3 * 2];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = s * (VERTICES / 2) + random.Next(VERTICES / 2);
            }

            mesh.SetTriangles(indices, s);
        }

        SkinnedMeshData part = DataAsset.CreateInstance<SkinnedMeshData>();
        part.name = name;
        part.mesh = mesh;
        part.bonePaths = Paths();
        part.materials = materials;
        part.attributes = SkinnedMeshData.MeshAttributes.Color | SkinnedMeshData.MeshAttributes.Normal | SkinnedMeshData.MeshAttributes.Tangent;
        return part;
    }
}
