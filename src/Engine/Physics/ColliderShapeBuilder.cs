using System.Collections.Generic;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>
/// Where a collider's shapes go inside its solver body, and the list they are added to. Primitive colliders add one
/// shape in their own frame; meshes place their triangles themselves.
/// </summary>
internal sealed class ColliderShapeBuilder
{
    private const float FRAME_EPSILON = 1e-6f;

    private readonly List<RigidBodyShape> m_Shapes = new List<RigidBodyShape>(4);
    private readonly List<int> m_Triangles = new List<int>(4);

    /// <summary>Origin of the collider's frame in body coordinates.</summary>
    public JVector offset { get; private set; }

    /// <summary>Rotation of the collider's frame in body coordinates.</summary>
    public JQuaternion rotation { get; private set; }

    /// <summary>World scale of the collider's transform.</summary>
    public Vector3 scale { get; private set; }

    public List<RigidBodyShape> shapes => m_Shapes;

    public List<int> triangles => m_Triangles;

    public void Reset(in JVector frameOffset, in JQuaternion frameRotation, in Vector3 worldScale)
    {
        offset = frameOffset;
        rotation = frameRotation;
        scale = worldScale;
        m_Shapes.Clear();
        m_Triangles.Clear();
    }

    /// <summary>Adds a shape defined in the collider's frame, moved into the body when the frame is not the body's.</summary>
    public void Add(RigidBodyShape shape)
    {
        if (IsIdentity(offset, rotation))
        {
            m_Shapes.Add(shape);
        }
        else
        {
            JMatrix orientation = JMatrix.CreateFromQuaternion(rotation);
            JVector translation = offset;
            m_Shapes.Add(new TransformedShape(shape, translation, orientation));
        }

        m_Triangles.Add(-1);
    }

    /// <summary>Adds a shape already in body coordinates (mesh triangles), with its triangle index.</summary>
    public void AddPlaced(RigidBodyShape shape, int triangleIndex)
    {
        m_Shapes.Add(shape);
        m_Triangles.Add(triangleIndex);
    }

    /// <summary>A point of the collider's frame in body coordinates.</summary>
    public JVector ToBody(in JVector local) => JVector.Transform(local, rotation) + offset;

    private static bool IsIdentity(in JVector t, in JQuaternion q) =>
        t.LengthSquared() < FRAME_EPSILON * FRAME_EPSILON
        && System.MathF.Abs(q.X) < FRAME_EPSILON && System.MathF.Abs(q.Y) < FRAME_EPSILON && System.MathF.Abs(q.Z) < FRAME_EPSILON;
}
