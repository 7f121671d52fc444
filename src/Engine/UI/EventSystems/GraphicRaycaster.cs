using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Raycasts pointers into the graphics of its canvas: graphics that are raycast targets, drawn, not culled, that
/// contain the point and whose raycast filters (canvas groups, masks) accept it. Hits come front-most first.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    /// <summary>What kinds of scene objects in front of the canvas block its raycasts.</summary>
    public enum BlockingObjects
    {
        /// <summary>Nothing blocks.</summary>
        None = 0,

        /// <summary>2D colliders block (not checked: the 2D physics has no ray queries).</summary>
        TwoD = 1,

        /// <summary>3D colliders block.</summary>
        ThreeD = 2,

        /// <summary>Both block.</summary>
        All = 3,
    }

    [ThreadStatic]
    private static List<Graphic>? s_Sorted;

    [SerializeField]
    private bool m_IgnoreReversedGraphics = true;

    [SerializeField]
    private BlockingObjects m_BlockingObjects = BlockingObjects.None;

    [SerializeField]
    private int m_BlockingMask = -1;

    [NonSerialized]
    private Canvas? m_Canvas;

    [NonSerialized]
    private readonly List<Graphic> m_RaycastResults = new();

    /// <summary>Whether graphics facing away from the camera are skipped.</summary>
    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    /// <summary>What blocks raycasts in front of the canvas (camera and world canvases).</summary>
    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    /// <summary>Layers that block.</summary>
    public int blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    /// <inheritdoc/>
    public override int sortOrderPriority
    {
        get
        {
            Canvas? c = canvas;
            return c is not null && c.renderMode == RenderMode.ScreenSpaceOverlay ? c.effectiveSortingOrder : base.sortOrderPriority;
        }
    }

    /// <inheritdoc/>
    public override int renderOrderPriority
    {
        get
        {
            Canvas? c = canvas;
            return c is not null && c.renderMode == RenderMode.ScreenSpaceOverlay ? c.renderOrder : base.renderOrderPriority;
        }
    }

    /// <inheritdoc/>
    public override BaseRaycaster rootRaycaster
    {
        get
        {
            Canvas? c = canvas;
            if (c is not null)
            {
                GraphicRaycaster? root = c.rootCanvas.GetComponent<GraphicRaycaster>();
                if (root is not null && root.isActiveAndEnabled)
                {
                    return root;
                }
            }
            return this;
        }
    }

    /// <summary>The null camera of an overlay canvas, else the canvas's camera.</summary>
    public override Camera? eventCamera
    {
        get
        {
            Canvas? c = canvas;
            if (c is null)
            {
                return null;
            }
            RenderMode mode = c.renderMode;
            Camera? cam = c.rootCanvas.worldCamera;
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && (cam is null || cam.IsDestroyed)))
            {
                return null;
            }
            // A world canvas without its own camera is seen through the main camera.
            return cam is not null && !cam.IsDestroyed ? cam : Camera.main;
        }
    }

    private Canvas? canvas
    {
        get
        {
            if (m_Canvas is null || m_Canvas.IsDestroyed)
            {
                m_Canvas = GetComponent<Canvas>();
            }
            return m_Canvas;
        }
    }

    /// <inheritdoc/>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Canvas? c = canvas;
        if (c is null || !c.isActiveAndEnabled)
        {
            return;
        }
        List<Graphic> graphics = GraphicRegistry.ListFor(UISystem.Get(), c);
        if (graphics.Count == 0)
        {
            return;
        }
        Camera? cam = eventCamera;
        Vector2 position = eventData.position;
        Rect view = cam is null ? new Rect(0f, 0f, Screen.width, Screen.height) : cam.pixelRect;
        if (position.x < view.xMin || position.x > view.xMax || position.y < view.yMin || position.y > view.yMax)
        {
            return;
        }
        Ray ray = RectTransformUtility.ScreenPointToRay(cam, position);
        float hitDistance = float.MaxValue;
        if (cam is not null && c.renderMode != RenderMode.ScreenSpaceOverlay
            && (m_BlockingObjects == BlockingObjects.ThreeD || m_BlockingObjects == BlockingObjects.All))
        {
            // Scene objects in front of the canvas take the pointer first.
            float far = cam.farClipPlane - cam.nearClipPlane;
            if (Physics.Raycast(ray, out RaycastHit hit, far, m_BlockingMask))
            {
                hitDistance = hit.distance;
            }
        }
        m_RaycastResults.Clear();
        Raycast(cam, position, graphics, m_RaycastResults);
        bool overlay = cam is null || c.renderMode == RenderMode.ScreenSpaceOverlay;
        for (int i = 0; i < m_RaycastResults.Count; i++)
        {
            Graphic g = m_RaycastResults[i];
            Transform t = g.transform;
            Vector3 forward = t.forward;
            if (m_IgnoreReversedGraphics)
            {
                bool facing = cam is null
                    ? Vector3.Dot(Vector3.forward, forward) > 0f
                    : Vector3.Dot(t.position - cam.transform.position - cam.transform.forward * cam.nearClipPlane, forward) >= 0f;
                if (!facing)
                {
                    continue;
                }
            }
            float distance = 0f;
            if (!overlay)
            {
                float along = Vector3.Dot(forward, ray.direction);
                distance = along == 0f ? 0f : Vector3.Dot(forward, t.position - ray.origin) / along;
                if (distance < 0f)
                {
                    continue;
                }
            }
            if (distance >= hitDistance)
            {
                continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = position,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.effectiveSortingLayer,
                sortingOrder = c.effectiveSortingOrder,
                worldPosition = ray.origin + ray.direction * distance,
                worldNormal = -forward,
            });
        }
        m_RaycastResults.Clear();
    }

    // The graphics that take the point, deepest (front-most) first.
    private static void Raycast(Camera? eventCamera, Vector2 pointerPosition, List<Graphic> foundGraphics, List<Graphic> results)
    {
        List<Graphic> sorted = s_Sorted ??= new List<Graphic>();
        sorted.Clear();
        for (int i = 0; i < foundGraphics.Count; i++)
        {
            Graphic g = foundGraphics[i];
            if (!g.raycastTarget || g.IsDestroyed || g.canvasRenderer.cull || g.depth == -1)
            {
                continue;
            }
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pointerPosition, eventCamera, g.raycastPadding))
            {
                continue;
            }
            if (eventCamera is not null && eventCamera.WorldToScreenPoint(g.rectTransform.position).z > eventCamera.farClipPlane)
            {
                continue;
            }
            if (g.Raycast(pointerPosition, eventCamera))
            {
                sorted.Add(g);
            }
        }
        for (int i = 1; i < sorted.Count; i++)
        {
            Graphic item = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].depth < item.depth)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = item;
        }
        results.AddRange(sorted);
        sorted.Clear();
    }
}
