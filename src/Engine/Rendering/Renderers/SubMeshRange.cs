namespace Engine.Rendering;

/// <summary>Where one sub-mesh lies in its mesh's device index list.</summary>
internal struct SubMeshRange
{
    public int Start;
    public int Count;
    public GpuTopology Topology;
}
