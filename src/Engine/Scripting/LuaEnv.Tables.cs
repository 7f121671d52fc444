/*
 * Reads and writes Lua tables from C# on the stack of the main state, starting either at the
 * globals table in the registry or at a table that a LuaTable pushes. Access is raw, so no
 * metamethod runs, except in TableIndex, which makes a protected call. The SetPath overloads push
 * their value in their own way, then share SetPathFromStack for the walk. Methods that convert
 * values between push and cleanup note the stack top first and restore it in a finally, so a
 * failed conversion leaves nothing behind.
 */
using System;
using System.Collections.Generic;

namespace Engine.Scripting;

// Tables: the global table, dotted paths, and the raw reads and writes behind LuaTable and LuaRef.
public unsafe partial class LuaEnv
{
    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        IntPtr L = m_L;
        LuaApi.lua_createtable(L, 0, 0);
        LuaTable t = Translator.ReadTableRef(L, -1);
        LuaApi.Pop(L, 1);
        return t;
    }

    // ---- globals --------------------------------------------------------------------------------------------

    /// <summary>Sets a global (raw).</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 4);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
            LuaStack.PushString(L, name);
            Translator.PushObject(L, value);
            // The table lies below key and value, hence -3; lua_rawset pops both. A value pushed
            // as nil removes the global.
            LuaApi.lua_rawset(L, -3);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets a global to a host callback.</summary>
    public void SetGlobal(string name, LuaCallback callback) => SetPath(name, callback);

    /// <summary>Reads a global (raw), converted; default when absent.</summary>
    public T? GetGlobal<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
            LuaStack.PushString(L, name);
            // lua_rawget replaces the key with the value found; an absent global gives nil, which
            // ReadResult turns into the default.
            LuaApi.lua_rawget(L, -2);
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets a value at a dotted path of the global table, creating the tables on the way.</summary>
    public void SetPath(string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            // The value goes first because SetPathFromStack takes whatever is on top when it
            // starts.
            Translator.PushObject(L, value);
            SetPathFromStack(L, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Sets a host callback at a dotted path.</summary>
    public void SetPath(string path, LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The static type picks the LuaCallable overload, which pushes a closure. The handle made
        // for it stays until the environment frees it, even if the path is overwritten later.
        SetPath(path, new CallbackCallable(callback));
    }

    internal void SetPath(string path, LuaCallable callable)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushCallable(L, callable);
            SetPathFromStack(L, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Reads the value at a dotted path (raw); default when any part is missing.</summary>
    public T? GetPath<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
            string[] parts = path.Split('.');
            for (int i = 0; i < parts.Length; i++)
            {
                // Checked before each step because lua_rawget needs a table. For "a.b.c" with a.b
                // = 5, the third pass finds the number and returns the default. The last value is
                // not checked here, so it may have any type.
                if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
                {
                    return default;
                }
                LuaStack.PushString(L, parts[i]);
                LuaApi.lua_rawget(L, -2);
            }
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Pops the value on top of <paramref name="L"/> into the dotted path.</summary>
    internal void SetPathFromStack(IntPtr L, string path)
    {
        // Kept as an absolute index, since the pushes below shift relative ones.
        int value = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 6);
        string[] parts = path.Split('.');
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        // Walks all parts but the last, with just the current table above the value between
        // passes, so a long path needs no more stack than a short one. For "a.b.c" it enters a,
        // then b, and c is set after the loop; for "a" it does not run and the globals table takes
        // the value.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaStack.PushString(L, parts[i]);
            int t = LuaApi.lua_rawget(L, -2);
            if (t == LuaApi.LUA_TNIL)
            {
                LuaApi.Pop(L, 1);
                LuaApi.lua_createtable(L, 0, 4);
                LuaStack.PushString(L, parts[i]);
                LuaApi.lua_pushvalue(L, -2);
                // The stack is parent, new table, key, copy of the new table, so the parent is at
                // -4. The set pops key and copy and leaves the new table on top, just as a lookup
                // that found one does.
                LuaApi.lua_rawset(L, -4);
            }
            else if (t != LuaApi.LUA_TTABLE)
            {
                // Drops the value as well, as success does. No table has been created by then:
                // below a newly made table every lookup gives nil, so this branch can only be
                // reached through tables that already existed.
                LuaApi.lua_settop(L, value - 1);
                throw new LuaException($"cannot set '{path}': '{parts[i]}' is a {LuaStack.TypeName(t)}, not a table");
            }
            // Swaps parent and child so that the pop removes the parent and the child becomes the
            // current table.
            LuaApi.lua_rotate(L, -2, -1);
            LuaApi.Pop(L, 1);
        }
        LuaStack.PushString(L, parts[^1]);
        LuaApi.lua_pushvalue(L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, value - 1);
    }

    // ---- tables and references held from C# -----------------------------------------------------------------

    internal T? TableGet<T>(LuaTable table, string key)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            LuaStack.PushString(L, key);
            LuaApi.lua_rawget(L, -2);
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function kept at m_IndexRef with the table and the key and converts its one
    /// result. A script error on the way becomes a LuaException with its traceback.
    /// </summary>
    internal T? TableIndex<T>(LuaTable table, string key)
    {
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        EnterCall();
        try
        {
            LuaApi.lua_checkstack(L, 5);
            // The handler lands at top + 1, the index given to lua_pcall, and stays there below
            // the function and its two arguments.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_HandlerRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_IndexRef);
            table.Push(L);
            LuaStack.PushString(L, key);
            if (LuaApi.lua_pcall(L, 2, 1, top + 1) != LuaApi.LUA_OK)
            {
                ThrowCallError(L, top);
            }
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            // The stack is restored before ExitCall, which may close the VM if a disposal was
            // waiting for this call to end.
            LuaApi.lua_settop(L, top);
            ExitCall();
        }
    }

    internal T? TableGet<T>(LuaTable table, long index)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            LuaApi.lua_rawgeti(L, -1, index);
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal void TableSet<T>(LuaTable table, string key, T value)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            LuaStack.PushString(L, key);
            Translator.Push(L, value);
            LuaApi.lua_rawset(L, -3);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal void TableSet<T>(LuaTable table, long index, T value)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            Translator.Push(L, value);
            // No key is pushed here, so the table is at -2; the set pops the value.
            LuaApi.lua_rawseti(L, -2, index);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Ignores __len. With nil gaps in the sequence, Lua may report any border as the length.
    /// </summary>
    internal int TableLength(LuaTable table)
    {
        IntPtr L = m_L;
        table.Push(L);
        int n = (int)LuaApi.lua_rawlen(L, -1);
        LuaApi.Pop(L, 1);
        return n;
    }

    internal LuaTable? TableGetMetatable(LuaTable table)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            // lua_getmetatable pushes nothing when there is none, so the && must stop there: the
            // type check would otherwise see the table itself, and it would be returned as its own
            // metatable.
            return LuaApi.lua_getmetatable(L, -1) != 0 && LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE ? Translator.ReadTableRef(L, -1) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal void TableSetMetatable(LuaTable table, LuaTable? metatable)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            table.Push(L);
            if (metatable != null)
            {
                metatable.Push(L);
            }
            else
            {
                LuaApi.lua_pushnil(L);
            }
            // Pops the metatable or the nil; nil takes the present metatable away.
            LuaApi.lua_setmetatable(L, -2);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Copies the entries into a list in lua_next's order, which Lua leaves unspecified. Entries
    /// whose key converts to null are left out.
    /// </summary>
    internal List<KeyValuePair<object, object?>> TableEntries(LuaTable table)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            table.Push(L);
            LuaApi.lua_checkstack(L, 4);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 1) != 0)
            {
                object? key = Translator.ReadObject(L, -2);
                if (key != null)
                {
                    list.Add(new KeyValuePair<object, object?>(key, Translator.ReadObject(L, -1)));
                }
                // Pops the value alone: lua_next needs the key, unchanged, to find the entry after
                // it.
                LuaApi.Pop(L, 1);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        return list;
    }

    /// <summary>
    /// Compares identity without __eq. On a disposed environment even a reference compared with
    /// itself gives false.
    /// </summary>
    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (m_Disposed)
        {
            return false;
        }
        IntPtr L = m_L;
        a.Push(L);
        b.Push(L);
        bool eq = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return eq;
    }

    /// <summary>
    /// References to the same table give the same pointer, which identifies it only while it lives,
    /// since the VM may reuse the address after collection. Zero stands for a dead reference or a
    /// disposed environment.
    /// </summary>
    internal IntPtr PointerOf(LuaRef r)
    {
        if (m_Disposed || !r.IsAlive)
        {
            return IntPtr.Zero;
        }
        IntPtr L = m_L;
        r.Push(L);
        IntPtr p = (IntPtr)LuaApi.lua_topointer(L, -1);
        LuaApi.Pop(L, 1);
        return p;
    }
}
