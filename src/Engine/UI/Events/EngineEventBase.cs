using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine.Events;

/// <summary>
/// Base of the engine's serialisable events: listeners added at run time, plus authored listeners (an object and
/// a method name) that templates carry. Invoking never allocates; listeners may be added or removed while it runs.
/// </summary>
[Serializable]
public abstract class EngineEventBase
{
    [SerializeField]
    private List<PersistentCall> m_PersistentCalls = new();

    [NonSerialized]
    private MethodInfo?[]? m_Resolved;

    /// <summary>Number of authored listeners.</summary>
    public int GetPersistentEventCount() => m_PersistentCalls?.Count ?? 0;

    /// <summary>The target of authored listener <paramref name="index"/>.</summary>
    public Object? GetPersistentTarget(int index) => m_PersistentCalls[index].target;

    /// <summary>The method name of authored listener <paramref name="index"/>.</summary>
    public string GetPersistentMethodName(int index) => m_PersistentCalls[index].methodName;

    /// <summary>Adds an authored listener (what templates hold): <paramref name="methodName"/> on <paramref name="target"/>.</summary>
    public void AddPersistentListener(Object target, string methodName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        (m_PersistentCalls ??= new List<PersistentCall>()).Add(new PersistentCall { target = target, methodName = methodName });
        m_Resolved = null;
    }

    /// <summary>Parameter types of the event's invocation.</summary>
    protected abstract Type[] ArgumentTypes { get; }

    /// <summary>Calls the authored listeners with <paramref name="args"/> (boxed; authored listeners are rare).</summary>
    protected void InvokePersistent(object?[]? args)
    {
        List<PersistentCall>? calls = m_PersistentCalls;
        if (calls is null || calls.Count == 0)
        {
            return;
        }
        if (m_Resolved is null || m_Resolved.Length != calls.Count)
        {
            m_Resolved = new MethodInfo?[calls.Count];
            for (int i = 0; i < calls.Count; i++)
            {
                m_Resolved[i] = Resolve(calls[i]);
            }
        }
        for (int i = 0; i < calls.Count; i++)
        {
            PersistentCall call = calls[i];
            MethodInfo? method = m_Resolved[i];
            if (call.target is null || call.target.IsDestroyed || method is null)
            {
                continue;
            }
            try
            {
                method.Invoke(call.target, method.GetParameters().Length == 0 ? null : args);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e, call.target);
            }
        }
    }

    private MethodInfo? Resolve(PersistentCall call)
    {
        if (call.target is null || string.IsNullOrEmpty(call.methodName))
        {
            return null;
        }
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type type = call.target.GetType();
        MethodInfo? method = type.GetMethod(call.methodName, FLAGS, null, ArgumentTypes, null)
            ?? type.GetMethod(call.methodName, FLAGS, null, Type.EmptyTypes, null);
        if (method is null)
        {
            Debug.LogWarning($"Event listener {type.Name}.{call.methodName} not found", call.target);
        }
        return method;
    }

    /// <summary>One authored listener.</summary>
    [Serializable]
    public sealed class PersistentCall
    {
        /// <summary>The object whose method is called.</summary>
        public Object? target;

        /// <summary>The method's name.</summary>
        public string methodName = string.Empty;
    }
}
