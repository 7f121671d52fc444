using System;

namespace Engine.Simulation;

/// <summary>
/// Ties the 3D and 2D physics to the current host: made on first use, stepped in the host's fixed-update phase, and
/// dropped when the host quits or another host takes over.
/// </summary>
internal static class PhysicsBinding
{
    private static readonly object s_Gate = new object();
    private static readonly Action s_FixedStep = FixedStep;
    private static readonly Action s_Quit = Release;
    private static EngineHost? s_Host;
    private static PhysicsScene? s_Scene;
    private static PhysicsScene2D? s_Scene2D;

    public static PhysicsScene? Find()
    {
        EngineHost? host = EngineHost.Current;
        return host != null && ReferenceEquals(host, Volatile(ref s_Host)) ? Volatile(ref s_Scene) : null;
    }

    public static PhysicsScene2D? Find2D()
    {
        EngineHost? host = EngineHost.Current;
        return host != null && ReferenceEquals(host, Volatile(ref s_Host)) ? Volatile(ref s_Scene2D) : null;
    }

    public static PhysicsScene? Require()
    {
        lock (s_Gate)
        {
            EngineHost? host = Bind();
            if (host is null)
            {
                return null;
            }

            return s_Scene ??= new PhysicsScene();
        }
    }

    public static PhysicsScene2D? Require2D()
    {
        lock (s_Gate)
        {
            EngineHost? host = Bind();
            if (host is null)
            {
                return null;
            }

            return s_Scene2D ??= new PhysicsScene2D();
        }
    }

    private static EngineHost? Bind()
    {
        EngineHost? host = EngineHost.Current;
        if (host is null || host.IsDisposed || host.HasQuit || !host.IsMainThread)
        {
            return null;
        }

        if (!ReferenceEquals(host, s_Host))
        {
            ReleaseLocked();
            s_Host = host;
            host.AddFrameHook(FramePhase.FixedUpdate, s_FixedStep);
            Application.quitting += s_Quit;
        }

        return host;
    }

    private static void FixedStep()
    {
        float dt = Time.fixedDeltaTime;
        Volatile(ref s_Scene)?.Step(dt);
        Volatile(ref s_Scene2D)?.Step(dt);
    }

    private static void Release()
    {
        lock (s_Gate)
        {
            ReleaseLocked();
        }
    }

    private static void ReleaseLocked()
    {
        s_Scene?.Dispose();
        s_Scene = null;
        s_Scene2D = null;
        s_Host = null;
    }

    private static T? Volatile<T>(ref T? field) where T : class => System.Threading.Volatile.Read(ref field);
}
