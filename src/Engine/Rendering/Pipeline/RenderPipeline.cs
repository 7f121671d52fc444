using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// The engine's renderer, plugged into the host: each frame it draws every enabled camera in depth order, then the
/// screen overlays (the screen-space UI) in the order they were added, then shows the frame. It owns the device unless made with ownsDevice false.
/// </summary>
public sealed class RenderPipeline : IRenderer, IDisposable
{
    private readonly RenderSystem m_System;
    private readonly List<Action> m_Overlays = new List<Action>();
    private readonly List<int> m_OverlayOrders = new List<int>();
    private bool m_Disposed;

    /// <summary>Makes the pipeline over a device it owns; the host it is given to draws with it and its static facades read it.</summary>
    public RenderPipeline(IGraphicsDevice device)
        : this(device, ownsDevice: true)
    {
    }

    /// <summary>
    /// Makes the pipeline over a device. A device it does not own stays open when the pipeline is disposed (its
    /// resources are still freed), so a later pipeline can draw on the same window.
    /// </summary>
    public RenderPipeline(IGraphicsDevice device, bool ownsDevice)
    {
        m_System = new RenderSystem(device, ownsDevice);
    }

    /// <summary>The render state the host's static facades read once this pipeline is its renderer.</summary>
    internal RenderSystem System => m_System;

    /// <summary>The device drawn with.</summary>
    public IGraphicsDevice Device => m_System.Device;

    /// <summary>Frames drawn.</summary>
    public int FrameCount => m_System.Frame;

    /// <summary>True once the window asked to close.</summary>
    public bool CloseRequested => m_System.Device.CloseRequested;

    /// <summary>
    /// Adds a drawing step after the cameras (the screen is bound with a full viewport); lower orders draw first.
    /// The screen-space UI plugs in here.
    /// </summary>
    public void AddOverlay(Action draw, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(draw);
        int i = 0;
        while (i < m_OverlayOrders.Count && m_OverlayOrders[i] <= order)
        {
            i++;
        }
        m_Overlays.Insert(i, draw);
        m_OverlayOrders.Insert(i, order);
    }

    /// <summary>Removes an overlay step.</summary>
    public bool RemoveOverlay(Action draw)
    {
        int i = m_Overlays.IndexOf(draw);
        if (i < 0)
        {
            return false;
        }
        m_Overlays.RemoveAt(i);
        m_OverlayOrders.RemoveAt(i);
        return true;
    }

    /// <inheritdoc/>
    public void Render()
    {
        if (m_Disposed)
        {
            return;
        }
        EngineHost? host = EngineHost.Current;
        if (host != null && (Screen.width != m_System.Device.Width || Screen.height != m_System.Device.Height))
        {
            host.SetScreenSize(m_System.Device.Width, m_System.Device.Height);
        }
        m_System.RenderFrame(m_Overlays);
        if (m_System.Device.CloseRequested)
        {
            Application.Quit();
        }
    }

    /// <inheritdoc/>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        m_System.Device.Resize(width, height);
        EngineHost.Current?.SetScreenSize(m_System.Device.Width, m_System.Device.Height);
    }

    /// <summary>Frees every device resource, and closes the window when the pipeline owns the device.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        m_System.Dispose();
    }
}
