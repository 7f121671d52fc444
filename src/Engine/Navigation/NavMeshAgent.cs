using System;
using Engine.Navigation;

namespace Engine;

/// <summary>
/// Walks its object on the navigation mesh. Enabling it snaps the object onto the mesh within
/// <see cref="SnapRadius"/>; disabling drops the path. Each frame after update an agent with a path accelerates
/// toward <see cref="speed"/> and brakes to stop at its destination (less <see cref="stoppingDistance"/>); it moves
/// the transform's position only, never its rotation. Off the mesh its calls do nothing and return false.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far (metres, 3-D) enabling or <see cref="Warp"/> looks for the mesh.</summary>
    public const float SnapRadius = 2f;

    [SerializeField]
    private float m_Speed = 3.5f;

    [SerializeField]
    private float m_Acceleration = 8f;

    [SerializeField]
    private float m_StoppingDistance;

    [SerializeField]
    private ObstacleAvoidanceType m_ObstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    [SerializeField]
    private int m_AreaMask = NavMesh.AllAreas;

    private readonly NavMeshPath m_Path = new();
    private NavMeshData? m_Data;
    private int m_Poly = -1;
    private int m_Corner;
    private bool m_HasPath;
    private bool m_Braking;
    private float m_CurrentSpeed;
    private Vector3 m_Direction;
    private Vector3 m_Destination;

    /// <summary>Top speed, metres per second.</summary>
    public float speed
    {
        get => m_Speed;
        set => m_Speed = MathF.Max(0f, value);
    }

    /// <summary>Speeding up and braking, metres per second squared.</summary>
    public float acceleration
    {
        get => m_Acceleration;
        set => m_Acceleration = MathF.Max(0f, value);
    }

    /// <summary>The agent stops this far before its destination.</summary>
    public float stoppingDistance
    {
        get => m_StoppingDistance;
        set => m_StoppingDistance = MathF.Max(0f, value);
    }

    /// <summary>Stored; agents do not avoid each other.</summary>
    public ObstacleAvoidanceType obstacleAvoidanceType
    {
        get => m_ObstacleAvoidanceType;
        set => m_ObstacleAvoidanceType = value;
    }

    /// <summary>Areas the agent walks on.</summary>
    public int areaMask
    {
        get => m_AreaMask;
        set => m_AreaMask = value;
    }

    /// <summary>Enabled, active and on a mesh polygon.</summary>
    public bool isOnNavMesh => isActiveAndEnabled && Locate(out _);

    /// <summary>True from a successful <see cref="SetDestination"/> until the path is dropped.</summary>
    public bool hasPath => m_HasPath;

    /// <summary>Paths are computed at once, so never pending.</summary>
    public bool pathPending => false;

    /// <summary>Status of the current path.</summary>
    public NavMeshPathStatus pathStatus => m_HasPath ? m_Path.status : NavMeshPathStatus.PathInvalid;

    /// <summary>The destination last set.</summary>
    public Vector3 destination => m_Destination;

    /// <summary>The current velocity.</summary>
    public Vector3 velocity => m_Direction * m_CurrentSpeed;

    /// <summary>The corners of the current path.</summary>
    public NavMeshPath path => m_Path;

    /// <summary>Distance along the remaining corners; 0 at the end, +∞ without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!m_HasPath)
            {
                return float.PositiveInfinity;
            }

            Vector3[] corners = m_Path.m_Corners;
            int count = m_Path.m_Count;
            if (m_Corner >= count)
            {
                return 0f;
            }

            Vector3 pos = transform.position;
            float total = Flat(corners[m_Corner] - pos);
            for (int i = m_Corner + 1; i < count; i++)
            {
                total += Flat(corners[i] - corners[i - 1]);
            }

            return total;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/> and follows it; false off the mesh or without a path.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !Locate(out Vector3 pos))
        {
            return false;
        }

        if (!NavMesh.CalculatePath(pos, target, m_AreaMask, m_Path))
        {
            m_HasPath = false;
            return false;
        }

        m_Destination = target;
        m_HasPath = true;
        m_Braking = false;
        m_Corner = 1;
        return true;
    }

    /// <summary>Drops the path; the agent stops.</summary>
    public void ResetPath()
    {
        m_HasPath = false;
        m_Path.ClearCorners();
        m_CurrentSpeed = 0f;
        m_Braking = false;
    }

    /// <summary>Places the agent on the mesh point nearest <paramref name="newPosition"/> (within <see cref="SnapRadius"/>); the path is dropped.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!isActiveAndEnabled || !Snap(newPosition))
        {
            return false;
        }

        ResetPath();
        return true;
    }

    /// <summary>Moves by <paramref name="offset"/> over the surface, sliding along boundary edges.</summary>
    public void Move(Vector3 offset)
    {
        if (!isActiveAndEnabled || !Locate(out Vector3 pos))
        {
            return;
        }

        NavigationState state = NavigationState.Require();
        Vector3 end = state.m_Query.MoveAlongSurface(m_Data!, m_Poly, pos, pos + offset, m_AreaMask, out m_Poly);
        transform.position = end;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        if (EngineHost.Current is null)
        {
            return;
        }

        NavigationState.Require().AddAgent(this);
        Snap(transform.position);
    }

    internal override void EngineDisable()
    {
        ResetPath();
        m_Poly = -1;
        NavigationState.Find()?.RemoveAgent(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        NavigationState.Find()?.RemoveAgent(this);
        base.EngineDestroy();
    }

    internal void Step(float dt)
    {
        if (!m_HasPath || !Locate(out Vector3 pos))
        {
            m_CurrentSpeed = 0f;
            return;
        }

        float remaining = remainingDistance - m_StoppingDistance;
        if (remaining <= 1e-4f)
        {
            m_CurrentSpeed = 0f;
            return;
        }

        // Constant acceleration up to speed, constant braking once the stop needs all the remaining distance;
        // the step uses the frame's mean speed, so the walk takes the time the continuous motion takes.
        float v0 = m_CurrentSpeed;
        // Braking starts on the last frame before the stop would need more than the acceleration, at the rate that
        // ends exactly at the destination.
        m_Braking |= m_Acceleration > 0f && v0 > 0f && v0 * v0 / (2f * m_Acceleration) >= remaining - v0 * dt;
        bool braking = m_Braking;
        float v1 = braking
            ? MathF.Max(0f, v0 - v0 * v0 / (2f * remaining) * dt)
            : MathF.Min(m_Speed, v0 + m_Acceleration * dt);
        float step = (v0 + v1) * 0.5f * dt;
        if (step >= remaining || (braking && v1 <= 0f))
        {
            step = remaining;
        }

        m_CurrentSpeed = v1;

        // Walk the corners in x/z, then settle on the surface.
        Vector3[] corners = m_Path.m_Corners;
        Vector3 at = pos;
        while (step > 0f && m_Corner < m_Path.m_Count)
        {
            Vector3 to = corners[m_Corner];
            float d = Flat(to - at);
            if (d <= step)
            {
                at = to;
                step -= d;
                m_Corner++;
                continue;
            }

            Vector3 dir = to - at;
            dir.y = 0f;
            m_Direction = dir / d;
            at += m_Direction * step;
            step = 0f;
        }

        NavigationState state = NavigationState.Require();
        transform.position = state.m_Query.MoveAlongSurface(m_Data!, m_Poly, pos, at, m_AreaMask, out m_Poly);
        if (m_Corner >= m_Path.m_Count)
        {
            m_CurrentSpeed = 0f;
        }
    }

    private bool Snap(Vector3 position)
    {
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        int p = state.FindNearest(position, SnapRadius, m_AreaMask, out NavMeshData? data, out Vector3 point, out _);
        if (p < 0)
        {
            m_Poly = -1;
            return false;
        }

        m_Data = data;
        m_Poly = p;
        transform.position = point;
        return true;
    }

    // The agent's polygon under its transform, found again when the transform moved off it.
    private bool Locate(out Vector3 pos)
    {
        pos = transform.position;
        if (NavigationState.Find() is not { } state)
        {
            return false;
        }

        if (m_Poly >= 0 && m_Data is not null && m_Poly < m_Data.polygonCount && state.m_Data.Contains(m_Data)
            && NavMeshQuery.Inside(m_Data, m_Poly, pos.x, pos.z))
        {
            float h = NavMeshQuery.Height(m_Data, m_Poly, pos.x, pos.z);
            if (MathF.Abs(h - pos.y) <= SnapRadius)
            {
                pos.y = h;
                return true;
            }
        }

        int p = state.FindNearest(pos, SnapRadius, m_AreaMask, out NavMeshData? data, out Vector3 point, out _);
        m_Poly = p;
        m_Data = data;
        if (p >= 0)
        {
            pos = point;
        }

        return p >= 0;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.x * v.x + v.z * v.z);
}
