using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (shrunk by <see cref="padding"/>), without a stencil.
/// The clip rectangle lives in the root canvas's space; nested rect masks intersect. Graphics wholly outside are
/// culled; the rest are clipped in the shader (<c>_ClipRect</c>) and, where the canvas is axis-aligned to the
/// screen, by a scissor.
/// </summary>
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    [SerializeField]
    private Vector4 m_Padding;

    [SerializeField]
    private Vector2Int m_Softness;

    [NonSerialized]
    private readonly IndexedSet<IClippable> m_Targets = new();

    [NonSerialized]
    private readonly List<RectMask2D> m_Clippers = new();

    [NonSerialized]
    private readonly Vector3[] m_Corners = new Vector3[4];

    [NonSerialized]
    private RectTransform? m_RectTransform;

    [NonSerialized]
    private Canvas? m_Canvas;

    [NonSerialized]
    private Rect m_LastClipRect;

    [NonSerialized]
    private bool m_LastValid;

    [NonSerialized]
    private bool m_ForceClip;

    [NonSerialized]
    private bool m_ShouldRecalculateClipRects = true;

    /// <summary>Insets of the clip rectangle from the mask's rectangle: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            m_ForceClip = true;
            MaskUtilities.Notify2DMaskStateChanged(this);
        }
    }

    /// <summary>Width of the soft edge, in canvas units.</summary>
    public Vector2Int softness
    {
        get => m_Softness;
        set
        {
            m_Softness = new Vector2Int(Math.Max(0, value.x), Math.Max(0, value.y));
            m_ForceClip = true;
            MaskUtilities.Notify2DMaskStateChanged(this);
        }
    }

    /// <summary>The mask's rect transform.</summary>
    public RectTransform rectTransform => m_RectTransform ??= UISystem.EnsureRectTransform(gameObject);

    /// <summary>The clip rectangle of this mask alone (padding applied), in the root canvas's space.</summary>
    public Rect canvasRect
    {
        get
        {
            Rect r = rectTransform.rect;
            Vector4 p = m_Padding;
            m_Corners[0] = new Vector3(r.xMin + p.x, r.yMin + p.y, 0f);
            m_Corners[1] = new Vector3(r.xMin + p.x, r.yMax - p.w, 0f);
            m_Corners[2] = new Vector3(r.xMax - p.z, r.yMax - p.w, 0f);
            m_Corners[3] = new Vector3(r.xMax - p.z, r.yMin + p.y, 0f);
            Matrix4x4 m = rectTransform.localToWorldMatrix;
            Canvas? c = Canvas;
            if (c is not null)
            {
                m = c.rootCanvas.transform.worldToLocalMatrix * m;
            }
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                Vector3 q = m.MultiplyPoint3x4(m_Corners[i]);
                xMin = MathF.Min(xMin, q.x);
                yMin = MathF.Min(yMin, q.y);
                xMax = MathF.Max(xMax, q.x);
                yMax = MathF.Max(yMax, q.y);
            }
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>Number of elements the mask clips.</summary>
    internal int targetCount => m_Targets.Count;

    private Canvas? Canvas
    {
        get
        {
            if (m_Canvas is null || m_Canvas.IsDestroyed || !m_Canvas.isActiveAndEnabled)
            {
                m_Canvas = m_GameObject is null ? null : UI.Canvas.FindFor(m_GameObject.transform);
            }
            return m_Canvas;
        }
    }

    /// <summary>Raycasts pass only inside the clip rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return true;
        }
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
    }

    /// <summary>Starts clipping <paramref name="clippable"/>.</summary>
    public void AddClippable(IClippable clippable)
    {
        if (clippable is null)
        {
            return;
        }
        m_ShouldRecalculateClipRects = true;
        if (m_Targets.AddUnique(clippable))
        {
            m_ForceClip = true;
            clippable.SetClipSoftness(new Vector2(m_Softness.x, m_Softness.y));
        }
    }

    /// <summary>Stops clipping <paramref name="clippable"/>.</summary>
    public void RemoveClippable(IClippable clippable)
    {
        if (clippable is null)
        {
            return;
        }
        m_ShouldRecalculateClipRects = true;
        clippable.SetClipRect(default, false);
        m_Targets.Remove(clippable);
        m_ForceClip = true;
    }

    /// <summary>Recomputes the clip rectangle and applies it to the clipped elements, culling those outside.</summary>
    public virtual void PerformClipping()
    {
        Canvas? c = Canvas;
        if (c is null)
        {
            return;
        }
        if (m_ShouldRecalculateClipRects)
        {
            MaskUtilities.GetRectMasksForClip(this, m_Clippers);
            m_ShouldRecalculateClipRects = false;
        }
        Rect clip = Clipping.FindCullAndClipWorldRect(m_Clippers, out bool valid);
        Canvas root = c.rootCanvas;
        RenderMode mode = root.renderMode;
        if (valid && mode != RenderMode.WorldSpace && root.transform is RectTransform rootRect && !clip.Overlaps(rootRect.rect, true))
        {
            // The whole mask lies off screen.
            clip = default;
            valid = false;
        }
        bool changed = m_ForceClip || valid != m_LastValid || !clip.Equals(m_LastClipRect);
        if (changed)
        {
            for (int i = 0; i < m_Targets.Count; i++)
            {
                m_Targets[i].SetClipRect(clip, valid);
            }
            m_LastClipRect = clip;
            m_LastValid = valid;
        }
        for (int i = 0; i < m_Targets.Count; i++)
        {
            IClippable target = m_Targets[i];
            if (target is MaskableGraphic g)
            {
                if (changed || g.NeedsCull())
                {
                    g.Cull(clip, valid);
                }
            }
            else
            {
                target.Cull(clip, valid);
            }
        }
        m_ForceClip = false;
    }

    protected override void OnEnable()
    {
        m_ShouldRecalculateClipRects = true;
        ClipperRegistry.Register(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnDisable()
    {
        for (int i = m_Targets.Count - 1; i >= 0; i--)
        {
            m_Targets[i].SetClipRect(default, false);
        }
        m_Targets.Clear();
        m_Clippers.Clear();
        ClipperRegistry.Unregister(this);
        MaskUtilities.Notify2DMaskStateChanged(this);
    }

    protected override void OnTransformParentChanged()
    {
        m_Canvas = null;
        m_ShouldRecalculateClipRects = true;
    }

    protected override void OnCanvasHierarchyChanged()
    {
        m_Canvas = null;
        m_ShouldRecalculateClipRects = true;
    }
}
