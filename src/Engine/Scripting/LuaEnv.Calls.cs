using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

// Calls: protected calls into the VM with their error and traceback, results, and host callables pushed for scripts.
public unsafe partial class LuaEnv
{
    /// <summary>Makes a script function of a host callback.</summary>
    public LuaFunction CreateFunction(LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushCallable(L, new CallbackCallable(callback));
            return Translator.ReadFunctionRef(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Reads the value at <paramref name="index"/> of a callback's stack as a C# object.</summary>
    public object? ToObject(IntPtr L, int index) => Translator.ReadObject(L, index);

    /// <summary>Reads the value at <paramref name="index"/> converted to <typeparamref name="T"/> (nil gives the default).</summary>
    public T? ToObject<T>(IntPtr L, int index) => Translator.ReadResult<T>(L, index);

    /// <summary>Pushes a value on a callback's stack (primitives, strings and math values without boxing).</summary>
    public void Push<T>(IntPtr L, T value) => Translator.Push(L, value);

    /// <summary>Pushes any value by its runtime type.</summary>
    public void PushObject(IntPtr L, object? value) => Translator.PushObject(L, value);

    /// <summary>Pushes a new table holding the list's elements at keys 1 to its count, each converted.</summary>
    public void PushListAsTable(IntPtr L, System.Collections.IList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Translator.PushAsTable(L, list);
    }

    /// <summary>Marks a C#-initiated call into the VM, so that a disposal inside it waits for its end.</summary>
    internal void EnterCall() => m_CallDepth++;

    internal void ExitCall()
    {
        m_CallDepth--;
        CloseIfPending();
    }

    /// <summary>
    /// Starts a run of calls that share one protected-call set-up; dispose it when the run ends. On a disposed
    /// environment every call of the run fails as a single call would.
    /// </summary>
    public LuaCallRun BeginCallRun()
    {
        if (m_Disposed)
        {
            return default;
        }
        IntPtr L = m_L;
        m_CallDepth++;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_HandlerRef);
        return new LuaCallRun(this, L, top);
    }

    internal IntPtr BeginCall(LuaFunction function, int nargs, out int top) => BeginCall(function.CheckedRef(), nargs, out top);

    // One call without arguments or results, with a protected-call set-up of its own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallAlone(int r)
    {
        IntPtr L = BeginCall(r, 0, out int top);
        try
        {
            EndCall(L, 0, 0, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            ExitCall();
        }
    }

    // The function of registry reference r on the stack, above the error handler.
    internal IntPtr BeginCall(int r, int nargs, out int top)
    {
        IntPtr L = m_L;
        m_CallDepth++;
        top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, nargs + 4);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_HandlerRef);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
        return L;
    }

    internal void EndCall(IntPtr L, int nargs, int nresults, int top)
    {
        if (LuaApi.lua_pcall(L, nargs, nresults, top + 1) != LuaApi.LUA_OK)
        {
            ThrowCallError(L, top);
        }
    }

    private const string YIELD_OUTSIDE = "attempt to yield from outside a coroutine";

    internal void ThrowCallError(IntPtr L, int top)
    {
        string message = LuaStack.ToString(L, -1) ?? "(error object is not a string)";
        if (m_CallDepth > 1 && message.EndsWith(YIELD_OUTSIDE, StringComparison.Ordinal))
        {
            // A call into the VM inside another: C# called the function from a host call, so it runs on the main
            // thread below a C# frame, and the VM's word for it ("outside a coroutine") would mislead.
            message = message[..^YIELD_OUTSIDE.Length] + "attempt to yield across a C# call (a script function that C# calls cannot yield)";
        }
        string? traceback = null;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_TbStoreRef);
        if (LuaApi.lua_rawgeti(L, -1, 1) == LuaApi.LUA_TSTRING)
        {
            traceback = LuaStack.ToString(L, -1);
        }
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawseti(L, -2, 1);
        LuaApi.lua_settop(L, top);
        throw new LuaException(message, traceback) { FromScript = true };
    }

    internal object?[] CollectResults(IntPtr L, int top)
    {
        int first = top + 2;
        int n = LuaApi.lua_gettop(L) - first + 1;
        if (n <= 0)
        {
            LuaApi.lua_settop(L, top);
            return Array.Empty<object?>();
        }
        var results = new object?[n];
        try
        {
            for (int i = 0; i < n; i++)
            {
                results[i] = Translator.ReadObject(L, first + i);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        return results;
    }

    /// <summary>A handle to an object that lives as long as the environment (for light userdata upvalues).</summary>
    internal IntPtr HandleOf(object target)
    {
        GCHandle h = GCHandle.Alloc(target);
        m_Handles.Add(h);
        return GCHandle.ToIntPtr(h);
    }

    /// <summary>Pushes a callable of this environment as a C closure with a handle to it that the environment frees.</summary>
    internal void PushCallable(IntPtr L, LuaCallable callable) => PushCallable(L, HandleOf(callable));

    /// <summary>Pushes a callable that is type metadata: its handle lives as long as the process, shared by every environment.</summary>
    internal void PushShared(IntPtr L, LuaCallable callable) => PushCallable(L, callable.SharedHandle);

    /// <summary>Pushes the closure of a callable's handle (upvalue 1) with the translator's (upvalue 2).</summary>
    internal void PushCallable(IntPtr L, IntPtr handle)
    {
        LuaApi.lua_pushlightuserdata(L, (void*)handle);
        LuaApi.lua_pushlightuserdata(L, (void*)m_TranslatorHandle);
        LuaApi.lua_pushcclosure(L, LuaCallable.Entry, 2);
    }

    /// <summary>
    /// Pushes a callable for scripts. Errors need no Lua-side wrapper any more (they raise through a to-be-closed
    /// slot), so the counts only describe the callable.
    /// </summary>
    internal void PushWrapped(IntPtr L, LuaCallable callable, int resultCount, int argCount = -1) => PushCallable(L, callable);

    /// <summary>A raw native callback with the environment as upvalue 1 (see LuaStack.ToObject).</summary>
    internal void PushNative(IntPtr L, IntPtr function)
    {
        LuaApi.lua_pushlightuserdata(L, (void*)m_TranslatorHandle);
        LuaApi.lua_pushcclosure(L, function, 1);
    }

    /// <summary>A protected call without traceback for the binding's own helpers.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        if (LuaApi.lua_pcall(L, nargs, nresults, 0) != LuaApi.LUA_OK)
        {
            string message = LuaStack.ToString(L, -1) ?? "binding helper failed";
            LuaApi.Pop(L, 1);
            throw new LuaException(message);
        }
    }
}
