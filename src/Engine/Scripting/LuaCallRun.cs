using System;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// A run of calls without arguments or results that share one protected-call set-up: the error handler stays on
/// the stack between calls, and the environment counts the run as one call from C# (a disposal inside it closes
/// the VM when the run ends). Each <see cref="Call"/> fails exactly as <see cref="LuaFunction.Call()"/> does. For
/// passes that call many script functions a frame; get one from <see cref="LuaEnv.BeginCallRun"/> and dispose it.
/// </summary>
public ref struct LuaCallRun
{
    private readonly LuaEnv? m_Env;
    private readonly IntPtr m_L;
    private readonly int m_Top;

    internal LuaCallRun(LuaEnv env, IntPtr L, int top)
    {
        m_Env = env;
        m_L = L;
        m_Top = top;
    }

    /// <summary>Calls <paramref name="function"/>; a script error throws <see cref="LuaException"/>.</summary>
    // Not inlined: passes call it inside their try, where the JIT would not inline its native calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public readonly void Call(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        LuaEnv? env = m_Env;
        // A disposed environment or function throws here, as a single call would.
        int r = function.CheckedRef();
        if (env is null || function.Env != env)
        {
            function.Call();
            return;
        }
        IntPtr L = m_L;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
        if (LuaApi.lua_pcall(L, 0, 0, m_Top + 1) != LuaApi.LUA_OK)
        {
            // Leaves the handler in its slot for the next call.
            env.ThrowCallError(L, m_Top + 1);
        }
    }

    /// <summary>
    /// Calls function <paramref name="index"/> of each slot in <paramref name="ids"/>, in order, from
    /// <paramref name="next"/> on: a slot whose state has a bit of <paramref name="stop"/> ends the calls with
    /// <paramref name="next"/> at it (the caller deals with it and calls again past it); one whose state has every
    /// bit of <paramref name="call"/> is called when it holds that function; the others are passed over.
    /// <paramref name="next"/> moves past each slot before it is called, so after a failure (the call's
    /// <see cref="LuaException"/>) it is one past the slot that failed. The calls end too when the slots are
    /// disposed. One method for the whole run: the native calls' set-up is paid once, not per call.
    /// </summary>
    // Not inlined, for the reason Call is not (inlined into a caller's try it ran a fifth slower).
    [MethodImpl(MethodImplOptions.NoInlining)]
    public readonly void CallEach(LuaCallSlots slots, ReadOnlySpan<int> ids, ref int next, int index, int call, int stop)
    {
        ArgumentNullException.ThrowIfNull(slots);
        LuaEnv? env = m_Env;
        bool inRun = env is not null && slots.Env == env;
        IntPtr L = m_L;
        int handler = m_Top + 1;
        int i = next;
        while ((uint)i < (uint)ids.Length && !slots.IsDisposed)
        {
            int id = ids[i];
            int state = slots.GetState(id);
            if ((state & stop) != 0)
            {
                break;
            }
            next = ++i;
            if ((state & call) != call)
            {
                continue;
            }
            int r = slots.CheckedRef(id, index);
            if (r == 0)
            {
                continue;
            }
            if (!inRun)
            {
                // Outside a run of its environment: a call with its own set-up, as a single call makes.
                slots.Env.CallAlone(r);
                continue;
            }
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
            if (LuaApi.lua_pcall(L, 0, 0, handler) != LuaApi.LUA_OK)
            {
                env!.ThrowCallError(L, handler);
            }
        }
        next = i;
    }

    /// <summary>Ends the run (once): the stack goes back to where it began.</summary>
    public readonly void Dispose()
    {
        if (m_Env is { } env)
        {
            LuaApi.lua_settop(m_L, m_Top);
            env.ExitCall();
        }
    }
}
