using System;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// Passes the application's life events (focus, pause, quit, low memory) to the handlers that scripts set. The
/// handlers are static, so scripts set them without holding the component; the component lives on the hidden host
/// object "AppRuntime" under <see cref="DontDestroyOnLoadRoot"/>. Handlers run unprotected: a failing one reaches
/// the engine's handler. Main thread only.
/// </summary>
public sealed class AppRuntime : GameBehaviour
{
    internal const string OBJECT_NAME = "AppRuntime";

    private Action? m_LowMemoryForwarder;

    public delegate void ApplicationFocusHandler(bool focus);

    public delegate void ApplicationPauseHandler(bool pause);

    /// <summary>Called with true when the application gains the focus, false when it loses it.</summary>
    public static ApplicationFocusHandler? On_ApplicationFocus
    {
        get => Current?.On_ApplicationFocus;
        set => State.On_ApplicationFocus = value;
    }

    /// <summary>Called with true when the application goes to the background, false when it comes back.</summary>
    public static ApplicationPauseHandler? On_ApplicationPause
    {
        get => Current?.On_ApplicationPause;
        set => State.On_ApplicationPause = value;
    }

    /// <summary>Called with true when the application quits.</summary>
    public static ApplicationPauseHandler? On_ApplicationQuit
    {
        get => Current?.On_ApplicationQuit;
        set => State.On_ApplicationQuit = value;
    }

    /// <summary>Called when the operating system warns that memory is low.</summary>
    public static Action? On_ApplicationLowMemory
    {
        get => Current?.On_ApplicationLowMemory;
        set => State.On_ApplicationLowMemory = value;
    }

    /// <summary>The last host object made by <see cref="Initialize"/>, while it exists.</summary>
    internal static GameObject? go => Current?.m_GameObject is { } g && !IsNullOrDestroyed(g) ? g : null;

    /// <summary>
    /// Makes a host object "AppRuntime" under the persistent root. It does not look for one: each call makes one
    /// more, and each host forwards every event.
    /// </summary>
    public static void Initialize()
    {
        AppRuntimeState state = State;
        var host = new GameObject(OBJECT_NAME);
        host.AddComponent<AppRuntime>();
        state.m_GameObject = host;
        DontDestroyOnLoadRoot.Add(host);
    }

    private static AppRuntimeState? Current => HostSlots.Current is { } slots && slots.TryGet(out AppRuntimeState? state) ? state : null;

    private static AppRuntimeState State => HostSlots.Require().Get<AppRuntimeState>();

    protected override void Start()
    {
        m_LowMemoryForwarder = OnLowMemory;
        Application.lowMemory += m_LowMemoryForwarder;
    }

    protected override void OnApplicationFocus(bool hasFocus) => Current?.On_ApplicationFocus?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => Current?.On_ApplicationPause?.Invoke(pauseStatus);

    protected override void OnApplicationQuit() => Current?.On_ApplicationQuit?.Invoke(true);

    protected override void OnDestroy()
    {
        if (m_LowMemoryForwarder is not null)
        {
            Application.lowMemory -= m_LowMemoryForwarder;
            m_LowMemoryForwarder = null;
        }
        // Any host going clears every handler, also those another host still forwards to.
        Current?.ClearHandlers();
    }

    private void OnLowMemory() => Current?.On_ApplicationLowMemory?.Invoke();
}
