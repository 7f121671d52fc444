using System;
using System.Collections;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The native script functions that the host installs: a <c>print</c> that checks its arguments and writes
/// nothing, and the <c>zbind</c> helpers.
/// </summary>
internal static class LuaNatives
{
    public static void Register(LuaEnv env)
    {
        env.SetGlobal("print", new LuaCallback(Print));
        env.SetPath("zbind.textasset_tostring", new LuaCallback(L => TextAssetToString(env, L)));
        env.SetPath("zbind.list_to_table", new LuaCallback(L => ListToTable(env, L)));
        env.SetPath("zbind.begin_sample", new LuaCallback(BeginSample));
        env.SetPath("zbind.end_sample", new LuaCallback(EndSample));
    }

    // Every argument goes through the global tostring, so a failing __tostring still raises; the text is dropped.
    private static int Print(IntPtr L)
    {
        int n = LuaStack.GetTop(L);
        if (LuaStack.RawGetGlobal(L, "tostring") != LuaValueType.Function)
        {
            return LuaStack.Error(L, "can not get tostring in print:");
        }
        int tostring = n + 1;
        for (int i = 1; i <= n; i++)
        {
            LuaStack.PushValue(L, tostring);
            LuaStack.PushValue(L, i);
            if (LuaStack.PCall(L, 1, 1) != 0)
            {
                string message = LuaStack.ToString(L, -1) ?? "(error object is not a string)";
                return LuaStack.Error(L, message);
            }
            LuaStack.Pop(L, 1);
        }
        return 0;
    }

    private static int TextAssetToString(LuaEnv env, IntPtr L)
    {
        object? value = env.ToObject(L, 1);
        if (value == null || (value is Engine.Object o && o.IsDestroyed))
        {
            return 0;
        }
        if (value is not TextAsset asset)
        {
            throw new InvalidCastException("zbind.textasset_tostring expects a TextAsset, got " + value.GetType().Name);
        }
        if (LuaExtension.GetTextAssetData(asset, out IntPtr pstr, out IntPtr plen))
        {
            LuaStack.PushBytes(L, pstr, (nint)plen);
        }
        else
        {
            LuaStack.PushBytes(L, asset.GetData());
        }
        return 1;
    }

    private static int ListToTable(LuaEnv env, IntPtr L)
    {
        object? value = env.ToObject(L, 1);
        if (value is not IList list)
        {
            throw new ArgumentException("zbind.list_to_table expects a list, got " + (value?.GetType().Name ?? "nil"));
        }
        env.PushListAsTable(L, list);
        return 1;
    }

    // Profiling markers are no-ops here; the name is not even converted, so scripts can call them every frame.
    private static int BeginSample(IntPtr L) => 0;

    private static int EndSample(IntPtr L) => 0;
}
