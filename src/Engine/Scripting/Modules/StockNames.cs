using System;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Modules;

/// <summary>
/// Names the running host function as the stock auxiliary library does in argument errors: the name the caller's
/// code used for it ("encode" for <c>json.encode(x)</c>), else the field of a loaded module that holds it
/// ("rapidjson.encode" when called through <c>pcall</c>), else "?".
/// </summary>
internal static unsafe class StockNames
{
    // lua_Debug: int event, then const char* name and namewhat; the rest is room for the private part.
    private const int DEBUG_SIZE = 256;
    private const int NAME_OFFSET = 8;
    private const int NAMEWHAT_OFFSET = 16;

    /// <summary>Wraps a module function so that its argument errors name it the stock way.</summary>
    public static LuaCallback Wrap(LuaCallback function) => L =>
    {
        try
        {
            return function(L);
        }
        catch (ModuleArgumentError e)
        {
            throw Rename(L, e);
        }
    };

    public static LuaScriptError Rename(IntPtr L, ModuleArgumentError e)
    {
        byte* ar = stackalloc byte[DEBUG_SIZE];
        new Span<byte>(ar, DEBUG_SIZE).Clear();
        if (ModuleApi.lua_getstack(L, 0, ar) == 0)
        {
            return new LuaScriptError($"bad argument #{e.Index} ({e.Detail})");
        }
        ReadOnlySpan<byte> what = "n\0"u8;
        fixed (byte* w = what)
        {
            ModuleApi.lua_getinfo(L, w, ar);
        }
        string? name = Text(*(byte**)(ar + NAME_OFFSET));
        string? nameWhat = Text(*(byte**)(ar + NAMEWHAT_OFFSET));
        int index = e.Index;
        if (nameWhat == "method")
        {
            index--;
            if (index == 0)
            {
                return new LuaScriptError($"calling '{name}' on bad self ({e.Detail})");
            }
        }
        name ??= GlobalName(L, ar) ?? "?";
        return new LuaScriptError($"bad argument #{index} to '{name}' ({e.Detail})");
    }

    private static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);

    // The function's key in a table of package.loaded ("_G." left out), as the auxiliary library finds it.
    private static string? GlobalName(IntPtr L, byte* ar)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 6);
        ReadOnlySpan<byte> what = "f\0"u8;
        fixed (byte* w = what)
        {
            ModuleApi.lua_getinfo(L, w, ar);
        }
        int function = LuaApi.lua_gettop(L);
        string? found = null;
        LuaStack.PushString(L, "_LOADED");
        if (LuaApi.lua_rawget(L, LuaApi.LUA_REGISTRYINDEX) == LuaApi.LUA_TTABLE)
        {
            int loaded = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (found == null && LuaApi.lua_next(L, loaded) != 0)
            {
                if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING && LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
                {
                    int module = LuaApi.lua_gettop(L);
                    LuaApi.lua_pushnil(L);
                    while (LuaApi.lua_next(L, module) != 0)
                    {
                        if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING && LuaApi.lua_rawequal(L, -1, function) != 0)
                        {
                            found = LuaStack.ToString(L, module - 1) + "." + LuaStack.ToString(L, -2);
                            LuaApi.Pop(L, 2);
                            break;
                        }
                        LuaApi.Pop(L, 1);
                    }
                }
                LuaApi.Pop(L, 1);
            }
        }
        LuaApi.lua_settop(L, top);
        return found != null && found.StartsWith("_G.", StringComparison.Ordinal) ? found[3..] : found;
    }
}
