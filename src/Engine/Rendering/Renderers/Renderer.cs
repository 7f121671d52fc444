using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Base of everything cameras draw: materials (shared, or per-renderer copies made on first access to
/// <see cref="material"/>), property blocks, bounds, layer and lightmap data. Sub-mesh i draws with material i;
/// extra materials draw the last sub-mesh again.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Material[] s_NoMaterials = Array.Empty<Material>();

    [SerializeField]
    private Material?[] m_Materials = s_NoMaterials;

    [SerializeField]
    private ShadowCastingMode m_ShadowCastingMode = ShadowCastingMode.On;

    [SerializeField]
    private bool m_ReceiveShadows = true;

    [SerializeField]
    private int m_LightmapIndex = -1;

    [SerializeField]
    private Vector4 m_LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private int m_SortingLayerID;

    [SerializeField]
    private string m_SortingLayerName = "Default";

    private readonly List<Material> m_Instances = new List<Material>();
    private MaterialPropertyBlock? m_Block;
    private MaterialPropertyBlock?[] m_IndexedBlocks = Array.Empty<MaterialPropertyBlock?>();
    private bool m_Enabled = true;
    internal bool m_Registered;
    internal int m_LastDrawnFrame = -1000;
    internal bool m_WasVisible;

    /// <summary>Whether the renderer draws.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }
            m_Enabled = value;
            RefreshLifecycle();
        }
    }

    /// <summary>True when some camera drew it in the last rendered frame.</summary>
    public bool isVisible => m_WasVisible;

    /// <summary>
    /// Whether any active renderer at or under <paramref name="root"/> was seen by a camera (true with none, so culling
    /// leaves a renderer-less object running); <paramref name="scratch"/> is the caller's reusable list, left empty.
    /// </summary>
    internal static bool AnyVisibleUnder(GameObject root, List<Renderer> scratch)
    {
        root.GetComponentsInChildren(false, scratch);
        bool visible = scratch.Count == 0;
        for (int i = 0; i < scratch.Count && !visible; i++)
        {
            visible = scratch[i].isVisible;
        }

        scratch.Clear();
        return visible;
    }

    /// <summary>World-space bounds.</summary>
    public Bounds bounds => GeometryUtility.TransformBounds(transform.localToWorldMatrix, localBounds);

    /// <summary>Bounds in the object's space.</summary>
    public virtual Bounds localBounds { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0)
            {
                m_Materials = new Material?[1];
            }
            m_Materials[0] = value;
        }
    }

    /// <summary>A copy of the shared materials array.</summary>
    public Material[] sharedMaterials
    {
        get
        {
            var copy = new Material[m_Materials.Length];
            Array.Copy(m_Materials, copy, m_Materials.Length);
            return copy;
        }
        set => m_Materials = value == null ? s_NoMaterials : (Material?[])value.Clone();
    }

    /// <summary>Fills a list with the shared materials (no allocation).</summary>
    public void GetSharedMaterials(List<Material> results)
    {
        results.Clear();
        foreach (Material? m in m_Materials)
        {
            results.Add(m!);
        }
    }

    /// <summary>The first material, copied for this renderer on first access (the copy replaces the shared one).</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>All materials, each copied for this renderer on first access.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[m_Materials.Length];
            for (int i = 0; i < m_Materials.Length; i++)
            {
                result[i] = InstanceAt(i)!;
            }
            return result;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Shadow casting (kept for effects that draw shadow passes).</summary>
    public ShadowCastingMode shadowCastingMode
    {
        get => m_ShadowCastingMode;
        set => m_ShadowCastingMode = value;
    }

    /// <summary>Whether it receives shadows.</summary>
    public bool receiveShadows
    {
        get => m_ReceiveShadows;
        set => m_ReceiveShadows = value;
    }

    /// <summary>Index into <see cref="LightmapSettings.lightmaps"/>, -1 for none.</summary>
    public int lightmapIndex
    {
        get => m_LightmapIndex;
        set => m_LightmapIndex = value;
    }

    /// <summary>Scale (xy) and offset (zw) of the lightmap coordinates.</summary>
    public Vector4 lightmapScaleOffset
    {
        get => m_LightmapScaleOffset;
        set => m_LightmapScaleOffset = value;
    }

    /// <summary>Order among renderers of the same queue (transparent ones draw higher orders later).</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>Sorting layer id.</summary>
    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = value;
    }

    /// <summary>Sorting layer name.</summary>
    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = value ?? string.Empty;
    }

    /// <summary>Skips drawing without disabling the component.</summary>
    public bool forceRenderingOff { get; set; }

    /// <summary>The object's local-to-world matrix.</summary>
    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary>The object's world-to-local matrix.</summary>
    public Matrix4x4 worldToLocalMatrix => transform.worldToLocalMatrix;

    /// <summary>Copies the renderer's block into properties (cleared when none is set).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.m_Sheet.Clear();
        if (m_Block != null)
        {
            properties.m_Sheet.CopyFrom(m_Block.m_Sheet);
        }
    }

    /// <summary>Copies the block of one material index into properties.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.m_Sheet.Clear();
        MaterialPropertyBlock? b = materialIndex >= 0 && materialIndex < m_IndexedBlocks.Length ? m_IndexedBlocks[materialIndex] : null;
        if (b != null)
        {
            properties.m_Sheet.CopyFrom(b.m_Sheet);
        }
    }

    /// <summary>Sets values that win over every material's (a copy is kept; null or empty removes it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.isEmpty)
        {
            m_Block = null;
            return;
        }
        m_Block ??= new MaterialPropertyBlock();
        m_Block.m_Sheet.CopyFrom(properties.m_Sheet);
    }

    /// <summary>Sets values for one material index (they win over the whole-renderer block).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        if (materialIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(materialIndex));
        }
        if (m_IndexedBlocks.Length <= materialIndex)
        {
            Array.Resize(ref m_IndexedBlocks, materialIndex + 1);
        }
        if (properties == null || properties.isEmpty)
        {
            m_IndexedBlocks[materialIndex] = null;
            return;
        }
        MaterialPropertyBlock b = m_IndexedBlocks[materialIndex] ??= new MaterialPropertyBlock();
        b.m_Sheet.CopyFrom(properties.m_Sheet);
    }

    /// <summary>Whether a property block is set.</summary>
    public bool HasPropertyBlock() => m_Block != null;

    internal int MaterialCount => m_Materials.Length;

    internal Material? MaterialAt(int i) => m_Materials[i];

    internal PropertySheet? BlockSheet => m_Block?.m_Sheet;

    internal PropertySheet? IndexedBlockSheet(int i) => i < m_IndexedBlocks.Length ? m_IndexedBlocks[i]?.m_Sheet : null;

    /// <summary>The device mesh and its object-to-world matrix for this frame; false when nothing can be drawn.</summary>
    internal abstract bool PrepareDraw(RenderSystem system, Camera camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 objectToWorld);

    internal override bool IsEnabledSelf => m_Enabled;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderSystem.Current.AddRenderer(this);
    }

    internal override void EngineDisable()
    {
        RenderSystem.Current.RemoveRenderer(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        foreach (Material m in m_Instances)
        {
            DestroyImmediate(m);
        }
        m_Instances.Clear();
        base.EngineDestroy();
    }

    private Material? InstanceAt(int index)
    {
        if (index >= m_Materials.Length)
        {
            return null;
        }
        Material? shared = m_Materials[index];
        if (shared == null || m_Instances.Contains(shared))
        {
            return shared;
        }
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        m_Instances.Add(copy);
        m_Materials[index] = copy;
        return copy;
    }
}
