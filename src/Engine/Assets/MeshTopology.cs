namespace Engine;

/// <summary>How a sub-mesh's indices are read.</summary>
public enum MeshTopology
{
    /// <summary>Three indices a triangle.</summary>
    Triangles = 0,

    /// <summary>Four indices a quad.</summary>
    Quads = 2,

    /// <summary>Two indices a line.</summary>
    Lines = 3,

    /// <summary>A connected line.</summary>
    LineStrip = 4,

    /// <summary>Points.</summary>
    Points = 5,
}
