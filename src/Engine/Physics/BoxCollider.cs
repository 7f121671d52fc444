/*
 * Turns a centre and size in transform space into a solver box, and answers bounds and
 * nearest-point queries for it. Setters store their value, then call ShapeChanged, which asks the
 * scene to rebuild the shape and does nothing while no scene holds the collider. The queries read
 * the transform directly, so they don't depend on a rebuild.
 */
using Engine.Simulation;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A box collider, <see cref="size"/> across in its transform's space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>
    /// Floor for each edge of the solver box, so a zero size or scale still gives it some
    /// thickness.
    /// </summary>
    private const float MIN_SIZE = 1e-4f;

    [SerializeField]
    private Vector3 m_Center;

    [SerializeField]
    private Vector3 m_Size = Vector3.one;

    /// <summary>Centre of the box in the transform's space.</summary>
    public Vector3 center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            ShapeChanged();
        }
    }

    /// <summary>Size of the box in the transform's space.</summary>
    public Vector3 size
    {
        get => m_Size;
        set
        {
            m_Size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 frameCenter => m_Center;

    internal override void CreateShapes(ColliderShapeBuilder builder)
    {
        // Abs drops the sign of mirrored scales: size (1, 2, 1) at scale (-2, 1, 0) gives (2, 2,
        // 0), and the last edge is then raised to MIN_SIZE.
        Vector3 s = Abs(Vector3.Scale(m_Size, builder.scale));
        builder.Add(new BoxShape(System.MathF.Max(s.x, MIN_SIZE), System.MathF.Max(s.y, MIN_SIZE), System.MathF.Max(s.z, MIN_SIZE)));
    }

    internal override Bounds ComputeBounds()
    {
        Transform t = transform;
        Vector3 scale = t.lossyScale;
        Vector3 half = Abs(Vector3.Scale(m_Size, scale)) * 0.5f;
        return OrientedBounds(t.TransformPoint(m_Center), t.rotation, half);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Transform t = transform;
        Vector3 scale = t.lossyScale;
        Vector3 half = Abs(Vector3.Scale(m_Size, scale)) * 0.5f;
        Quaternion rotation = t.rotation;
        Vector3 worldCenter = t.TransformPoint(m_Center);
        // Only position and rotation are undone, because half already includes the scale. Clamping
        // leaves an inside point unchanged.
        Vector3 local = Quaternion.Inverse(rotation) * (position - worldCenter);
        var clamped = new Vector3(
            System.Math.Clamp(local.x, -half.x, half.x),
            System.Math.Clamp(local.y, -half.y, half.y),
            System.Math.Clamp(local.z, -half.z, half.z));
        return worldCenter + rotation * clamped;
    }
}
