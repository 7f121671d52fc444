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

    /// <summary>The first component of type <typeparamref name="T"/> on the attached object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The first component of <paramref name="type"/> on the attached object.</summary>
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>Gets the first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    /// <summary>Clears <paramref name="results"/> and fills it with the attached object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    /// <summary>The attached object's components of type <typeparamref name="T"/>.</summary>
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on the attached object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> with the components on the attached object and below it.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    /// <summary>The components on the attached object and below it.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on the attached object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> with the components on the attached object and above it.</summary>
    public void GetComponentsInParent<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInParent(includeInactive, results);

    /// <summary>Calls <paramref name="methodName"/> on every component of the attached object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    /// <summary>Calls <paramref name="methodName"/> without an argument on every component of the attached object.</summary>
    public void SendMessage(string methodName, SendMessageOptions options) => gameObject.SendMessage(methodName, null, options);

    /// <summary>Calls <paramref name="methodName"/> on the attached object and every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessageUpwards(methodName, value, options);

    /// <summary>Calls <paramref name="methodName"/> on the attached object and every descendant.</summary>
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
        EngineLiveStateChanged();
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
