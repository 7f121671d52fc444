using System;
using Engine.Simulation;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Makes its object move under physics: a dynamic body falls, is pushed and writes its pose to the transform after
/// each fixed step; a kinematic body moves only where it is put (<see cref="MovePosition"/> sweeps it so it pushes
/// dynamic bodies). The colliders on its object and below (up to another rigid body) form its shape.
/// </summary>
public sealed class Rigidbody : Component, ISerializationHooks
{
    private const float MIN_MASS = 1e-7f;

    [SerializeField]
    private float m_Mass = 1f;

    [SerializeField]
    private float m_Drag;

    [SerializeField]
    private float m_AngularDrag = 0.05f;

    [SerializeField]
    private bool m_UseGravity = true;

    [SerializeField]
    private bool m_IsKinematic;

    private bool m_HasTargetPosition;
    private bool m_HasTargetRotation;
    private Vector3 m_TargetPosition;
    private Quaternion m_TargetRotation = Quaternion.identity;

    internal PhysicsScene? m_Scene;
    internal RigidBody? m_Body;
    internal PoseSnapshot m_Pose;

    /// <summary>Velocity as the step began: what contacts report as the impact speed.</summary>
    internal Vector3 m_VelocityBeforeStep;

    /// <summary>Mass in kilograms.</summary>
    public float mass
    {
        get => m_Mass;
        set
        {
            m_Mass = float.IsFinite(value) ? MathF.Max(value, MIN_MASS) : m_Mass;
            m_Scene?.Apply(this);
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second.</summary>
    public float drag
    {
        get => m_Drag;
        set => m_Drag = float.IsFinite(value) ? MathF.Max(0f, value) : m_Drag;
    }

    /// <summary>Angular drag: the fraction of angular velocity lost per second.</summary>
    public float angularDrag
    {
        get => m_AngularDrag;
        set => m_AngularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : m_AngularDrag;
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool useGravity
    {
        get => m_UseGravity;
        set
        {
            m_UseGravity = value;
            m_Scene?.Apply(this);
        }
    }

    /// <summary>A kinematic body ignores forces and contacts and moves only where it is put.</summary>
    public bool isKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value)
            {
                return;
            }

            m_IsKinematic = value;
            m_Scene?.Apply(this);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 velocity
    {
        get => m_Body is null ? Vector3.zero : PhysicsConvert.ToV(m_Body.Velocity);
        set => m_Scene?.Modify(this, PhysicsConvert.ToJ(value), static (b, v) => b.Velocity = v);
    }

    /// <summary>Angular velocity in radians per second about its axis.</summary>
    public Vector3 angularVelocity
    {
        get => m_Body is null ? Vector3.zero : PhysicsConvert.ToV(m_Body.AngularVelocity);
        set => m_Scene?.Modify(this, PhysicsConvert.ToJ(value), static (b, v) => b.AngularVelocity = v);
    }

    /// <summary>World position of the body (the simulation's, which the transform follows after each step).</summary>
    public Vector3 position
    {
        get => m_Body is null ? transform.position : PhysicsConvert.ToV(m_Body.Position);
        set
        {
            Transform t = transform;
            t.position = value;
            Teleport(t);
        }
    }

    /// <summary>World rotation of the body.</summary>
    public Quaternion rotation
    {
        get => m_Body is null ? transform.rotation : PhysicsConvert.ToQ(m_Body.Orientation);
        set
        {
            Transform t = transform;
            t.rotation = value;
            Teleport(t);
        }
    }

    /// <summary>Applies a force, impulse or velocity change at the centre of the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || !float.IsFinite(force.x) || !float.IsFinite(force.y) || !float.IsFinite(force.z))
        {
            return;
        }

        float m = m_Mass;
        JVector f = PhysicsConvert.ToJ(force);
        switch (mode)
        {
            case ForceMode.Impulse:
                m_Scene?.Modify(this, f, static (b, v) => b.ApplyImpulse(v, true));
                break;
            case ForceMode.VelocityChange:
                m_Scene?.Modify(this, f, static (b, v) => b.Velocity += v);
                break;
            case ForceMode.Acceleration:
                m_Scene?.Modify(this, f * m, static (b, v) => b.AddForce(v, true));
                break;
            default:
                m_Scene?.Modify(this, f, static (b, v) => b.AddForce(v, true));
                break;
        }
    }

    /// <summary>Applies a torque or angular impulse (about the world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic)
        {
            return;
        }

        JVector t = PhysicsConvert.ToJ(torque);
        if (mode == ForceMode.VelocityChange)
        {
            m_Scene?.Modify(this, t, static (b, v) => b.AngularVelocity += v);
        }
        else
        {
            m_Scene?.Modify(this, t, static (b, v) => b.Torque += v);
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next fixed step (kinematic bodies push on the way).</summary>
    public void MovePosition(Vector3 target)
    {
        m_TargetPosition = target;
        m_HasTargetPosition = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> during the next fixed step.</summary>
    public void MoveRotation(Quaternion target)
    {
        m_TargetRotation = target;
        m_HasTargetRotation = true;
    }

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping() => m_Body is null || !m_Body.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => m_Scene?.Modify(this, false, static (b, on) => b.SetActivationState(on));

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => m_Scene?.Modify(this, true, static (b, on) => b.SetActivationState(on));

    // Moves the solver body to the transform at once, without a sync of the whole world.
    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    // Authored values pass the same limits as the setters.
    void ISerializationHooks.OnAfterDeserialize()
    {
        float authoredMass = m_Mass, authoredDrag = m_Drag, authoredAngularDrag = m_AngularDrag;
        m_Mass = 1f;
        m_Drag = 0f;
        m_AngularDrag = 0.05f;
        mass = authoredMass;
        drag = authoredDrag;
        angularDrag = authoredAngularDrag;
        m_Scene?.Apply(this);
    }

    private void Teleport(Transform t)
    {
        if (m_Scene is null)
        {
            return;
        }

        PoseSnapshot pose = PoseSnapshot.Of(t);
        m_Scene.Modify(this, pose, static (b, p) =>
        {
            b.Position = PhysicsConvert.ToJ(p.position);
            b.Orientation = PhysicsConvert.ToJ(p.rotation);
        });
        m_Pose = pose;
    }

    internal override void EngineEnable() => Physics.RequireScene()?.Register(this);

    internal override void EngineDisable() => m_Scene?.Unregister(this);

    /// <summary>Under the world's write lock.</summary>
    internal void ApplySettings()
    {
        if (m_Body is null)
        {
            return;
        }

        MotionType motion = m_IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (m_Body.MotionType != motion)
        {
            m_Body.MotionType = motion;
        }

        m_Body.AffectedByGravity = m_UseGravity;
    }

    /// <summary>Under the world's write lock.</summary>
    internal void UpdateMass()
    {
        if (m_Body is null)
        {
            return;
        }

        try
        {
            m_Body.SetMassInertia(m_Mass);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Shapes without volume (mesh triangles): inertia of a solid ball of unit diameter.
            float inertia = 0.1f * m_Mass;
            m_Body.SetMassInertia(new JSymmetricMatrix(inertia, 0f, 0f, inertia, 0f, inertia), m_Mass, false);
        }
    }

    internal void BeforeStep(float dt)
    {
        RigidBody? body = m_Body;
        if (body is null)
        {
            return;
        }

        m_VelocityBeforeStep = PhysicsConvert.ToV(body.Velocity);
        body.Damping = (Math.Clamp(m_Drag * dt, 0f, 1f), Math.Clamp(m_AngularDrag * dt, 0f, 1f));
        if (m_HasTargetPosition)
        {
            JVector target = PhysicsConvert.ToJ(m_TargetPosition);
            if (m_IsKinematic)
            {
                body.Velocity = (target - body.Position) * (1f / dt);
            }
            else
            {
                body.Position = target;
                m_HasTargetPosition = false;
            }
        }

        if (m_HasTargetRotation)
        {
            JQuaternion target = PhysicsConvert.ToJ(m_TargetRotation);
            if (m_IsKinematic)
            {
                // Angular velocity that turns the current orientation into the target in one step.
                JQuaternion delta = JQuaternion.Multiply(target, JQuaternion.Conjugate(body.Orientation));
                if (delta.W < 0f)
                {
                    delta = JQuaternion.Multiply(delta, -1f);
                }

                JQuaternion.ToAxisAngle(delta, out JVector axis, out float angle);
                body.AngularVelocity = axis * (angle / dt);
            }
            else
            {
                body.Orientation = target;
                m_HasTargetRotation = false;
            }
        }
    }

    internal void AfterStep()
    {
        RigidBody? body = m_Body;
        if (body is null)
        {
            return;
        }

        bool moved = m_HasTargetPosition || m_HasTargetRotation;
        if (m_HasTargetPosition)
        {
            body.Position = PhysicsConvert.ToJ(m_TargetPosition);
            body.Velocity = JVector.Zero;
            m_HasTargetPosition = false;
        }

        if (m_HasTargetRotation)
        {
            body.Orientation = PhysicsConvert.ToJ(m_TargetRotation);
            body.AngularVelocity = JVector.Zero;
            m_HasTargetRotation = false;
        }

        if (!body.IsActive && !moved)
        {
            return;
        }

        // Read the pose back from the transform, so the next sync sees no outside move.
        Transform t = transform;
        t.position = PhysicsConvert.ToV(body.Position);
        t.rotation = PhysicsConvert.ToQ(body.Orientation);
        m_Pose = PoseSnapshot.Of(t);
    }
}
