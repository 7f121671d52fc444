using System;

namespace Engine;

/// <summary>
/// Base of background operations (bundle reads, scene loads, web requests). A subclass calls <see cref="Track"/>
/// to be polled once per frame on the main thread, in the frame's background-operation phase, and finishes by
/// returning true from <see cref="Poll"/> or by calling <see cref="Complete"/>; <see cref="completed"/> then fires
/// once. Yield an operation in a sequence to wait for it.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? m_Completed;
    private float m_Progress;
    private bool m_IsDone;
    private bool m_Tracked;

    protected AsyncOperation()
    {
    }

    /// <summary>True once the operation has completed.</summary>
    public bool isDone => m_IsDone;

    /// <summary>Progress from 0 to 1 (1 once done).</summary>
    public float progress
    {
        get => m_IsDone ? 1f : m_Progress;
        protected set => m_Progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A hint to the background worker of which operations go first (higher first).</summary>
    public int priority { get; set; }

    /// <summary>For scene loads: whether the scene may be activated once it is ready.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Fires once on the main thread when the operation completes; a handler added later runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value is null)
            {
                return;
            }
            if (m_IsDone)
            {
                Invoke(value);
                return;
            }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Starts polling this operation each frame (main thread). Needs a running host.</summary>
    protected void Track()
    {
        if (m_IsDone || m_Tracked)
        {
            return;
        }
        m_Tracked = true;
        EngineHost.Require().Operations.Track(this);
    }

    /// <summary>Called once per frame on the main thread while tracked; return true when the operation is finished.</summary>
    protected virtual bool Poll() => false;

    /// <summary>Called when the host shuts down while the operation is still running: stop background work here.</summary>
    protected virtual void OnAbandoned()
    {
    }

    /// <summary>Completes the operation now (main thread): progress 1, <see cref="isDone"/> true, <see cref="completed"/> fires.</summary>
    protected void Complete()
    {
        if (m_IsDone)
        {
            return;
        }
        m_IsDone = true;
        m_Tracked = false;
        Action<AsyncOperation>? handlers = m_Completed;
        m_Completed = null;
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate d in handlers.GetInvocationList())
        {
            Invoke((Action<AsyncOperation>)d);
        }
    }

    internal bool PollByHost() => Poll();

    internal void CompleteByHost() => Complete();

    internal void AbandonByHost()
    {
        m_Tracked = false;
        OnAbandoned();
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
