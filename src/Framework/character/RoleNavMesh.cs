using System;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// Motor of a role that walks on the navigation mesh: ground contact, constant-speed gravity, jumps, falls with a
/// pull-back, named timed forces and the nearest trigger around the body spheres.
/// </summary>
public partial class RoleNavMesh : GameBehaviour
{
    private const string FORCE_JUMP = "Jump";
    private const string FORCE_JUMP_MOMENTUM = "JumpMomentum";
    private const string FORCE_FALL_MOMENTUM = "FallMomentum";
    private const int TRIGGER_SLOTS = 10;
    private const float SAMPLE_DISTANCE = 1f;

    [LuaHide]
    public bool displayConfigGizmos = true;

    [LuaHide]
    public Transform? target;

    [LuaHide]
    public NavMeshAgent? navMeshAgent;

    [LuaHide]
    public LayerMask triggerLayer;

    [LuaHide]
    public CollisionSphere?[]? spheres =
    {
        new CollisionSphere(0.4f, true, false),
        new CollisionSphere(0.75f),
        new CollisionSphere(1.15f, false, true),
    };

    [LuaHide]
    public float bodyRadius = 0.5f;

    [LuaHide]
    public float fallClampEpsilon = 0.1f;

    [LuaHide]
    public float moveClampEpsilon = 0.2f;

    [LuaHide]
    public float maxSimulationTime = 0.05f;

    [LuaHide]
    public bool gravityEnabled = true;

    [LuaHide]
    public Vector3 gravityForce = new(0f, -10f, 0f);

    [LuaHide]
    public Vector3 jumpForce = new(0f, 40f, 0f);

    [LuaHide]
    public float jumpTime = 0.75f;

    [LuaHide]
    public float jumpClampEpsilon = 4f;

    [LuaHide]
    public float slideAngle = 45f;

    [LuaHide]
    public float slideSpeedModifier = 0.5f;

    [LuaHide]
    public float slideMagnitude = 0.5f;

    [LuaHide]
    public float fallTime = 6f;

    public Vector3 MovementInput;

    public float MovementSpeed = 3f;

    public DoTriggerEnterDelegate? OnTrigger;

    private readonly NamedForceSet<Force> m_Forces = new();
    private readonly Collider[] m_Slots = new Collider[TRIGGER_SLOTS];
    private readonly Action<Force> m_JumpDone;
    private NavMeshHit m_Hit;
    private Vector3 m_LastGroundPoint;
    private Vector3 m_FallPosition;
    private float m_LastLandTime;
    private int m_JumpCount;
    private bool m_Falling;
    private bool m_PulledBack;
    private bool m_FallWatchRunning;
    private double m_FallWatchStart;
    private Collider? m_Trigger;
    private float m_TriggerDistance;
    private bool m_TriggerEntered;
    private DoSlide? m_OnSlide;

    public RoleNavMesh()
    {
        m_JumpDone = JumpDone;
    }

    public event DoJump? OnJump;

    public event DoLand? OnLand;

    public event DoIdle? OnIdle;

    public event DoMove? OnMove;

    public event DoFall? OnFall;

    /// <summary>Never raised: this motor does not slide.</summary>
    public event DoSlide? OnSlide
    {
        add => m_OnSlide += value;
        remove => m_OnSlide -= value;
    }

    public event DoPullBack? OnPullBack;

    public bool IsJumping { get; private set; }

    public float DeltaTime { get; private set; }

    public Ground? CurrentGround { get; private set; }

    public bool HasGround => CurrentGround != null;

    /// <summary>This motor does not slide.</summary>
    public bool IsSliding => false;

    /// <summary>Seconds since the last landing.</summary>
    public float GroundDelta => Time.time - m_LastLandTime;

    public bool IsTouchingGround => CurrentGround is { IsTouching: true };

    /// <summary>While false the ground state is left as it is.</summary>
    public bool enableFindGround { get; set; }

    public void AddForce(string name, Vector3 from, Vector3 to, float time) => AddForce(name, from, to, time, null);

    public void AddForce(string name, Vector3 from, Vector3 to, float time, Action<Force>? onDone) =>
        m_Forces.Add(name, new Force { Time = time, Elapsed = 0f, OnDone = onDone, From = from, To = to });

    /// <summary>Marks the force expired; it goes at the start of the next step.</summary>
    public void RemoveForce(string name) => m_Forces.Remove(name);

    public Force? GetForce(string name) => m_Forces.Get(name);

    public bool Jump()
    {
        if (CurrentGround == null || IsSliding)
        {
            return false;
        }

        IsJumping = true;
        m_JumpCount++;
        if (m_JumpCount > jumpClampEpsilon)
        {
            // Marked as jumping until the next landing, with no force.
            return true;
        }

        AddForce(FORCE_JUMP, jumpForce, Vector3.zero, jumpTime, m_JumpDone);
        if (MovementInput != Vector3.zero)
        {
            Vector3 momentum = MovementInput.normalized * 4f;
            AddForce(FORCE_JUMP_MOMENTUM, momentum, momentum, jumpTime);
        }

        OnJump?.Invoke(m_JumpCount);
        return true;
    }

    protected override void OnEnable() => SetUp();

    protected override void Start() => SetUp();

    protected override void Update()
    {
        float remaining = Time.deltaTime;
        float step = maxSimulationTime;
        if (step > 0f)
        {
            while (remaining > step)
            {
                RunStep(step);
                remaining -= step;
            }
        }

        if (remaining > 0f)
        {
            RunStep(remaining);
        }

        MovementInput = Vector3.zero;
    }

    private void SetUp()
    {
        if (IsNullOrDestroyed(target))
        {
            target = transform;
        }

        if (IsNullOrDestroyed(navMeshAgent))
        {
            navMeshAgent = GetComponent<NavMeshAgent>();
        }

        if (!SpheresValid())
        {
            Logger.LogWarning("[RoleNavMesh] Needs exactly one feet sphere and one head sphere: " + name);
            enabled = false;
            return;
        }

        if (CurrentGround != null)
        {
            CurrentGround.IsTouching = false;
            CurrentGround.IsInited = false;
        }
        else
        {
            CurrentGround = new Ground();
        }

        enableFindGround = true;
    }

    private bool SpheresValid()
    {
        if (spheres == null || spheres.Length == 0)
        {
            return false;
        }

        int feet = 0;
        int head = 0;
        foreach (CollisionSphere? sphere in spheres)
        {
            if (sphere == null)
            {
                continue;
            }

            feet += sphere.IsFeet ? 1 : 0;
            head += sphere.IsHead ? 1 : 0;
        }

        return feet == 1 && head == 1;
    }

    private void RunStep(float dt)
    {
        DeltaTime = dt;
        ApplyForces(dt);
        if (IsTouchingGround)
        {
            if (!IsJumping && MovementInput != Vector3.zero)
            {
                Move(dt);
                OnMove?.Invoke(0);
                if (!IsTouchingGround)
                {
                    // Walking off an edge keeps the walking speed for a moment.
                    AddForce(FORCE_FALL_MOMENTUM, MovementInput.normalized * MovementSpeed, Vector3.zero, 1f);
                }

                PushBack();
                return;
            }

            OnIdle?.Invoke(0);
            FindGround(fallClampEpsilon);
        }
        else
        {
            if (gravityEnabled)
            {
                Target.Translate(gravityForce * dt, Space.Self);
            }

            FindGround(fallClampEpsilon);
            if (!IsTouchingGround)
            {
                OnFall?.Invoke(0);
                if (!m_Falling)
                {
                    m_Falling = true;
                    m_FallWatchRunning = true;
                    m_FallWatchStart = Time.realtimeSinceStartupAsDouble;
                }
                else
                {
                    m_FallPosition = Target.position;
                    fallTime = MathF.Max(fallTime, jumpTime * m_JumpCount + 5f);
                    if (!m_PulledBack && FallWatchMilliseconds() > fallTime * 1000.0)
                    {
                        PullBack();
                    }
                }
            }
        }

        PushBack();
    }

    private Transform Target => IsNullOrDestroyed(target) ? transform : target!;

    private double FallWatchMilliseconds() =>
        m_FallWatchRunning ? (Time.realtimeSinceStartupAsDouble - m_FallWatchStart) * 1000.0 : 0.0;

    private void ApplyForces(float dt)
    {
        m_Forces.DropExpired(null);
        int i = 0;
        while (m_Forces.Next(ref i, dt, out Vector3 velocity))
        {
            Target.Translate(velocity * dt, Space.Self);
        }
    }

    private void Move(float dt)
    {
        if (IsJumping)
        {
            return;
        }

        Transform role = Target;
        Vector3 p0 = role.position;
        NavMeshAgent? agent = navMeshAgent;
        if (!IsNullOrDestroyed(agent) && agent!.isOnNavMesh)
        {
            agent.Move(role.TransformDirection(MovementInput) * (dt * MovementSpeed));
        }

        FindGround(moveClampEpsilon);
        float limit = dt * MovementSpeed;
        Vector3 moved = role.position - p0;
        if (CurrentGround != null && moved.magnitude > limit)
        {
            role.position = p0 + moved.normalized * limit;
            FindGround(moveClampEpsilon);
        }
    }

    private void FindGround(float clamp)
    {
        if (!enableFindGround)
        {
            return;
        }

        Ground ground = CurrentGround ??= new Ground();
        bool wasInContact = ground.IsTouching && ground.IsInited;
        NavMeshAgent? agent = navMeshAgent;
        bool agentOn = !IsNullOrDestroyed(agent) && agent!.isActiveAndEnabled;
        if (agentOn)
        {
            ground.IsInited = true;
            m_Hit.position = transform.position;
            m_Hit.hit = true;
            ground.Hit = m_Hit;
            m_LastGroundPoint = m_Hit.position;
            ground.IsTouching = true;
        }
        else
        {
            Vector3 pos = Target.position;
            if (!NavMesh.SamplePosition(pos, out NavMeshHit hit, SAMPLE_DISTANCE, NavMesh.AllAreas))
            {
                // Lifted out of the sample's reach: no longer on the ground.
                ground.IsTouching = false;
                return;
            }

            ground.IsInited = true;
            ground.Hit = hit;
            ground.IsTouching = MathF.Abs(pos.y - hit.position.y) <= clamp;
            if (ground.IsTouching && !IsNullOrDestroyed(agent))
            {
                agent!.enabled = true;
            }
        }

        if (ground.IsTouching && !wasInContact)
        {
            Land(m_Falling);
        }
    }

    private void Land(bool wasFalling)
    {
        m_JumpCount = 0;
        if (wasFalling)
        {
            OnLand?.Invoke(0);
        }

        m_Falling = false;
        m_PulledBack = false;
        m_FallWatchRunning = false;
        if (IsJumping)
        {
            JumpDone(null);
        }

        if (CurrentGround != null)
        {
            Transform role = Target;
            Vector3 pos = role.position;
            pos.y = CurrentGround.Point.y;
            role.position = pos;
        }

        RemoveForce(FORCE_FALL_MOMENTUM);
        m_LastLandTime = Time.time;
    }

    private void JumpDone(Force? _)
    {
        Force? momentum = m_Forces.Get(FORCE_JUMP_MOMENTUM);
        IsJumping = false;
        RemoveForce(FORCE_JUMP);
        RemoveForce(FORCE_JUMP_MOMENTUM);
        if (momentum != null && !IsTouchingGround)
        {
            AddForce(FORCE_FALL_MOMENTUM, momentum.From, Vector3.zero, 1f);
        }
    }

    private void PullBack()
    {
        m_PulledBack = true;
        Vector3 fall = m_FallPosition;
        fall.y = m_LastGroundPoint.y;
        Vector3 d = (m_LastGroundPoint - fall).normalized * 0.25f;
        d.y += 0.1f;
        Target.position = m_LastGroundPoint + d;
        OnPullBack?.Invoke(0);

        // Back on the ground it last stood on; otherwise the next steps would fall again from here.
        Ground ground = CurrentGround ??= new Ground();
        m_Hit.position = m_LastGroundPoint;
        m_Hit.hit = true;
        ground.Hit = m_Hit;
        ground.IsInited = true;
        ground.IsTouching = true;
        Land(true);
        if (!IsNullOrDestroyed(navMeshAgent))
        {
            navMeshAgent!.enabled = true;
        }
    }

    // Watches the trigger layer around the body spheres; the nearest trigger entered is reported until left.
    private void PushBack()
    {
        CollisionSphere?[]? body = spheres;
        if (body == null)
        {
            return;
        }

        Vector3 basePos = Target.position;
        Vector3 self = transform.position;
        foreach (CollisionSphere? sphere in body)
        {
            if (sphere == null)
            {
                continue;
            }

            Vector3 centre = basePos + new Vector3(0f, sphere.Offset, 0f);
            int count = Physics.OverlapSphereNonAlloc(centre, bodyRadius, m_Slots, triggerLayer, QueryTriggerInteraction.Collide);
            if (count == 0)
            {
                if (m_Trigger is not null && !m_Trigger.IsDestroyed)
                {
                    float distance = Vector3.Distance(m_Trigger.transform.position, self);
                    if (distance > m_TriggerDistance || !m_Trigger.enabled)
                    {
                        GameObject left = m_Trigger.gameObject;
                        ForgetTrigger();
                        OnTrigger?.Invoke(left, false);
                    }
                }
                else if (m_TriggerEntered)
                {
                    ForgetTrigger();
                    OnTrigger?.Invoke(null, false);
                }

                continue;
            }

            Collider? nearest = null;
            float best = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                Collider c = m_Slots[i];
                float distance = Vector3.Distance(c.transform.position, self);
                if (distance == 0f)
                {
                    nearest = c;
                    best = 0f;
                    break;
                }

                if (distance < best)
                {
                    best = distance;
                    nearest = c;
                }
            }

            Array.Clear(m_Slots, 0, count);
            if (nearest != null && !ReferenceEquals(nearest, m_Trigger))
            {
                m_Trigger = nearest;
                m_TriggerEntered = true;
                m_TriggerDistance = best;
                OnTrigger?.Invoke(nearest.gameObject, true);
            }
        }
    }

    private void ForgetTrigger()
    {
        m_Trigger = null;
        m_TriggerEntered = false;
    }
}
