using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Moves the player's role by its joystick axes or along navigation routes, and tells the main camera's
/// <see cref="CameraController"/> how the role moves (its axes and the two move flags).
/// </summary>
public class RoleController : GameBehaviour
{
    private const float ARRIVE_DISTANCE = 0.2f;
    private const float STRAIGHT_DISTANCE = 1.5f;
    private const float SAMPLE_RADIUS = 2f;

    /// <summary>The role takes input; while false a destination only raises <see cref="ActiveController"/>.</summary>
    public bool interactable = true;

    /// <summary>The role is in the air; destinations are ignored.</summary>
    public bool isJumping;

    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";

    /// <summary>Walking speed of a straight walk, units per second.</summary>
    public float walkSpeed = 3.5f;

    /// <summary>Raised after a route was stopped.</summary>
    public Action? NavMeshStop;

    /// <summary>Route state: 0 started, 1 ended, 2 stopped; the flag is true when the route is over.</summary>
    public Action<int, bool>? OnNavMesh;

    /// <summary>Raised with the destination of a route that starts.</summary>
    public Action<Vector3>? OnNavMeshTarget;

    /// <summary>Raised for a destination given while the role is not interactable.</summary>
    public Action? ActiveController;

    [NonSerialized] private CameraController? m_Camera;
    [NonSerialized] private NavMeshAgent? m_Agent;
    [NonSerialized] private bool m_InJoyControl;
    [NonSerialized] private bool m_NavRoute;
    [NonSerialized] private bool m_Straight;
    [NonSerialized] private Vector3 m_StraightTarget;
    [NonSerialized] private int m_CornerIndex;
    [NonSerialized] private readonly List<Vector3> m_ShownCorners = new();

    /// <summary>The camera this role reports to, once found.</summary>
    public CameraController? cameraController => m_Camera;

    /// <summary>The role is steered by its joystick axes.</summary>
    public bool inJoyControl => m_InJoyControl;

    /// <summary>The corner of the route being walked to.</summary>
    public int cornerIndex => m_CornerIndex;

    /// <summary>A navigation route is running.</summary>
    public bool isNavMoving => m_NavRoute;

    protected override void Awake() => m_Agent = GetComponent<NavMeshAgent>();

    protected override void Update()
    {
        if (m_Camera == null && Camera.main is { } main && main.GetComponent<CameraController>() is { } found)
        {
            m_Camera = found;
            m_Camera.bNavMove = false;
        }
        if (interactable)
        {
            float h = InputManager.GetAxis(horizontalAxis);
            float v = InputManager.GetAxis(verticalAxis);
            m_InJoyControl = h != 0f || v != 0f;
            if (m_Camera != null)
            {
                m_Camera.bJoyStickMove = false;
                m_Camera.h = h;
                m_Camera.v = v;
                if (m_InJoyControl)
                {
                    m_Camera.bJoyStickMove = true;
                }
            }
        }
        if (m_NavRoute)
        {
            FollowRoute();
        }
    }

    /// <summary>Stops the current route and raises the stop callbacks.</summary>
    public void DoNavMeshStop()
    {
        ClearRoute();
        if (m_Agent != null)
        {
            m_Agent.ResetPath();
            m_Agent.enabled = false;
            m_Agent.enabled = true;
        }
        NavMeshStop?.Invoke();
        OnNavMesh?.Invoke(2, true);
        SetCameraNavMove(false);
    }

    /// <summary>Sends the role walking to a world point (ignored under joystick control or in the air).</summary>
    public void DoSetNavMeshDestination(Vector3 target, int mapID)
    {
        if (m_InJoyControl)
        {
            return;
        }
        if (!interactable)
        {
            ActiveController?.Invoke();
            return;
        }
        if (isJumping || m_Agent == null)
        {
            return;
        }
        m_Agent.enabled = true;
        if (NavMesh.SamplePosition(target, out NavMeshHit hit, SAMPLE_RADIUS, NavMesh.AllAreas))
        {
            target = hit.position;
        }
        if (!m_Agent.isOnNavMesh)
        {
            return;
        }
        Vector3 offset = target - transform.position;
        offset.y = 0f;
        float flat = offset.magnitude;
        if (flat < ARRIVE_DISTANCE)
        {
            if (OnNavMesh != null)
            {
                DoNavMeshEnd();
            }
            return;
        }
        DoNavMeshStart(target);
        if (flat < STRAIGHT_DISTANCE)
        {
            transform.LookAt(new Vector3(target.x, transform.position.y, target.z));
            m_Straight = true;
            m_StraightTarget = target;
            return;
        }
        // Smoothing over the map's points comes with the map areas; every route plans on the mesh for now.
        m_Agent.SetDestination(target);
    }

    /// <summary>Clears the current route without callbacks.</summary>
    public void StopCurNavMesh()
    {
        ClearRoute();
        m_Agent?.ResetPath();
        SetCameraNavMove(false);
    }

    private void DoNavMeshStart(Vector3 target)
    {
        m_NavRoute = true;
        m_Straight = false;
        OnNavMesh?.Invoke(0, false);
        OnNavMeshTarget?.Invoke(target);
        SetCameraNavMove(true);
    }

    private void DoNavMeshEnd()
    {
        ClearRoute();
        OnNavMesh?.Invoke(1, true);
        SetCameraNavMove(false);
    }

    private void FollowRoute()
    {
        if (m_Straight)
        {
            Vector3 pos = Vector3.MoveTowards(transform.position, m_StraightTarget, walkSpeed * Time.deltaTime);
            if (m_Agent != null && m_Agent.isOnNavMesh)
            {
                m_Agent.Warp(pos);
            }
            transform.position = pos;
            if ((pos - m_StraightTarget).sqrMagnitude < ARRIVE_DISTANCE * ARRIVE_DISTANCE * 0.01f)
            {
                DoNavMeshEnd();
            }
            return;
        }
        if (m_Agent != null && !m_Agent.hasPath)
        {
            DoNavMeshEnd();
        }
    }

    private void ClearRoute()
    {
        m_NavRoute = false;
        m_Straight = false;
        m_CornerIndex = 0;
        m_ShownCorners.Clear();
    }

    private void SetCameraNavMove(bool on)
    {
        if (m_Camera != null)
        {
            m_Camera.bNavMove = on;
        }
    }
}
