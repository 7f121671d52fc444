using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>
/// Runs a <see cref="PVSCulling"/>'s pass on one worker thread. Each frame the main thread takes the worker's result
/// for the previous pose when the camera stayed similar, stores the new pose and pulses the worker; it applies and
/// restores the layer changes itself. Locks: the culler before the hide list; the wait lock alone.
/// </summary>
public class PVSCullingThread : PVSCullingInterface
{
    /// <summary>The worker's name, as the operating system shows it.</summary>
    public const string THREAD_NAME = "PVS Culling";

    private const int JOIN_ATTEMPTS = 6;
    private const int JOIN_TIMEOUT_MS = 5;

    private Thread? m_CullingThread;
    private volatile bool m_ConditionToExitThread;
    private readonly object m_CullWaitLock = new object();
    private readonly List<PVSRenderer> m_PVSHideRenderers = new List<PVSRenderer>();
    private readonly List<PVSRenderer> m_HideRenderersCopy = new List<PVSRenderer>();
    private readonly PVSCulling m_PVSCulling;
    private int m_CameraCullingLayer;
    private Worker? m_Worker;
    private int m_Passes;

    /// <summary>Called by the worker at each step (tests pace the worker with it).</summary>
    internal Action<PVSWorkerStep>? m_WorkerStepHook;

    public PVSCullingThread(PVSCulling pvsCulling)
    {
        m_PVSCulling = pvsCulling ?? throw new ArgumentNullException(nameof(pvsCulling));
        m_CameraCullingLayer = Math.Max(0, pvsCulling.GetOcclusionCullingLayer());
    }

    /// <summary>The worker's end: set by <see cref="Disable"/> when it would not join, so it leaves without touching the culler.</summary>
    private sealed class Worker
    {
        public volatile bool Poisoned;
    }

    public virtual void Enable()
    {
        SetCullInThread(true);
        m_ConditionToExitThread = false;
        if (m_CullingThread == null)
        {
            var worker = new Worker();
            m_Worker = worker;
            m_CullingThread = new Thread(() => Loop(worker)) { IsBackground = true, Name = THREAD_NAME };
            m_CullingThread.Start();
            if (HostSlots.Current is HostSlots slots && !slots.Host.IsDisposed)
            {
                VisibilityHostState state = slots.Get<VisibilityHostState>();
                if (!state.Workers.Contains(this))
                {
                    state.Workers.Add(this);
                }
            }
        }
    }

    public virtual void Disable()
    {
        RestoreRenderers();
        m_ConditionToExitThread = true;
        Thread? thread = m_CullingThread;
        if (thread != null)
        {
            bool joined = !thread.IsAlive;
            for (int i = 0; i < JOIN_ATTEMPTS && !joined; i++)
            {
                lock (m_CullWaitLock)
                {
                    Monitor.Pulse(m_CullWaitLock);
                }
                joined = thread.Join(JOIN_TIMEOUT_MS);
            }
            if (!joined)
            {
                // No abort on this runtime: the worker leaves at its next lock without touching the culler.
                Logger.LogWarning("Failed to join PVS culling thread.");
                m_Worker!.Poisoned = true;
            }
        }
        m_CullingThread = null;
        m_Worker = null;
        if (HostSlots.Current is HostSlots slots && slots.TryGet(out VisibilityHostState? state))
        {
            state.Workers.Remove(this);
        }
        SetCullInThread(false);
    }

    public virtual bool LoadPVSSource(byte[]? source)
    {
        lock (m_PVSCulling)
        {
            bool loaded = m_PVSCulling.LoadPVSSource(source);
            if (loaded)
            {
                m_CameraCullingLayer = m_PVSCulling.GetOcclusionCullingLayer();
            }
            return loaded;
        }
    }

    public virtual void RestoreRenderers()
    {
        lock (m_PVSHideRenderers)
        {
            PVSCulling.Restore(m_PVSHideRenderers);
        }
    }

    public virtual void Cull(Camera? cullingCamera)
    {
        if (Engine.Object.IsNullOrDestroyed(cullingCamera))
        {
            return;
        }
        lock (m_PVSCulling)
        {
            if (m_PVSCulling.CameraSimilar(cullingCamera!))
            {
                lock (m_PVSHideRenderers)
                {
                    List<PVSRenderer> result = m_PVSCulling.GetPVSHideRenderers();
                    m_PVSHideRenderers.Clear();
                    m_PVSHideRenderers.AddRange(result);
                }
            }
            m_PVSCulling.UpdateCamera(cullingCamera!);
        }
        lock (m_CullWaitLock)
        {
            Monitor.Pulse(m_CullWaitLock);
        }
    }

    public virtual void ApplyResult()
    {
        lock (m_PVSHideRenderers)
        {
            PVSCulling.Apply(m_PVSHideRenderers, m_CameraCullingLayer);
        }
    }

    public virtual void RegisterRenderers(PVSRenderer?[] renderers)
    {
        lock (m_PVSCulling)
        {
            m_PVSCulling.RegisterRenderers(renderers);
        }
    }

    public virtual void UnregisterRenderers(PVSRenderer?[] renderers)
    {
        lock (m_PVSCulling)
        {
            m_PVSCulling.UnregisterRenderers(renderers);
        }
    }

    public virtual int GetOcclusionCullingLayer()
    {
        lock (m_PVSCulling)
        {
            return m_PVSCulling.GetOcclusionCullingLayer();
        }
    }

    /// <summary>The wrapper's own copy of the list it applies, taken under the hide-list lock.</summary>
    public virtual List<PVSRenderer> GetPVSHideRenderers()
    {
        lock (m_PVSHideRenderers)
        {
            m_HideRenderersCopy.Clear();
            m_HideRenderersCopy.AddRange(m_PVSHideRenderers);
        }
        return m_HideRenderersCopy;
    }

    public virtual string GetProfileText()
    {
        lock (m_PVSCulling)
        {
            int count;
            lock (m_PVSHideRenderers)
            {
                count = m_PVSHideRenderers.Count;
            }
            return m_PVSCulling.GetProfileText() + string.Format(CultureInfo.InvariantCulture, "PVS Hide Count:{0}\n", count);
        }
    }

    public virtual void SetCullInThread(bool cullInthread)
    {
        lock (m_PVSCulling)
        {
            m_PVSCulling.SetCullInThread(cullInthread);
        }
    }

    /// <summary>The worker thread while one runs.</summary>
    internal Thread? CullingThread => m_CullingThread;

    /// <summary>Passes the worker has run.</summary>
    internal int Passes => Volatile.Read(ref m_Passes);

    /// <summary>The list applied this frame (the main thread's).</summary>
    internal List<PVSRenderer> AppliedRenderers => m_PVSHideRenderers;

    private void Loop(Worker worker)
    {
        while (!m_ConditionToExitThread && !worker.Poisoned)
        {
            lock (m_PVSCulling)
            {
                if (worker.Poisoned)
                {
                    return;
                }
                try
                {
                    m_PVSCulling.CullForThread();
                }
                catch (Exception)
                {
                    // Damaged data must not end the application; the next pass tries again.
                }
                Interlocked.Increment(ref m_Passes);
            }
            m_WorkerStepHook?.Invoke(PVSWorkerStep.AfterPass);
            lock (m_CullWaitLock)
            {
                if (worker.Poisoned || m_ConditionToExitThread)
                {
                    return;
                }
                m_WorkerStepHook?.Invoke(PVSWorkerStep.BeforeWait);
                Monitor.Wait(m_CullWaitLock);
            }
        }
    }
}
