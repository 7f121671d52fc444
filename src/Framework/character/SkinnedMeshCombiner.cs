using System;
using System.Buffers;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Mounts avatar parts (<see cref="SkinnedMeshData"/>) on a character: each on a renderer of its own, or merged into
/// one mesh on a single renderer. The result is recorded in the character's <see cref="SkinnedMeshManifest"/>, which
/// the next combine reuses. Main thread only.
/// </summary>
public static class SkinnedMeshCombiner
{
    public const string BONE_GROUP_SUFFIX = "_BoneGroup";

    private const string COMBINED_MESH = "CombinedMesh";
    private const int MERGED_BONE_CAPACITY = 200;

    /// <summary>One sub-mesh of a part on its way into the merged mesh.</summary>
    public struct SubMeshReferecne : IComparable<SubMeshReferecne>
    {
        public int currSubMeshIndex;
        public int targetSubMeshId;
        public int meshDataIndex;
        public int baseVertexIndex;
        public int indexCount;

        public SubMeshReferecne(int currSubMeshIndex, int targetSubMeshId, int meshDataIndex, int baseVertexIndex, int indexCount)
        {
            this.currSubMeshIndex = currSubMeshIndex;
            this.targetSubMeshId = targetSubMeshId;
            this.meshDataIndex = meshDataIndex;
            this.baseVertexIndex = baseVertexIndex;
            this.indexCount = indexCount;
        }

        public readonly int CompareTo(SubMeshReferecne other)
        {
            int c = targetSubMeshId.CompareTo(other.targetSubMeshId);
            if (c == 0)
            {
                c = meshDataIndex.CompareTo(other.meshDataIndex);
            }

            return c != 0 ? c : currSubMeshIndex.CompareTo(other.currSubMeshIndex);
        }
    }

    /// <summary>The working record of a single-renderer combine.</summary>
    public sealed class CombinerContext
    {
        public int totalVertexCount;
        public uint totalIndexCount;
        public int maxVertexCountPerMesh;
        public int maxIndexCountPerSubMesh;
        public SkinnedMeshData.MeshAttributes meshAttributes;
        public List<SubMeshReferecne> subMeshRefs = new();
        public SkinnedMeshData[] meshDataArray = Array.Empty<SkinnedMeshData>();
        public List<Material> materials = new();
    }

    /// <summary>Mounts the parts on <paramref name="target"/> in <paramref name="mode"/>; <paramref name="manifest"/> receives the character's manifest.</summary>
    public static bool Combine(GameObject target, SkinnedMeshData[] meshDataArray, SkinnedMeshCombineMode mode, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(meshDataArray);
        if (meshDataArray.Length == 0)
        {
            return false;
        }

        CheckParts(meshDataArray);
        switch (mode)
        {
            case SkinnedMeshCombineMode.SingleRendererEngineImpl:
                return CombineInternalSingleRendererEngineImpl(target, meshDataArray, out manifest);
            case SkinnedMeshCombineMode.SingleRenderer:
                return CombineInternalSingleRenderer(target, meshDataArray, out manifest);
            case SkinnedMeshCombineMode.MultipleRenderers:
                return CombineInternalMultipleRenderers(target, meshDataArray, out manifest);
            default:
                throw new ArgumentException(string.Format("Mode is not supported: {0}", mode), nameof(mode));
        }
    }

    /// <summary>Refreshes one part on a character combined with <see cref="SkinnedMeshCombineMode.MultipleRenderers"/>.</summary>
    public static bool CombineFaceMesh(GameObject target, SkinnedMeshData dirtyFaceMeshData, SkinnedMeshCombineMode mode, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(dirtyFaceMeshData);
        if (mode != SkinnedMeshCombineMode.MultipleRenderers)
        {
            throw new ArgumentException(string.Format("Mode is not supported: {0}", mode), nameof(mode));
        }

        return CombineFaceDirtyInternalMultipleRenderer(target, dirtyFaceMeshData, out manifest);
    }

    private static void CheckParts(SkinnedMeshData[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            if (EngineObject.IsNullOrDestroyed(parts[i]) || EngineObject.IsNullOrDestroyed(parts[i].mesh))
            {
                throw new ArgumentException($"part {i} has no mesh", nameof(parts));
            }
        }
    }

    private static bool CombineFaceDirtyInternalMultipleRenderer(GameObject target, SkinnedMeshData data, out SkinnedMeshManifest? manifest)
    {
        manifest = target.GetComponent<SkinnedMeshManifest>();
        if (manifest == null)
        {
            return false;
        }

        SkinnedMeshRenderer[] renderers = manifest.MeshRenderers;
        SkinnedMeshRenderer? renderer = null;
        foreach (SkinnedMeshRenderer r in renderers)
        {
            if (!EngineObject.IsNullOrDestroyed(r) && r.gameObject.name == data.name)
            {
                renderer = r;
                RendererRefreshWorkaround(r);
                break;
            }
        }

        if (renderer == null)
        {
            // Nothing to refresh on a manifest without renderers.
            if (renderers.Length == 0 || EngineObject.IsNullOrDestroyed(renderers[0]))
            {
                return false;
            }

            renderer = renderers[0];
        }

        if (NeedsBinding(renderer, data))
        {
            BindPart(target.transform, renderer, data);
        }

        return true;
    }

    private static bool CombineInternalMultipleRenderers(GameObject target, SkinnedMeshData[] parts, out SkinnedMeshManifest manifest)
    {
        Transform root = target.transform;
        manifest = GetOrAddManifest(target);
        SkinnedMeshRenderer[] old = manifest.MeshRenderers;
        var renderers = new SkinnedMeshRenderer[parts.Length];
        for (int i = 0; i < old.Length; i++)
        {
            SkinnedMeshRenderer r = old[i];
            if (EngineObject.IsNullOrDestroyed(r))
            {
                continue;
            }

            if (i < parts.Length)
            {
                RendererRefreshWorkaround(r);
                renderers[i] = r;
                r.gameObject.name = parts[i].name;
            }
            else
            {
                EngineObject.DestroyImmediate(r.gameObject);
            }
        }

        DestroyAdditionalBoneGroups(manifest);
        CreateAdditionalBoneGroups(root, parts, manifest);
        for (int i = 0; i < parts.Length; i++)
        {
            // A renderer destroyed behind the manifest's back is made again, like one that never was.
            if (renderers[i] == null)
            {
                renderers[i] = CreateSkinnedMeshRendererInChildren(root, parts[i].name);
            }
        }

        int vertices = 0;
        int triangles = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            SkinnedMeshData part = parts[i];
            if (NeedsBinding(renderers[i], part))
            {
                BindPart(root, renderers[i], part);
            }

            Mesh mesh = part.mesh!;
            vertices += mesh.vertexCount;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                triangles += (int)(mesh.GetIndexCount(s) / 3);
            }
        }

        manifest.MeshRenderers = renderers;
        manifest.VertexCount = vertices;
        manifest.TriangleCount = triangles;
        return true;
    }

    private static bool NeedsBinding(SkinnedMeshRenderer renderer, SkinnedMeshData part) =>
        !ReferenceEquals(renderer.sharedMesh, part.mesh) || part.additionalBoneGroups is { Length: > 0 };

    private static void BindPart(Transform root, SkinnedMeshRenderer renderer, SkinnedMeshData part)
    {
        string[] paths = part.bonePaths ?? Array.Empty<string>();
        var bones = new Transform[paths.Length];
        for (int b = 0; b < paths.Length; b++)
        {
            bones[b] = root.Find(paths[b])!;
        }

        renderer.bones = bones;
        renderer.rootBone = root;
        renderer.sharedMesh = part.mesh;
        renderer.sharedMaterials = part.materials;
        renderer.quality = part.skinQuality;
    }

    private static bool CombineInternalSingleRenderer(GameObject target, SkinnedMeshData[] parts, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        if (!CreateCombinerContext(parts, out CombinerContext context))
        {
            return false;
        }

        var mesh = new Mesh { name = COMBINED_MESH };
        var bonePaths = new List<string>(MERGED_BONE_CAPACITY);
        FillVerices(context, mesh, bonePaths);
        FillSubMeshIndices(context, mesh);
        mesh.RecalculateBounds();
        SkinnedMeshRenderer? renderer = ApplyCombinedMesh(target, parts, mesh, context.materials.ToArray(), bonePaths, (int)(context.totalIndexCount / 3), out manifest);
        return renderer != null;
    }

    private static bool CombineInternalSingleRendererEngineImpl(GameObject target, SkinnedMeshData[] parts, out SkinnedMeshManifest? manifest)
    {
        var materials = new List<Material>();
        var combine = new List<CombineInstance>();
        var bonePaths = new List<string>(MERGED_BONE_CAPACITY);
        long indices = 0;
        foreach (SkinnedMeshData part in parts)
        {
            Mesh mesh = part.mesh!;
            materials.AddRange(part.materials ?? Array.Empty<Material>());
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                combine.Add(new CombineInstance { mesh = mesh, subMeshIndex = s, transform = Matrix4x4.identity });
                // The engine concatenates each entry's whole bind-pose list, so the paths follow once per entry.
                bonePaths.AddRange(part.bonePaths ?? Array.Empty<string>());
                indices += mesh.GetIndexCount(s);
            }
        }

        var merged = new Mesh { name = COMBINED_MESH };
        merged.CombineMeshes(combine.ToArray(), false, false);
        SkinnedMeshRenderer? renderer = ApplyCombinedMesh(target, parts, merged, materials.ToArray(), bonePaths, (int)(indices / 3), out manifest);
        return renderer != null;
    }

    /// <summary>Checks the parts and plans the merged sub-meshes; false (logged) when they cannot be merged.</summary>
    public static bool CreateCombinerContext(SkinnedMeshData[] parts, out CombinerContext context)
    {
        context = new CombinerContext { meshDataArray = parts, meshAttributes = parts[0].attributes };
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].attributes != context.meshAttributes)
            {
                Debug.LogError("Skinned meshes to be combined must have same attribute");
                return false;
            }
        }

        int firstVertex = 0;
        long totalIndices = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            Mesh mesh = parts[i].mesh!;
            int vertices = mesh.vertexCount;
            context.maxVertexCountPerMesh = Math.Max(context.maxVertexCountPerMesh, vertices);
            Material[] materials = parts[i].materials ?? Array.Empty<Material>();
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                Material? material = s < materials.Length ? materials[s] : null;
                int target = IndexOfMaterial(context.materials, material);
                if (target < 0)
                {
                    target = context.materials.Count;
                    context.materials.Add(material!);
                }

                uint count = mesh.GetIndexCount(s);
                if (count > int.MaxValue)
                {
                    Debug.LogErrorFormat("Index count exceeded {0}", int.MaxValue);
                    return false;
                }

                context.subMeshRefs.Add(new SubMeshReferecne(s, target, i, firstVertex, (int)count));
                totalIndices += count;
                context.maxIndexCountPerSubMesh = Math.Max(context.maxIndexCountPerSubMesh, (int)count);
            }

            firstVertex = checked(firstVertex + vertices);
        }

        if (totalIndices > uint.MaxValue)
        {
            Debug.LogErrorFormat("Index count exceeded {0}", int.MaxValue);
            return false;
        }

        context.totalVertexCount = firstVertex;
        context.totalIndexCount = (uint)totalIndices;
        context.subMeshRefs.Sort();
        return true;
    }

    private static int IndexOfMaterial(List<Material> materials, Material? material)
    {
        for (int i = 0; i < materials.Count; i++)
        {
            if (ReferenceEquals(materials[i], material))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Copies every part's streams into the merged mesh and merges the bones by path.</summary>
    private static void FillVerices(CombinerContext context, Mesh target, List<string> bonePaths)
    {
        int total = context.totalVertexCount;
        SkinnedMeshData.MeshAttributes attributes = context.meshAttributes;
        bool colors = (attributes & SkinnedMeshData.MeshAttributes.Color) != 0;
        bool normals = (attributes & SkinnedMeshData.MeshAttributes.Normal) != 0;
        bool tangents = (attributes & SkinnedMeshData.MeshAttributes.Tangent) != 0;
        Vector3[] positions = ArrayPool<Vector3>.Shared.Rent(total);
        Vector2[] uvs = ArrayPool<Vector2>.Shared.Rent(total);
        BoneWeight[] weights = ArrayPool<BoneWeight>.Shared.Rent(total);
        Color[] colorArray = colors ? ArrayPool<Color>.Shared.Rent(total) : Array.Empty<Color>();
        Vector3[] normalArray = normals ? ArrayPool<Vector3>.Shared.Rent(total) : Array.Empty<Vector3>();
        Vector4[] tangentArray = tangents ? ArrayPool<Vector4>.Shared.Rent(total) : Array.Empty<Vector4>();
        int largest = context.maxVertexCountPerMesh;
        var partPositions = new List<Vector3>(largest);
        var partUvs = new List<Vector2>(largest);
        var partWeights = new List<BoneWeight>(largest);
        var partColors = colors ? new List<Color>(largest) : null;
        var partNormals = normals ? new List<Vector3>(largest) : null;
        var partTangents = tangents ? new List<Vector4>(largest) : null;
        var partBindposes = new List<Matrix4x4>();
        var bindposes = new List<Matrix4x4>(MERGED_BONE_CAPACITY);
        var boneIndex = new Dictionary<string, int>(MERGED_BONE_CAPACITY, StringComparer.Ordinal);
        var map = new List<int>();
        try
        {
            int first = 0;
            foreach (SkinnedMeshData part in context.meshDataArray)
            {
                Mesh mesh = part.mesh!;
                int n = mesh.vertexCount;
                mesh.GetVertices(partPositions);
                CopyStream(partPositions, positions, first, n, default);
                mesh.GetUVs(0, partUvs);
                CopyStream(partUvs, uvs, first, n, default);
                if (partColors != null)
                {
                    mesh.GetColors(partColors);
                    CopyStream(partColors, colorArray, first, n, Color.white);
                }

                if (partNormals != null)
                {
                    mesh.GetNormals(partNormals);
                    CopyStream(partNormals, normalArray, first, n, default);
                }

                if (partTangents != null)
                {
                    mesh.GetTangents(partTangents);
                    CopyStream(partTangents, tangentArray, first, n, default);
                }

                // Bones merge by path; a shared path keeps the bind pose of the part that brought it first.
                string[] paths = part.bonePaths ?? Array.Empty<string>();
                mesh.GetBindposes(partBindposes);
                map.Clear();
                for (int j = 0; j < paths.Length; j++)
                {
                    if (!boneIndex.TryGetValue(paths[j], out int merged))
                    {
                        merged = bonePaths.Count;
                        boneIndex.Add(paths[j], merged);
                        bonePaths.Add(paths[j]);
                        bindposes.Add(j < partBindposes.Count ? partBindposes[j] : Matrix4x4.identity);
                    }

                    map.Add(merged);
                }

                mesh.GetBoneWeights(partWeights);
                Span<BoneWeight> dst = weights.AsSpan(first, n);
                if (partWeights.Count == n)
                {
                    ReadOnlySpan<BoneWeight> src = CollectionsMarshal.AsSpan(partWeights);
                    for (int v = 0; v < n; v++)
                    {
                        BoneWeight w = src[v];
                        w.boneIndex0 = Remap(map, w.boneIndex0);
                        w.boneIndex1 = Remap(map, w.boneIndex1);
                        w.boneIndex2 = Remap(map, w.boneIndex2);
                        w.boneIndex3 = Remap(map, w.boneIndex3);
                        dst[v] = w;
                    }
                }
                else
                {
                    dst.Clear();
                }

                first += n;
            }

            target.SetVertices(positions.AsSpan(0, total));
            target.SetUVs(0, uvs.AsSpan(0, total));
            target.SetBoneWeights(weights.AsSpan(0, total));
            target.SetBindposes(CollectionsMarshal.AsSpan(bindposes));
            if (colors)
            {
                target.SetColors(colorArray.AsSpan(0, total));
            }

            if (normals)
            {
                target.SetNormals(normalArray.AsSpan(0, total));
            }

            if (tangents)
            {
                target.SetTangents(tangentArray.AsSpan(0, total));
            }
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(positions);
            ArrayPool<Vector2>.Shared.Return(uvs);
            ArrayPool<BoneWeight>.Shared.Return(weights);
            if (colors)
            {
                ArrayPool<Color>.Shared.Return(colorArray);
            }

            if (normals)
            {
                ArrayPool<Vector3>.Shared.Return(normalArray);
            }

            if (tangents)
            {
                ArrayPool<Vector4>.Shared.Return(tangentArray);
            }
        }
    }

    // A part without a stream its attributes promise gets the stream's default.
    private static void CopyStream<T>(List<T> source, T[] destination, int first, int count, T fallback)
    {
        if (source.Count == count)
        {
            CollectionsMarshal.AsSpan(source).CopyTo(destination.AsSpan(first, count));
        }
        else
        {
            destination.AsSpan(first, count).Fill(fallback);
        }
    }

    private static int Remap(List<int> map, int bone) => (uint)bone < (uint)map.Count ? map[bone] : 0;

    /// <summary>Writes the merged sub-meshes: one per material, each run of references relative to its lowest part.</summary>
    private static void FillSubMeshIndices(CombinerContext context, Mesh target)
    {
        List<SubMeshReferecne> refs = context.subMeshRefs;
        target.subMeshCount = refs.Count;
        int[] buffer = ArrayPool<int>.Shared.Rent(Math.Max(1, (int)Math.Min(context.totalIndexCount, int.MaxValue)));
        var indices = new List<int>(context.maxIndexCountPerSubMesh);
        try
        {
            int start = 0;
            while (start < refs.Count)
            {
                int end = start + 1;
                while (end < refs.Count && refs[end].targetSubMeshId == refs[start].targetSubMeshId)
                {
                    end++;
                }

                AddSubMesh(context, target, start, end, buffer, indices);
                start = end;
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(buffer);
        }
    }

    private static void AddSubMesh(CombinerContext context, Mesh target, int start, int end, int[] buffer, List<int> indices)
    {
        List<SubMeshReferecne> refs = context.subMeshRefs;
        int baseVertex = refs[start].baseVertexIndex;
        int at = 0;
        for (int r = start; r < end; r++)
        {
            SubMeshReferecne reference = refs[r];
            Mesh mesh = context.meshDataArray[reference.meshDataIndex].mesh!;
            mesh.GetIndices(indices, reference.currSubMeshIndex, true);
            int offset = reference.baseVertexIndex - baseVertex;
            ReadOnlySpan<int> src = CollectionsMarshal.AsSpan(indices);
            for (int i = 0; i < src.Length; i++)
            {
                buffer[at++] = src[i] + offset;
            }
        }

        target.SetTriangles(buffer.AsSpan(0, at), refs[start].targetSubMeshId, false, baseVertex);
    }

    private static SkinnedMeshRenderer? ApplyCombinedMesh(GameObject target, SkinnedMeshData[] parts, Mesh mesh, Material[] materials, List<string> bonePaths, int triangleCount, out SkinnedMeshManifest manifest)
    {
        Transform root = target.transform;
        manifest = GetOrAddManifest(target);
        SkinnedMeshRenderer? renderer = null;
        foreach (SkinnedMeshRenderer r in manifest.MeshRenderers)
        {
            if (EngineObject.IsNullOrDestroyed(r))
            {
                continue;
            }

            if (renderer == null)
            {
                renderer = r;
                RendererRefreshWorkaround(r);
                r.gameObject.name = COMBINED_MESH;
            }
            else
            {
                EngineObject.Destroy(r.gameObject);
            }
        }

        manifest.MeshRenderers = Array.Empty<SkinnedMeshRenderer>();
        renderer ??= CreateSkinnedMeshRendererInChildren(root, COMBINED_MESH);
        DestroyAdditionalBoneGroups(manifest);
        CreateAdditionalBoneGroups(root, parts, manifest);
        renderer.bones = FindBoneTransforms(root, bonePaths);
        renderer.sharedMesh = mesh;
        renderer.sharedMaterials = materials;
        renderer.rootBone = root;
        manifest.MeshRenderers = new[] { renderer };
        manifest.VertexCount = mesh.vertexCount;
        manifest.TriangleCount = triangleCount;
        return renderer;
    }

    private static Transform[] FindBoneTransforms(Transform root, List<string> paths)
    {
        var bones = new Transform[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            Transform? bone = root.Find(paths[i]);
            if (bone == null)
            {
                Debug.LogErrorFormat("Can not find bone {0}", paths[i]);
            }

            bones[i] = bone!;
        }

        return bones;
    }

    private static SkinnedMeshManifest GetOrAddManifest(GameObject target) =>
        target.GetComponent<SkinnedMeshManifest>() ?? target.AddComponent<SkinnedMeshManifest>();

    /// <summary>Switches a reused renderer off and on, so that it starts afresh with its new mesh.</summary>
    public static void RendererRefreshWorkaround(SkinnedMeshRenderer renderer)
    {
        renderer.enabled = false;
        renderer.enabled = true;
    }

    /// <summary>A new child of <paramref name="parent"/> at its origin with a skinned renderer.</summary>
    public static SkinnedMeshRenderer CreateSkinnedMeshRendererInChildren(Transform parent, string name)
    {
        var go = new GameObject(name);
        Transform t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        return go.AddComponent<SkinnedMeshRenderer>();
    }

    private static void DestroyAdditionalBoneGroups(SkinnedMeshManifest manifest)
    {
        foreach (Transform group in manifest.AdditionalBoneGroups)
        {
            if (!EngineObject.IsNullOrDestroyed(group))
            {
                EngineObject.DestroyImmediate(group.gameObject);
            }
        }

        manifest.AdditionalBoneGroups.Clear();
    }

    private static void CreateAdditionalBoneGroups(Transform root, SkinnedMeshData[] parts, SkinnedMeshManifest manifest)
    {
        foreach (SkinnedMeshData part in parts)
        {
            if (part.additionalBoneGroups == null)
            {
                continue;
            }

            foreach (SkinnedMeshData.BoneGroupInfo info in part.additionalBoneGroups)
            {
                if (info == null || EngineObject.IsNullOrDestroyed(info.prefab))
                {
                    Debug.LogWarning($"Bone group {info?.name} of {part.name} has no template");
                    continue;
                }

                Transform? parent = string.IsNullOrEmpty(info.path) ? root : root.Find(info.path);
                Transform copy = EngineObject.Instantiate(info.prefab!);
                copy.SetParent(parent, false);
                copy.localPosition = info.localPosition;
                copy.localRotation = info.localRotation;
                copy.localScale = info.localScale;
                string name = info.name ?? string.Empty;
                copy.gameObject.name = name;
                if (parent != null)
                {
                    if (name.Length < BONE_GROUP_SUFFIX.Length)
                    {
                        Debug.LogWarning($"Bone group {name} is shorter than {BONE_GROUP_SUFFIX} and follows no bone");
                    }
                    else
                    {
                        Transform? bone = parent.Find(name.Substring(0, name.Length - BONE_GROUP_SUFFIX.Length));
                        if (bone != null)
                        {
                            copy.gameObject.AddComponent<FollowTransform>().target = bone;
                        }
                    }
                }

                manifest.AdditionalBoneGroups.Add(copy);
            }
        }
    }
}
