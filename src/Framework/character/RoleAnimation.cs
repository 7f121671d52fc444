using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Turns a role's movement into animator parameters: joystick moves, jumps, falls and landings from the motor's
/// events, routes from the role controller's hooks; detects a route's arrival or stall and reports it back.
/// </summary>
public class RoleAnimation : GameBehaviour
{
    private const float ARRIVE_DISTANCE = 0.2f;
    private const double ARRIVE_MIN_MS = 100.0;
    private const int STALL_FRAMES = 31;
    private const double DROP_PATH_MS = 1000001.0;
    private const int FULL_STEPS = 10;
    private const string PLAYER_TAG = "Player";

    /// <summary>Bool parameter: the role walks.</summary>
    public string walkFlag = "walk";

    /// <summary>Int parameter: 10 at full pace, 0 when stopped.</summary>
    public string stepFlag = "steps";

    /// <summary>Bool parameter: the role is in a jump; empty turns jump animation off.</summary>
    public string jumpFlag = "jump";

    /// <summary>Milliseconds of walking before the role counts as running.</summary>
    public int walkDeltaTime = 500;

    /// <summary>States played for the 1st, 2nd, ... jump of a chain.</summary>
    public List<string> jumpAnis = new();

    [NonSerialized] private RoleAnimationState m_State = RoleAnimationState.Idle;
    [NonSerialized] private RoleType m_RoleType = RoleType.None;
    [NonSerialized] private NavMeshAgent? m_Agent;
    [NonSerialized] private RoleNavMesh? m_Motor;
    [NonSerialized] private RoleController? m_Controller;
    [NonSerialized] private Animator? m_Animator;
    [NonSerialized] private Vector3 m_Target;
    [NonSerialized] private float m_TargetDistance;
    [NonSerialized] private readonly Watch m_WalkWatch = new();
    [NonSerialized] private readonly Watch m_JumpWatch = new();
    [NonSerialized] private bool m_Moving;
    [NonSerialized] private bool m_Jumping;
    [NonSerialized] private bool m_NavMeshing;
    [NonSerialized] private bool m_WalkStopPending;
    [NonSerialized] private float m_StallDistance;
    [NonSerialized] private int m_StallCount;
    [NonSerialized] private readonly List<Animator?> m_WeaponAnimators = new();
    [NonSerialized] private RoleNavMesh.DoIdle? m_OnIdle;
    [NonSerialized] private RoleNavMesh.DoMove? m_OnMove;
    [NonSerialized] private RoleNavMesh.DoJump? m_OnJump;
    [NonSerialized] private RoleNavMesh.DoFall? m_OnFall;
    [NonSerialized] private RoleNavMesh.DoLand? m_OnLand;
    [NonSerialized] private RoleNavMesh.DoSlide? m_OnSlide;
    [NonSerialized] private RoleNavMesh.DoPullBack? m_OnPullBack;

    /// <summary>Running started (true) or the move ended (false).</summary>
    public Action<bool>? OnRun { get; set; }

    /// <summary>A route arrived.</summary>
    public Action? OnNavMeshEnd { get; set; }

    public Action? OnIdleToMove { get; set; }

    public Action? OnMoveToIdle { get; set; }

    protected override void Awake()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        m_Motor = GetComponent<RoleNavMesh>();
        m_Animator = GetComponent<Animator>();
        m_OnIdle = DoIdle;
        m_OnMove = DoMove;
        m_OnJump = DoJump;
        m_OnFall = DoFall;
        m_OnLand = DoLand;
        m_OnSlide = DoSlide;
        m_OnPullBack = DoPullBack;
    }

    protected override void OnEnable()
    {
        if (m_Motor == null)
        {
            return;
        }
        m_Motor.OnIdle += m_OnIdle;
        m_Motor.OnMove += m_OnMove;
        m_Motor.OnJump += m_OnJump;
        m_Motor.OnFall += m_OnFall;
        m_Motor.OnLand += m_OnLand;
        m_Motor.OnSlide += m_OnSlide;
        m_Motor.OnPullBack += m_OnPullBack;
    }

    protected override void OnDisable()
    {
        if (m_Motor == null)
        {
            return;
        }
        m_Motor.OnIdle -= m_OnIdle;
        m_Motor.OnMove -= m_OnMove;
        m_Motor.OnJump -= m_OnJump;
        m_Motor.OnFall -= m_OnFall;
        m_Motor.OnLand -= m_OnLand;
        m_Motor.OnSlide -= m_OnSlide;
        m_Motor.OnPullBack -= m_OnPullBack;
    }

    protected override void Start() => Init();

    /// <summary>Installs the route hook and the target setter into the role controller.</summary>
    public void Init()
    {
        m_Controller ??= GetComponent<RoleController>();
        if (m_Controller != null)
        {
            m_Controller.OnNavMesh = DoNavMeshAgent;
            m_Controller.OnNavMeshTarget = SetTarget;
        }
    }

    public RoleAnimationState GetCurAnimationState() => m_State;

    public RoleType GetCurRoleType() => m_RoleType;

    /// <summary>The route hook: 0 start, 1 tick, anything else end; <paramref name="isStop"/> suppresses the arrival report.</summary>
    public void DoNavMeshAgent(int index, bool isStop)
    {
        if (index == 0)
        {
            if (m_NavMeshing)
            {
                return;
            }
            if (IsPlayer() && m_State != RoleAnimationState.NavMesh)
            {
                OnIdleToMove?.Invoke();
            }
            m_State = RoleAnimationState.NavMesh;
            m_NavMeshing = true;
            if (!m_WalkStopPending)
            {
                SetBool(walkFlag, true);
            }
            m_WalkStopPending = false;
            m_WalkWatch.Restart();
            DoWeaponAnimator(true, 0);
            return;
        }
        if (index == 1)
        {
            if (m_WalkWatch.ElapsedMilliseconds > walkDeltaTime)
            {
                if (!m_WalkStopPending)
                {
                    SetBool(walkFlag, true);
                    SetInteger(stepFlag, FULL_STEPS);
                }
                m_WalkStopPending = false;
                OnRun?.Invoke(true);
                DoWeaponAnimator(true, FULL_STEPS);
            }
            if (m_WalkWatch.ElapsedMilliseconds >= DROP_PATH_MS)
            {
                m_Agent?.ResetPath();
            }
            return;
        }
        if (!m_NavMeshing)
        {
            return;
        }
        m_StallDistance = 0f;
        m_StallCount = 0;
        if (IsPlayer() && m_State != RoleAnimationState.Idle)
        {
            OnMoveToIdle?.Invoke();
        }
        m_State = RoleAnimationState.Idle;
        m_NavMeshing = false;
        m_WalkStopPending = true;
        OnRun?.Invoke(false);
        m_WalkWatch.Stop();
        DoWeaponAnimator(false, 0);
        if (!isStop)
        {
            OnNavMeshEnd?.Invoke();
        }
    }

    /// <summary>Sets the walk state on every extra animator.</summary>
    public void DoWeaponAnimator(bool isWalk, int step)
    {
        for (int i = 0; i < m_WeaponAnimators.Count; i++)
        {
            Animator? a = m_WeaponAnimators[i];
            if (a == null || !a.isActiveAndEnabled)
            {
                continue;
            }
            a.SetBool(walkFlag, isWalk);
            if (isWalk && step > 0)
            {
                a.SetInteger(stepFlag, FULL_STEPS);
            }
            else if (!isWalk)
            {
                a.SetInteger(stepFlag, 0);
            }
        }
    }

    public void AddWeaponAnimator(Animator? animator)
    {
        if (animator != null)
        {
            m_WeaponAnimators.Add(animator);
        }
    }

    public void ClearWeaponAnimatorList() => m_WeaponAnimators.Clear();

    /// <summary>Replaces the main animator.</summary>
    public void SetAnimator(Animator? animator) => m_Animator = animator;

    protected override void Update()
    {
        if (m_Agent == null || !m_Agent.isActiveAndEnabled || !m_NavMeshing)
        {
            return;
        }
        DoNavMeshAgent(1, false);
        float d = Vector3.Distance(transform.position, m_Target);
        m_TargetDistance = d;
        if (d < ARRIVE_DISTANCE && m_WalkWatch.ElapsedMilliseconds > ARRIVE_MIN_MS)
        {
            DoNavMeshAgent(2, false);
            return;
        }
        // The stall counter is only reset when a route ends, so frames without progress add up across a route.
        if (d == m_StallDistance)
        {
            m_StallCount++;
            if (m_StallCount >= STALL_FRAMES)
            {
                DoNavMeshAgent(2, false);
            }
        }
        else
        {
            m_StallDistance = d;
        }
    }

    protected override void LateUpdate()
    {
        if (m_WalkStopPending && m_Animator != null)
        {
            m_WalkStopPending = false;
            m_Animator.SetBool(walkFlag, false);
            m_Animator.SetInteger(stepFlag, 0);
        }
    }

    private void SetTarget(Vector3 target) => m_Target = target;

    private bool IsPlayer() => gameObject.CompareTag(PLAYER_TAG);

    private void DoMove(int index)
    {
        if (m_NavMeshing)
        {
            return;
        }
        if (m_Moving)
        {
            if (m_WalkWatch.ElapsedMilliseconds > walkDeltaTime)
            {
                SetBool(walkFlag, true);
                SetInteger(stepFlag, FULL_STEPS);
                OnRun?.Invoke(true);
                DoWeaponAnimator(true, FULL_STEPS);
            }
            return;
        }
        if (m_State != RoleAnimationState.Move)
        {
            OnIdleToMove?.Invoke();
        }
        m_Moving = true;
        m_State = RoleAnimationState.Move;
        SetBool(walkFlag, true);
        m_WalkWatch.Restart();
        DoWeaponAnimator(true, 0);
    }

    private void DoIdle(int index)
    {
        if (m_NavMeshing)
        {
            return;
        }
        if (m_State != RoleAnimationState.Idle)
        {
            OnMoveToIdle?.Invoke();
        }
        DoMoveEnd();
        m_State = RoleAnimationState.Idle;
    }

    private void DoMoveEnd()
    {
        if (m_NavMeshing || m_Controller == null || !m_Controller.interactable)
        {
            return;
        }
        m_Moving = false;
        SetBool(walkFlag, false);
        SetInteger(stepFlag, 0);
        OnRun?.Invoke(false);
        m_WalkWatch.Stop();
        DoWeaponAnimator(false, 0);
    }

    private void DoJump(int index)
    {
        if (string.IsNullOrEmpty(jumpFlag))
        {
            m_Jumping = false;
            return;
        }
        if (m_NavMeshing)
        {
            return;
        }
        if (!m_Jumping)
        {
            m_Jumping = true;
            if (index == 1)
            {
                DoMoveEnd();
                m_State = RoleAnimationState.Jump;
                SetBool(jumpFlag, true);
                m_JumpWatch.Restart();
            }
        }
        if (jumpAnis.Count >= index && index >= 1)
        {
            m_Animator?.Play(jumpAnis[index - 1]);
        }
    }

    private void DoJumpEnd()
    {
        m_Jumping = false;
        if (!string.IsNullOrEmpty(jumpFlag))
        {
            SetBool(jumpFlag, false);
            m_WalkWatch.Stop();
        }
    }

    private void DoFall(int index)
    {
        if (!m_NavMeshing)
        {
            m_State = RoleAnimationState.Fall;
        }
    }

    private void DoSlide(int index)
    {
        if (!m_NavMeshing)
        {
            m_State = RoleAnimationState.Slide;
        }
    }

    private void DoLand(int index)
    {
        if (m_NavMeshing)
        {
            return;
        }
        DoJumpEnd();
        m_State = RoleAnimationState.Land;
    }

    private void DoPullBack(int index)
    {
        if (m_NavMeshing)
        {
            return;
        }
        DoMoveEnd();
        DoJumpEnd();
    }

    private void SetBool(string name, bool value) => m_Animator?.SetBool(name, value);

    private void SetInteger(string name, int value) => m_Animator?.SetInteger(name, value);

    // A stopwatch on the engine's real-time clock, so that test hosts with a virtual clock drive it.
    private sealed class Watch
    {
        private double m_Start;
        private double m_Stopped;
        private bool m_Running;

        public double ElapsedMilliseconds => ((m_Running ? Time.realtimeSinceStartupAsDouble : m_Stopped) - m_Start) * 1000.0;

        public void Restart()
        {
            m_Start = Time.realtimeSinceStartupAsDouble;
            m_Running = true;
        }

        public void Stop()
        {
            if (m_Running)
            {
                m_Stopped = Time.realtimeSinceStartupAsDouble;
                m_Running = false;
            }
        }
    }
}
