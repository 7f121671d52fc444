using System;
using System.Threading;
using Engine.EventSystems;

namespace Engine.Simulation;

/// <summary>
/// The 3D and 2D physics of one host, kept in its slot store: made on first use, stepped in the host's fixed-update
/// phase, and dropped when the host quits. It also turns a press and release of the first finger (the left mouse
/// button) over the same collider, seen through the main camera, into the message <see cref="CLICK_MESSAGE"/> to
/// that collider's object; a press that went to the UI clicks nothing.
/// </summary>
internal sealed class PhysicsBinding : IDisposable
{
    /// <summary>The message a collider's object gets when a press is released over it.</summary>
    public const string CLICK_MESSAGE = "OnColliderClick";

    // After the behaviours' update, so the event system has already taken this frame's press.
    private const int CLICK_ORDER = 2000;

    private static readonly Func<EngineHost, PhysicsBinding> s_Create = static host => new PhysicsBinding(host);

    private readonly object m_Gate = new object();
    private readonly EngineHost m_Host;
    private readonly Action m_FixedStep;
    private readonly Action m_Quit;
    private readonly Action m_Clicks;
    private Collider? m_Pressed;
    private PhysicsScene? m_Scene;
    private PhysicsScene2D? m_Scene2D;

    private PhysicsBinding(EngineHost host)
    {
        m_Host = host;
        m_FixedStep = FixedStep;
        m_Quit = Release;
        m_Clicks = ClickStep;
        host.AddFrameHook(FramePhase.FixedUpdate, m_FixedStep);
        host.AddFrameHook(FramePhase.Update, m_Clicks, CLICK_ORDER);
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
        m_Host.RemoveFrameHook(FramePhase.Update, m_Clicks);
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

    private void ClickStep()
    {
        if (Volatile.Read(ref m_Scene) is null)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            // The mouse reaches the event system as itself or as the first finger (pointer 0), by input source.
            m_Pressed = EventSystem.current is { } es && (es.IsPointerOverGameObject() || es.IsPointerOverGameObject(0)) ? null : ColliderUnderPointer();
        }
        if (Input.GetMouseButtonUp(0) && m_Pressed is { } pressed)
        {
            m_Pressed = null;
            if (!pressed.IsDestroyed && ReferenceEquals(ColliderUnderPointer(), pressed))
            {
                pressed.gameObject.SendMessage(CLICK_MESSAGE, SendMessageOptions.DontRequireReceiver);
            }
        }
    }

    private static Collider? ColliderUnderPointer()
    {
        Camera? camera = Camera.main;
        if (camera is null)
        {
            return null;
        }
        Ray ray = camera.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, camera.cullingMask & Physics.DefaultRaycastLayers) ? hit.collider : null;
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
