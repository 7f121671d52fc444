using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : Object
{
    internal GameObject? m_GameObject;
    internal bool m_Awakened;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject =>
        m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject; create components with AddComponent.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The name of the attached object.</summary>
    public override string name
    {
        get => m_GameObject?.name ?? base.name;
        set
        {
            if (m_GameObject is not null)
            {
                m_GameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    /// <summary>The tag of the attached object.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>True when the attached object has tag <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInParent(includeInactive, results);

    /// <summary>Calls <paramref name="methodName"/> on every component of the attached object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);

    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessageUpwards(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Whether the component counts as enabled by itself; behaviours have a switch.</summary>
    internal virtual bool IsEnabledSelf => true;

    // Lifecycle hooks for engine components; scripted components get them through GameBehaviour.
    internal virtual void EngineAwake()
    {
    }

    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    internal virtual void EngineHierarchyDeactivated()
    {
    }

    internal virtual void EngineParentChanged()
    {
    }

    internal virtual void EngineChildrenChanged()
    {
    }

    // Whether the enable callback was delivered and not yet matched by a disable.
    internal bool m_LiveEnabled;

    /// <summary>Brings the awake/enable/disable state in line with the object's state; idempotent.</summary>
    internal void RefreshLifecycle()
    {
        GameObject? go = m_GameObject;
        if (go is null || IsDestroyed && !m_LiveEnabled)
        {
            return;
        }
        bool active = go.m_ActiveInHierarchy && !IsDestroyed;
        if (active && !m_Awakened)
        {
            m_Awakened = true;
            EngineHost.SafeCall(this, static c => c.EngineAwake());
            if (IsDestroyed || m_GameObject is null)
            {
                return;
            }
            active = go.m_ActiveInHierarchy;
        }
        bool wantEnabled = active && IsEnabledSelf;
        if (wantEnabled == m_LiveEnabled)
        {
            return;
        }
        m_LiveEnabled = wantEnabled;
        if (wantEnabled)
        {
            EngineHost.SafeCall(this, static c => c.EngineEnable());
        }
        else
        {
            EngineHost.SafeCall(this, static c => c.EngineDisable());
        }
    }
}
