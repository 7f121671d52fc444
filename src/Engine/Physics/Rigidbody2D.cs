using System;
using Engine.Simulation;

namespace Engine;

/// <summary>
/// Moves its object in the x-y plane under 2D physics: velocity, gravity (scaled), drag and contacts, applied at each
/// fixed step to the transform. The colliders on the object and below move with it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField]
    private RigidbodyType2D m_BodyType;

    [SerializeField]
    private bool m_Simulated = true;

    [SerializeField]
    private float m_Mass = 1f;

    [SerializeField]
    private float m_GravityScale = 1f;

    [SerializeField]
    private float m_Drag;

    [SerializeField]
    private float m_AngularDrag = 0.05f;

    [SerializeField]
    private RigidbodyConstraints2D m_Constraints;

    internal PhysicsScene2D? m_Scene;
    internal Vector2 m_Velocity;
    internal float m_AngularVelocity;
    internal Vector2 m_Force;
    internal float m_Torque;
    internal bool m_HasTargetPosition;
    internal Vector2 m_TargetPosition;
    internal bool m_HasTargetRotation;
    internal float m_TargetRotation;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            if (value == RigidbodyType2D.Static)
            {
                m_Velocity = Vector2.zero;
                m_AngularVelocity = 0f;
            }
        }
    }

    /// <summary>Shorthand for a kinematic <see cref="bodyType"/>.</summary>
    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Whether the body and its colliders take part in physics at all.</summary>
    public bool simulated
    {
        get => m_Simulated;
        set
        {
            if (m_Simulated == value)
            {
                return;
            }

            m_Simulated = value;
            m_Scene?.SimulatedChanged(this);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set
        {
            if (m_BodyType != RigidbodyType2D.Static && float.IsFinite(value.x) && float.IsFinite(value.y))
            {
                m_Velocity = ApplyLinearConstraints(value);
            }
        }
    }

    /// <summary>Turning speed in degrees per second (counter-clockwise positive).</summary>
    public float angularVelocity
    {
        get => m_AngularVelocity;
        set
        {
            if (m_BodyType != RigidbodyType2D.Static && float.IsFinite(value) && (constraints & RigidbodyConstraints2D.FreezeRotation) == 0)
            {
                m_AngularVelocity = value;
            }
        }
    }

    /// <summary>Multiplier of <see cref="Physics2D.gravity"/> for this body.</summary>
    public float gravityScale
    {
        get => m_GravityScale;
        set => m_GravityScale = value;
    }

    /// <summary>Mass, used to share contact pushes and by forces.</summary>
    public float mass
    {
        get => m_Mass;
        set => m_Mass = float.IsFinite(value) && value > 0f ? value : m_Mass;
    }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag
    {
        get => m_Drag;
        set => m_Drag = value;
    }

    /// <summary>Fraction of angular velocity lost per second.</summary>
    public float angularDrag
    {
        get => m_AngularDrag;
        set => m_AngularDrag = value;
    }

    /// <summary>Motions the body is not allowed.</summary>
    public RigidbodyConstraints2D constraints
    {
        get => m_Constraints;
        set => m_Constraints = value;
    }

    /// <summary>World position (the transform's x and y).</summary>
    public Vector2 position
    {
        get => transform.position;
        set
        {
            Transform t = transform;
            t.position = new Vector3(value.x, value.y, t.position.z);
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float rotation
    {
        get => PhysicsScene2D.AngleOf(transform);
        set => PhysicsScene2D.SetAngle(transform, value);
    }

    /// <summary>Adds a force (applied over the next fixed step) or an impulse (at once).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_BodyType != RigidbodyType2D.Dynamic || !float.IsFinite(force.x) || !float.IsFinite(force.y))
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            velocity = m_Velocity + force / m_Mass;
        }
        else
        {
            m_Force += force;
        }
    }

    /// <summary>Adds a torque (degrees per second squared times mass) over the next fixed step.</summary>
    public void AddTorque(float torque)
    {
        if (m_BodyType == RigidbodyType2D.Dynamic && float.IsFinite(torque))
        {
            m_Torque += torque;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next fixed step.</summary>
    public void MovePosition(Vector2 target)
    {
        m_TargetPosition = target;
        m_HasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees in the next fixed step.</summary>
    public void MoveRotation(float angle)
    {
        m_TargetRotation = angle;
        m_HasTargetRotation = true;
    }

    internal Vector2 ApplyLinearConstraints(Vector2 v)
    {
        RigidbodyConstraints2D c = constraints;
        return new Vector2((c & RigidbodyConstraints2D.FreezePositionX) != 0 ? 0f : v.x, (c & RigidbodyConstraints2D.FreezePositionY) != 0 ? 0f : v.y);
    }

    internal float inverseMass => m_BodyType == RigidbodyType2D.Dynamic && m_Simulated ? 1f / MathF.Max(m_Mass, 1e-6f) : 0f;

    internal override void EngineEnable() => Physics2D.RequireScene()?.Register(this);

    internal override void EngineDisable() => m_Scene?.Unregister(this);
}
