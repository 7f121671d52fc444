using System;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// What a script sees when it reads a C# event. A script function maps to the same delegate every time while C#
/// holds it, so <c>Remove(f)</c> removes what <c>Add(f)</c> added.
/// </summary>
public sealed class LuaEventProxy
{
    private readonly ObjectTranslator m_Translator;
    private readonly EventInfo m_Event;
    private readonly object? m_Target;

    internal LuaEventProxy(ObjectTranslator translator, EventInfo evt, object? target)
    {
        m_Translator = translator;
        m_Event = evt;
        m_Target = target;
    }

    /// <summary>Subscribes the function.</summary>
    public void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_Event.AddEventHandler(m_Target, m_Translator.GetDelegate(m_Event.EventHandlerType!, handler));
    }

    /// <summary>Unsubscribes the function (nothing when it was not subscribed).</summary>
    public void Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_Event.RemoveEventHandler(m_Target, m_Translator.GetDelegate(m_Event.EventHandlerType!, handler));
    }

    public static LuaEventProxy operator +(LuaEventProxy proxy, LuaFunction handler)
    {
        proxy.Add(handler);
        return proxy;
    }

    public static LuaEventProxy operator -(LuaEventProxy proxy, LuaFunction handler)
    {
        proxy.Remove(handler);
        return proxy;
    }

    public override string ToString() => "event " + m_Event.Name;
}
