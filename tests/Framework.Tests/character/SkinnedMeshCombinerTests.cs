using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class SkinnedMeshCombinerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static SkinnedMeshManifest CombineOk(GameObject target, SkinnedMeshData[] parts, SkinnedMeshCombineMode mode)
    {
        Assert.True(SkinnedMeshCombiner.Combine(target, parts, mode, out SkinnedMeshManifest? manifest));
        return manifest!;
    }

    [Fact]
    public void SharedBonePathsMergeOnce_KeepingTheFirstPartsBindPoses()
    {
        GameObject avatar = AvatarParts.Skeleton(35);
        Material m = AvatarParts.Material("M");
        SkinnedMeshData first = AvatarParts.Part("first", AvatarParts.Paths(0, 30), 60, new[] { m }, tag: 1f);
        SkinnedMeshData second = AvatarParts.Part("second", AvatarParts.Paths(10, 25), 50, new[] { m }, tag: 2f);

        SkinnedMeshManifest manifest = CombineOk(avatar, new[] { first, second }, SkinnedMeshCombineMode.SingleRenderer);

        Mesh mesh = manifest.MeshRenderer!.sharedMesh!;
        Matrix4x4[] poses = mesh.bindposes;
        Assert.Equal(35, poses.Length);
        // Shared path Hips/b15 is the first part's bone 15 (and the second's bone 5): the first part's pose stays.
        Assert.Equal(Matrix4x4.Translate(new Vector3(-15f, 1f, 0f)), poses[15]);
        // Hips/b34 came only with the second part, as its bone 24.
        Assert.Equal(Matrix4x4.Translate(new Vector3(-24f, 2f, 0f)), poses[34]);
        Transform[] bones = manifest.MeshRenderer.bones;
        Assert.Equal(35, bones.Length);
        Assert.Equal("b34", bones[34].name);
        // The second part's vertex 0 used its bone 0 (Hips/b10), merged index 10.
        Assert.Equal(10, mesh.boneWeights[60].boneIndex0);
        Assert.Equal((110, 110, 36), (manifest.VertexCount, mesh.vertexCount, manifest.TriangleCount));
        Assert.Equal(Vector3.up, mesh.normals[100]);
    }

    [Fact]
    public void MaterialsGroupSubMeshes_InFirstUseOrder_RelativeToTheRunsFirstPart()
    {
        GameObject avatar = AvatarParts.Skeleton(4);
        Material a = AvatarParts.Material("A"), b = AvatarParts.Material("B"), c = AvatarParts.Material("C");
        SkinnedMeshData first = AvatarParts.Part("first", AvatarParts.Paths(0, 4), 12, new[] { a, b });
        SkinnedMeshData second = AvatarParts.Part("second", AvatarParts.Paths(0, 4), 12, new[] { b, c });

        SkinnedMeshManifest manifest = CombineOk(avatar, new[] { first, second }, SkinnedMeshCombineMode.SingleRenderer);

        SkinnedMeshRenderer renderer = manifest.MeshRenderer!;
        Mesh mesh = renderer.sharedMesh!;
        Assert.Equal(new[] { a, b, c }, renderer.sharedMaterials);
        Assert.Equal(4, mesh.subMeshCount);
        Assert.Equal(0u, mesh.GetIndexCount(3));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.GetIndices(0));
        // B: the first part's sub-mesh 1, then the second part's sub-mesh 0 (its vertices start at 12).
        Assert.Equal(0u, mesh.GetBaseVertex(1));
        Assert.Equal(new[] { 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 }, mesh.GetIndices(1));
        // C: only the second part, stored relative to its first vertex.
        Assert.Equal(12u, mesh.GetBaseVertex(2));
        Assert.Equal(new[] { 6, 7, 8, 9, 10, 11 }, mesh.GetIndices(2, false));
        Assert.Equal(8, manifest.TriangleCount);
    }

    [Theory]
    [InlineData(5, 0, 2)]
    [InlineData(2, 1, 0)]
    public void MultipleRenderersReuseTheOldOnes_DestroyingOrCreatingTheDifference(int before, int created, int destroyed)
    {
        GameObject avatar = AvatarParts.Skeleton(4);
        Material m = AvatarParts.Material("M");
        var old = new SkinnedMeshData[before];
        for (int i = 0; i < before; i++)
        {
            old[i] = AvatarParts.Part("old" + i, AvatarParts.Paths(0, 4), 6, new[] { m });
        }

        SkinnedMeshRenderer[] oldRenderers = CombineOk(avatar, old, SkinnedMeshCombineMode.MultipleRenderers).MeshRenderers;
        var parts = new[]
        {
            AvatarParts.Part("hair", AvatarParts.Paths(0, 4), 6, new[] { m }),
            AvatarParts.Part("coat", AvatarParts.Paths(0, 4), 9, new[] { m }),
            AvatarParts.Part("boots", AvatarParts.Paths(0, 4), 12, new[] { m }),
        };

        SkinnedMeshManifest manifest = CombineOk(avatar, parts, SkinnedMeshCombineMode.MultipleRenderers);

        Assert.Equal(new[] { "hair", "coat", "boots" }, Array.ConvertAll(manifest.MeshRenderers, r => r.gameObject.name));
        int reused = Math.Min(before, 3);
        for (int i = 0; i < reused; i++)
        {
            Assert.Same(oldRenderers[i], manifest.MeshRenderers[i]);
        }

        int gone = 0;
        for (int i = reused; i < before; i++)
        {
            gone += oldRenderers[i].IsDestroyed ? 1 : 0;
        }

        Assert.Equal(destroyed, gone);
        Assert.Equal(3 - reused, created);
        Assert.Equal(3, avatar.GetComponentsInChildren<SkinnedMeshRenderer>().Length);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(parts[i].mesh, manifest.MeshRenderers[i].sharedMesh);
            Assert.Same(avatar.transform, manifest.MeshRenderers[i].rootBone);
        }

        Assert.Equal((27, 9), (manifest.VertexCount, manifest.TriangleCount));
    }

    [Fact]
    public void RedressingOnePart_RebindsOnlyItsRenderer_AndTheFaceRefreshFindsItsRendererByName()
    {
        GameObject avatar = AvatarParts.Skeleton(4);
        Material m = AvatarParts.Material("M");
        var parts = new[]
        {
            AvatarParts.Part("hair", AvatarParts.Paths(0, 4), 6, new[] { m }),
            AvatarParts.Part("face", AvatarParts.Paths(0, 4), 6, new[] { m }),
            AvatarParts.Part("boots", AvatarParts.Paths(0, 4), 6, new[] { m }),
        };
        SkinnedMeshRenderer[] renderers = CombineOk(avatar, parts, SkinnedMeshCombineMode.MultipleRenderers).MeshRenderers;
        // Marks: a renderer that is bound again loses its mark.
        Transform mark = avatar.transform;
        foreach (SkinnedMeshRenderer r in renderers)
        {
            r.bones = new[] { mark };
        }

        parts[1] = AvatarParts.Part("coat", AvatarParts.Paths(0, 3), 6, new[] { m });
        CombineOk(avatar, parts, SkinnedMeshCombineMode.MultipleRenderers);
        Assert.Equal(new[] { mark }, renderers[0].bones);
        Assert.Equal(3, renderers[1].bones.Length);
        Assert.Equal(new[] { mark }, renderers[2].bones);

        // The face refresh: the renderer named after the data asset gets the new mesh.
        SkinnedMeshData boots = AvatarParts.Part("boots", AvatarParts.Paths(0, 2), 6, new[] { m });
        Assert.True(SkinnedMeshCombiner.CombineFaceMesh(avatar, boots, SkinnedMeshCombineMode.MultipleRenderers, out SkinnedMeshManifest? manifest));
        Assert.NotNull(manifest);
        Assert.Same(boots.mesh, renderers[2].sharedMesh);
        Assert.Equal(2, renderers[2].bones.Length);
        Assert.Equal(new[] { mark }, renderers[0].bones);

        // Without a manifest, or with one that holds no renderer, there is nothing to refresh.
        GameObject bare = AvatarParts.Skeleton(2, "Bare");
        Assert.False(SkinnedMeshCombiner.CombineFaceMesh(bare, boots, SkinnedMeshCombineMode.MultipleRenderers, out _));
        bare.AddComponent<SkinnedMeshManifest>();
        Assert.False(SkinnedMeshCombiner.CombineFaceMesh(bare, boots, SkinnedMeshCombineMode.MultipleRenderers, out _));
    }

    [Theory]
    [InlineData(SkinnedMeshCombineMode.SingleRenderer)]
    [InlineData(SkinnedMeshCombineMode.SingleRendererEngineImpl)]
    public void ASecondSingleRendererCombine_ReusesTheCombinedMeshRenderer(SkinnedMeshCombineMode mode)
    {
        GameObject avatar = AvatarParts.Skeleton(4);
        Material m = AvatarParts.Material("M");
        var parts = new[] { AvatarParts.Part("a", AvatarParts.Paths(0, 4), 6, new[] { m }), AvatarParts.Part("b", AvatarParts.Paths(0, 4), 6, new[] { m }) };
        SkinnedMeshRenderer first = CombineOk(avatar, parts, mode).MeshRenderer!;
        Assert.Equal("CombinedMesh", first.gameObject.name);
        Assert.Same(avatar.transform, first.transform.parent);

        SkinnedMeshManifest manifest = CombineOk(avatar, parts, mode);
        Assert.Same(first, manifest.MeshRenderer);
        Assert.Single(manifest.MeshRenderers);
        Assert.Single(avatar.GetComponentsInChildren<SkinnedMeshRenderer>());

        // Going from several renderers to one keeps the first and lets the others go at the end of the frame.
        SkinnedMeshRenderer[] several = CombineOk(avatar, parts, SkinnedMeshCombineMode.MultipleRenderers).MeshRenderers;
        SkinnedMeshRenderer single = CombineOk(avatar, parts, mode).MeshRenderer!;
        Assert.Same(several[0], single);
        Assert.Equal("CombinedMesh", single.gameObject.name);
        m_Host.Step();
        Assert.True(several[1].IsDestroyed);
    }

    [Theory]
    [InlineData(-1, "Mode is not supported: Invalid")]
    [InlineData(7, "Mode is not supported: 7")]
    public void AnUnsupportedMode_ThrowsWithItsName(int mode, string message)
    {
        GameObject avatar = AvatarParts.Skeleton(2);
        SkinnedMeshData part = AvatarParts.Part("a", AvatarParts.Paths(0, 2), 6, new[] { AvatarParts.Material("M") });
        var e = Assert.Throws<ArgumentException>(() => SkinnedMeshCombiner.Combine(avatar, new[] { part }, (SkinnedMeshCombineMode)mode, out _));
        Assert.StartsWith(message, e.Message);
        e = Assert.Throws<ArgumentException>(() => SkinnedMeshCombiner.CombineFaceMesh(avatar, part, (SkinnedMeshCombineMode)mode, out _));
        Assert.StartsWith(message, e.Message);
        Assert.Throws<ArgumentNullException>(() => SkinnedMeshCombiner.Combine(null!, new[] { part }, SkinnedMeshCombineMode.SingleRenderer, out _));
        Assert.Throws<ArgumentNullException>(() => SkinnedMeshCombiner.Combine(avatar, null!, SkinnedMeshCombineMode.SingleRenderer, out _));
        Assert.False(SkinnedMeshCombiner.Combine(avatar, Array.Empty<SkinnedMeshData>(), SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? none));
        Assert.Null(none);
    }

    [Fact]
    public void MixedAttributesFail_AndAMissingBoneIsLoggedButBound()
    {
        GameObject avatar = AvatarParts.Skeleton(3);
        Material m = AvatarParts.Material("M");
        SkinnedMeshData plain = AvatarParts.Part("plain", AvatarParts.Paths(0, 3), 6, new[] { m });
        SkinnedMeshData coloured = AvatarParts.Part("coloured", AvatarParts.Paths(0, 3), 6, new[] { m }, attributes: SkinnedMeshData.MeshAttributes.Color);
        Assert.False(SkinnedMeshCombiner.Combine(avatar, new[] { plain, coloured }, SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? manifest));
        Assert.Null(manifest);
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message == "Skinned meshes to be combined must have same attribute");
        Assert.Null(avatar.GetComponent<SkinnedMeshManifest>());

        SkinnedMeshData lost = AvatarParts.Part("lost", new[] { "Hips/b0", "Hips/nowhere", "Hips/b2" }, 6, new[] { m });
        manifest = CombineOk(avatar, new[] { lost }, SkinnedMeshCombineMode.SingleRenderer);
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message == "Can not find bone Hips/nowhere");
        Transform[] bones = manifest.MeshRenderer!.bones;
        Assert.Equal(("b0", true, "b2"), (bones[0].name, bones[1] == null, bones[2].name));
    }

    [Fact]
    public void BoneGroupsAreCopiedUnderTheirBone_FollowTheBoneNamedWithoutTheSuffix_AndAreReplacedByTheNextCombine()
    {
        GameObject avatar = AvatarParts.Skeleton(3);
        var template = new GameObject("Template");
        new GameObject("Tip").transform.SetParent(template.transform, false);
        SkinnedMeshData part = AvatarParts.Part("cape", new[] { "Hips/b1", "Hips/b2_BoneGroup/Tip" }, 6, new[] { AvatarParts.Material("M") });
        part.additionalBoneGroups = new[]
        {
            new SkinnedMeshData.BoneGroupInfo { prefab = template.transform, path = "Hips", name = "b2_BoneGroup", localPosition = new Vector3(0f, 1f, 0f), localScale = new Vector3(2f, 2f, 2f) },
            new SkinnedMeshData.BoneGroupInfo { prefab = template.transform, path = "", name = "short" },
        };

        SkinnedMeshManifest manifest = CombineOk(avatar, new[] { part }, SkinnedMeshCombineMode.SingleRenderer);

        Assert.Equal(2, manifest.AdditionalBoneGroups.Count);
        Transform group = manifest.AdditionalBoneGroups[0];
        Assert.Equal(("b2_BoneGroup", "Hips", new Vector3(2f, 2f, 2f)), (group.name, group.parent!.name, group.localScale));
        Transform b2 = avatar.transform.Find("Hips/b2")!;
        Assert.Same(b2, group.GetComponent<FollowTransform>()!.target);
        // The renderer binds the copy's bones too.
        Assert.Equal("Tip", manifest.MeshRenderer!.bones[1].name);
        Assert.Same(avatar.transform, manifest.AdditionalBoneGroups[1].parent);
        Assert.Null(manifest.AdditionalBoneGroups[1].GetComponent<FollowTransform>());
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("short", StringComparison.Ordinal));

        // After animation the copy sits on its bone.
        b2.localPosition = new Vector3(0f, 0f, 3f);
        b2.localRotation = Quaternion.Euler(0f, 90f, 0f);
        m_Host.Step();
        Assert.Equal(b2.position, group.position);
        Assert.Equal(b2.rotation, group.rotation);

        SkinnedMeshManifest again = CombineOk(avatar, new[] { part }, SkinnedMeshCombineMode.MultipleRenderers);
        Assert.True(group.IsDestroyed);
        Assert.Equal(2, again.AdditionalBoneGroups.Count);
        Assert.Single(avatar.transform.Find("Hips")!.GetComponentsInChildren<FollowTransform>());
    }

    [Fact]
    public void TheClones_CopyTheAssetMapAMeshAndMergeSubMeshes()
    {
        Material a = AvatarParts.Material("A"), b = AvatarParts.Material("B"), only = AvatarParts.Material("Only");
        SkinnedMeshData part = AvatarParts.Part("coat", AvatarParts.Paths(0, 3), 12, new[] { a, b }, tag: 1f);
        part.skinQuality = SkinQuality.Bone2;

        SkinnedMeshData copy = part.Clone();
        Assert.NotSame(part, copy);
        Assert.Equal(part.bonePaths, copy.bonePaths);
        Assert.Same(part.mesh, copy.mesh);

        var other = new Mesh();
        other.vertices = new Vector3[12];
        SkinnedMeshData mapped = part.CloneWithMeshMapping(other);
        Assert.Same(other, mapped.mesh);
        Assert.Equal(("coat", "coat_mesh", SkinQuality.Bone2), (mapped.name, other.name, mapped.skinQuality));
        Assert.Equal(part.mesh!.bindposes, other.bindposes);
        Assert.Equal(part.mesh.boneWeights, other.boneWeights);

        SkinnedMeshData merged = part.CloneWithSubMeshesMerging(only);
        Assert.Equal(new[] { only }, merged.materials);
        Assert.Equal(1, merged.mesh!.subMeshCount);
        Assert.Equal(12u, merged.mesh.GetIndexCount(0));
        Assert.Equal(6, merged.bonePaths.Length);
        Assert.Equal(6, merged.mesh.bindposes.Length);
        Assert.Equal("coat_mesh", merged.mesh.name);
        // The second sub-mesh's vertices take the second copy of the bones.
        Assert.Equal(part.mesh.boneWeights[6].boneIndex0 + 3, merged.mesh.boneWeights[6].boneIndex0);
    }
}
