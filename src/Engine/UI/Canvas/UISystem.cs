using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The UI state of one engine host, kept in its slot store: canvases, rebuild queues, registries and the frame hooks
/// that run the canvas update. Made on first use and detached when the host quits.
/// </summary>
internal sealed partial class UISystem : IDisposable
{
    private static readonly Func<EngineHost, UISystem> s_Create = static host => new UISystem(host);

    internal readonly EngineHost Host;
    internal readonly CanvasUpdateRegistry Updates;
    internal readonly ClipperRegistry Clippers = new();
    internal readonly IndexedSet<Canvas> Canvases = new();
    internal Canvas.WillRenderCanvases? m_WillRenderCanvases;

    private readonly Action m_FrameHook;
    private readonly Action m_UpdateHook;
    private readonly Action m_QuitHook;
    private int m_NextCanvasIndex;
    private bool m_InWillRender;
    private bool m_Detached;

    private UISystem(EngineHost host)
    {
        Host = host;
        Updates = new CanvasUpdateRegistry(this);
        m_FrameHook = RunFrame;
        m_UpdateHook = RunUpdate;
        m_QuitHook = Detach;
        host.AddFrameHook(FramePhase.PreRender, m_FrameHook, -1000);
        host.AddFrameHook(FramePhase.Update, m_UpdateHook, 1000);
        host.AppState.m_Quitting += m_QuitHook;
        InitDrawing();
    }

    /// <summary>The UI state of the current host, made on first use.</summary>
    internal static UISystem Get()
    {
        EngineHost host = EngineHost.Require();
        if (host.HasQuit || host.IsDisposed)
        {
            throw new InvalidOperationException("The UI cannot be used once the application has quit.");
        }
        return host.Slots.Get(s_Create);
    }

    /// <summary>The UI state of the current host, made on first use; null once the host has quit or when there is none.</summary>
    internal static UISystem? TryGet()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null || host.HasQuit || host.IsDisposed)
        {
            return null;
        }
        return Get();
    }

    /// <summary>The UI state of the current host, or null when none was made.</summary>
    internal static UISystem? Find()
    {
        if (HostSlots.Current is not { } slots || !slots.TryGet(out UISystem? s) || s.m_Detached)
        {
            return null;
        }
        return s;
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        if (m_Detached)
        {
            return;
        }
        m_Detached = true;
        Host.RemoveFrameHook(FramePhase.PreRender, m_FrameHook);
        Host.RemoveFrameHook(FramePhase.Update, m_UpdateHook);
        Host.AppState.m_Quitting -= m_QuitHook;
        DetachDrawing();
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (Canvases.AddUnique(canvas))
        {
            canvas.m_RegistrationIndex = m_NextCanvasIndex++;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => Canvases.Remove(canvas);

    /// <summary>Runs the canvas update now, as the frame does, without drawing.</summary>
    internal void ForceUpdateCanvases()
    {
        if (m_InWillRender || Updates.IsPerforming)
        {
            return;
        }
        UpdateCanvases();
    }

    private void RunFrame()
    {
        if (m_InWillRender)
        {
            return;
        }
        UpdateCanvases();
        BuildDrawLists();
    }

    private void UpdateCanvases()
    {
        DriveRootCanvases();
        m_InWillRender = true;
        try
        {
            Updates.PerformUpdate();
            try
            {
                m_WillRenderCanvases?.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        finally
        {
            m_InWillRender = false;
        }
    }

    private void RunUpdate()
    {
        UpdateTweens();
    }

    private void DriveRootCanvases()
    {
        for (int i = 0; i < Canvases.Count; i++)
        {
            DriveRootCanvas(Canvases[i]);
        }
    }

    /// <summary>Makes a screen-space root canvas cover its screen area at its scale factor.</summary>
    internal void DriveRootCanvas(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.isActiveAndEnabled || !canvas.isRootCanvas)
        {
            return;
        }
        if (canvas.transform is not RectTransform rt)
        {
            return;
        }
        RenderMode mode = canvas.renderMode;
        if (mode == RenderMode.WorldSpace)
        {
            return;
        }
        float scale = canvas.scaleFactor;
        if (mode == RenderMode.ScreenSpaceCamera && DriveCameraCanvas(canvas, rt, scale))
        {
            return;
        }
        Rect screen = new(0f, 0f, Screen.width, Screen.height);
        rt.SetLayout(Vector2.zero, Vector2.zero, new Vector2(screen.width / scale, screen.height / scale), new Vector2(0.5f, 0.5f));
        var scaleVector = new Vector3(scale, scale, scale);
        if (!rt.localScale.Equals(scaleVector))
        {
            rt.localScale = scaleVector;
        }
        var position = new Vector3(screen.width * 0.5f, screen.height * 0.5f, 0f);
        if (rt.parent is not null)
        {
            position = rt.parent.InverseTransformPoint(position);
        }
        if (!rt.localPosition.Equals(position))
        {
            rt.localPosition = position;
        }
        if (!rt.localRotation.Equals(Quaternion.identity))
        {
            rt.localRotation = Quaternion.identity;
        }
    }

    /// <summary>The screen area a root canvas covers, in pixels.</summary>
    internal Rect PixelRectOf(Canvas root)
    {
        if (root.renderMode == RenderMode.ScreenSpaceCamera && TryCameraPixelRect(root, out Rect r))
        {
            return r;
        }
        return new Rect(0f, 0f, Screen.width, Screen.height);
    }

    internal void MarkOrderDirty() => m_OrderDirty = true;

    /// <summary>Marks every graphic drawn by <paramref name="canvas"/> for a full rebuild.</summary>
    internal void MarkAllGraphicsDirty(Canvas canvas)
    {
        List<Graphic> graphics = GraphicRegistry.ListFor(this, canvas);
        for (int i = 0; i < graphics.Count; i++)
        {
            graphics[i].SetAllDirty();
        }
        m_OrderDirty = true;
    }

    /// <summary>Tells every UI behaviour at or below <paramref name="root"/> that the canvas above it changed.</summary>
    internal static void BroadcastCanvasHierarchyChanged(Transform root)
    {
        List<Component> list = root.gameObject.m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIBehaviour b && b.m_Awakened && !b.IsDestroyed)
            {
                try
                {
                    b.InternalCanvasHierarchyChanged();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
            }
        }
        for (int i = 0; i < root.childCount; i++)
        {
            BroadcastCanvasHierarchyChanged(root.GetChild(i));
        }
    }

    /// <summary>Tells every UI behaviour at or below <paramref name="root"/> that a canvas group changed.</summary>
    internal static void BroadcastCanvasGroupChanged(Transform root)
    {
        List<Component> list = root.gameObject.m_Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UIBehaviour b && b.m_Awakened && !b.IsDestroyed)
            {
                try
                {
                    b.InternalCanvasGroupChanged();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
            }
        }
        for (int i = 0; i < root.childCount; i++)
        {
            BroadcastCanvasGroupChanged(root.GetChild(i));
        }
    }

    /// <summary>Gives <paramref name="go"/> a rect transform when it has a plain one.</summary>
    internal static RectTransform EnsureRectTransform(GameObject go)
    {
        if (go.transform is RectTransform rt)
        {
            return rt;
        }
        return go.AddComponent<RectTransform>();
    }
}
