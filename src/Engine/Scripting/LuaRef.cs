using System;

namespace Engine.Scripting;

/// <summary>
/// A script value held from C# through a registry reference. Dispose releases it at once (main thread); a finalised
/// reference is queued and released by the environment's next <see cref="LuaEnv.Tick"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private readonly LuaEnv m_Env;
    private int m_Ref;

    private protected LuaRef(LuaEnv env, int reference)
    {
        m_Env = env;
        m_Ref = reference;
    }

    ~LuaRef()
    {
        int r = m_Ref;
        if (r > 0)
        {
            m_Env.QueueUnref(r);
        }
    }

    /// <summary>The environment that owns the value.</summary>
    public LuaEnv Env => m_Env;

    /// <summary>False once disposed, or once its environment is.</summary>
    public bool IsAlive => m_Ref > 0 && !m_Env.IsDisposed;

    internal int Reference => m_Ref;

    /// <summary>Pushes the value on <paramref name="L"/> (a state of the same environment).</summary>
    public void Push(IntPtr L)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CheckedRef());
    }

    internal int CheckedRef()
    {
        if (m_Env.IsDisposed)
        {
            throw new LuaException("the Lua environment has been disposed: a script value held from C# can no longer be used");
        }
        if (m_Ref <= 0)
        {
            throw new ObjectDisposedException(GetType().Name);
        }
        return m_Ref;
    }

    /// <summary>Releases the reference now (main thread).</summary>
    public void Dispose()
    {
        int r = m_Ref;
        m_Ref = 0;
        if (r > 0 && !m_Env.IsDisposed)
        {
            m_Env.Unref(r);
        }
        GC.SuppressFinalize(this);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef other || other.m_Env != m_Env)
        {
            return false;
        }
        if (ReferenceEquals(this, other))
        {
            return true;
        }
        return IsAlive && other.IsAlive && m_Env.RawEquals(this, other);
    }

    public override int GetHashCode() => m_Env.PointerOf(this).GetHashCode();
}
