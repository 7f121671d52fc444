using System;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Reading an event gives a proxy with <c>Add</c>/<c>Remove</c> (and <c>+</c>/<c>-</c>); assigning the proxy back,
/// as <c>obj.evt = obj.evt + f</c> does, is accepted and changes nothing.
/// </summary>
internal sealed class EventAccessor : LuaCallable
{
    private readonly EventInfo m_Event;
    private readonly bool m_IsSetter;
    private readonly bool m_IsStatic;

    public EventAccessor(EventInfo evt, bool isSetter)
    {
        m_Event = evt;
        m_IsSetter = isSetter;
        m_IsStatic = evt.AddMethod!.IsStatic;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? target = m_IsStatic ? null : t.ReadSelf<object>(L, 1);
        if (m_IsSetter)
        {
            int valueIndex = m_IsStatic ? 1 : 2;
            if (t.UserDataObject(L, valueIndex, out _) is LuaEventProxy)
            {
                return 0;
            }
            throw new LuaScriptError($"event '{m_Event.Name}' cannot be assigned: use {m_Event.Name}:Add(f) and {m_Event.Name}:Remove(f)");
        }
        t.PushObject(L, new LuaEventProxy(t, m_Event, target));
        return 1;
    }
}
