using System;

namespace Engine.Scripting;

/// <summary>
/// A Lua function held from C#. Every call is protected: a script error comes back as a <see cref="LuaException"/>
/// thrown here, so callers that want "unprotected" behaviour just let it propagate. Typed calls push and read
/// primitives, strings, engine objects and math values without boxing.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>
    /// Gives the function's <c>_ENV</c> a fresh cell holding <paramref name="env"/> (null: the global table). Closures
    /// that earlier calls created keep the cell they captured, so they keep their own environment.
    /// </summary>
    public void SetEnvironment(LuaTable? env) => Env.SetFunctionEnvironment(this, env);

    /// <summary>Calls with these arguments, discarding results; a script error throws <see cref="LuaException"/>.</summary>
    public void Call() => Env.CallAlone(CheckedRef());

    /// <summary>Calls with these arguments, discarding results; a script error throws <see cref="LuaException"/>.</summary>
    public void Call<T1>(T1 a1)
    {
        IntPtr L = Env.BeginCall(this, 1, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            Env.EndCall(L, 1, 0, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments, discarding results; a script error throws <see cref="LuaException"/>.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Env.BeginCall(this, 2, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            Env.EndCall(L, 2, 0, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments, discarding results; a script error throws <see cref="LuaException"/>.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Env.BeginCall(this, 3, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            Env.EndCall(L, 3, 0, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments, discarding results; a script error throws <see cref="LuaException"/>.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Env.BeginCall(this, 4, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            t.Push(L, a4);
            Env.EndCall(L, 4, 0, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls without arguments and converts the first result (nil gives the default).</summary>
    /// <summary>Calls with these arguments and converts the first result (nil gives the default).</summary>
    public TResult Invoke<TResult>()
    {
        IntPtr L = Env.BeginCall(this, 0, out int top);
        try
        {
            Env.EndCall(L, 0, 1, top);
            return Env.Translator.ReadResult<TResult>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments and converts the first result (nil gives the default).</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = Env.BeginCall(this, 1, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            Env.EndCall(L, 1, 1, top);
            return Env.Translator.ReadResult<TResult>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments and converts the first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Env.BeginCall(this, 2, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            Env.EndCall(L, 2, 1, top);
            return Env.Translator.ReadResult<TResult>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments and converts the first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Env.BeginCall(this, 3, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            Env.EndCall(L, 3, 1, top);
            return Env.Translator.ReadResult<TResult>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with these arguments and converts the first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = Env.BeginCall(this, 4, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            t.Push(L, a1);
            t.Push(L, a2);
            t.Push(L, a3);
            t.Push(L, a4);
            Env.EndCall(L, 4, 1, top);
            return Env.Translator.ReadResult<TResult>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>Calls with any arguments and returns every result (allocates; for tools and tests).</summary>
    public object?[] CallAll(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        IntPtr L = Env.BeginCall(this, args.Length, out int top);
        try
        {
            ObjectTranslator t = Env.Translator;
            for (int i = 0; i < args.Length; i++)
            {
                t.PushObject(L, args[i]);
            }
            Env.EndCall(L, args.Length, LuaApi.LUA_MULTRET, top);
            return Env.CollectResults(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            Env.ExitCall();
        }
    }

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function (the same one each time).</summary>
    public T ToDelegate<T>()
        where T : Delegate
    {
        return (T)Env.Translator.GetDelegate(typeof(T), this);
    }

    public override string ToString() => "LuaFunction";
}
