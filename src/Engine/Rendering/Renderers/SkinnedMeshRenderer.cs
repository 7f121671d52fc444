using System;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws a mesh deformed by bones, skinned on the CPU each frame it is drawn: vertex = sum of weight ×
/// (bone local-to-world × bind pose) × bind-pose vertex, expressed in the renderer's own space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    private Mesh? m_Mesh;

    [SerializeField]
    private Transform[] m_Bones = Array.Empty<Transform>();

    [SerializeField]
    private Transform? m_RootBone;

    [SerializeField]
    private bool m_UpdateWhenOffscreen;

    [SerializeField]
    private SkinQuality m_Quality;

    [SerializeField]
    private bool m_HasLocalBounds;

    [SerializeField]
    private Bounds m_LocalBounds;

    // Skinning scratch and the GPU mesh belong to this renderer alone: a copy made by Instantiate starts its own.
    [NonSerialized]
    private Vector3[] m_Positions = Array.Empty<Vector3>();
    [NonSerialized]
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    [NonSerialized]
    private Matrix4x4[] m_Skin = Array.Empty<Matrix4x4>();
    [NonSerialized]
    private SubMeshRange[] m_Ranges = Array.Empty<SubMeshRange>();
    [NonSerialized]
    private int m_GpuMesh;
    [NonSerialized]
    private IGraphicsDevice? m_GpuDevice;
    [NonSerialized]
    private int m_SkinnedFrame = -1;

    /// <summary>The mesh with bind poses and bone weights.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>The bones, matching the mesh's bind poses by index.</summary>
    public Transform[] bones
    {
        get => (Transform[])m_Bones.Clone();
        set => m_Bones = value == null ? Array.Empty<Transform>() : (Transform[])value.Clone();
    }

    /// <summary>How many of each vertex's heaviest influences the skinning uses (renormalised when fewer than four).</summary>
    public SkinQuality quality
    {
        get => m_Quality;
        set => m_Quality = value;
    }

    /// <summary>The bone the bounds follow.</summary>
    public Transform? rootBone
    {
        get => m_RootBone;
        set => m_RootBone = value;
    }

    /// <summary>Keep skinning while off screen (always true here: skinning happens at draw time, culling uses the bounds).</summary>
    public bool updateWhenOffscreen
    {
        get => m_UpdateWhenOffscreen;
        set => m_UpdateWhenOffscreen = value;
    }

    /// <summary>Bounds in the renderer's space; the mesh's bounds until set.</summary>
    public override Bounds localBounds
    {
        get => m_HasLocalBounds ? m_LocalBounds : (m_Mesh?.bounds ?? default);
        set
        {
            m_LocalBounds = value;
            m_HasLocalBounds = true;
        }
    }

    /// <summary>Writes the current skinned pose into a mesh (in the renderer's space).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (m_Mesh == null)
        {
            return;
        }
        Skin();
        mesh.Clear();
        var positions = new Vector3[m_Mesh.vertexCount];
        Array.Copy(m_Positions, positions, positions.Length);
        mesh.vertices = positions;
        if (m_Mesh.RawNormals.Length == positions.Length)
        {
            var normals = new Vector3[positions.Length];
            Array.Copy(m_Normals, normals, normals.Length);
            mesh.normals = normals;
        }
        mesh.uv = m_Mesh.uv;
        mesh.colors = m_Mesh.colors;
        mesh.subMeshCount = m_Mesh.subMeshCount;
        for (int s = 0; s < m_Mesh.subMeshCount; s++)
        {
            mesh.SetIndices(m_Mesh.GetIndices(s), m_Mesh.GetTopology(s), s);
        }
        mesh.RecalculateBounds();
    }

    internal override bool PrepareDraw(RenderSystem system, Camera camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 objectToWorld)
    {
        objectToWorld = transform.localToWorldMatrix;
        Mesh? mesh = m_Mesh;
        if (mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0)
        {
            gpuMesh = 0;
            ranges = Array.Empty<SubMeshRange>();
            return false;
        }
        if (mesh.RawBoneWeights.Length != mesh.vertexCount || m_Bones.Length == 0)
        {
            // No skin: draw the mesh as it is.
            gpuMesh = mesh.GetGpuMesh(system, out ranges);
            return true;
        }
        IGraphicsDevice device = system.Device;
        if (!ReferenceEquals(device, m_GpuDevice) || m_GpuMesh == 0)
        {
            m_GpuMesh = device.CreateMesh();
            m_GpuDevice = device;
            m_SkinnedFrame = -1;
        }
        // Several cameras in one frame share one skinning.
        if (m_SkinnedFrame != system.Frame)
        {
            Skin();
            system.MeshBuilder.Upload(device, m_GpuMesh, m_Positions.AsSpan(0, mesh.vertexCount),
                mesh.RawNormals.Length == mesh.vertexCount ? m_Normals.AsSpan(0, mesh.vertexCount) : default,
                mesh.RawUv, mesh.RawUv2, mesh.RawColors, mesh.RawTangents, mesh, true, ref m_Ranges);
            m_SkinnedFrame = system.Frame;
        }
        gpuMesh = m_GpuMesh;
        ranges = m_Ranges;
        return true;
    }

    internal override void EngineDestroy()
    {
        if (m_GpuDevice != null && m_GpuMesh != 0)
        {
            m_GpuDevice.DestroyMesh(m_GpuMesh);
        }
        m_GpuMesh = 0;
        base.EngineDestroy();
    }

    private void Skin()
    {
        Mesh mesh = m_Mesh!;
        int n = mesh.vertexCount;
        if (m_Positions.Length < n)
        {
            m_Positions = new Vector3[n];
            m_Normals = new Vector3[n];
        }
        Matrix4x4[] bind = mesh.RawBindposes;
        if (m_Skin.Length < m_Bones.Length)
        {
            m_Skin = new Matrix4x4[m_Bones.Length];
        }
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < m_Bones.Length; b++)
        {
            Transform? bone = m_Bones[b];
            Matrix4x4 bindPose = b < bind.Length ? bind[b] : Matrix4x4.identity;
            m_Skin[b] = bone != null && !bone.IsDestroyed ? toLocal * bone.localToWorldMatrix * bindPose : Matrix4x4.identity;
        }
        Vector3[] src = mesh.RawVertices;
        Vector3[] srcN = mesh.RawNormals;
        BoneWeight[] weights = mesh.RawBoneWeights;
        bool normals = srcN.Length == n;
        int influences = m_Quality switch
        {
            SkinQuality.Bone1 => 1,
            SkinQuality.Bone2 => 2,
            _ => 4,
        };
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = influences < 4 ? Heaviest(weights[i], influences) : weights[i];
            Vector3 p = src[i];
            Vector3 acc = Accumulate(p, w, true);
            m_Positions[i] = acc;
            if (normals)
            {
                m_Normals[i] = Accumulate(srcN[i], w, false).normalized;
            }
        }
    }

    /// <summary>The <paramref name="count"/> heaviest influences of a vertex, their weights scaled to sum to one.</summary>
    internal static BoneWeight Heaviest(BoneWeight w, int count)
    {
        Span<int> bones = stackalloc int[] { w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3 };
        Span<float> amounts = stackalloc float[] { w.weight0, w.weight1, w.weight2, w.weight3 };
        // Order by weight, heaviest first; ties keep their slot order.
        for (int i = 1; i < 4; i++)
        {
            for (int j = i; j > 0 && amounts[j] > amounts[j - 1]; j--)
            {
                (amounts[j], amounts[j - 1]) = (amounts[j - 1], amounts[j]);
                (bones[j], bones[j - 1]) = (bones[j - 1], bones[j]);
            }
        }

        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            sum += amounts[i];
        }

        float scale = sum > 0f ? 1f / sum : 0f;
        var r = new BoneWeight { boneIndex0 = bones[0], weight0 = amounts[0] * scale };
        if (count > 1)
        {
            r.boneIndex1 = bones[1];
            r.weight1 = amounts[1] * scale;
        }

        return r;
    }

    private Vector3 Accumulate(Vector3 v, BoneWeight w, bool point)
    {
        Vector3 r = Vector3.zero;
        Add(ref r, v, w.boneIndex0, w.weight0, point);
        Add(ref r, v, w.boneIndex1, w.weight1, point);
        Add(ref r, v, w.boneIndex2, w.weight2, point);
        Add(ref r, v, w.boneIndex3, w.weight3, point);
        return r;
    }

    private void Add(ref Vector3 acc, Vector3 v, int bone, float weight, bool point)
    {
        if (weight == 0f || (uint)bone >= (uint)m_Bones.Length)
        {
            return;
        }
        Matrix4x4 m = m_Skin[bone];
        acc += (point ? m.MultiplyPoint3x4(v) : m.MultiplyVector(v)) * weight;
    }
}
