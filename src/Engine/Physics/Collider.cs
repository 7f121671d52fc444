using System.Collections.Generic;
using Engine.Simulation;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of the 3D colliders. A collider takes part in physics while it is enabled and its object is active. Without a
/// <see cref="Rigidbody"/> on its object or a parent it is static; otherwise it moves with that body.
/// </summary>
/// <remarks>
/// Events: while touching, the objects of both colliders (and of their rigid bodies) receive the messages
/// "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit" with a <see cref="Collision"/>, and, when either
/// collider is a trigger, "OnTriggerEnter", "OnTriggerStay" and "OnTriggerExit" with the other collider, after each
/// fixed step. Methods of those names on any component of the objects receive them (by name, as with
/// <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>). At least one of the two colliders must
/// belong to a rigid body (for collisions, a non-kinematic one). A collider that is disabled or destroyed ends its
/// pairs: the exits go out after the next fixed step.
/// </remarks>
public abstract class Collider : Component, ISerializationHooks
{
    private bool m_Enabled = true;

    [SerializeField]
    private bool m_IsTrigger;

    internal PhysicsScene? m_Scene;
    internal Rigidbody? m_Attached;
    internal RigidBody? m_OwnBody;
    internal readonly List<RigidBodyShape> m_SolverShapes = new List<RigidBodyShape>(1);
    internal PoseSnapshot m_Pose;
    internal JVector m_FrameOffset;
    internal JQuaternion m_FrameRotation = JQuaternion.Identity;
    internal Vector3 m_FrameScale;
    internal int m_Layer;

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
        set
        {
            if (m_IsTrigger == value)
            {
                return;
            }

            m_IsTrigger = value;
            m_Scene?.Rebuild(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => m_Attached;

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds => ComputeBounds();

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only (same rules as <see cref="Physics.Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/>).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        return m_Scene != null && m_Scene.RaycastCollider(this, ray.origin, ray.direction, out hitInfo, maxDistance);
    }

    internal override bool IsEnabledSelf => m_Enabled;

    internal override void EngineEnable() => Physics.RequireScene()?.Register(this);

    internal override void EngineDisable() => m_Scene?.Unregister(this);

    internal override void EngineParentChanged() => m_Scene?.Reattach(this);

    /// <summary>Centre of the collider in its transform's space (unscaled).</summary>
    internal virtual Vector3 frameCenter => Vector3.zero;

    /// <summary>Rotation from the solver shape's own axes to the collider's.</summary>
    internal virtual Quaternion frameAxis => Quaternion.identity;

    /// <summary>Adds the solver shapes for the current settings and world scale.</summary>
    internal abstract void CreateShapes(ColliderShapeBuilder builder);

    internal abstract Bounds ComputeBounds();

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    void ISerializationHooks.OnAfterDeserialize() => FieldsRead();

    /// <summary>The authored settings were read into the fields: bring what derives from them in line.</summary>
    private protected virtual void FieldsRead() => ShapeChanged();

    /// <summary>Settings changed: rebuild the solver shapes.</summary>
    private protected void ShapeChanged() => m_Scene?.Rebuild(this);

    private protected static float MaxAbs(float a, float b) => System.MathF.Max(System.MathF.Abs(a), System.MathF.Abs(b));

    private protected static Vector3 Abs(Vector3 v) => new Vector3(System.MathF.Abs(v.x), System.MathF.Abs(v.y), System.MathF.Abs(v.z));

    /// <summary>Bounds of a box of half extents <paramref name="half"/> at <paramref name="center"/> turned by <paramref name="rotation"/>.</summary>
    private protected static Bounds OrientedBounds(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Vector3 ax = rotation * new Vector3(half.x, 0f, 0f);
        Vector3 ay = rotation * new Vector3(0f, half.y, 0f);
        Vector3 az = rotation * new Vector3(0f, 0f, half.z);
        var extents = new Vector3(
            System.MathF.Abs(ax.x) + System.MathF.Abs(ay.x) + System.MathF.Abs(az.x),
            System.MathF.Abs(ax.y) + System.MathF.Abs(ay.y) + System.MathF.Abs(az.y),
            System.MathF.Abs(ax.z) + System.MathF.Abs(ay.z) + System.MathF.Abs(az.z));
        return new Bounds(center, extents * 2f);
    }
}
