using System;
using Engine;

namespace Nemora;

/// <summary>
/// Motor of a role moved by physics queries alone: a column of body spheres kept on the ground found by a vertical
/// ray, climbing small steps, sliding down steep slopes and pushed out of the colliders it overlaps; forces, jumps,
/// gravity, falls and the pull-back as the navigation-mesh motor has them.
/// </summary>
public partial class RoleCharacter : GameBehaviour
{
    private const string FORCE_JUMP = "Jump";
    private const string FORCE_JUMP_MOMENTUM = "JumpMomentum";
    private const string FORCE_FALL_MOMENTUM = "FallMomentum";
    private const int SLOTS = 10;
    private const float RAY_TOP = 2048f;
    private const float RAY_LENGTH = 4096f;
    private const float ABOVE_MARGIN = 0.1f;
    private const float SAME_GROUND_REACH = 0.5f;
    private const string LOG_PREFIX = "[RoleCharacter] ";

    public bool displayConfigGizmos = true;

    public bool displayDebugInfo = true;

    public bool displayExtendedDebugInfo = true;

    public Transform? target;

    public LayerMask characterLayer;

    public CollisionSphere?[]? spheres =
    {
        new CollisionSphere(0.4f, true, false),
        new CollisionSphere(0.75f),
        new CollisionSphere(1.15f, false, true),
    };

    public float bodyRadius = 0.5f;

    public float fallClampEpsilon = 0.025f;

    public float moveClampEpsilon = 0.2f;

    public float maxSimulationTime = 0.01f;

    public LayerMask walkable;

    public bool gravityEnabled = true;

    public Vector3 gravityForce = new(0f, -10f, 0f);

    public Vector3 jumpForce = new(0f, 20f, 0f);

    public float jumpTime = 0.75f;

    public float jumpClampEpsilon = 2f;

    public float slideAngle = 45f;

    public float slideSpeedModifier = 0.5f;

    public float slideMagnitude = 0.5f;

    public float fallTime = 6f;

    /// <summary>The move direction of this frame in the role's own axes; cleared after every frame.</summary>
    public Vector3 MovementInput;

    public float MovementSpeed = 4f;

    [NonSerialized] private readonly NamedForceSet<Force> m_Forces = new();
    [NonSerialized] private readonly RaycastHit[] m_RayHits = new RaycastHit[SLOTS];
    [NonSerialized] private readonly RaycastHit[] m_Above = new RaycastHit[SLOTS];
    [NonSerialized] private readonly RaycastHit[] m_Below = new RaycastHit[SLOTS];
    [NonSerialized] private readonly Collider[] m_CharacterSlots = new Collider[SLOTS];
    [NonSerialized] private readonly Collider[] m_WalkableSlots = new Collider[SLOTS];
    [NonSerialized] private readonly Action<Force> m_JumpDone;
    [NonSerialized] private readonly Action<string> m_ForceDropped;
    [NonSerialized] private int m_AboveCount;
    [NonSerialized] private int m_BelowCount;
    [NonSerialized] private Vector3 m_LastGroundPoint;
    [NonSerialized] private Vector3 m_FallPosition;
    [NonSerialized] private float m_LastLandTime;
    [NonSerialized] private int m_JumpCount;
    [NonSerialized] private bool m_Falling;
    [NonSerialized] private bool m_PulledBack;
    [NonSerialized] private bool m_FallWatchRunning;
    [NonSerialized] private double m_FallWatchStart;

    public RoleCharacter()
    {
        m_JumpDone = JumpDone;
        m_ForceDropped = ForceDropped;
    }

    public Action<int>? OnJump { get; set; }

    public Action<int>? OnLand { get; set; }

    public Action<int>? OnIdle { get; set; }

    public Action<int>? OnMove { get; set; }

    public Action<int>? OnFall { get; set; }

    public Action<int>? OnSlide { get; set; }

    public Action<int>? OnPullBack { get; set; }

    public bool IsJumping { get; private set; }

    public float DeltaTime { get; private set; }

    public Ground? CurrentGround { get; private set; }

    public bool IsSliding { get; private set; }

    public bool HasGround => CurrentGround != null;

    /// <summary>Seconds since the last landing.</summary>
    public float GroundDelta => Time.time - m_LastLandTime;

    public bool IsTouchingGround => CurrentGround is { IsTouching: true };

    public void AddForce(string name, Vector3 from, Vector3 to, float time) => AddForce(name, from, to, time, null);

    public void AddForce(string name, Vector3 from, Vector3 to, float time, Action<Force>? onDone) =>
        m_Forces.Add(name, new Force { Time = time, Elapsed = 0f, OnDone = onDone, From = from, To = to });

    /// <summary>Marks the force expired; it goes at the start of the next step.</summary>
    public void RemoveForce(string name) => m_Forces.Remove(name);

    public Force? GetForce(string name) => m_Forces.Get(name);

    /// <summary>False without ground under the role or while sliding; a void below drops the ground record.</summary>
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

    private Transform Target => IsNullOrDestroyed(target) ? transform : target!;

    private void SetUp()
    {
        if (IsNullOrDestroyed(target))
        {
            target = transform;
        }

        string? fault = CheckSpheres();
        if (fault != null)
        {
            Debug.LogWarning(LOG_PREFIX + fault + ", disabling", this);
            enabled = false;
            return;
        }

        CurrentGround = new Ground();
    }

    private string? CheckSpheres()
    {
        if (spheres == null || spheres.Length == 0)
        {
            return "No spheres found";
        }

        bool feet = false;
        bool head = false;
        foreach (CollisionSphere? sphere in spheres)
        {
            if (sphere == null)
            {
                continue;
            }

            if (sphere.IsFeet)
            {
                if (feet)
                {
                    return "More then one feet sphere found";
                }

                feet = true;
            }

            if (sphere.IsHead)
            {
                if (head)
                {
                    return "More then one head sphere found";
                }

                head = true;
            }
        }

        return !feet ? "No feet sphere found" : !head ? "No head sphere found" : null;
    }

    private void RunStep(float dt)
    {
        DeltaTime = dt;
        ApplyForces(dt);
        if (!IsTouchingGround)
        {
            Airborne(dt);
        }
        else if (!Slide(dt))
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

                PushOut();
                return;
            }

            OnIdle?.Invoke(0);
            FindGround(fallClampEpsilon);
        }

        PushOut();
    }

    private void Airborne(float dt)
    {
        if (gravityEnabled)
        {
            Target.Translate(gravityForce * dt, Space.Self);
        }

        FindGround(fallClampEpsilon);
        if (IsTouchingGround)
        {
            return;
        }

        OnFall?.Invoke(0);
        if (!m_Falling)
        {
            m_Falling = true;
            m_FallWatchRunning = true;
            m_FallWatchStart = Time.realtimeSinceStartupAsDouble;
            return;
        }

        m_FallPosition = Target.position;
        if (!m_PulledBack && FallWatchMilliseconds() > fallTime * 1000.0)
        {
            PullBack();
        }
    }

    private double FallWatchMilliseconds() =>
        m_FallWatchRunning ? (Time.realtimeSinceStartupAsDouble - m_FallWatchStart) * 1000.0 : 0.0;

    private void ApplyForces(float dt)
    {
        m_Forces.DropExpired(displayDebugInfo ? m_ForceDropped : null);
        int i = 0;
        while (m_Forces.Next(ref i, dt, out Vector3 velocity))
        {
            Target.Translate(velocity * dt, Space.Self);
        }
    }

    private void ForceDropped(string name) => Debug.Log(LOG_PREFIX + "Removing Force: " + name, this);

    private void Move(float dt)
    {
        Transform role = Target;
        Vector3 p0 = role.position;
        float limit = dt * MovementSpeed;
        role.Translate(MovementInput.normalized * limit, Space.Self);
        FindGround(moveClampEpsilon);
        if (CurrentGround == null)
        {
            return;
        }

        Vector3 moved = role.position - p0;
        if (moved.magnitude > limit)
        {
            // A climbed step must not make the role faster than its speed.
            role.position = p0 + moved.normalized * limit;
            FindGround(moveClampEpsilon);
        }
    }

    // The engine lists ray hits nearest first; the motor wants them farthest from the ray's origin first, so that
    // the last hit below the feet is the floor right under them (a bridge, not the ground beneath it).
    private void CollectGroundPoints(Vector3 p)
    {
        m_AboveCount = 0;
        m_BelowCount = 0;
        int count = Physics.RaycastNonAlloc(new Vector3(p.x, RAY_TOP, p.z), Vector3.down, m_RayHits, RAY_LENGTH, walkable);
        for (int i = count - 1; i >= 0; i--)
        {
            RaycastHit hit = m_RayHits[i];
            if (hit.point.y > p.y + ABOVE_MARGIN)
            {
                m_Above[m_AboveCount++] = hit;
            }
            else
            {
                m_Below[m_BelowCount++] = hit;
            }
        }

        Array.Clear(m_RayHits, 0, count);
    }

    private void FindGround(float clamp)
    {
        Transform role = Target;
        bool wasFalling = CurrentGround is { IsTouching: false };
        CollectGroundPoints(role.position);
        Vector3 pos = role.position;
        Ground? ground = CurrentGround;
        if (ground != null && m_AboveCount > 0)
        {
            Transform? current = ground.Transform;
            int start = current is not null && ReferenceEquals(m_Above[0].transform, current) ? 1 : 0;
            for (int i = start; i < m_AboveCount; i++)
            {
                if (Vector3.Distance(m_Above[i].point, pos) <= clamp)
                {
                    TakeGround(ground, m_Above[i], wasFalling);
                    return;
                }
            }

            if (current is not null)
            {
                for (int i = 0; i < m_AboveCount; i++)
                {
                    if (ReferenceEquals(m_Above[i].transform, current) && Vector3.Distance(m_Above[i].point, pos) < SAME_GROUND_REACH)
                    {
                        TakeGround(ground, m_Above[i], wasFalling);
                        return;
                    }
                }
            }
        }

        if (m_BelowCount == 0)
        {
            CurrentGround = null;
            return;
        }

        ground ??= CurrentGround = new Ground();
        RaycastHit floor = m_Below[m_BelowCount - 1];
        ground.Hit = floor;
        m_LastGroundPoint = floor.point;
        ground.IsTouching = Vector3.Distance(floor.point, pos) <= clamp;
        Land(wasFalling);
    }

    private void TakeGround(Ground ground, RaycastHit hit, bool wasFalling)
    {
        ground.Hit = hit;
        m_LastGroundPoint = hit.point;
        ground.IsTouching = true;
        Land(wasFalling);
    }

    private void Land(bool wasFalling)
    {
        Ground? ground = CurrentGround;
        if (ground == null || !ground.IsTouching)
        {
            return;
        }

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

        Transform role = Target;
        Vector3 pos = role.position;
        float height = ground.Point.y;
        if (displayDebugInfo && displayExtendedDebugInfo && pos.y > height)
        {
            Debug.Log(LOG_PREFIX + "Clamping to ground, distance: " + Debug.ToText(pos.y - height), this);
        }

        pos.y = height;
        role.position = pos;
        RemoveForce(FORCE_FALL_MOMENTUM);
        m_LastLandTime = Time.time;
    }

    private bool Slide(float dt)
    {
        Ground ground = CurrentGround!;
        Vector3 n = ground.Normal;
        if (Vector3.Angle(n, Vector3.up) <= slideAngle)
        {
            if (IsSliding && displayDebugInfo)
            {
                Debug.Log(LOG_PREFIX + "Sliding Stopped", this);
            }

            IsSliding = false;
            return false;
        }

        // Down the slope; its length is the sine of the slope angle, so steeper slopes slide faster.
        Vector3 s = Vector3.Cross(Vector3.Cross(n, Vector3.down), n);
        Transform role = Target;
        if (!IsSliding && Physics.Raycast(role.position, s, out RaycastHit hit) && hit.distance <= slideMagnitude)
        {
            return false;
        }

        role.position += s * (gravityForce.magnitude * dt * slideSpeedModifier);
        FindGround(moveClampEpsilon);
        OnSlide?.Invoke(0);
        if (!IsSliding && displayDebugInfo)
        {
            Debug.Log(LOG_PREFIX + "Sliding Started", this);
        }

        IsSliding = true;
        return true;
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
        Vector3 d = (m_LastGroundPoint - fall).normalized * 0.5f;
        d.y += 0.1f;
        Target.position = m_LastGroundPoint + d;
        OnPullBack?.Invoke(0);
        Land(true);
    }

    private void PushOut()
    {
        CollisionSphere?[]? body = spheres;
        if (body == null)
        {
            return;
        }

        Collider? own = GetComponent<Collider>();
        foreach (CollisionSphere? sphere in body)
        {
            if (sphere == null)
            {
                continue;
            }

            Vector3 c0 = Target.position + new Vector3(0f, sphere.Offset, 0f);
            int count = Physics.OverlapSphereNonAlloc(c0, bodyRadius, m_CharacterSlots, characterLayer);
            for (int i = 0; i < count; i++)
            {
                Collider collider = m_CharacterSlots[i];
                if (ReferenceEquals(collider, own))
                {
                    continue;
                }

                Vector3 c = Target.position + new Vector3(0f, sphere.Offset, 0f);
                Vector3 contact = collider is BoxCollider box ? RoleCollisions.ClosestPointOn(box, c) : Vector3.zero;
                Push(sphere, c, contact, false);
            }

            Array.Clear(m_CharacterSlots, 0, count);
            count = Physics.OverlapSphereNonAlloc(c0, bodyRadius, m_WalkableSlots, walkable);
            for (int i = 0; i < count; i++)
            {
                Collider? collider = m_WalkableSlots[i];
                Vector3 c = Target.position + new Vector3(0f, sphere.Offset, 0f);
                Vector3 contact;
                switch (collider)
                {
                    case BoxCollider box:
                        contact = RoleCollisions.ClosestPointOn(box, c);
                        break;
                    case SphereCollider ball:
                        contact = RoleCollisions.ClosestPointOn(ball, c);
                        break;
                    case MeshCollider { convex: true } hull:
                        contact = hull.ClosestPointOnBounds(c);
                        break;
                    case MeshCollider:
                        continue;
                    default:
                        Debug.LogWarning(LOG_PREFIX + "Collider not supported", this);
                        continue;
                }

                Push(sphere, c, contact, true);
            }

            Array.Clear(m_WalkableSlots, 0, count);
        }
    }

    private void Push(CollisionSphere sphere, Vector3 c, Vector3 contact, bool walkablePass)
    {
        if (contact == Vector3.zero)
        {
            return;
        }

        if (sphere.IsFeet && contact.y < c.y && IsTouchingGround)
        {
            return;
        }

        if (sphere.IsHead && IsJumping && contact.y > c.y + bodyRadius * 0.25f)
        {
            JumpDone(null);
        }

        if (walkablePass && displayExtendedDebugInfo)
        {
            Debug.Log(LOG_PREFIX + "Contact point " + Debug.ToText(contact), this);
        }

        Vector3 v = c - contact;
        Target.position += Vector3.ClampMagnitude(v, Mathf.Clamp(bodyRadius - v.magnitude, 0f, bodyRadius));
    }
}
