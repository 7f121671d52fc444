using System;
using System.Threading;

namespace Engine.Simulation;

/// <summary>
/// The 3D and 2D physics of one host, kept in its slot store: made on first use, stepped in the host's fixed-update
/// phase, and dropped when the host quits.
/// </summary>
internal sealed class PhysicsBinding : IDisposable
{
    private static readonly Func<EngineHost, PhysicsBinding> s_Create = static host => new PhysicsBinding(host);

    private readonly object m_Gate = new object();
    private readonly EngineHost m_Host;
    private readonly Action m_FixedStep;
    private readonly Action m_Quit;
    private PhysicsScene? m_Scene;
    private PhysicsScene2D? m_Scene2D;

    private PhysicsBinding(EngineHost host)
    {
        m_Host = host;
        m_FixedStep = FixedStep;
        m_Quit = Release;
        host.AddFrameHook(FramePhase.FixedUpdate, m_FixedStep);
        host.AppState.m_Quitting += m_Quit;
    }

    /// <summary>The current host's 3D scene, or null when none was made; any thread.</summary>
    public static PhysicsScene? Find() => Current() is { } b ? Volatile.Read(ref b.m_Scene) : null;

    /// <summary>The current host's 2D scene, or null when none was made; any thread.</summary>
    public static PhysicsScene2D? Find2D() => Current() is { } b ? Volatile.Read(ref b.m_Scene2D) : null;

    /// <summary>The current host's 3D scene, made on first use; null off the main thread or once the host quit.</summary>
    public static PhysicsScene? Require()
    {
        if (Bind() is not { } binding)
        {
            return null;
        }

        lock (binding.m_Gate)
        {
            return binding.m_Scene ??= new PhysicsScene();
        }
    }

    /// <summary>The current host's 2D scene, made on first use; null off the main thread or once the host quit.</summary>
    public static PhysicsScene2D? Require2D()
    {
        if (Bind() is not { } binding)
        {
            return null;
        }

        lock (binding.m_Gate)
        {
            return binding.m_Scene2D ??= new PhysicsScene2D();
        }
    }

    public void Dispose()
    {
        Release();
        m_Host.RemoveFrameHook(FramePhase.FixedUpdate, m_FixedStep);
        m_Host.AppState.m_Quitting -= m_Quit;
    }

    private static PhysicsBinding? Current() =>
        HostSlots.Current is { } slots && slots.TryGet(out PhysicsBinding? binding) ? binding : null;

    private static PhysicsBinding? Bind()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null || host.IsDisposed || host.HasQuit || !host.IsMainThread)
        {
            return null;
        }

        return host.Slots.Get(s_Create);
    }

    private void FixedStep()
    {
        float dt = Time.fixedDeltaTime;
        Volatile.Read(ref m_Scene)?.Step(dt);
        Volatile.Read(ref m_Scene2D)?.Step(dt);
    }

    private void Release()
    {
        lock (m_Gate)
        {
            m_Scene?.Dispose();
            m_Scene = null;
            m_Scene2D = null;
        }
    }
}
