using System;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Scripting.Modules;

/// <summary>
/// Argument checks for module functions. A failed check throws a <see cref="LuaScriptError"/>, which the binding's
/// entry turns into a script error raised at the caller; nothing here raises a Lua error itself.
/// </summary>
internal static unsafe class Args
{
    /// <summary>
    /// A script error naming the function and the argument. Methods ("type:name") count their arguments after the
    /// object, as the standard library does.
    /// </summary>
    public static LuaScriptError Bad(string function, int index, string detail)
    {
        int shown = index;
        if (function.Contains(':'))
        {
            shown--;
            if (shown == 0)
            {
                return new ModuleArgumentError($"calling '{function}' on bad self ({detail})", function, index, detail);
            }
        }
        return new ModuleArgumentError($"bad argument #{shown} to '{function}' ({detail})", function, index, detail);
    }

    /// <summary>A script error with a message of its own, prefixed by the function name.</summary>
    public static LuaScriptError Fail(string function, string message)
    {
        return new LuaScriptError($"{function}: {message}");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaScriptError Expected(IntPtr L, string function, int index, string expected)
    {
        return Bad(function, index, $"{expected} expected, got {TypeName(L, index)}");
    }

    public static string TypeName(IntPtr L, int index) => LuaStack.TypeName(L, index);

    public static bool IsNoneOrNil(IntPtr L, int index) => LuaApi.lua_type(L, index) <= LuaApi.LUA_TNIL;

    /// <summary>The bytes of a string argument (numbers are converted, as the standard library does).</summary>
    public static ReadOnlySpan<byte> Bytes(IntPtr L, int index, string function)
    {
        int t = LuaApi.lua_type(L, index);
        if (t != LuaApi.LUA_TSTRING && t != LuaApi.LUA_TNUMBER)
        {
            throw Expected(L, function, index, "string");
        }
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static ReadOnlySpan<byte> OptBytes(IntPtr L, int index, string function, ReadOnlySpan<byte> fallback)
    {
        return IsNoneOrNil(L, index) ? fallback : Bytes(L, index, function);
    }

    /// <summary>Raw bytes of the string at <paramref name="index"/> without checks (the caller knows it is one).</summary>
    public static ReadOnlySpan<byte> RawBytes(IntPtr L, int index)
    {
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string String(IntPtr L, int index, string function)
    {
        return Encoding.UTF8.GetString(Bytes(L, index, function));
    }

    public static string? OptString(IntPtr L, int index, string function, string? fallback)
    {
        return IsNoneOrNil(L, index) ? fallback : String(L, index, function);
    }

    /// <summary>An integer argument; a float with an integral value and a numeric string are accepted.</summary>
    public static long Integer(IntPtr L, int index, string function)
    {
        int ok;
        long n = LuaApi.lua_tointegerx(L, index, &ok);
        if (ok == 0)
        {
            if (IsNumber(L, index))
            {
                throw Bad(function, index, "number has no integer representation");
            }
            throw Expected(L, function, index, "number");
        }
        return n;
    }

    private static bool IsNumber(IntPtr L, int index)
    {
        int ok;
        LuaApi.lua_tonumberx(L, index, &ok);
        return ok != 0;
    }

    public static long OptInteger(IntPtr L, int index, string function, long fallback)
    {
        return IsNoneOrNil(L, index) ? fallback : Integer(L, index, function);
    }

    public static int Int32(IntPtr L, int index, string function, int min, int max)
    {
        long n = Integer(L, index, function);
        if (n < min || n > max)
        {
            throw Bad(function, index, $"value out of range [{min}, {max}]");
        }
        return (int)n;
    }

    public static int OptInt32(IntPtr L, int index, string function, int fallback, int min, int max)
    {
        return IsNoneOrNil(L, index) ? fallback : Int32(L, index, function, min, max);
    }

    public static double Number(IntPtr L, int index, string function)
    {
        int ok;
        double d = LuaApi.lua_tonumberx(L, index, &ok);
        if (ok == 0)
        {
            throw Expected(L, function, index, "number");
        }
        return d;
    }

    public static double OptNumber(IntPtr L, int index, string function, double fallback)
    {
        return IsNoneOrNil(L, index) ? fallback : Number(L, index, function);
    }

    public static void Table(IntPtr L, int index, string function)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TTABLE)
        {
            throw Expected(L, function, index, "table");
        }
    }

    public static bool OptTable(IntPtr L, int index, string function)
    {
        if (IsNoneOrNil(L, index))
        {
            return false;
        }
        Table(L, index, function);
        return true;
    }

    /// <summary>Reads a boolean field of the table at <paramref name="table"/> (raw), false when absent.</summary>
    public static bool BoolField(IntPtr L, int table, string key)
    {
        LuaStack.PushString(L, key);
        LuaApi.lua_rawget(L, table);
        bool b = LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.Pop(L, 1);
        return b;
    }

    /// <summary>Reads a field of the table at <paramref name="table"/> (raw) and leaves it on the stack; returns its type.</summary>
    public static int Field(IntPtr L, int table, string key)
    {
        LuaStack.PushString(L, key);
        return LuaApi.lua_rawget(L, table);
    }

    /// <summary>Room for <paramref name="n"/> more values; a script error when the VM's stack limit is reached.</summary>
    public static void EnsureStack(IntPtr L, int n, string function)
    {
        if (n < 0 || LuaApi.lua_checkstack(L, n) == 0)
        {
            throw Fail(function, "too many values (stack overflow)");
        }
    }

    public static void Check(IntPtr L, int minimum, string function)
    {
        int top = LuaApi.lua_gettop(L);
        if (top < minimum)
        {
            throw Expected(L, function, top + 1, "value");
        }
    }
}
