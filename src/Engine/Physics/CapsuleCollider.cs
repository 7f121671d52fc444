/*
 * Models a capsule as a segment with a radius around it, for the solver and for bounds and
 * nearest-point queries. WorldSize is the shared step that applies scale: CreateShapes feeds its
 * result to the solver, while Segment places it in the world for ComputeBounds and ClosestPoint.
 * Changes to the size rules therefore belong in WorldSize, or the solver shape and the queries
 * will disagree.
 */
using Engine.Simulation;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A capsule collider: a cylinder with half-sphere ends, <see cref="height"/> long in all along its
/// <see cref="direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>
    /// Keeps the world radius above zero, which ClosestPoint also relies on when it divides by a
    /// distance.
    /// </summary>
    private const float MIN_RADIUS = 1e-4f;

    [SerializeField]
    private Vector3 m_Center;

    [SerializeField]
    private float m_Radius = 0.5f;

    [SerializeField]
    private float m_Height = 2f;

    [SerializeField]
    private int m_Direction = 1;

    /// <summary>Centre of the capsule in the transform's space.</summary>
    public Vector3 center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius of the ends and the cylinder.</summary>
    public float radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Length end to end, the half spheres included.</summary>
    public float height
    {
        get => m_Height;
        set
        {
            m_Height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis it lies along: 0 x, 1 y, 2 z; other values are clamped.</summary>
    public int direction
    {
        get => m_Direction;
        set
        {
            m_Direction = System.Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override Vector3 frameCenter => m_Center;

    /// <summary>
    /// Passing the loaded value through the setter clamps it to 0..2 and also calls ShapeChanged,
    /// so the base method need not run.
    /// </summary>
    private protected override void FieldsRead() => direction = m_Direction;

    // The solver's capsule lies along y.
    internal override Quaternion frameAxis => m_Direction switch
    {
        0 => Quaternion.Euler(0f, 0f, 90f),
        2 => Quaternion.Euler(90f, 0f, 0f),
        _ => Quaternion.identity,
    };

    /// <summary>
    /// Gives the world radius and the length of the straight part, without the ends. The radius
    /// follows the larger scale across the axis, the height the scale along it. With radius 0.5,
    /// height 2, direction 1 and scale (1, 3, 2), r is 0.5 * 2 = 1 and cylinder is 2 * 3 - 2 * 1 =
    /// 4.
    /// </summary>
    private void WorldSize(Vector3 scale, out float r, out float cylinder)
    {
        float axis;
        float across;
        switch (m_Direction)
        {
            case 0:
                axis = System.MathF.Abs(scale.x);
                across = MaxAbs(scale.y, scale.z);
                break;
            case 2:
                axis = System.MathF.Abs(scale.z);
                across = MaxAbs(scale.x, scale.y);
                break;
            default:
                axis = System.MathF.Abs(scale.y);
                across = MaxAbs(scale.x, scale.z);
                break;
        }

        r = System.MathF.Max(System.MathF.Abs(m_Radius) * across, MIN_RADIUS);
        // A height below two radii leaves no straight part; the result stops at 0 and the radius
        // is kept, so the shape can be longer than the height asks.
        cylinder = System.MathF.Max(0f, System.MathF.Abs(m_Height) * axis - 2f * r);
    }

    internal override void CreateShapes(ColliderShapeBuilder builder)
    {
        WorldSize(builder.scale, out float r, out float cylinder);
        // With no straight part the capsule is just a ball, so a sphere stands in for it.
        builder.Add(cylinder > 0f ? new CapsuleShape(r, cylinder) : new SphereShape(r));
    }

    private void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        Transform t = transform;
        WorldSize(t.lossyScale, out r, out float cylinder);
        Vector3 c = t.TransformPoint(m_Center);
        // Uses the same frameAxis that describes the solver shape, so both lie along one line.
        // Which end is a or b doesn't matter, as the capsule is symmetric.
        Vector3 axis = t.rotation * (frameAxis * Vector3.up);
        a = c - axis * (cylinder * 0.5f);
        b = c + axis * (cylinder * 0.5f);
    }

    internal override Bounds ComputeBounds()
    {
        Segment(out Vector3 a, out Vector3 b, out float r);
        var bounds = new Bounds(a, Vector3.zero);
        bounds.Encapsulate(b);
        // Grows the box by a diameter overall, a radius on each side, to take in the round ends.
        bounds.Expand(r * 2f);
        return bounds;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Segment(out Vector3 a, out Vector3 b, out float r);
        Vector3 ab = b - a;
        float lengthSq = ab.sqrMagnitude;
        // A sphere has a equal to b, so the length check avoids dividing by zero. Clamping keeps
        // the nearest axis point between the ends.
        float t = lengthSq > 0f ? System.Math.Clamp(Vector3.Dot(position - a, ab) / lengthSq, 0f, 1f) : 0f;
        Vector3 onAxis = a + ab * t;
        Vector3 d = position - onAxis;
        float distance = d.magnitude;
        // A point on the axis has distance 0 and takes the first branch, since r is positive.
        // Outside, with r 1 and distance 4, d is scaled by 0.25 to reach the surface.
        return distance <= r ? position : onAxis + d * (r / distance);
    }
}
