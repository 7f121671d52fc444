using System;
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// Raw stack helpers for hand-written callbacks (<see cref="LuaCallback"/>), module loaders and chunk loading from
/// native memory. Everything here is safe to call from inside a callback: nothing raises a Lua error.
/// </summary>
public static unsafe class LuaStack
{
    /// <summary>Prefix of the script error that a host exception inside a callback becomes.</summary>
    public const string HOST_ERROR_PREFIX = "host exception: ";

    private const int STACK_STRING_BYTES = 256;

    // A private address: the registry key of the error raiser's metatable.
    private static readonly void* s_RaiserKey = NativeMemory.Alloc(1);

    internal static void* RaiserKey => s_RaiserKey;

    /// <summary>Number of values on the stack (the argument count at the start of a callback).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => LuaApi.lua_gettop(L);

    /// <summary>Sets the stack top; negative values count from the top.</summary>
    public static void SetTop(IntPtr L, int top) => LuaApi.lua_settop(L, top);

    /// <summary>Pops <paramref name="n"/> values.</summary>
    public static void Pop(IntPtr L, int n) => LuaApi.Pop(L, n);

    /// <summary>
    /// Inside a raw callback registered with <see cref="LuaBinder.RegisterFunction(string, delegate* unmanaged[Cdecl]{IntPtr, int}, int, int)"/>:
    /// reads the value at <paramref name="index"/> as <typeparamref name="T"/> (host objects, math values, anything
    /// the binding converts); a value of another kind is a bad-argument error.
    /// </summary>
    public static T ToObject<T>(IntPtr L, int index) => CallbackTranslator(L).Read<T>(L, index);

    /// <summary>
    /// Inside a raw registered callback: reads <c>self</c> of an instance member, with the binding's errors for nil,
    /// a destroyed engine object or another type.
    /// </summary>
    public static T Self<T>(IntPtr L, int index)
        where T : class
    {
        ObjectTranslator t = CallbackTranslator(L);
        return t.ReadSelfObject(L, index) as T ?? t.ThrowBadSelf<T>(L, index);
    }

    /// <summary>
    /// Inside a raw registered callback: the live host object of the userdata at <paramref name="index"/>, or null
    /// for anything else (a cheap check before a cast; fall back to <see cref="ToObject{T}"/> for the errors).
    /// </summary>
    public static object? ToHostObject(IntPtr L, int index) => CallbackTranslator(L).ReadUserDataFast(L, index);

    /// <summary>Inside a raw registered callback: <c>self</c> as an object; throws for nil and destroyed objects.</summary>
    public static object? SelfObject(IntPtr L, int index) => CallbackTranslator(L).ReadSelfObject(L, index);

    /// <summary>Inside a raw registered callback: pushes any value as the binding converts it.</summary>
    public static void Push<T>(IntPtr L, T value) => CallbackTranslator(L).Push(L, value);

    // Upvalue 1 of a binding callback: the translator, or an index (for the accessors it runs directly).
    private static ObjectTranslator? TryCallbackTranslator(IntPtr L)
    {
        void* p = LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        return p == null ? null : GCHandle.FromIntPtr((IntPtr)p).Target switch
        {
            ObjectTranslator t => t,
            InstanceIndex index => index.Translator,
            StaticIndex index => index.Translator,
            _ => null,
        };
    }

    private static ObjectTranslator CallbackTranslator(IntPtr L)
    {
        return TryCallbackTranslator(L)
            ?? throw new InvalidOperationException("LuaStack.ToObject and Push work only inside callbacks registered with LuaBinder.RegisterFunction");
    }

    /// <summary>Pushes a copy of the value at <paramref name="index"/>.</summary>
    public static void PushValue(IntPtr L, int index) => LuaApi.lua_pushvalue(L, index);

    /// <summary>Moves the top value to <paramref name="index"/>, shifting the values above it up.</summary>
    public static void Insert(IntPtr L, int index) => LuaApi.lua_rotate(L, index, 1);

    /// <summary>Pushes a global, read raw (no metamethods); returns its type.</summary>
    public static LuaValueType RawGetGlobal(IntPtr L, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        PushString(L, name);
        int t = LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rotate(L, -2, -1);
        LuaApi.Pop(L, 1);
        return (LuaValueType)t;
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under protection, from inside a callback too:
    /// returns 0 with the results on the stack, or the error status with the message there. Never raises.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults) => LuaApi.lua_pcall(L, nargs, nresults, 0);

    /// <summary>The Lua type of the value at <paramref name="index"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaValueType TypeOf(IntPtr L, int index) => (LuaValueType)LuaApi.lua_type(L, index);

    /// <summary>Reads a number argument; anything else is a bad-argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int index)
    {
        int ok;
        double d = LuaApi.lua_tonumberx(L, index, &ok);
        if (ok == 0)
        {
            ThrowBadArgument(L, index, "number");
        }
        return d;
    }

    /// <summary>Reads an integer argument (a float with an integral value is accepted).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int index)
    {
        int ok;
        long n = LuaApi.lua_tointegerx(L, index, &ok);
        if (ok == 0)
        {
            ThrowBadArgument(L, index, "integer");
        }
        return n;
    }

    /// <summary>Reads a boolean with Lua truth (nil and false are false).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int index) => LuaApi.lua_toboolean(L, index) != 0;

    /// <summary>Reads a string (numbers are converted); null for other values.</summary>
    public static string? ToString(IntPtr L, int index)
    {
        int t = LuaApi.lua_type(L, index);
        if (t != LuaApi.LUA_TSTRING && t != LuaApi.LUA_TNUMBER)
        {
            return null;
        }
        nuint len;
        if (t == LuaApi.LUA_TNUMBER)
        {
            // Converting in place would turn a table key into a string under lua_next, which then raises.
            LuaApi.lua_pushvalue(L, index);
            byte* n = LuaApi.lua_tolstring(L, -1, &len);
            string? text = n == null ? null : Encoding.UTF8.GetString(n, checked((int)len));
            LuaApi.Pop(L, 1);
            return text;
        }
        byte* p = LuaApi.lua_tolstring(L, index, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Reads a string's bytes into a new array; null when the value is not a string.</summary>
    public static byte[]? ToBytes(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TSTRING)
        {
            return null;
        }
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Pushes nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => LuaApi.lua_pushnil(L);

    /// <summary>Pushes a float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => LuaApi.lua_pushnumber(L, value);

    /// <summary>Pushes an integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long value) => LuaApi.lua_pushinteger(L, value);

    /// <summary>Pushes a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    /// <summary>Pushes a string as UTF-8 (nil for null) without managed allocation.</summary>
    public static void PushString(IntPtr L, string? value)
    {
        if (value == null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= STACK_STRING_BYTES)
        {
            byte* buf = stackalloc byte[STACK_STRING_BYTES];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buf, STACK_STRING_BYTES));
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented)
            {
                LuaApi.lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes bytes from native memory as a Lua string (one copy, into the VM).</summary>
    public static void PushBytes(IntPtr L, IntPtr data, nint length)
    {
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        LuaApi.lua_pushlstring(L, (byte*)data, (nuint)length);
    }

    /// <summary>
    /// Ends a callback with a script error: return its result from the callback. The error is raised at the
    /// script's call site once the callback has returned (never from inside it).
    /// </summary>
    public static int Error(IntPtr L, string message) => Error(L, message, positioned: false);

    private static int Error(IntPtr L, string message, bool positioned, bool bare = false)
    {
        // { message, positioned } with a __close that raises it, marked to be closed when the callback returns.
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 2, 0);
        PushString(L, message);
        LuaApi.lua_rawseti(L, -2, 1);
        if (positioned)
        {
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_rawseti(L, -2, 2);
        }
        if (bare)
        {
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_rawseti(L, -2, 3);
        }
        if (LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, s_RaiserKey) != LuaApi.LUA_TTABLE)
        {
            // Not a state of ours: nothing can raise safely; hand back the message as a result.
            LuaApi.Pop(L, 1);
            LuaApi.lua_rawgeti(L, -1, 1);
            return 1;
        }
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_toclose(L, -1);
        return 0;
    }

    /// <summary>Ends a callback with the script error that a host exception becomes.</summary>
    public static int Error(IntPtr L, Exception exception)
    {
        string message;
        try
        {
            message = DescribeException(exception);
        }
        catch
        {
            message = HOST_ERROR_PREFIX + "(unprintable exception)";
        }
        // A script error that came back through C# is marked, so that the raiser adds no second position in front
        // of the one it has (each host call it crossed added one: recursion made hundreds).
        Exception inner = Unwrap(exception);
        return Error(L, message, positioned: inner is LuaException { FromScript: true }, bare: inner is LuaScriptError { Unpositioned: true });
    }

    /// <summary>
    /// As <see cref="Error(IntPtr, Exception)"/>, naming <paramref name="member"/> in bad-argument errors; arguments
    /// are counted from stack index <paramref name="firstArgument"/> (2 when self comes first).
    /// </summary>
    public static int Error(IntPtr L, Exception exception, string member, int firstArgument)
    {
        if (exception is LuaArgumentError e)
        {
            int n = e.Index - firstArgument + 1;
            return Error(L, n >= 1 ? $"bad argument #{n} to '{member}' ({e.Detail})" : $"calling '{member}' on bad self ({e.Detail})");
        }
        // The callee got null for a destroyed object: say so rather than hand on its null reference.
        if (Unwrap(exception) is NullReferenceException && TryCallbackTranslator(L)?.DestroyedArgument(L, firstArgument, member) is string destroyed)
        {
            return Error(L, destroyed);
        }
        return Error(L, exception);
    }

    /// <summary>The exception a reflection call wrapped.</summary>
    internal static Exception Unwrap(Exception exception)
    {
        while (exception is System.Reflection.TargetInvocationException tie && tie.InnerException is Exception inner)
        {
            exception = inner;
        }
        return exception;
    }

    /// <summary>As <see cref="Error(IntPtr, Exception)"/> for a property or field accessor of <paramref name="member"/>.</summary>
    public static int MemberError(IntPtr L, Exception exception, string member, bool isStatic)
    {
        if (exception is LuaArgumentError e)
        {
            return Error(L, e.Index == 1 && !isStatic ? $"bad self for '{member}' ({e.Detail})" : $"bad value for '{member}' ({e.Detail})");
        }
        return Error(L, exception);
    }

    internal static string DescribeException(Exception exception)
    {
        exception = Unwrap(exception);
        if (exception is LuaException luaException)
        {
            // A script error that came back through C# keeps its own text.
            return luaException.Message;
        }
        return HOST_ERROR_PREFIX + exception.GetType().FullName + ": " + exception.Message;
    }

    /// <summary>
    /// Compiles a chunk without running it: returns 0 with the function on the stack, or the load status with the
    /// message on the stack.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        fixed (byte* p = chunk)
        {
            return LoadBuffer(L, (IntPtr)p, chunk.Length, chunkName);
        }
    }

    /// <summary>Compiles a whole byte array; see <see cref="LoadBuffer(IntPtr, ReadOnlySpan{byte}, string)"/>.</summary>
    public static int LoadBuffer(IntPtr L, byte[] chunk, string chunkName) => LoadBuffer(L, (ReadOnlySpan<byte>)chunk, chunkName);

    /// <summary>Compiles a chunk straight from native memory (no copy).</summary>
    public static int LoadBuffer(IntPtr L, IntPtr data, nint length, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte[]? rented = max > STACK_STRING_BYTES ? ArrayPool<byte>.Shared.Rent(max) : null;
        try
        {
            Span<byte> name = rented != null ? rented : stackalloc byte[STACK_STRING_BYTES];
            int n = Encoding.UTF8.GetBytes(chunkName, name);
            name[n] = 0;
            // Text chunks only: precompiled bytecode is not verified by the VM.
            fixed (byte* pName = name)
            fixed (byte* mode = "t"u8)
            {
                return LuaApi.luaL_loadbufferx(L, (byte*)data, (nuint)length, pName, mode);
            }
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The Lua type name of the value at <paramref name="index"/>.</summary>
    public static string TypeName(IntPtr L, int index) => TypeName(LuaApi.lua_type(L, index));

    internal static string TypeName(int luaType) => luaType switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TUSERDATA => "userdata",
        LuaApi.LUA_TTHREAD => "thread",
        _ => "?",
    };

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowBadArgument(IntPtr L, int index, string expected)
    {
        throw new LuaArgumentError(index, $"{expected} expected, got {TypeName(L, index)}");
    }
}
