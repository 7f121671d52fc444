using System;
using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// One avatar part: a skinned mesh authored against the character's skeleton, whose bones are named by their path
/// under the character root so that the part binds to any instance of that skeleton.
/// </summary>
public sealed class SkinnedMeshData : DataAsset
{
    /// <summary>Which optional vertex streams a part carries (positions, first uv set and bone weights always).</summary>
    [Flags]
    public enum MeshAttributes : byte
    {
        None = 0,
        Color = 2,
        Normal = 4,
        Tangent = 8,
    }

    /// <summary>An extra bone hierarchy that a part adds to the skeleton.</summary>
    [Serializable]
    public sealed class BoneGroupInfo
    {
        /// <summary>The template object copied into the skeleton.</summary>
        public Transform? prefab;

        public Vector3 localPosition;

        public Quaternion localRotation = Quaternion.identity;

        public Vector3 localScale = Vector3.one;

        /// <summary>Path of the parent bone under the root; empty for the root itself.</summary>
        public string path = string.Empty;

        /// <summary>The copy's name, ending with "_BoneGroup".</summary>
        public string name = string.Empty;
    }

    // Reused by the clones, one per thread; made on each thread's first use and emptied after each.
    [ThreadStatic]
    private static List<BoneWeight>? s_TempBoneWeights;

    /// <summary>For each bone index of the mesh, the bone's path under the character root.</summary>
    public string[] bonePaths = Array.Empty<string>();

    /// <summary>One material per sub-mesh.</summary>
    public Material[] materials = Array.Empty<Material>();

    public Mesh? mesh;

    public MeshAttributes attributes;

    public BoneGroupInfo[]? additionalBoneGroups;

    /// <summary>Applied to the part's renderer when each part has its own.</summary>
    public SkinQuality skinQuality;

    /// <summary>A copy made by the engine's object copy.</summary>
    public SkinnedMeshData Clone() => EngineObject.Instantiate(this);

    /// <summary>A new part that draws <paramref name="mesh"/>, which takes this part's mesh name, bone weights and bind poses.</summary>
    public SkinnedMeshData CloneWithMeshMapping(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        SkinnedMeshData copy = CreateInstance<SkinnedMeshData>();
        copy.name = name;
        copy.bonePaths = bonePaths;
        copy.materials = materials;
        copy.skinQuality = skinQuality;
        copy.attributes = attributes;
        copy.additionalBoneGroups = additionalBoneGroups;
        if (this.mesh != null)
        {
            mesh.name = this.mesh.name;
            List<BoneWeight> weights = s_TempBoneWeights ??= new List<BoneWeight>();
            this.mesh.GetBoneWeights(weights);
            mesh.SetBoneWeights(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weights));
            weights.Clear();
            mesh.bindposes = this.mesh.bindposes;
        }

        copy.mesh = mesh;
        return copy;
    }

    /// <summary>A new part whose mesh has all sub-meshes merged into one, drawn with <paramref name="material"/>.</summary>
    public SkinnedMeshData CloneWithSubMeshesMerging(Material material)
    {
        SkinnedMeshData copy = CreateInstance<SkinnedMeshData>();
        copy.name = name;
        copy.materials = new[] { material };
        copy.skinQuality = skinQuality;
        copy.attributes = attributes;
        copy.additionalBoneGroups = additionalBoneGroups;
        if (mesh == null)
        {
            copy.bonePaths = Array.Empty<string>();
            return copy;
        }

        int subMeshes = mesh.subMeshCount;
        var combine = new CombineInstance[subMeshes];
        // The engine concatenates the bones of every entry, so the paths repeat once per sub-mesh.
        var paths = new string[bonePaths.Length * subMeshes];
        for (int s = 0; s < subMeshes; s++)
        {
            combine[s] = new CombineInstance { mesh = mesh, subMeshIndex = s, transform = Matrix4x4.identity };
            Array.Copy(bonePaths, 0, paths, s * bonePaths.Length, bonePaths.Length);
        }

        var merged = new Mesh { name = mesh.name };
        merged.CombineMeshes(combine, true, false);
        copy.mesh = merged;
        copy.bonePaths = paths;
        return copy;
    }
}
