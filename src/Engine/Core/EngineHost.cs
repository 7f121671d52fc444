using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;

namespace Engine;

/// <summary>
/// Owns the engine's state and runs the frame loop: <see cref="Step"/> runs one frame (tests), <see cref="Run"/>
/// runs frames in real time until the application quits. One host is current at a time; the static facades
/// (<see cref="Time"/>, <see cref="Application"/>, <see cref="Screen"/>, <see cref="Prefs"/>, <see cref="SceneManager"/>,
/// <see cref="Debug"/> ...) read it, and nothing of it survives <see cref="Dispose"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private struct Hook
    {
        public Action Action;
        public int Order;
    }

    private struct QueuedItem
    {
        public Action? Action;
        public string? ObjectName;
        public string? Method;
        public string? Arg;
    }

    private const int DEFAULT_FRAME_RATE = 60;

    private static EngineHost? s_Current;

    private readonly Hook[][] m_Hooks;
    private readonly object m_HookLock = new();
    private readonly object m_QueueLock = new();
    private List<QueuedItem> m_Incoming = new();
    private List<QueuedItem> m_Draining = new();
    private readonly List<Action> m_BeforeSceneLoad = new();
    private readonly List<Action> m_AfterSceneLoad = new();
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly int m_MainThreadId;
    private readonly IInputSource? m_Input;
    private bool m_Booted;
    private bool m_InFrame;
    private bool m_QuitRequested;
    private bool m_HasQuit;
    private bool m_Disposed;
    private bool m_RealTime;
    private long m_FrameStartTicks;

    internal readonly TimeState TimeState = new();
    internal readonly ApplicationState AppState;
    internal readonly LogHub Log = new();
    internal readonly ObjectRegistry Objects;
    internal readonly CoroutineScheduler Coroutines;
    internal readonly InvokeScheduler Invokes;
    internal readonly OperationTracker Operations = new();
    internal readonly SceneSystem Scenes = new();
    internal readonly RandomState RandomState;
    internal readonly IPrefsStore PrefsStore;
    internal readonly IRenderer Renderer;
    private readonly HostSlots m_Slots;

    /// <summary>Creates the host and makes it current. Throws when another host is current.</summary>
    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        if (Interlocked.CompareExchange(ref s_Current, this, null) is not null)
        {
            throw new InvalidOperationException("Another EngineHost is current; dispose it before creating a new one.");
        }
        try
        {
            m_MainThreadId = Environment.CurrentManagedThreadId;
            m_Slots = new HostSlots(this);
            m_Hooks = new Hook[(int)FramePhase.EndOfFrame + 1][];
            for (int i = 0; i < m_Hooks.Length; i++)
            {
                m_Hooks[i] = Array.Empty<Hook>();
            }
            AppState = new ApplicationState(options);
            TimeState.m_FixedDeltaTime = options.FixedDeltaTime > 0f ? options.FixedDeltaTime : 0.02f;
            Objects = new ObjectRegistry(this);
            Coroutines = new CoroutineScheduler(this);
            Invokes = new InvokeScheduler(this);
            RandomState = new RandomState(options.RandomSeed ?? Environment.TickCount);
            Renderer = options.Renderer ?? new NullRenderer();
            m_Input = options.InputSource;
            foreach (ILogSink sink in options.LogSinks ?? [new StderrLogSink()])
            {
                Log.Add(sink);
            }
            CreateFolder(AppState.m_PersistentDataPath);
            CreateFolder(AppState.m_TemporaryCachePath);
            PrefsStore = options.PrefsStore ?? new FilePrefsStore(Path.Combine(AppState.m_PersistentDataPath, "prefs.json"));
        }
        catch
        {
            Interlocked.CompareExchange(ref s_Current, null, this);
            throw;
        }
    }

    /// <summary>The host the static facades read, or null.</summary>
    public static EngineHost? Current => Volatile.Read(ref s_Current);

    /// <summary>State that lives as long as this host, disposed with it (see <see cref="HostSlots"/>).</summary>
    public HostSlots Slots => m_Slots;

    /// <summary>True once the application quit (frames no longer run).</summary>
    public bool HasQuit => m_HasQuit;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => m_Disposed;

    /// <summary>True while a frame runs.</summary>
    public bool InFrame => m_InFrame;

    /// <summary>True on the thread that created the host.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    /// <summary>The input source polled each frame, if any.</summary>
    public IInputSource? InputSource => m_Input;

    /// <summary>The renderer that draws each frame.</summary>
    public IRenderer FrameRenderer => Renderer;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds. The first call runs the start-up hooks and loads scene 0.</summary>
    public void Step(float deltaTime)
    {
        ThrowIfDisposed();
        if (m_InFrame)
        {
            throw new InvalidOperationException("Step cannot run inside a frame.");
        }
        if (m_HasQuit)
        {
            return;
        }
        EnsureBooted();
        m_InFrame = true;
        try
        {
            RunFrame(deltaTime);
        }
        finally
        {
            m_InFrame = false;
        }
        if (m_QuitRequested)
        {
            PerformQuit();
        }
    }

    /// <summary>Runs frames in real time at <see cref="Application.targetFrameRate"/> (60 when unset) until the application quits.</summary>
    public void Run()
    {
        ThrowIfDisposed();
        if (m_InFrame)
        {
            throw new InvalidOperationException("Run cannot start inside a frame.");
        }
        m_RealTime = true;
        try
        {
            double frequency = Stopwatch.Frequency;
            long last = m_Clock.ElapsedTicks;
            long deadline = last;
            bool first = true;
            while (!m_HasQuit && !m_Disposed)
            {
                long frameTicks = (long)(frequency / FrameRate());
                long now = m_Clock.ElapsedTicks;
                float dt = first ? 1f / FrameRate() : (float)((now - last) / frequency);
                first = false;
                last = now;
                m_FrameStartTicks = now;
                Step(dt);
                deadline += frameTicks;
                if (deadline < now - frameTicks)
                {
                    // Far behind (a long frame): start pacing afresh rather than racing to catch up.
                    deadline = now + frameTicks;
                }
                WaitUntil(deadline);
            }
        }
        finally
        {
            m_RealTime = false;
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame. Thread-safe.</summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_QueueLock)
        {
            m_Incoming.Add(new QueuedItem { Action = action });
        }
    }

    /// <summary>Queues a named message for the object named <paramref name="objectName"/>; see <see cref="MessageQueue"/>. Thread-safe.</summary>
    public void PostMessage(string objectName, string method, string? arg)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        lock (m_QueueLock)
        {
            m_Incoming.Add(new QueuedItem { ObjectName = objectName, Method = method, Arg = arg });
        }
    }

    /// <summary>Adds a callback to a phase of every frame; lower <paramref name="order"/> runs first, then in the order added.</summary>
    public void AddFrameHook(FramePhase phase, Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        int p = PhaseIndex(phase);
        lock (m_HookLock)
        {
            Hook[] old = m_Hooks[p];
            var next = new Hook[old.Length + 1];
            int at = old.Length;
            for (int i = 0; i < old.Length; i++)
            {
                if (old[i].Order > order)
                {
                    at = i;
                    break;
                }
            }
            Array.Copy(old, 0, next, 0, at);
            next[at] = new Hook { Action = hook, Order = order };
            Array.Copy(old, at, next, at + 1, old.Length - at);
            m_Hooks[p] = next;
        }
    }

    /// <summary>Removes a frame callback added with <see cref="AddFrameHook"/>; false when it was not there.</summary>
    public bool RemoveFrameHook(FramePhase phase, Action hook)
    {
        int p = PhaseIndex(phase);
        lock (m_HookLock)
        {
            Hook[] old = m_Hooks[p];
            for (int i = 0; i < old.Length; i++)
            {
                if (old[i].Action == hook)
                {
                    var next = new Hook[old.Length - 1];
                    Array.Copy(old, 0, next, 0, i);
                    Array.Copy(old, i + 1, next, i, old.Length - i - 1);
                    m_Hooks[p] = next;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Adds a start-up hook: before the first scene loads or after it loaded (at the first frame).</summary>
    public void AddStartupHook(StartupStage stage, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (m_Booted)
        {
            Debug.LogWarning($"Start-up hook for {stage} added after start-up; it will not run");
            return;
        }
        (stage == StartupStage.BeforeSceneLoad ? m_BeforeSceneLoad : m_AfterSceneLoad).Add(hook);
    }

    /// <summary>Reports a focus change from the platform: raises <see cref="Application.focusChanged"/> and the behaviours' callback.</summary>
    public void SetFocus(bool focused)
    {
        if (AppState.m_IsFocused == focused)
        {
            return;
        }
        AppState.m_IsFocused = focused;
        Raise(AppState.m_FocusChanged, focused);
        Objects.SendApplicationFocus(focused);
    }

    /// <summary>Reports a pause or resume from the platform; pausing also saves the preferences.</summary>
    public void SetPaused(bool paused)
    {
        if (AppState.m_IsPaused == paused)
        {
            return;
        }
        AppState.m_IsPaused = paused;
        Raise(AppState.m_PauseChanged, paused);
        Objects.SendApplicationPause(paused);
        if (paused)
        {
            SavePrefs();
        }
    }

    /// <summary>Reports low memory from the platform: raises <see cref="Application.lowMemory"/>.</summary>
    public void RaiseLowMemory()
    {
        try
        {
            AppState.m_LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Sets the screen size the renderer got (window resize, resolution change).</summary>
    public void SetScreenSize(int width, int height)
    {
        AppState.m_ScreenWidth = Math.Max(1, width);
        AppState.m_ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Sets the safe area the platform reports (null: the whole screen).</summary>
    public void SetSafeArea(Rect? safeArea) => AppState.m_SafeArea = safeArea;

    /// <summary>Quits: quit callbacks run (after the current frame, if one runs), then no more frames run.</summary>
    internal void RequestQuit()
    {
        m_QuitRequested = true;
        if (!m_InFrame)
        {
            PerformQuit();
        }
    }

    /// <summary>Quits if needed, destroys every object, stops operations, and clears the current host.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        if (m_InFrame)
        {
            throw new InvalidOperationException("The host cannot be disposed inside a frame.");
        }
        try
        {
            if (!m_HasQuit)
            {
                PerformQuit();
            }
            Operations.AbandonAll();
            Coroutines.Clear();
            Invokes.Clear();
            Objects.DestroyAll();
            Scenes.Clear();
            m_Slots.DisposeAll();
            (Renderer as IDisposable)?.Dispose();
            (m_Input as IDisposable)?.Dispose();
        }
        finally
        {
            // Again in case teardown above threw before the slots went; a second call finds nothing left.
            m_Slots.DisposeAll();
            m_Disposed = true;
            foreach (ILogSink sink in Log.TakeAll())
            {
                (sink as IDisposable)?.Dispose();
            }
            lock (m_QueueLock)
            {
                m_Incoming.Clear();
            }
            Interlocked.CompareExchange(ref s_Current, null, this);
        }
    }

    internal static EngineHost Require() =>
        Current ?? throw new InvalidOperationException("No EngineHost is running; create one first.");

    /// <summary>Runs an engine callback; an exception is logged with the object as context and the frame goes on.</summary>
    internal static void SafeCall<T>(T target, Action<T> call) where T : Object
    {
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Debug.LogException(e, target);
        }
    }

    internal double RealtimeNow()
    {
        double t = TimeState.m_Realtime;
        if (m_RealTime)
        {
            t += (m_Clock.ElapsedTicks - m_FrameStartTicks) / (double)Stopwatch.Frequency;
        }
        return t;
    }

    private void RunFrame(float deltaTime)
    {
        // 1. Time, then what was queued for this frame.
        TimeState.Advance(deltaTime);
        DeliverQueued();
        RunHooks(FramePhase.Time);

        // 2. Input.
        m_Input?.Poll();
        RunHooks(FramePhase.Input);

        // 3. Fixed steps.
        while (TimeState.BeginFixedStep())
        {
            try
            {
                Objects.RunFixedUpdate();
                RunHooks(FramePhase.FixedUpdate);
                Coroutines.RunFixed();
            }
            finally
            {
                TimeState.EndFixedStep();
            }
        }

        // 4. Start, then update.
        Objects.RunStartPass();
        Objects.RunUpdate();
        RunHooks(FramePhase.Update);

        // 5. Invokes and sequences.
        Invokes.Run();
        Coroutines.RunPolled();
        RunHooks(FramePhase.Sequences);

        // 6. Background operations.
        Operations.PollAll();
        Coroutines.RunOperationWaiters();
        RunHooks(FramePhase.BackgroundOperations);

        // 7. Late update.
        Objects.RunLateUpdate();
        RunHooks(FramePhase.LateUpdate);

        // 8. Rendering.
        RunHooks(FramePhase.PreRender);
        try
        {
            Renderer.Render();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        RunHooks(FramePhase.Render);

        // 9. End of frame.
        Coroutines.RunEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        Objects.ProcessDestroyed();
        Scenes.ProcessRequests();
        Objects.ProcessDestroyed();
        Objects.Compact();
        Coroutines.Compact();
    }

    private void RunHooks(FramePhase phase)
    {
        Hook[] hooks = Volatile.Read(ref m_Hooks[(int)phase]);
        for (int i = 0; i < hooks.Length; i++)
        {
            try
            {
                hooks[i].Action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void DeliverQueued()
    {
        lock (m_QueueLock)
        {
            if (m_Incoming.Count == 0)
            {
                return;
            }
            (m_Incoming, m_Draining) = (m_Draining, m_Incoming);
        }
        List<QueuedItem> items = m_Draining;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                QueuedItem item = items[i];
                try
                {
                    if (item.Action is not null)
                    {
                        item.Action();
                    }
                    else
                    {
                        Deliver(item.ObjectName!, item.Method!, item.Arg);
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            items.Clear();
        }
    }

    private void Deliver(string objectName, string method, string? arg)
    {
        GameObject? target = Objects.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"Message {method} for {objectName} dropped: no active object of that name");
            return;
        }
        target.SendMessage(method, arg, SendMessageOptions.RequireReceiver);
    }

    private void EnsureBooted()
    {
        if (m_Booted)
        {
            return;
        }
        m_Booted = true;
        RunAll(m_BeforeSceneLoad);
        if (Scenes.ListCount > 0)
        {
            Scenes.Load(0, LoadSceneMode.Single);
        }
        RunAll(m_AfterSceneLoad);
    }

    private static void RunAll(List<Action> hooks)
    {
        foreach (Action hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        hooks.Clear();
    }

    private void PerformQuit()
    {
        if (m_HasQuit)
        {
            return;
        }
        m_HasQuit = true;
        try
        {
            AppState.m_Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        Objects.SendApplicationQuit();
        SavePrefs();
    }

    private void SavePrefs()
    {
        try
        {
            PrefsStore.Save();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private int FrameRate()
    {
        int rate = AppState.m_TargetFrameRate;
        return rate > 0 ? rate : DEFAULT_FRAME_RATE;
    }

    private void WaitUntil(long deadline)
    {
        long spinTicks = Stopwatch.Frequency / 500;
        while (!m_HasQuit)
        {
            long remaining = deadline - m_Clock.ElapsedTicks;
            if (remaining <= 0)
            {
                return;
            }
            if (remaining > spinTicks)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not create {path}: {e.Message}");
        }
    }

    private static int PhaseIndex(FramePhase phase)
    {
        int p = (int)phase;
        if (p < (int)FramePhase.Time || p > (int)FramePhase.EndOfFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a frame phase");
        }
        return p;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
