namespace Engine.Rendering;

/// <summary>How a mesh's index list is read.</summary>
public enum GpuTopology
{
    /// <summary>Three indices a triangle.</summary>
    Triangles,
    /// <summary>Two indices a line.</summary>
    Lines,
}
