using System;

namespace Engine.Scripting;

/// <summary>
/// The searcher that asks the host's module loaders in order; installed right after the preload searcher, so it
/// comes before the file searchers.
/// </summary>
internal sealed class ModuleSearcher : LuaCallable
{
    private readonly LuaEnv m_Env;

    public ModuleSearcher(LuaEnv env)
    {
        m_Env = env;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        string name = LuaStack.ToString(L, 1) ?? string.Empty;
        LuaModuleLoader[] loaders = m_Env.LoaderSnapshot();
        for (int i = 0; i < loaders.Length; i++)
        {
            int top = LuaApi.lua_gettop(L);
            int result = loaders[i](L, name);
            if (result < 0)
            {
                LuaApi.lua_settop(L, top);
                continue;
            }
            if (result == 0)
            {
                if (LuaApi.lua_gettop(L) <= top || LuaApi.lua_type(L, -1) != LuaApi.LUA_TFUNCTION)
                {
                    LuaApi.lua_settop(L, top);
                    return LuaStack.Error(L, string.Format("error loading module {0} from CustomLoader, {1}", name, "the loader left no function"));
                }
                LuaStack.PushString(L, name);
                return 2;
            }
            string message = LuaApi.lua_gettop(L) > top ? LuaStack.ToString(L, -1) ?? LuaStack.TypeName(L, -1) : string.Empty;
            LuaApi.lua_settop(L, top);
            return LuaStack.Error(L, string.Format("error loading module {0} from CustomLoader, {1}", name, message));
        }
        // The VM puts "\n\t" before each searcher's text in its not-found message.
        LuaStack.PushString(L, string.Format("no such file '{0}' in CustomLoaders!", name));
        return 1;
    }
}
