using Jitter2.Collision.Shapes;

namespace Engine.Simulation;

/// <summary>What a solver shape stands for: its collider and, for a mesh, the triangle.</summary>
internal sealed class ShapeInfo
{
    public ShapeInfo(Collider collider, RigidBodyShape shape, int triangleIndex)
    {
        this.collider = collider;
        this.shape = shape;
        this.triangleIndex = triangleIndex;
    }

    public Collider collider { get; }

    public RigidBodyShape shape { get; }

    public int triangleIndex { get; }
}
