/*
 * Wraps a delegate as a LuaCallable: Invoke hands it the Lua state, ignores the translator and
 * returns its result unchanged.
 */
using System;

namespace Engine.Scripting;

/// <summary>A <see cref="LuaCallback"/> made callable from Lua.</summary>
internal sealed class CallbackCallable : LuaCallable
{
    private readonly LuaCallback m_Callback;

    public CallbackCallable(LuaCallback callback)
    {
        m_Callback = callback;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t) => m_Callback(L);
}
