using System;
using Engine.Events;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that stencil masks and rect masks above it act on: it draws with a stencil test when it lies inside
/// masks, and a rect mask above it clips it and culls it when it lies wholly outside.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    /// <summary>Raised with the new state when the graphic is culled or shown again by a rect mask.</summary>
    [Serializable]
    public class CullStateChangedEvent : EngineEvent<bool>
    {
    }

    [ThreadStatic]
    private static Vector3[]? s_Corners;

    [SerializeField]
    private bool m_Maskable = true;

    [SerializeField]
    private CullStateChangedEvent m_OnCullStateChanged = new();

    [NonSerialized]
    private bool m_ShouldRecalculateStencil = true;

    [NonSerialized]
    private Material? m_MaskMaterial;

    [NonSerialized]
    private RectMask2D? m_ParentMask;

    [NonSerialized]
    private bool m_IsMaskingGraphic;

    [NonSerialized]
    private int m_StencilValue;

    [NonSerialized]
    private Matrix4x4 m_CullMatrix;

    [NonSerialized]
    private Rect m_CullRect;

    [NonSerialized]
    private bool m_CullCached;

    /// <summary>Raised when a rect mask culls the graphic or shows it again.</summary>
    public CullStateChangedEvent onCullStateChanged
    {
        get => m_OnCullStateChanged ??= new CullStateChangedEvent();
        set => m_OnCullStateChanged = value;
    }

    /// <summary>Whether masks above act on the graphic.</summary>
    public bool maskable
    {
        get => m_Maskable;
        set
        {
            if (m_Maskable != value)
            {
                m_Maskable = value;
                m_ShouldRecalculateStencil = true;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>Whether the graphic is the shape of a stencil mask (set by <see cref="Mask"/>).</summary>
    public bool isMaskingGraphic
    {
        get => m_IsMaskingGraphic;
        set
        {
            if (m_IsMaskingGraphic != value)
            {
                m_IsMaskingGraphic = value;
            }
        }
    }

    /// <summary>The number of stencil masks above the graphic (when maskable).</summary>
    internal int stencilDepth => m_StencilValue;

    /// <summary>The rect mask that clips the graphic, if any.</summary>
    internal RectMask2D? parentMask => m_ParentMask;

    /// <summary>The material with the stencil test of the masks above (the base material outside masks).</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        Material toUse = baseMaterial;
        if (m_ShouldRecalculateStencil)
        {
            if (m_Maskable)
            {
                Transform? root = MaskUtilities.FindRootSortOverrideCanvas(transform);
                m_StencilValue = MaskUtilities.GetStencilDepth(transform, root);
            }
            else
            {
                m_StencilValue = 0;
            }
            m_ShouldRecalculateStencil = false;
        }
        if (m_StencilValue > 0 && !m_IsMaskingGraphic)
        {
            int bits = (1 << m_StencilValue) - 1;
            Material masked = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(m_MaskMaterial);
            m_MaskMaterial = masked;
            toUse = masked;
        }
        return toUse;
    }

    /// <summary>Culls the graphic when it lies wholly outside the clip rectangle (or the rectangle is not valid).</summary>
    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(rootCanvasRect, true);
        UpdateCull(cull);
    }

    /// <summary>Clips the renderer to <paramref name="clipRect"/>, or stops clipping.</summary>
    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
        {
            canvasRenderer.EnableRectClipping(clipRect);
        }
        else
        {
            canvasRenderer.DisableRectClipping();
        }
    }

    /// <summary>Sets the soft clip edge.</summary>
    public virtual void SetClipSoftness(Vector2 clipSoftness) => canvasRenderer.clippingSoftness = clipSoftness;

    /// <summary>Finds the rect mask that clips the graphic again.</summary>
    public virtual void RecalculateClipping() => UpdateClipParent();

    /// <summary>Re-evaluates the stencil masking.</summary>
    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    /// <summary>The graphic's rectangle in the root canvas's space (axis-aligned box of its corners).</summary>
    internal Rect rootCanvasRect
    {
        get
        {
            Vector3[] corners = s_Corners ??= new Vector3[4];
            rectTransform.GetWorldCorners(corners);
            Canvas? c = canvas;
            if (c is not null)
            {
                Matrix4x4 toCanvas = c.rootCanvas.transform.worldToLocalMatrix;
                for (int i = 0; i < 4; i++)
                {
                    corners[i] = toCanvas.MultiplyPoint3x4(corners[i]);
                }
            }
            float xMin = corners[0].x, xMax = xMin, yMin = corners[0].y, yMax = yMin;
            for (int i = 1; i < 4; i++)
            {
                xMin = MathF.Min(xMin, corners[i].x);
                yMin = MathF.Min(yMin, corners[i].y);
                xMax = MathF.Max(xMax, corners[i].x);
                yMax = MathF.Max(yMax, corners[i].y);
            }
            return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
        if (m_IsMaskingGraphic)
        {
            MaskUtilities.NotifyStencilStateChanged(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
        UpdateClipParent();
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        if (m_IsMaskingGraphic)
        {
            MaskUtilities.NotifyStencilStateChanged(this);
        }
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!isActiveAndEnabled)
        {
            return;
        }
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!isActiveAndEnabled)
        {
            return;
        }
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    /// <summary>True when the graphic moved or changed size since it was last culled.</summary>
    internal bool NeedsCull()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        Rect r = rectTransform.rect;
        if (m_CullCached && PoseBits.Same(m, m_CullMatrix) && r.Equals(m_CullRect))
        {
            return false;
        }
        m_CullMatrix = m;
        m_CullRect = r;
        m_CullCached = true;
        return true;
    }

    private void UpdateCull(bool cull)
    {
        if (canvasRenderer.cull != cull)
        {
            canvasRenderer.cull = cull;
            onCullStateChanged.Invoke(cull);
            OnCullingChanged();
        }
    }

    private void UpdateClipParent()
    {
        RectMask2D? next = m_Maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_ParentMask is not null && (!ReferenceEquals(next, m_ParentMask) || next is null || !next.IsActive()))
        {
            m_ParentMask.RemoveClippable(this);
            UpdateCull(false);
        }
        if (next is not null && next.IsActive())
        {
            next.AddClippable(this);
        }
        m_ParentMask = next;
    }
}
