using System;

namespace Engine.Scripting.Modules;

/// <summary>
/// One native module of one VM. <c>require</c> calls <see cref="Open"/>; the table is built once and kept, so a
/// module opened again after a script cleared <c>package.loaded</c> makes no new host functions.
/// </summary>
internal abstract class NativeModule
{
    private int m_Ref = LuaApi.LUA_NOREF;

    protected NativeModule(LuaEnv env)
    {
        Env = env;
    }

    protected LuaEnv Env { get; }

    public int Open(IntPtr L)
    {
        if (m_Ref != LuaApi.LUA_NOREF)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Ref);
            return 1;
        }
        var builder = new ModuleBuilder(Env, L);
        Build(builder);
        LuaApi.lua_settop(L, builder.Table);
        LuaApi.lua_pushvalue(L, -1);
        m_Ref = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        return 1;
    }

    protected abstract void Build(ModuleBuilder module);
}
