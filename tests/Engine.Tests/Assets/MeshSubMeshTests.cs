/*
 * Checks index handling in meshes at three levels: base vertices on single sub-meshes, the merging
 * of several meshes into one, and skinning with a limited number of bone influences. Quad supplies
 * meshes whose vertex positions, bone indices and bind poses all encode their own number, so an
 * expected value shows which source element it came from. Only the skinning test needs a host,
 * since it creates game objects for the bones.
 */
using System;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>Sub-meshes with base vertices, the engine's mesh combining and the skin quality.</summary>
[Collection("Engine")]
public sealed class MeshSubMeshTests
{
    /// <summary>
    /// Vertex i lies at (i, 0, 0) and follows bone i % bindposes with full weight, and bind pose b
    /// shifts by b along y. No triangles are set, so callers add their own. At least one bind pose
    /// is needed when there are vertices, or the remainder divides by zero.
    /// </summary>
    private static Mesh Quad(int vertices, int bindposes, Color? color = null)
    {
        var mesh = new Mesh { name = "quad" };
        var v = new Vector3[vertices];
        var w = new BoneWeight[vertices];
        for (int i = 0; i < vertices; i++)
        {
            v[i] = new Vector3(i, 0f, 0f);
            w[i] = new BoneWeight { boneIndex0 = i % bindposes, weight0 = 1f };
        }

        mesh.vertices = v;
        mesh.boneWeights = w;
        // Without a colour the mesh carries no colour array at all, which the combining test uses
        // for its white fill.
        if (color is { } c)
        {
            mesh.colors = Array.ConvertAll(v, _ => c);
        }

        var poses = new Matrix4x4[bindposes];
        for (int b = 0; b < bindposes; b++)
        {
            poses[b] = Matrix4x4.Translate(new Vector3(0f, b, 0f));
        }

        mesh.bindposes = poses;
        return mesh;
    }

    [Fact]
    public void ABaseVertexIsAppliedOnReadAndSurvivesACopyAndNewSubMeshesStartEmpty()
    {
        Mesh mesh = Quad(8, 1);
        mesh.subMeshCount = 3;
        // Sub-mesh 1 gets base vertex 4. The highest index, 3, then reaches vertex 7, the last of
        // the eight.
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 1, false, 4);
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, mesh.GetIndices(1));
        // Passing false returns the indices as stored, without the base vertex added.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.GetIndices(1, false));
        Assert.Equal((6u, 4u), (mesh.GetIndexCount(1), mesh.GetBaseVertex(1)));
        Assert.Equal((0u, 0u), (mesh.GetIndexCount(2), mesh.GetBaseVertex(2)));

        Mesh copy = Object.Instantiate(mesh);
        Assert.Equal(4u, copy.GetBaseVertex(1));
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, copy.GetIndices(1));
    }

    [Theory]
    [InlineData(4, 3, true)]
    [InlineData(4, 4, false)] // base vertex + index reaches one past the last vertex
    [InlineData(9, 0, false)] // base vertex itself past the vertices
    [InlineData(2147483647, 2147483647, false)] // the sum overflows
    public void AStoredIndexOutsideTheVerticesAfterItsBaseVertexIsRefused(int baseVertex, int index, bool ok)
    {
        // Eight vertices make 0 to 7 the valid range, so 4 + 3 just fits. In 32 bits the last
        // row's sum would wrap to -2, which a plain "less than 8" test would let through.
        string vertices = string.Join(",", Array.ConvertAll(new int[8], _ => "{\"x\":0,\"y\":0,\"z\":0}"));
        string json = "{\"m_Vertices\": [" + vertices + "], \"m_SavedSubMeshes\": [{\"indices\": [0, 1, " + index + "], \"baseVertex\": " + baseVertex + "}]}";
        if (ok)
        {
            Assert.Equal(baseVertex + index, RecordJson.FromJson<Mesh>(json).GetIndices(0)[2]);
        }
        else
        {
            // ThrowsAny also accepts types derived from ArgumentException.
            Assert.ThrowsAny<ArgumentException>(() => RecordJson.FromJson<Mesh>(json));
        }
    }

    [Fact]
    public void CombineMeshesTakesTheUsedVerticesConcatenatesBindPosesPerEntryAndOffsetsBoneIndices()
    {
        Mesh a = Quad(6, 2, Color.red);
        a.subMeshCount = 2;
        // Vertex 3 is used by both sub-meshes of a, so it has to appear once in each entry's share
        // of the combined vertices.
        a.SetTriangles(new[] { 1, 3, 5 }, 0, false, 0);
        a.SetTriangles(new[] { 0, 1, 2 }, 1, false, 2); // vertices 2, 3, 4
        Mesh b = Quad(3, 3);
        b.SetTriangles(new[] { 2, 1, 0 }, 0);

        var combined = new Mesh();
        // The two flags ask for one sub-mesh per entry and for the transforms to be applied.
        combined.CombineMeshes(new[]
        {
            new CombineInstance { mesh = a, subMeshIndex = 0, transform = Matrix4x4.Translate(new Vector3(0f, 0f, 10f)) },
            new CombineInstance { mesh = a, subMeshIndex = 1, transform = Matrix4x4.identity },
            new CombineInstance { mesh = b, subMeshIndex = 0, transform = Matrix4x4.identity },
        }, false, true);

        Assert.Equal(3 + 3 + 3, combined.vertexCount);
        Assert.Equal(3, combined.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, combined.GetIndices(0));
        Assert.Equal(new[] { 3, 4, 5 }, combined.GetIndices(1));
        // Used vertices keep their ascending order, not the order of first use: b's 2, 1, 0
        // shifted by the six vertices before them give 8, 7, 6.
        Assert.Equal(new[] { 8, 7, 6 }, combined.GetIndices(2));
        Vector3[] v = combined.vertices;
        Assert.Equal(new Vector3(1f, 0f, 10f), v[0]);
        Assert.Equal(new Vector3(5f, 0f, 10f), v[2]);
        Assert.Equal(new Vector3(2f, 0f, 0f), v[3]);

        // a's two bind poses twice (once per entry), then b's three; indices shifted by the poses before.
        Matrix4x4[] poses = combined.bindposes;
        Assert.Equal(7, poses.Length);
        Assert.Equal(Matrix4x4.Translate(new Vector3(0f, 1f, 0f)), poses[3]);
        Assert.Equal(Matrix4x4.Translate(new Vector3(0f, 2f, 0f)), poses[6]);
        int[] bones = Array.ConvertAll(combined.boneWeights, w => w.boneIndex0);
        // The first entry's vertices 1, 3, 5 all follow bone 1. The second's 2, 3, 4 follow 0, 1,
        // 0, shifted by two poses to 2, 3, 2. The third's 0, 1, 2 are shifted by four.
        Assert.Equal(new[] { 1, 1, 1, 2, 3, 2, 4, 5, 6 }, bones);

        // Only a carries colours: b's vertices get white.
        Color[] colors = combined.colors;
        Assert.Equal(Color.red, colors[5]);
        Assert.Equal(Color.white, colors[8]);

        // Reuses the same target, so the earlier content must be replaced. Transforms are left
        // unset because the last flag turns them off, and merging puts both entries in one
        // sub-mesh, with b's 2, 1, 0 shifted by three.
        combined.CombineMeshes(new[] { new CombineInstance { mesh = a, subMeshIndex = 1 }, new CombineInstance { mesh = b } }, true, false);
        Assert.Equal(1, combined.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2, 5, 4, 3 }, combined.GetIndices(0));
    }

    /// <summary>
    /// For two bones the weights 0.5 and 0.3 are divided by their sum 0.8, giving 0.625 and 0.375.
    /// Auto is expected to match four bones here.
    /// </summary>
    [Theory]
    [InlineData(SkinQuality.Bone1, 1f, 0f)]
    [InlineData(SkinQuality.Bone2, 0.625f, 0.375f)]
    [InlineData(SkinQuality.Bone4, 0.5f, 0.3f)]
    [InlineData(SkinQuality.Auto, 0.5f, 0.3f)]
    public void SkinQualityUsesTheHeaviestInfluencesRenormalised(SkinQuality quality, float heaviest, float second)
    {
        using var test = new HeadlessHost();
        // Bone b moves its vertices by (0, 0, b + 1): the skinned z is the weighted sum.
        var root = new GameObject("Root");
        var bones = new Transform[4];
        var poses = new Matrix4x4[4];
        for (int b = 0; b < 4; b++)
        {
            bones[b] = new GameObject("b" + b).transform;
            bones[b].SetParent(root.transform, false);
            bones[b].localPosition = new Vector3(0f, 0f, b + 1);
            poses[b] = Matrix4x4.identity;
        }

        var mesh = new Mesh();
        mesh.vertices = new[] { Vector3.zero };
        // The heaviest weights sit in the second and third slots, so code that merely took the
        // first slots would use bone 3 and fail.
        mesh.boneWeights = new[] { new BoneWeight { boneIndex0 = 3, weight0 = 0.1f, boneIndex1 = 1, weight1 = 0.5f, boneIndex2 = 2, weight2 = 0.3f, boneIndex3 = 0, weight3 = 0.1f } };
        mesh.bindposes = poses;
        var renderer = new GameObject("Skin").AddComponent<SkinnedMeshRenderer>();
        renderer.transform.SetParent(root.transform, false);
        renderer.sharedMesh = mesh;
        renderer.bones = bones;
        renderer.quality = quality;
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        float z = baked.vertices[0].z;
        // The expected z is 2 for one bone, 0.625 * 2 + 0.375 * 3 = 2.375 for two, and 0.4 + 1 +
        // 0.9 + 0.1 = 2.4 for four. The four-bone and Auto rows don't use their two weight
        // arguments in this sum.
        float expected = quality is SkinQuality.Bone1 or SkinQuality.Bone2 ? heaviest * 2f + second * 3f : 0.1f * 4f + 0.5f * 2f + 0.3f * 3f + 0.1f * 1f;
        Assert.Equal(expected, z, 4);
    }
}
