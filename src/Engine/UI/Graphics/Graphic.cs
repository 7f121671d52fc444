using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything the canvas draws. A graphic keeps dirty flags for its vertices and its material; the canvas
/// update rebuilds a dirty graphic once: <see cref="OnPopulateMesh"/> fills a vertex helper, the mesh effects on the
/// object rewrite it in component order, and the result goes to the object's <see cref="CanvasRenderer"/>.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement, ISerializationHooks
{
    // One helper for every rebuild: rebuilds run on the main thread, one at a time.
    [ThreadStatic]
    private static VertexHelper? s_VertexHelper;

    [ThreadStatic]
    private static List<Component>? s_Components;

    [SerializeField]
    private Material? m_Material;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_RaycastTarget = true;

    [SerializeField]
    private Vector4 m_RaycastPadding;

    [NonSerialized]
    private RectTransform? m_RectTransform;

    [NonSerialized]
    private CanvasRenderer? m_CanvasRenderer;

    [NonSerialized]
    private Canvas? m_Canvas;

    [NonSerialized]
    private bool m_VertsDirty;

    [NonSerialized]
    private bool m_MaterialDirty;

    [NonSerialized]
    private Action? m_OnDirtyLayoutCallback;

    [NonSerialized]
    private Action? m_OnDirtyVertsCallback;

    [NonSerialized]
    private Action? m_OnDirtyMaterialCallback;

    [NonSerialized]
    internal GraphicTween m_Tween;

    /// <summary>The material graphics use when they have none of their own.</summary>
    public static Material? defaultGraphicMaterial => UISystem.DefaultMaterial;

    /// <summary>The graphic's colour (multiplied into its vertices).</summary>
    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (!m_Color.Equals(value))
            {
                m_Color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether raycasts can hit the graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Shrinks (positive) or grows (negative) the raycast area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>Position in its canvas's draw order, -1 when not drawn.</summary>
    public int depth => canvasRenderer.absoluteDepth;

    /// <summary>The graphic's rect transform.</summary>
    public RectTransform rectTransform => m_RectTransform ??= UISystem.EnsureRectTransform(gameObject);

    /// <summary>The canvas the graphic draws on (the nearest enabled one above), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            if (m_Canvas is null || m_Canvas.IsDestroyed)
            {
                CacheCanvas();
            }
            return m_Canvas;
        }
    }

    /// <summary>The renderer that holds what the graphic draws.</summary>
    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (m_CanvasRenderer is null || m_CanvasRenderer.IsDestroyed)
            {
                GameObject go = gameObject;
                if (go.IsDestroyed && m_CanvasRenderer is not null)
                {
                    // Going away with its object: the old renderer answers until then.
                    return m_CanvasRenderer;
                }
                m_CanvasRenderer = GetComponent<CanvasRenderer>() ?? go.AddComponent<CanvasRenderer>();
            }
            return m_CanvasRenderer;
        }
    }

    /// <summary>The material used when none is set.</summary>
    public virtual Material? defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material set, or the default material.</summary>
    public virtual Material? material
    {
        get => m_Material is not null && !m_Material.IsDestroyed ? m_Material : defaultMaterial;
        set
        {
            if (!ReferenceEquals(m_Material, value))
            {
                m_Material = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material after the material modifiers on the object (stencil masks) changed it.</summary>
    public virtual Material? materialForRendering
    {
        get
        {
            Material? current = material;
            if (current is null)
            {
                return null;
            }
            List<Component> list = s_Components ??= new List<Component>();
            list.Clear();
            List<Component> all = gameObject.m_Components;
            for (int i = 0; i < all.Count; i++)
            {
                list.Add(all[i]);
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is IMaterialModifier modifier && (list[i] is not Behaviour b || b.isActiveAndEnabled) && !list[i].IsDestroyed)
                {
                    current = modifier.GetModifiedMaterial(current);
                }
            }
            list.Clear();
            return current;
        }
    }

    /// <summary>The texture drawn (white by default).</summary>
    public virtual Texture? mainTexture => UISystem.WhiteTexture;

    /// <summary>Marks layout, vertices and material for rebuilding.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Marks the layout for rebuilding (the layout root above re-measures this graphic).</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
        {
            return;
        }
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        m_OnDirtyLayoutCallback?.Invoke();
    }

    /// <summary>Marks the vertices for rebuilding in this frame's canvas update.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
        {
            return;
        }
        m_VertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyVertsCallback?.Invoke();
    }

    /// <summary>Marks the material for rebuilding in this frame's canvas update.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
        {
            return;
        }
        m_MaterialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyMaterialCallback?.Invoke();
    }

    /// <summary>Adds a callback run whenever the layout is marked dirty.</summary>
    public void RegisterDirtyLayoutCallback(Action action) => m_OnDirtyLayoutCallback += action;

    /// <summary>Removes a layout callback.</summary>
    public void UnregisterDirtyLayoutCallback(Action action) => m_OnDirtyLayoutCallback -= action;

    /// <summary>Adds a callback run whenever the vertices are marked dirty.</summary>
    public void RegisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback += action;

    /// <summary>Removes a vertices callback.</summary>
    public void UnregisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback -= action;

    /// <summary>Adds a callback run whenever the material is marked dirty.</summary>
    public void RegisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterialCallback += action;

    /// <summary>Removes a material callback.</summary>
    public void UnregisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterialCallback -= action;

    /// <summary>Rebuilds what is dirty in the graphic step of the canvas update.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (canvasRenderer.cull)
        {
            return;
        }
        if (update == CanvasUpdate.PreRender)
        {
            if (m_VertsDirty)
            {
                UpdateGeometry();
                m_VertsDirty = false;
            }
            if (m_MaterialDirty)
            {
                UpdateMaterial();
                m_MaterialDirty = false;
            }
        }
    }

    /// <inheritdoc/>
    public virtual void LayoutComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Hands the material and texture to the renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
        {
            return;
        }
        CanvasRenderer r = canvasRenderer;
        r.materialCount = 1;
        r.SetMaterial(materialForRendering, 0);
        r.SetTexture(mainTexture);
    }

    /// <summary>Builds the mesh: populate, then the mesh effects, then hands it to the renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        VertexHelper vh = s_VertexHelper ??= new VertexHelper();
        vh.Clear();
        Rect r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f)
        {
            OnPopulateMesh(vh);
        }
        ApplyMeshModifiers(vh);
        canvasRenderer.SetVertices(vh);
        vh.Clear();
    }

    /// <summary>Runs the mesh effects of the object on <paramref name="vh"/>, in component order.</summary>
    internal void ApplyMeshModifiers(VertexHelper vh)
    {
        List<Component> all = gameObject.m_Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is IMeshModifier modifier && !all[i].IsDestroyed && (all[i] is not Behaviour b || b.isActiveAndEnabled))
            {
                try
                {
                    modifier.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, all[i]);
                }
            }
        }
    }

    /// <summary>Fills <paramref name="vh"/> with the graphic's mesh: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle adjusted to whole pixels on a pixel-perfect canvas.</summary>
    public Rect GetPixelAdjustedRect()
    {
        Canvas? c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
        {
            return rectTransform.rect;
        }
        return RectTransformUtility.PixelAdjustRect(rectTransform, c);
    }

    /// <summary>A local point adjusted to a whole pixel on a pixel-perfect canvas.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas? c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
        {
            return point;
        }
        return RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    /// <summary>Sizes the rectangle to the graphic's natural size (images: the sprite's).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a raycast at <paramref name="sp"/> hits: every raycast filter on this object and above (canvas groups,
    /// masks, alpha tests) must accept it, up to a canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return false;
        }
        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        for (Transform? t = transform; t is not null; t = continueTraversal ? t.parent : null)
        {
            List<Component> list = t.gameObject.m_Components;
            for (int i = 0; i < list.Count; i++)
            {
                Component component = list[i];
                if (component.IsDestroyed)
                {
                    continue;
                }
                if (component is Canvas c && c.isActiveAndEnabled && c.overrideSorting)
                {
                    continueTraversal = false;
                }
                if (component is not ICanvasRaycastFilter filter)
                {
                    continue;
                }
                if (component is Behaviour behaviour && !behaviour.isActiveAndEnabled)
                {
                    continue;
                }
                bool valid = true;
                if (component is CanvasGroup group)
                {
                    if (!ignoreParentGroups && group.ignoreParentGroups)
                    {
                        ignoreParentGroups = true;
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                    else if (!ignoreParentGroups)
                    {
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(sp, eventCamera);
                }
                if (!valid)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Fades the renderer colour to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    /// <summary>Fades the renderer colour's channels chosen by <paramref name="useAlpha"/> and <paramref name="useRGB"/>.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha)
        {
            return;
        }
        CanvasRenderer r = canvasRenderer;
        Color current = r.GetColor();
        if (current.Equals(targetColor))
        {
            UISystem.Find()?.StopTween(this);
            return;
        }
        // Once the host has quit no frame runs a tween: the pointer exits of the teardown fade nothing.
        if (UISystem.TryGet() is not { } ui)
        {
            return;
        }
        var mode = useRGB && useAlpha ? GraphicTween.Mode.All : useRGB ? GraphicTween.Mode.Rgb : GraphicTween.Mode.Alpha;
        ui.StartTween(this, current, targetColor, duration, ignoreTimeScale, mode);
    }

    /// <summary>Fades the renderer alpha (not the graphic's colour) to <paramref name="alpha"/>.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    protected override void Awake()
    {
        m_RectTransform = UISystem.EnsureRectTransform(gameObject);
        _ = canvasRenderer;
    }

    protected override void OnEnable()
    {
        CacheCanvas();
        GraphicRegistry.RegisterGraphicForCanvas(m_Canvas, this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(m_Canvas, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        UISystem.Find()?.StopTween(this);
        if (m_CanvasRenderer is not null && !m_CanvasRenderer.IsDestroyed)
        {
            m_CanvasRenderer.Clear();
        }
        if (m_RectTransform is not null && !m_RectTransform.IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(m_RectTransform);
        }
    }

    protected override void OnDestroy()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(m_Canvas, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_Canvas = null;
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!m_GameObject!.activeInHierarchy)
        {
            return;
        }
        if (CanvasUpdateRegistry.IsRebuildingLayout())
        {
            SetVerticesDirty();
        }
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActive())
        {
            return;
        }
        Canvas? old = m_Canvas;
        CacheCanvas();
        if (!ReferenceEquals(old, m_Canvas))
        {
            GraphicRegistry.UnregisterGraphicForCanvas(old, this);
            GraphicRegistry.RegisterGraphicForCanvas(m_Canvas, this);
        }
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        Canvas? old = m_Canvas;
        m_Canvas = null;
        if (!IsActive())
        {
            GraphicRegistry.UnregisterGraphicForCanvas(old, this);
            return;
        }
        CacheCanvas();
        if (!ReferenceEquals(old, m_Canvas))
        {
            GraphicRegistry.UnregisterGraphicForCanvas(old, this);
            GraphicRegistry.RegisterGraphicForCanvas(m_Canvas, this);
            SetAllDirty();
        }
    }

    /// <summary>Called when the renderer's cull state changed; rebuilds what went dirty while culled.</summary>
    public virtual void OnCullingChanged()
    {
        // A graphic being disabled (also while its host shuts down) rebuilds on its next enable instead.
        if (!canvasRenderer.cull && (m_VertsDirty || m_MaterialDirty) && IsActive())
        {
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        }
    }

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    void ISerializationHooks.OnAfterDeserialize()
    {
        OnDeserialized();
    }

    /// <summary>Called after authored fields were read into the graphic.</summary>
    protected virtual void OnDeserialized() => SetAllDirty();

    private void CacheCanvas() => m_Canvas = m_GameObject is null ? null : Canvas.FindFor(m_GameObject.transform);

    internal bool IsVerticesDirty => m_VertsDirty;

    internal bool IsMaterialDirty => m_MaterialDirty;
}
