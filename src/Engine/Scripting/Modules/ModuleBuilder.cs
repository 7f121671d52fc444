using System;

namespace Engine.Scripting.Modules;

/// <summary>Fills the module table that an open function leaves on the stack.</summary>
internal readonly struct ModuleBuilder
{
    private readonly LuaEnv m_Env;
    private readonly IntPtr m_L;
    private readonly int m_Table;

    public ModuleBuilder(LuaEnv env, IntPtr L)
    {
        m_Env = env;
        m_L = L;
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, 16);
        m_Table = LuaApi.lua_gettop(L);
    }

    public LuaEnv Env => m_Env;

    public IntPtr State => m_L;

    /// <summary>Stack index of the module table.</summary>
    public int Table => m_Table;

    /// <summary>Adds a host function; <paramref name="results"/> fixes the result count (-1: any).</summary>
    public void Function(string name, LuaCallback function, int results = -1)
    {
        LuaStack.PushString(m_L, name);
        m_Env.PushWrapped(m_L, new CallbackCallable(function), results);
        LuaApi.lua_rawset(m_L, m_Table);
    }

    public void Integer(string name, long value)
    {
        LuaStack.PushString(m_L, name);
        LuaApi.lua_pushinteger(m_L, value);
        LuaApi.lua_rawset(m_L, m_Table);
    }

    public void Number(string name, double value)
    {
        LuaStack.PushString(m_L, name);
        LuaApi.lua_pushnumber(m_L, value);
        LuaApi.lua_rawset(m_L, m_Table);
    }

    public void String(string name, string value)
    {
        LuaStack.PushString(m_L, name);
        LuaStack.PushString(m_L, value);
        LuaApi.lua_rawset(m_L, m_Table);
    }

    /// <summary>Pops the value on top of the stack into the module table.</summary>
    public void SetFromStack(string name)
    {
        LuaStack.PushString(m_L, name);
        LuaApi.lua_rotate(m_L, -2, 1);
        LuaApi.lua_rawset(m_L, m_Table);
    }
}
