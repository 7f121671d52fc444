using Engine.Simulation;

namespace Engine;

/// <summary>
/// Base of the 2D colliders, in the x-y plane of their transform. Without a <see cref="Rigidbody2D"/> on the object or
/// a parent a collider is static (it may still be moved by its transform).
/// </summary>
/// <remarks>
/// After each fixed step the objects of two touching colliders receive "OnCollisionEnter2D", "OnCollisionStay2D" and
/// "OnCollisionExit2D" with a <see cref="Collision2D"/>, or, when either is a trigger, "OnTriggerEnter2D",
/// "OnTriggerStay2D" and "OnTriggerExit2D" with the other collider. One of the two must belong to a simulated rigid
/// body (for collisions, a dynamic one).
/// </remarks>
public abstract class Collider2D : Component
{
    private bool m_Enabled = true;

    [SerializeField]
    private bool m_IsTrigger;

    [SerializeField]
    private Vector2 m_Offset;

    internal PhysicsScene2D? m_Scene;
    internal Rigidbody2D? m_Attached;
    internal Shape2D m_Shape;

    /// <summary>Whether the collider takes part in physics.</summary>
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

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set => m_IsTrigger = value;
    }

    /// <summary>Offset of the shape from the transform, in the transform's space.</summary>
    public Vector2 offset
    {
        get => m_Offset;
        set => m_Offset = value;
    }

    /// <summary>The rigid body this collider moves with, or null.</summary>
    public Rigidbody2D? attachedRigidbody => m_Attached;

    /// <summary>World-space box around the collider (z size 0).</summary>
    public Bounds bounds => WorldShape().bounds;

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 point) => ContainsWorldPoint(point);

    internal override bool IsEnabledSelf => m_Enabled;

    internal override void EngineEnable() => Physics2D.RequireScene()?.Register(this);

    internal override void EngineDisable() => m_Scene?.Unregister(this);

    internal override void EngineParentChanged() => m_Scene?.Reattach(this);

    /// <summary>The shape where the transform is now.</summary>
    internal Shape2D WorldShape()
    {
        Transform t = transform;
        Vector3 scale = t.lossyScale;
        Vector3 right = t.rotation * Vector3.right;
        float radians = System.MathF.Atan2(right.y, right.x);
        Vector3 center = t.TransformPoint(new Vector3(m_Offset.x, m_Offset.y, 0f));
        return MakeShape(new Vector2(center.x, center.y), new Vector2(scale.x, scale.y), radians);
    }

    /// <summary>Exact point containment; shapes the simulation only approximates override it.</summary>
    internal virtual bool ContainsWorldPoint(Vector2 point) => WorldShape().Contains(point);

    private protected abstract Shape2D MakeShape(Vector2 center, Vector2 scale, float radians);
}
