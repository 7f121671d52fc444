using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Bends a recycling list beside it onto the rim of a wheel: each frame the first child (the visual) of every cell
/// near the view moves onto a circular arc across the list's axis, while the cells keep their places in the layout.
/// The arc is fixed once, at creation, from the view's size, <see cref="curveAngle"/> and the UI root canvas's scale.
/// </summary>
public class RecyclingScrollViewExtend : GameBehaviour
{
    /// <summary>Whether the list is bent.</summary>
    public enum ScrollType
    {
        /// <summary>Straight.</summary>
        None = 0,

        /// <summary>Bent onto an arc.</summary>
        Curve = 1,
    }

    /// <summary>The side to which the arc bulges.</summary>
    public enum CurveDirType
    {
        /// <summary>No arc.</summary>
        None = 0,

        /// <summary>A vertical list bulging left.</summary>
        Left = 1,

        /// <summary>A vertical list bulging right.</summary>
        Right = 2,

        /// <summary>A horizontal list bulging up.</summary>
        Top = 3,

        /// <summary>A horizontal list bulging down.</summary>
        Bottom = 4,
    }

    private const string ROOT_CANVAS = "UIRootCanvas";

    /// <summary>Straight or bent.</summary>
    public ScrollType scrollType;

    /// <summary>The side to which the arc bulges.</summary>
    public CurveDirType curveDirType;

    /// <summary>1 for Right and Top, -1 for Left and Bottom, 0 for None; set at creation.</summary>
    public int curveDir = 1;

    /// <summary>Angle in degrees that the arc spans over the view's length.</summary>
    public float curveAngle = 25f;

    /// <summary>A cell's width (not read by the bending).</summary>
    public float cellWeight = 50f;

    /// <summary>A cell's height (not read by the bending).</summary>
    public float cellHeight = 50f;

    /// <summary>World position of the arc's centre.</summary>
    public Vector3 circleCenter;

    /// <summary>World radius of the arc.</summary>
    public float radius;

    /// <summary>Cells farther than this from the view's position along the list's axis are not bent.</summary>
    public float deltaHeight;

    /// <summary>Not read.</summary>
    public float deltaWidth;

    /// <summary>The x scale of the UI root canvas.</summary>
    public float canvasScale;

    /// <summary>The list on the same object.</summary>
    public RecyclingScrollView? recyclingScrollView;

    // A flat arc (angle 0) has its centre at infinity: nothing is bent.
    private bool m_Flat;
    private bool m_ReportedNoVisual;

    protected override void Awake()
    {
        base.Awake();
        recyclingScrollView = GetComponent<RecyclingScrollView>();
        Init();
    }

    /// <summary>Fixes the arc from the view's size, the angle and the root canvas's scale.</summary>
    public void Init()
    {
        Canvas? root = GameObject.Find(ROOT_CANVAS)?.GetComponent<Canvas>();
        if (root is null)
        {
            canvasScale = 1f;
            Logger.LogWarning("[RecyclingScrollViewExtend] no \"" + ROOT_CANVAS + "\" canvas; the arc takes canvas scale 1", this);
        }
        else
        {
            canvasScale = root.transform.localScale.x;
        }
        float a = curveAngle / 2f * 0.017453292f;
        curveDir = curveDirType switch
        {
            CurveDirType.Right or CurveDirType.Top => 1,
            CurveDirType.Left or CurveDirType.Bottom => -1,
            _ => 0,
        };
        m_Flat = MathF.Tan(a) == 0f;
        if (m_Flat && curveDirType != CurveDirType.None)
        {
            Logger.LogWarning("[RecyclingScrollViewExtend] curveAngle " + curveAngle + " spans no arc; the list stays straight", this);
        }
        var view = transform as RectTransform;
        RectTransform? content = recyclingScrollView?.content;
        Vector3 viewPos = transform.position;
        float h = 0f;
        switch (curveDirType)
        {
            case CurveDirType.Left:
            case CurveDirType.Right:
                deltaHeight = content is null ? 0f : MathF.Abs(content.position.y - viewPos.y);
                h = view is null ? 0f : view.sizeDelta.y / 2f;
                if (!m_Flat)
                {
                    circleCenter = viewPos + new Vector3(-(h / MathF.Tan(a)) * curveDir, 0f, 0f) * canvasScale;
                }
                break;
            case CurveDirType.Top:
            case CurveDirType.Bottom:
                deltaHeight = content is null ? 0f : MathF.Abs(content.position.x - viewPos.x);
                h = view is null ? 0f : view.sizeDelta.x / 2f;
                if (!m_Flat)
                {
                    circleCenter = viewPos + new Vector3(0f, -(h / MathF.Tan(a)) * curveDir, 0f) * canvasScale;
                }
                break;
        }
        radius = m_Flat ? 0f : h / MathF.Sin(a) * canvasScale;
    }

    protected override void LateUpdate()
    {
        if (scrollType != ScrollType.Curve || m_Flat || curveDirType == CurveDirType.None)
        {
            return;
        }
        RectTransform? content = recyclingScrollView?.content;
        if (content is null || content.IsDestroyed)
        {
            return;
        }
        bool vertical = curveDirType is CurveDirType.Left or CurveDirType.Right;
        Vector3 viewPos = transform.position;
        for (int i = 0; i < content.childCount; i++)
        {
            Transform cell = content.GetChild(i);
            float along = vertical ? cell.position.y - viewPos.y : cell.position.x - viewPos.x;
            if (MathF.Abs(along) <= deltaHeight)
            {
                Bend(cell, vertical);
            }
            else if (Visual(cell) is { } visual)
            {
                visual.localPosition = Vector3.zero;
            }
        }
    }

    private void Bend(Transform cell, bool vertical)
    {
        Transform? visual = Visual(cell);
        if (visual is null)
        {
            return;
        }
        Vector3 p = cell.position;
        Vector3 v = p - circleCenter;
        if (vertical)
        {
            float t = MathF.Atan2(v.y, v.x);
            visual.position = new Vector3(circleCenter.x + radius * MathF.Cos(t), p.y, circleCenter.z);
        }
        else
        {
            float t = MathF.Atan2(v.x, v.y);
            visual.position = new Vector3(p.x, radius * MathF.Cos(t) + circleCenter.y, circleCenter.z);
        }
    }

    private Transform? Visual(Transform cell)
    {
        if (cell.childCount > 0)
        {
            return cell.GetChild(0);
        }
        if (!m_ReportedNoVisual)
        {
            m_ReportedNoVisual = true;
            Logger.LogWarning("[RecyclingScrollViewExtend] cell " + cell.name + " has no child to bend; every cell template needs one", this);
        }
        return null;
    }
}
