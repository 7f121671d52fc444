using System;
using Engine.EventSystems;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A stencil mask: the graphic on its object writes its shape into the stencil buffer (drawn or not, as
/// <see cref="showMaskGraphic"/> says), the maskable graphics below draw only where the stencil holds every mask
/// above them, and the mask clears its bit again after its children.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    [SerializeField]
    private bool m_ShowMaskGraphic = true;

    [NonSerialized]
    private RectTransform? m_RectTransform;

    [NonSerialized]
    private Graphic? m_Graphic;

    [NonSerialized]
    private Material? m_MaskMaterial;

    [NonSerialized]
    private Material? m_UnmaskMaterial;

    /// <summary>The mask's rect transform.</summary>
    public RectTransform rectTransform => m_RectTransform ??= UISystem.EnsureRectTransform(gameObject);

    /// <summary>Whether the mask's own graphic is drawn (it writes the stencil either way).</summary>
    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic != value)
            {
                m_ShowMaskGraphic = value;
                graphic?.SetMaterialDirty();
            }
        }
    }

    /// <summary>The graphic whose shape is the mask.</summary>
    public Graphic? graphic
    {
        get
        {
            if (m_Graphic is null || m_Graphic.IsDestroyed)
            {
                m_Graphic = GetComponent<Graphic>();
            }
            return m_Graphic;
        }
    }

    /// <summary>True when the mask is active and has a graphic.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    /// <summary>Raycasts pass only inside the mask's rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return true;
        }
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    /// <summary>The stencil-writing material for the mask's graphic; the stencil-clearing one becomes its pop material.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
        {
            return baseMaterial;
        }
        Transform? root = MaskUtilities.FindRootSortOverrideCanvas(transform);
        int depth = MaskUtilities.GetStencilDepth(transform, root);
        if (depth >= 8)
        {
            Debug.LogWarning("Attempting to use a stencil mask with depth > 8", gameObject);
            return baseMaterial;
        }
        int bit = 1 << depth;
        ColorWriteMask colorMask = m_ShowMaskGraphic ? ColorWriteMask.All : 0;
        Material mask;
        Material unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask, 255, 255);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0, 255, 255);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, 0, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = mask;
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = unmask;
        Graphic? g = graphic;
        if (g is not null)
        {
            g.canvasRenderer.popMaterialCount = 1;
            g.canvasRenderer.SetPopMaterial(unmask, 0);
        }
        return mask;
    }

    protected override void OnEnable()
    {
        Graphic? g = graphic;
        if (g is not null)
        {
            g.canvasRenderer.hasPopInstruction = true;
            g.SetMaterialDirty();
            if (g is MaskableGraphic mg)
            {
                mg.isMaskingGraphic = true;
            }
        }
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        Graphic? g = graphic;
        if (g is not null)
        {
            g.SetMaterialDirty();
            g.canvasRenderer.hasPopInstruction = false;
            g.canvasRenderer.popMaterialCount = 0;
            if (g is MaskableGraphic mg)
            {
                mg.isMaskingGraphic = false;
            }
        }
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
