using System;
using System.Collections;

namespace Engine;

/// <summary>
/// Base of scripted components. Override the callbacks you need; the host calls the per-frame ones
/// only on types that override them.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    internal CallbackSet m_Callbacks;
    internal bool m_Started;
    internal bool m_InStartQueue;
    internal int m_CoroutineCount;
    internal int m_InvokeCount;

    protected GameBehaviour()
    {
        m_Callbacks = CallbackTable.For(GetType());
    }

    /// <summary>Called once, inside AddComponent (or on first activation when the object is inactive).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called whenever the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every fixed step.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after sequences and background operations.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called whenever the behaviour becomes disabled or inactive, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour is destroyed (only if it was awake).</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Called when the application is paused or resumed.</summary>
    protected virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    /// <summary>Called before the application quits.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called after the transform's parent changed.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>Called after a child was added to or removed from the transform.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>Starts a frame-spanning sequence; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineHost.Require().Coroutines.Start(this, routine);
    }

    /// <summary>Stops a sequence started on this behaviour.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.m_Owner == this)
        {
            EngineHost.Current?.Coroutines.Stop(routine);
        }
    }

    /// <summary>Stops the sequence that runs <paramref name="routine"/> on this behaviour.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            EngineHost.Current?.Coroutines.StopEnumerator(this, routine);
        }
    }

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllCoroutines()
    {
        EngineHost.Current?.Coroutines.StopAll(this);
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="time"/> game seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        EngineHost.Require().Invokes.Schedule(this, methodName, time, -1f);
    }

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError($"InvokeRepeating: repeat rate of {GetType().Name}.{methodName} must be above 0", this);
            return;
        }
        EngineHost.Require().Invokes.Schedule(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels every pending invoke of this behaviour.</summary>
    public void CancelInvoke()
    {
        EngineHost.Current?.Invokes.Cancel(this, null);
    }

    /// <summary>Cancels the pending invokes of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName)
    {
        EngineHost.Current?.Invokes.Cancel(this, methodName);
    }

    /// <summary>True when any invoke of this behaviour is pending.</summary>
    public bool IsInvoking() => m_InvokeCount > 0;

    /// <summary>True when an invoke of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => m_InvokeCount > 0 && (EngineHost.Current?.Invokes.IsPending(this, methodName) ?? false);

    internal override void EngineAwake()
    {
        Awake();
    }

    internal override void EngineEnable()
    {
        if (!m_Started)
        {
            EngineHost.Current?.Objects.QueueStart(this);
        }
        OnEnable();
    }

    internal override void EngineDisable() => OnDisable();

    internal override void EngineDestroy() => OnDestroy();

    internal override void EngineHierarchyDeactivated()
    {
        if (m_CoroutineCount > 0)
        {
            StopAllCoroutines();
        }
    }

    internal override void EngineParentChanged()
    {
        if ((m_Callbacks & CallbackSet.TransformParentChanged) != 0)
        {
            OnTransformParentChanged();
        }
    }

    internal override void EngineChildrenChanged()
    {
        if ((m_Callbacks & CallbackSet.TransformChildrenChanged) != 0)
        {
            OnTransformChildrenChanged();
        }
    }

    internal void InvokeStart()
    {
        m_Started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeApplicationFocus(bool focus) => OnApplicationFocus(focus);

    internal void InvokeApplicationPause(bool pause) => OnApplicationPause(pause);

    internal void InvokeApplicationQuit() => OnApplicationQuit();
}
