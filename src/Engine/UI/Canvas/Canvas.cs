using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode drives its own rect transform to cover the screen (or
/// its camera's view) at the scale factor; a world-space canvas is placed like any object. Graphics belong to the
/// nearest enabled canvas above them; a nested canvas draws with its root unless it overrides the sorting.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    /// <summary>Handler of <see cref="willRenderCanvases"/>.</summary>
    public delegate void WillRenderCanvases();

    [SerializeField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private Camera? m_Camera;

    [SerializeField]
    private float m_PlaneDistance = 100f;

    [SerializeField]
    private bool m_PixelPerfect;

    [SerializeField]
    private bool m_OverridePixelPerfect;

    [SerializeField]
    private bool m_OverrideSorting;

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private int m_SortingLayerID;

    [SerializeField]
    private string m_SortingLayerName = "Default";

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private int m_TargetDisplay;

    [NonSerialized]
    internal int m_RenderOrder;

    [NonSerialized]
    internal int m_RegistrationIndex;

    /// <summary>Raised once a frame before the canvases draw; the layout and graphic rebuild runs first.</summary>
    public static event WillRenderCanvases? willRenderCanvases
    {
        add => UISystem.Get().m_WillRenderCanvases += value;
        remove
        {
            UISystem? system = UISystem.Find();
            if (system is not null)
            {
                system.m_WillRenderCanvases -= value;
            }
        }
    }

    /// <summary>How the canvas is placed (read from the root canvas for nested ones).</summary>
    public RenderMode renderMode
    {
        get => isRootCanvas ? m_RenderMode : rootCanvas.m_RenderMode;
        set
        {
            if (m_RenderMode != value)
            {
                m_RenderMode = value;
                HierarchyChanged();
            }
        }
    }

    /// <summary>The camera of a camera-mode canvas (and the event camera of a world-space one).</summary>
    public Camera? worldCamera
    {
        get => m_Camera;
        set
        {
            if (!ReferenceEquals(m_Camera, value))
            {
                m_Camera = value;
                UISystem.Find()?.DriveRootCanvas(this);
                UISystem.Find()?.MarkOrderDirty();
            }
        }
    }

    /// <summary>Distance of the canvas plane from its camera in camera mode.</summary>
    public float planeDistance
    {
        get => m_PlaneDistance;
        set
        {
            m_PlaneDistance = value;
            UISystem.Find()?.DriveRootCanvas(this);
        }
    }

    /// <summary>Whether graphics snap to whole pixels (screen-space modes only).</summary>
    public bool pixelPerfect
    {
        get
        {
            if (!isRootCanvas && !m_OverridePixelPerfect)
            {
                return rootCanvas.m_PixelPerfect;
            }
            return m_PixelPerfect;
        }
        set
        {
            if (m_PixelPerfect != value)
            {
                m_PixelPerfect = value;
                MarkGraphicsDirty();
            }
        }
    }

    /// <summary>Whether a nested canvas uses its own <see cref="pixelPerfect"/> instead of the root's.</summary>
    public bool overridePixelPerfect
    {
        get => m_OverridePixelPerfect;
        set => m_OverridePixelPerfect = value;
    }

    /// <summary>Whether a nested canvas draws on its own with its own sorting order.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting != value)
            {
                m_OverrideSorting = value;
                HierarchyChanged();
            }
        }
    }

    /// <summary>Drawing order among canvases of one sorting layer: higher draws later, on top.</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder != value)
            {
                m_SortingOrder = value;
                UISystem.Find()?.MarkOrderDirty();
            }
        }
    }

    /// <summary>The sorting layer id (layers are drawn by id, lower first).</summary>
    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set
        {
            m_SortingLayerID = value;
            UISystem.Find()?.MarkOrderDirty();
        }
    }

    /// <summary>The sorting layer name.</summary>
    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set => m_SortingLayerName = value ?? "Default";
    }

    /// <summary>The display the canvas shows on.</summary>
    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    /// <summary>Canvas units are multiplied by this to give pixels (screen-space root canvases; nested canvases read the root's).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.m_ScaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogWarning($"Canvas scale factor {value} ignored: it must be a positive number", this);
                return;
            }
            if (m_ScaleFactor != value)
            {
                m_ScaleFactor = value;
                UISystem.Find()?.DriveRootCanvas(this);
                MarkGraphicsDirty();
            }
        }
    }

    /// <summary>Pixels per unit that a sprite with 100 pixels per unit maps to one canvas unit.</summary>
    public float referencePixelsPerUnit
    {
        get => isRootCanvas ? m_ReferencePixelsPerUnit : rootCanvas.m_ReferencePixelsPerUnit;
        set
        {
            if (m_ReferencePixelsPerUnit != value)
            {
                m_ReferencePixelsPerUnit = value;
                MarkGraphicsDirty();
            }
        }
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    /// <summary>The top canvas of this canvas's tree (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
            {
                root = c;
            }
            return root;
        }
    }

    /// <summary>The nearest canvas that draws this canvas's graphics as one group (itself when root or overriding).</summary>
    internal Canvas sortingCanvas
    {
        get
        {
            Canvas c = this;
            while (!c.m_OverrideSorting)
            {
                Canvas? parent = c.FindParentCanvas();
                if (parent is null)
                {
                    break;
                }
                c = parent;
            }
            return c;
        }
    }

    /// <summary>The area the canvas covers on screen, in pixels.</summary>
    public Rect pixelRect => UISystem.Find()?.PixelRectOf(rootCanvas) ?? new Rect(0f, 0f, Screen.width, Screen.height);

    /// <summary>The position of this canvas's drawing among all canvases drawn this frame.</summary>
    public int renderOrder => sortingCanvas.m_RenderOrder;

    /// <summary>The sorting order that the raycaster sorts by: the nearest overriding or root canvas's.</summary>
    internal int effectiveSortingOrder => sortingCanvas.m_SortingOrder;

    internal int effectiveSortingLayer => sortingCanvas.m_SortingLayerID;

    /// <summary>The default material of UI graphics.</summary>
    public static Material GetDefaultCanvasMaterial() => UISystem.Get().DefaultUIMaterial;

    /// <summary>Runs the layout and graphic rebuild of every canvas now (nothing when called from inside it).</summary>
    public static void ForceUpdateCanvases() => UISystem.Get().ForceUpdateCanvases();

    /// <summary>The nearest enabled canvas above this one's object, or null.</summary>
    internal Canvas? FindParentCanvas()
    {
        Transform? t = m_GameObject?.transform.parent;
        for (; t is not null; t = t.parent)
        {
            Canvas? c = FindOn(t.gameObject);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The nearest enabled canvas on <paramref name="t"/>'s object or above it.</summary>
    internal static Canvas? FindFor(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            Canvas? c = FindOn(t.gameObject);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    private static Canvas? FindOn(GameObject go)
    {
        List<Component> list = go.m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Canvas c && c.isActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }

    protected override void Awake() => UISystem.EnsureRectTransform(gameObject);

    protected override void OnEnable()
    {
        UISystem system = UISystem.Get();
        system.AddCanvas(this);
        HierarchyChanged();
        system.DriveRootCanvas(this);
    }

    protected override void OnDisable()
    {
        UISystem.Find()?.RemoveCanvas(this);
        HierarchyChanged();
    }

    protected override void OnTransformParentChanged()
    {
        if (isActiveAndEnabled)
        {
            HierarchyChanged();
            UISystem.Find()?.DriveRootCanvas(this);
        }
    }

    private void HierarchyChanged()
    {
        UISystem.Find()?.MarkOrderDirty();
        if (m_GameObject is not null && !IsDestroyed)
        {
            UISystem.BroadcastCanvasHierarchyChanged(transform);
        }
    }

    private void MarkGraphicsDirty()
    {
        if (m_GameObject is null || !isActiveAndEnabled)
        {
            return;
        }
        UISystem.Find()?.MarkAllGraphicsDirty(this);
    }
}
