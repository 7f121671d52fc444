using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A mesh of an imported model, as object templates carry it: when the object wakes it sets up its renderer, a
/// <see cref="SkinnedMeshRenderer"/> whose bones are found by name under the model's root (the nearest object
/// above with an <see cref="Animator"/> or <see cref="Animation"/>, else the top of the hierarchy), or a plain
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> for a mesh without bones.
/// </summary>
public sealed class ModelMesh : Component
{
    [SerializeField]
    private Mesh? m_Mesh;

    [SerializeField]
    private List<Material> m_Materials = new();

    [SerializeField]
    private string[] m_Bones = Array.Empty<string>();

    [SerializeField]
    private string m_RootBone = string.Empty;

    [SerializeField]
    private bool m_UpdateWhenOffscreen;

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>Material per sub-mesh.</summary>
    public List<Material> sharedMaterials => m_Materials;

    /// <summary>Bone names, by the mesh's bind-pose index.</summary>
    public string[] boneNames
    {
        get => (string[])m_Bones.Clone();
        set => m_Bones = value == null ? Array.Empty<string>() : (string[])value.Clone();
    }

    public string rootBoneName
    {
        get => m_RootBone;
        set => m_RootBone = value ?? string.Empty;
    }

    /// <summary>Passed on to the skinned renderer.</summary>
    public bool updateWhenOffscreen
    {
        get => m_UpdateWhenOffscreen;
        set => m_UpdateWhenOffscreen = value;
    }

    /// <summary>Finds each named bone under <paramref name="root"/> (the first of a name, depth first); null where none.</summary>
    public static Transform?[] FindBones(Transform root, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(names);
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(root, byName);
        var bones = new Transform?[names.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = names[i] != null && byName.TryGetValue(names[i], out Transform? t) ? t : null;
        }

        return bones;
    }

    /// <summary>Sets the renderer up (again): after moving the mesh onto another skeleton, say.</summary>
    public void Bind()
    {
        Mesh? mesh = m_Mesh;
        if (mesh is null)
        {
            return;
        }

        Material[] materials = m_Materials.ToArray();
        if (m_Bones.Length > 0)
        {
            SkinnedMeshRenderer skinned = GetComponent<SkinnedMeshRenderer>() ?? gameObject.AddComponent<SkinnedMeshRenderer>();
            Transform root = ModelRoot();
            Transform?[] bones = FindBones(root, m_Bones);
            for (int i = 0; i < bones.Length; i++)
            {
                if (bones[i] is null)
                {
                    Debug.LogWarning($"ModelMesh {gameObject.name}: bone \"{m_Bones[i]}\" is not under {root.gameObject.name}", this);
                }
            }

            skinned.sharedMesh = mesh;
            skinned.sharedMaterials = materials;
            skinned.bones = bones!;
            skinned.rootBone = m_RootBone.Length > 0 ? FindBones(root, new[] { m_RootBone })[0] : null;
            skinned.updateWhenOffscreen = m_UpdateWhenOffscreen;
        }
        else
        {
            MeshFilter filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
            filter.sharedMesh = mesh;
            MeshRenderer renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            renderer.sharedMaterials = materials;
        }
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        Bind();
    }

    private Transform ModelRoot()
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (t.GetComponent<Animator>() != null || t.GetComponent<Animation>() != null)
            {
                return t;
            }
        }

        return transform.root;
    }

    private static void Collect(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.gameObject.name, t);
        for (int i = 0; i < t.childCount; i++)
        {
            Collect(t.GetChild(i), byName);
        }
    }
}
