/*
 * Turns a local centre and radius into a world-space sphere for the solver, for bounds and for
 * closest-point queries. All three take their radius from WorldRadius, so they agree on how scale
 * applies.
 */
using Engine.Simulation;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A sphere collider; the radius grows with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>
    /// Floor applied only to the solver's shape, so that a zero radius or scale still gives it a
    /// positive size.
    /// </summary>
    private const float MIN_RADIUS = 1e-4f;

    [SerializeField]
    private Vector3 m_Center;

    [SerializeField]
    private float m_Radius = 0.5f;

    /// <summary>Centre of the sphere in the transform's space.</summary>
    public Vector3 center
    {
        get => m_Center;
        set
        {
            // Stored first, so that ShapeChanged runs with the new value in place.
            m_Center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in the transform's space.</summary>
    public float radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 frameCenter => m_Center;

    /// <summary>
    /// Signs are dropped, so mirrored scales work: radius 0.5 with scale (1, -3, 2) gives 1.5.
    /// </summary>
    internal float WorldRadius(Vector3 scale) =>
        System.MathF.Abs(m_Radius) * System.MathF.Max(MaxAbs(scale.x, scale.y), System.MathF.Abs(scale.z));

    internal override void CreateShapes(ColliderShapeBuilder builder) =>
        builder.Add(new SphereShape(System.MathF.Max(WorldRadius(builder.scale), MIN_RADIUS)));

    internal override Bounds ComputeBounds()
    {
        Transform t = transform;
        float r = WorldRadius(t.lossyScale);
        return new Bounds(t.TransformPoint(m_Center), new Vector3(r, r, r) * 2f);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Transform t = transform;
        Vector3 c = t.TransformPoint(m_Center);
        float r = WorldRadius(t.lossyScale);
        Vector3 d = position - c;
        float distance = d.magnitude;
        // A point inside is its own answer. Otherwise distance exceeds r, so it is not zero and
        // the division holds.
        return distance <= r ? position : c + d * (r / distance);
    }
}
