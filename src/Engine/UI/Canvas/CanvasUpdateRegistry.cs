using System;

namespace Engine.UI;

/// <summary>
/// The queues of elements whose layout or graphic must be rebuilt before the canvases draw. Once a frame, after late
/// update, the layout queue is rebuilt top down (pre-layout, layout, post-layout), then the clipping is refreshed,
/// then the graphic queue is rebuilt. Nothing happens when both queues are empty.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private readonly IndexedSet<ICanvasElement> m_LayoutQueue = new();
    private readonly IndexedSet<ICanvasElement> m_GraphicQueue = new();
    private readonly UISystem m_System;
    private bool m_PerformingLayout;
    private bool m_PerformingGraphics;

    internal CanvasUpdateRegistry(UISystem system)
    {
        m_System = system;
    }

    /// <summary>The registry of the running host.</summary>
    public static CanvasUpdateRegistry instance => UISystem.Get().Updates;

    /// <summary>Queues a layout rebuild; refused (with an error) while the layout queue is being rebuilt.</summary>
    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => instance.InternalRegisterLayout(element, true);

    /// <summary>Queues a layout rebuild; false when it was queued already or the layout queue is being rebuilt.</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element) => instance.InternalRegisterLayout(element, false);

    /// <summary>Queues a graphic rebuild; refused (with an error) while the graphic queue is being rebuilt.</summary>
    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => instance.InternalRegisterGraphic(element, true);

    /// <summary>Queues a graphic rebuild; false when it was queued already or the graphic queue is being rebuilt.</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element) => instance.InternalRegisterGraphic(element, false);

    /// <summary>Takes an element out of both queues.</summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        UISystem? system = UISystem.Find();
        if (system is null)
        {
            return;
        }
        CanvasUpdateRegistry r = system.Updates;
        if (r.m_PerformingLayout || r.m_PerformingGraphics)
        {
            // Removing mid-loop would skip an element; the loop drops destroyed ones itself.
            if (!r.m_PerformingLayout)
            {
                r.m_LayoutQueue.Remove(element);
            }
            if (!r.m_PerformingGraphics)
            {
                r.m_GraphicQueue.Remove(element);
            }
            return;
        }
        r.m_LayoutQueue.Remove(element);
        r.m_GraphicQueue.Remove(element);
    }

    /// <summary>True while the layout queue is being rebuilt.</summary>
    public static bool IsRebuildingLayout() => UISystem.Find()?.Updates.m_PerformingLayout ?? false;

    /// <summary>True while the graphic queue is being rebuilt.</summary>
    public static bool IsRebuildingGraphics() => UISystem.Find()?.Updates.m_PerformingGraphics ?? false;

    internal int LayoutQueueCount => m_LayoutQueue.Count;

    internal int GraphicQueueCount => m_GraphicQueue.Count;

    internal bool IsPerforming => m_PerformingLayout || m_PerformingGraphics;

    private bool InternalRegisterLayout(ICanvasElement element, bool report)
    {
        if (element is null)
        {
            return false;
        }
        if (m_PerformingLayout)
        {
            if (report)
            {
                Debug.LogError($"Trying to add {element} for layout rebuild while we are already inside a layout rebuild loop. This is not supported.");
            }
            return false;
        }
        return m_LayoutQueue.AddUnique(element);
    }

    private bool InternalRegisterGraphic(ICanvasElement element, bool report)
    {
        if (element is null)
        {
            return false;
        }
        if (m_PerformingGraphics)
        {
            if (report)
            {
                Debug.LogError($"Trying to add {element} for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
            }
            return false;
        }
        return m_GraphicQueue.AddUnique(element);
    }

    private static int Depth(ICanvasElement element)
    {
        int depth = 0;
        for (Transform? t = element.transform.parent; t is not null; t = t.parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>Runs the layout and graphic queues once; a nested call (from inside a rebuild) does nothing.</summary>
    internal void PerformUpdate()
    {
        if (m_PerformingLayout || m_PerformingGraphics)
        {
            return;
        }
        if (m_LayoutQueue.Count > 0)
        {
            m_PerformingLayout = true;
            try
            {
                DropDestroyed(m_LayoutQueue);
                m_LayoutQueue.StableSortBy(Depth);
                for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
                {
                    RunStep(m_LayoutQueue, (CanvasUpdate)step);
                }
                for (int i = 0; i < m_LayoutQueue.Count; i++)
                {
                    Call(m_LayoutQueue[i], -1);
                }
                m_LayoutQueue.Clear();
            }
            finally
            {
                m_PerformingLayout = false;
            }
        }

        // Masks recompute their clip rectangles once layout has settled.
        m_System.Clippers.Cull();

        if (m_GraphicQueue.Count > 0)
        {
            m_PerformingGraphics = true;
            try
            {
                DropDestroyed(m_GraphicQueue);
                for (int step = (int)CanvasUpdate.PreRender; step < (int)CanvasUpdate.MaxUpdateValue; step++)
                {
                    RunStep(m_GraphicQueue, (CanvasUpdate)step);
                }
                for (int i = 0; i < m_GraphicQueue.Count; i++)
                {
                    Call(m_GraphicQueue[i], -2);
                }
                m_GraphicQueue.Clear();
            }
            finally
            {
                m_PerformingGraphics = false;
            }
        }
    }

    private static void RunStep(IndexedSet<ICanvasElement> queue, CanvasUpdate step)
    {
        // The queue may grow while it runs (elements of the other queue kind); index, not enumerate.
        for (int i = 0; i < queue.Count; i++)
        {
            ICanvasElement element = queue[i];
            if (!element.IsDestroyed)
            {
                Call(element, (int)step);
            }
        }
    }

    private static void Call(ICanvasElement element, int what)
    {
        try
        {
            switch (what)
            {
                case -1:
                    element.LayoutComplete();
                    break;
                case -2:
                    element.GraphicUpdateComplete();
                    break;
                default:
                    element.Rebuild((CanvasUpdate)what);
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, element as Object);
        }
    }

    private static void DropDestroyed(IndexedSet<ICanvasElement> queue)
    {
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            ICanvasElement element = queue[i];
            if (element is null || element.IsDestroyed)
            {
                queue.RemoveAt(i);
            }
        }
    }
}
