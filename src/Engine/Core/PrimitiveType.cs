namespace Engine;

/// <summary>The shapes <see cref="GameObject.CreatePrimitive"/> makes.</summary>
public enum PrimitiveType
{
    /// <summary>A sphere of diameter 1 with a sphere collider.</summary>
    Sphere = 0,

    /// <summary>A capsule 2 high and 1 across along y, with a capsule collider.</summary>
    Capsule = 1,

    /// <summary>A cylinder 2 high and 1 across along y, with a capsule collider.</summary>
    Cylinder = 2,

    /// <summary>A cube of side 1 with a box collider.</summary>
    Cube = 3,

    /// <summary>A 10 x 10 square on the xz plane facing up, with a mesh collider.</summary>
    Plane = 4,

    /// <summary>A 1 x 1 square on the xy plane facing -z, with a mesh collider.</summary>
    Quad = 5,
}
