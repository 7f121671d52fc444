using System;
using Engine;

namespace Nemora;

/// <summary>
/// On a simple NPC with an agent and an animator (no role controller): walks to one target at a given speed and
/// reports arrival or stop.
/// </summary>
public partial class RoleNPCPatrol : GameBehaviour
{
    private const string IDLE_STATE = "idle";

    /// <summary>Called once on arrival, then cleared.</summary>
    public OnNpcMeshEnd? onNpcMeshEnd;

    /// <summary>Called when the walk stops (arrival included, before <see cref="onNpcMeshEnd"/>).</summary>
    public OnNpcMeshStop? onNpcMeshStop;

    public bool isOnActive = true;

    [NonSerialized] private NavMeshAgent? m_Agent;
    [NonSerialized] private Animator? m_Animator;
    [NonSerialized] private bool m_Walking;
    [NonSerialized] private float m_MoveSpeed;
    [NonSerialized] private float m_StopDistance;
    [NonSerialized] private string m_StateName = string.Empty;
    [NonSerialized] private Vector3 m_Target;

    protected override void Start()
    {
        m_Agent = GetComponent<NavMeshAgent>();
        m_Animator = GetComponent<Animator>();
        if (m_Target != Vector3.zero && m_MoveSpeed > 0f)
        {
            if (!string.IsNullOrEmpty(m_StateName))
            {
                m_Animator?.CrossFade(m_StateName, 0f);
            }
            DoMoveToTargetPostion();
        }
        else
        {
            m_Animator?.CrossFade(IDLE_STATE, 0f);
        }
    }

    protected override void OnEnable()
    {
        isOnActive = true;
        if (m_Agent != null && m_Target != Vector3.zero && m_MoveSpeed > 0f)
        {
            // A walk interrupted by hiding the NPC finishes at once.
            transform.position = m_Target;
            OnNpcMeshEnd? end = onNpcMeshEnd;
            onNpcMeshEnd = null;
            end?.Invoke();
            ResetWalk();
        }
    }

    protected override void OnDisable()
    {
        isOnActive = false;
        if (m_Animator != null)
        {
            m_Animator.logWarnings = false;
        }
    }

    /// <summary>Walks to <paramref name="target"/> at <paramref name="moveSpeed"/>, ending within <paramref name="distance"/>.</summary>
    public void DoSetNavMeshDesSyncPos(Vector3 target, float moveSpeed, string stateName, float distance)
    {
        m_Target = target;
        m_StateName = stateName ?? string.Empty;
        m_MoveSpeed = moveSpeed;
        m_StopDistance = distance;
        DoMoveToTargetPostion();
    }

    public void DoMoveToTargetPostion()
    {
        if (m_Agent == null)
        {
            return;
        }
        Vector3 dir = m_Target - transform.position;
        dir.y = 0f;
        if (dir != Vector3.zero)
        {
            transform.rotation = Quaternion.LookRotation(dir);
        }
        if (!m_Agent.isActiveAndEnabled)
        {
            return;
        }
        if (!m_Agent.isOnNavMesh)
        {
            DestroyImmediate(m_Agent);
            m_Agent = gameObject.AddComponent<NavMeshAgent>();
            m_Agent.obstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        }
        m_Agent.Warp(transform.position);
        m_Agent.SetDestination(m_Target);
        m_Walking = true;
        m_Agent.speed = m_MoveSpeed;
    }

    public void StopCurNavMesh()
    {
        if (m_Agent == null || !m_Agent.isOnNavMesh)
        {
            return;
        }
        if (m_Animator != null)
        {
            m_Walking = false;
            onNpcMeshStop?.Invoke();
        }
        m_Agent.ResetPath();
        m_Agent.enabled = false;
        m_Agent.enabled = true;
    }

    /// <summary>Stops the walk; the agent keeps its path.</summary>
    public void DoNavMeshStop()
    {
        m_Walking = false;
        onNpcMeshStop?.Invoke();
    }

    protected override void Update()
    {
        if (m_Agent == null || !m_Agent.isActiveAndEnabled || !m_Walking)
        {
            return;
        }
        float remaining = m_Agent.pathPending || !m_Agent.isOnNavMesh
            ? Vector3.Distance(transform.position, m_Target)
            : m_Agent.remainingDistance;
        if (remaining > m_StopDistance)
        {
            return;
        }
        StopCurNavMesh();
        OnNpcMeshEnd? end = onNpcMeshEnd;
        onNpcMeshEnd = null;
        end?.Invoke();
        ResetWalk();
    }

    private void ResetWalk()
    {
        m_MoveSpeed = 0f;
        m_Target = Vector3.zero;
        m_Walking = false;
    }
}
