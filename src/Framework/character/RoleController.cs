using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Moves a role by the joystick axes relative to the main camera or along navigation routes to destinations, and
/// tells the main camera's <see cref="CameraController"/> how the role moves (its axes and the two move flags).
/// </summary>
public partial class RoleController : GameBehaviour
{
    private const float ARRIVE_DISTANCE = 0.2f;
    private const float STRAIGHT_DISTANCE = 1.5f;
    private const float CORNER_DISTANCE = 0.5f;
    private const float TURN_TIME = 0.01f;
    private const float TURN_RATE = 25f;
    private const float CORNER_SAMPLE_RADIUS = 500f;
    private const string CORNER_ROOT = "cornerRoot";
    private static readonly float[] s_SampleRadii = { 8f, 32f, 128f, 512f };

    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    /// <summary>Walking speed, metres per second; running doubles it.</summary>
    public float moveSpeed = 3f;

    public bool jumpEnabled;
    public bool _isRun;

    /// <summary>The joystick axes were non-zero in the last control pass.</summary>
    public bool inJoyControl;

    /// <summary>Draws route corners as small primitives.</summary>
    public bool showPathCorner;

    [NonSerialized] private CameraController? m_Camera;
    [NonSerialized] private NavMeshAgent? m_Agent;
    [NonSerialized] private RoleNavMesh? m_Motor;
    [NonSerialized] private RoleAnimation? m_Animation;
    [NonSerialized] private NavMeshPath? m_Path;
    [NonSerialized] private Vector3[] m_PathCorners = Array.Empty<Vector3>();
    [NonSerialized] private readonly List<Vector3> m_CurPathCorners = new();
    [NonSerialized] private GameObject? m_CornerRoot;
    [NonSerialized] private bool m_IsNavMesh;
    [NonSerialized] private int m_CurNavIndex;
    [NonSerialized] private bool m_JumpFlag;
    [NonSerialized] private RoleNavMesh.DoLand? m_OnLandHandler;
    [NonSerialized] private bool m_Turning;
    [NonSerialized] private Quaternion m_TurnFrom;
    [NonSerialized] private Quaternion m_TurnTo;
    [NonSerialized] private float m_TurnElapsed;

    /// <summary>Route phase hook: 0 start, 2 end; the flag suppresses the arrival report.</summary>
    public Action<int, bool>? OnNavMesh { get; set; }

    /// <summary>Receives each route's destination.</summary>
    public Action<Vector3>? OnNavMeshTarget { get; set; }

    /// <summary>The player may move this role; while false a destination only calls <see cref="ActiveController"/>.</summary>
    public bool interactable { get; set; }

    public Action? ActiveController { get; set; }

    /// <summary>False while scripts hold the role in another control mode.</summary>
    public bool isNormalController { get; set; }

    /// <summary>After a joystick takeover keep <see cref="isNormalController"/> false.</summary>
    public bool isCloseAutoRevert { get; set; }

    public Action? UpdateToNormalController { get; set; }

    /// <summary>Told when joystick control starts (true) or ends (false).</summary>
    public Action<bool>? MoveStateChangeed { get; set; }

    public event NavMeshEndDelegate? NavMeshEnd;

    public event NavMeshStopDelegate? NavMeshStop;

    /// <summary>Raised when a synchronised move starts.</summary>
    public event NavMeshStartDelegate? NavMeshStart;

    public event OnRunDelegate? OnRun;

    /// <summary>The camera this role reports to, once found.</summary>
    public CameraController? cameraController => m_Camera;

    /// <summary>A multi-corner route is being followed.</summary>
    public bool isNavMoving => m_IsNavMesh;

    protected override void Awake()
    {
        interactable = true;
        isNormalController = true;
        m_Agent = GetComponent<NavMeshAgent>();
        m_Motor = GetComponent<RoleNavMesh>();
    }

    protected override void OnEnable()
    {
        if (m_Motor != null)
        {
            m_OnLandHandler ??= DoLand;
            m_Motor.OnLand += m_OnLandHandler;
        }
    }

    protected override void OnDisable()
    {
        if (m_Motor != null && m_OnLandHandler != null)
        {
            m_Motor.OnLand -= m_OnLandHandler;
        }
    }

    protected override void Start() => Init();

    /// <summary>Creates the reusable path and installs the running and arrival hooks into the animation driver.</summary>
    public void Init()
    {
        m_Path = new NavMeshPath();
        m_Animation ??= GetComponent<RoleAnimation>();
        if (m_Animation != null)
        {
            m_Animation.OnRun = DoRun;
            m_Animation.OnNavMeshEnd = DoNavMeshEnd;
        }
    }

    protected override void Update()
    {
        if (m_Camera == null && Camera.main is { } main && main.GetComponent<CameraController>() is { } found)
        {
            m_Camera = found;
            m_Camera.bNavMove = false;
        }
        if (interactable)
        {
            if (m_Camera != null)
            {
                m_Camera.bJoyStickMove = false;
            }
            DoControl();
        }
        AdvanceTurn();
        if (m_IsNavMesh && m_CurPathCorners.Count > 2)
        {
            AdvanceCorner();
        }
    }

    /// <summary>Raises <see cref="OnRun"/>.</summary>
    public void WalkStep(string stepName) => OnRun?.Invoke(stepName);

    /// <summary>Starts a route to a world point; <paramref name="mapID"/> above 0 smooths long routes over that map's way points.</summary>
    public void DoSetNavMeshDestination(Vector3 target, int mapID)
    {
        if (inJoyControl)
        {
            return;
        }
        if (!isNormalController && UpdateToNormalController != null)
        {
            UpdateToNormalController();
            isNormalController = true;
        }
        if (!interactable)
        {
            ActiveController?.Invoke();
            return;
        }
        if (m_JumpFlag || m_Agent == null)
        {
            return;
        }
        m_Agent.enabled = true;
        Vector3 t = CreatCorners(target, "target", 1);
        if (!m_Agent.isOnNavMesh)
        {
            return;
        }
        Vector3 pos = transform.position;
        float d = Vector2.Distance(new Vector2(pos.x, pos.z), new Vector2(t.x, t.z));
        if (d <= ARRIVE_DISTANCE)
        {
            if (OnNavMesh != null)
            {
                DoNavMeshEnd();
            }
            return;
        }
        DoNavMeshStart(t);
        if (d < STRAIGHT_DISTANCE)
        {
            SetRotationToTarget(t);
            m_Agent.Warp(transform.position);
            m_Agent.SetDestination(t);
            return;
        }
        DoSetDestination(t, mapID);
    }

    /// <summary>Plans a route and starts its corner following.</summary>
    public void DoSetDestination(Vector3 target, int mapID)
    {
        m_Agent ??= GetComponent<NavMeshAgent>();
        if (m_Agent == null || !m_Agent.isActiveAndEnabled)
        {
            return;
        }
        m_Path ??= new NavMeshPath();
        if (!NavMesh.CalculatePath(transform.position, target, NavMesh.AllAreas, m_Path))
        {
            return;
        }
        m_PathCorners = m_Path.corners;
        if (showPathCorner)
        {
            for (int i = 0; i < m_PathCorners.Length; i++)
            {
                CreatCorners(m_PathCorners[i], "pathCorners" + i, 1);
            }
        }
        if (mapID > 0 && m_PathCorners.Length > 3)
        {
            RolePathHelper.FindGoodWay(m_PathCorners, mapID.ToString(System.Globalization.CultureInfo.InvariantCulture), m_CurPathCorners);
        }
        else
        {
            m_CurPathCorners.Clear();
            m_CurPathCorners.AddRange(m_PathCorners);
        }
        if (showPathCorner)
        {
            for (int i = 0; i < m_CurPathCorners.Count; i++)
            {
                CreatCorners(m_CurPathCorners[i], "pathCornersPoint" + i, 2);
            }
        }
        if (m_Path.status != NavMeshPathStatus.PathComplete)
        {
            Logger.LogWarning("NavMeshPathStatus.PathInvalid or NavMeshPathStatus.PathPartial");
            if (m_PathCorners.Length > 0)
            {
                Logger.LogError("Error Point: " + m_PathCorners[^1]);
            }
            return;
        }
        Vector3 pos = transform.position;
        for (int i = 1; i < m_CurPathCorners.Count; i++)
        {
            if (Vector3.Distance(m_CurPathCorners[i], pos) >= CORNER_DISTANCE)
            {
                m_CurNavIndex = i;
                break;
            }
        }
        if (m_CurNavIndex >= m_CurPathCorners.Count)
        {
            return;
        }
        Vector3 corner = m_CurPathCorners[m_CurNavIndex];
        SetRotationToTarget(corner);
        m_Agent.Warp(transform.position);
        m_Agent.SetDestination(corner);
        m_IsNavMesh = true;
    }

    /// <summary>Walks straight to a point given by another party (no markers, corners or camera flag).</summary>
    public void DoSetNavMeshDesSyncPos(Vector3 target)
    {
        if (m_Agent == null || inJoyControl)
        {
            return;
        }
        SetRotationToTarget(target);
        if (!m_Agent.isActiveAndEnabled)
        {
            return;
        }
        NavMeshStart?.Invoke(target);
        if (m_Animation != null && !m_Animation.enabled)
        {
            m_Animation.enabled = true;
        }
        try
        {
            m_Agent.Warp(transform.position);
            m_Agent.SetDestination(target);
            OnNavMesh?.Invoke(0, false);
            OnNavMeshTarget?.Invoke(target);
        }
        catch (Exception e)
        {
            Logger.LogError(e.Message + ":" + target);
        }
    }

    /// <summary>Stops the current route and raises <see cref="NavMeshStop"/>.</summary>
    public void DoNavMeshStop()
    {
        StopCurNavMesh();
        NavMeshStop?.Invoke();
        OnNavMesh?.Invoke(2, true);
        SetCameraNavMove(false);
    }

    /// <summary>Stops the current route without raising anything.</summary>
    public void StopCurNavMesh()
    {
        SetCameraNavMove(false);
        m_IsNavMesh = false;
        m_CurNavIndex = 0;
        if (m_CornerRoot != null)
        {
            m_CornerRoot.SetActive(false);
            Destroy(m_CornerRoot);
            m_CornerRoot = null;
        }
        if (m_Agent != null)
        {
            if (m_Agent.isOnNavMesh)
            {
                m_Agent.ResetPath();
            }
            if (m_Agent.enabled)
            {
                m_Agent.enabled = false;
                m_Agent.enabled = true;
            }
        }
        if (m_CurPathCorners.Count > 0)
        {
            m_CurPathCorners.Clear();
        }
    }

    /// <summary>The height of the navigation mesh near a point; 0 when none lies within 512 m.</summary>
    public float SamplePositonY(Vector3 pos)
    {
        for (int i = 0; i < s_SampleRadii.Length; i++)
        {
            if (NavMesh.SamplePosition(pos, out NavMeshHit hit, s_SampleRadii[i], NavMesh.AllAreas))
            {
                Debug.Log("SamplePositonY 命中 循环次数：" + i);
                return hit.position.y;
            }
        }
        return 0f;
    }

    /// <summary>True when a point reaches another in a nearly straight line (fewer than 4 corners).</summary>
    public bool IsGoodWayPoint(Vector3 navPoint, Vector3 wayPoint)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(navPoint, wayPoint, NavMesh.AllAreas, path);
        return path.cornerCount < 4;
    }

    /// <summary>Places a named route marker on the navigation mesh and returns its position.</summary>
    public Vector3 CreatCorners(Vector3 pos, string name, int type)
    {
        if (m_CornerRoot == null)
        {
            m_CornerRoot = GameObject.Find(CORNER_ROOT) ?? new GameObject(CORNER_ROOT);
            m_CornerRoot.transform.position = Vector3.zero;
        }
        // A marker of this name is reused: routes restarted every frame would otherwise pile up markers.
        Transform? existing = m_CornerRoot.transform.Find(name);
        GameObject marker;
        if (existing != null)
        {
            marker = existing.gameObject;
            marker.transform.position = Vector3.zero;
        }
        else
        {
            marker = showPathCorner && type is >= 1 and <= 3
                ? GameObject.CreatePrimitive(type == 1 ? PrimitiveType.Cube : type == 2 ? PrimitiveType.Cylinder : PrimitiveType.Sphere)
                : new GameObject();
            if (showPathCorner && type is >= 1 and <= 3)
            {
                marker.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            }
            marker.name = name;
            marker.transform.SetParent(m_CornerRoot.transform, false);
        }
        if (NavMesh.SamplePosition(pos, out NavMeshHit hit, CORNER_SAMPLE_RADIUS, NavMesh.AllAreas))
        {
            marker.transform.position = hit.position;
        }
        else if (NavMesh.FindClosestEdge(marker.transform.position, out NavMeshHit edge, NavMesh.AllAreas))
        {
            marker.transform.position = edge.position;
        }
        // Adding an agent puts the marker onto the mesh.
        NavMeshAgent placer = marker.AddComponent<NavMeshAgent>();
        DestroyImmediate(placer);
        return marker.transform.position;
    }

    /// <summary>Turns the role toward a point over a moment, the shortest way.</summary>
    public void SetRotationToTarget(Vector3 target)
    {
        Vector3 dir = target - transform.position;
        dir.y = 0f;
        if (dir == Vector3.zero)
        {
            return;
        }
        m_Turning = true;
        m_TurnElapsed = 0f;
        m_TurnFrom = transform.rotation;
        m_TurnTo = Quaternion.LookRotation(dir);
    }

    /// <summary>The route being followed, live.</summary>
    public List<Vector3> GetCurPathCorners() => m_CurPathCorners;

    public int GetCurNavIndex() => m_CurNavIndex;

    private void DoControl()
    {
        float h = InputManager.GetAxis(horizontalAxisName);
        float v = InputManager.GetAxis(verticalAxisName);
        bool was = inJoyControl;
        if (m_Camera != null)
        {
            m_Camera.h = h;
            m_Camera.v = v;
        }
        if (h != 0f || v != 0f)
        {
            inJoyControl = true;
            if (m_Camera != null)
            {
                m_Camera.bJoyStickMove = true;
            }
            if (!isNormalController && UpdateToNormalController != null)
            {
                UpdateToNormalController();
                isNormalController = !isCloseAutoRevert;
            }
            if (!m_JumpFlag)
            {
                if (m_Animation != null)
                {
                    DoNavMeshStop();
                    if (!m_Animation.enabled)
                    {
                        m_Animation.enabled = true;
                    }
                }
                if (m_Agent != null && m_Agent.isOnNavMesh)
                {
                    m_Agent.enabled = false;
                    m_Agent.enabled = true;
                }
            }
            if (Camera.main is { } main)
            {
                m_Turning = false;
                Vector3 forward = main.transform.forward;
                float yaw = MathF.Atan2(h, v) * 57.29578f + MathF.Atan2(forward.x, forward.z) * 57.29578f;
                Quaternion to = Quaternion.Euler(0f, yaw, 0f);
                transform.rotation = Quaternion.Lerp(transform.rotation, to, MathF.Min(1f, TURN_RATE * Time.deltaTime));
            }
            if (m_Motor != null)
            {
                m_Motor.MovementInput = new Vector3(0f, 0f, 1f);
                m_Motor.MovementSpeed = _isRun ? moveSpeed * 2f : moveSpeed;
            }
        }
        else
        {
            inJoyControl = false;
        }
        if (inJoyControl != was)
        {
            MoveStateChangeed?.Invoke(inJoyControl);
        }
    }

    private void AdvanceCorner()
    {
        Vector3 pos = transform.position;
        Vector3 corner = m_CurPathCorners[m_CurNavIndex];
        corner.y = pos.y;
        if (Vector3.Distance(pos, corner) >= CORNER_DISTANCE)
        {
            return;
        }
        if (m_CurNavIndex < m_CurPathCorners.Count - 1)
        {
            for (int i = m_CurNavIndex + 1; i < m_CurPathCorners.Count; i++)
            {
                if (Vector3.Distance(m_CurPathCorners[i], pos) >= CORNER_DISTANCE)
                {
                    m_CurNavIndex = i;
                    Vector3 next = m_CurPathCorners[i];
                    SetRotationToTarget(next);
                    if (m_Agent != null)
                    {
                        m_Agent.Warp(pos);
                        m_Agent.SetDestination(next);
                    }
                    return;
                }
            }
            return;
        }
        m_IsNavMesh = false;
    }

    // The turn toward a target lasts a moment so that it reads as a turn, never as a snap.
    private void AdvanceTurn()
    {
        if (!m_Turning)
        {
            return;
        }
        m_TurnElapsed += Time.deltaTime;
        float k = MathF.Min(1f, m_TurnElapsed / TURN_TIME);
        transform.rotation = Quaternion.Slerp(m_TurnFrom, m_TurnTo, k);
        m_Turning = k < 1f;
    }

    private void DoRun(bool isRun)
    {
        _isRun = isRun;
        if (m_Agent != null)
        {
            m_Agent.speed = isRun ? moveSpeed * 2f : moveSpeed;
        }
    }

    private void DoLand(int index) => m_JumpFlag = false;

    private void DoJump()
    {
        if (!jumpEnabled)
        {
            return;
        }
        OnNavMesh?.Invoke(2, false);
        m_JumpFlag = true;
        if (m_Agent != null)
        {
            m_Agent.enabled = false;
        }
        m_Motor?.Jump();
    }

    private void DoNavMeshStart(Vector3 target)
    {
        OnNavMesh?.Invoke(0, false);
        OnNavMeshTarget?.Invoke(target);
        SetCameraNavMove(true);
    }

    private void DoNavMeshEnd()
    {
        StopCurNavMesh();
        NavMeshEnd?.Invoke();
        SetCameraNavMove(false);
    }

    private void SetCameraNavMove(bool on)
    {
        if (m_Camera != null)
        {
            m_Camera.bNavMove = on;
        }
    }
}
