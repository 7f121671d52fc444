using System;
using System.Collections.Generic;

namespace Engine.Scripting;

/// <summary>A Lua table held from C#. Reads and writes are raw (no metamethods), so they can never raise.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Raw read or write of a string key.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>Raw read or write of an integer key.</summary>
    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>Raw read converted to <typeparamref name="T"/> (default when absent).</summary>
    public T? Get<T>(string key) => Env.TableGet<T>(this, key ?? throw new ArgumentNullException(nameof(key)));

    /// <summary>
    /// Reads <c>t[key]</c> as a script would, through <c>__index</c> (an environment falls through to its globals);
    /// protected, so a failing metamethod throws a <see cref="LuaException"/>.
    /// </summary>
    public T? Index<T>(string key) => Env.TableIndex<T>(this, key ?? throw new ArgumentNullException(nameof(key)));

    /// <summary>Raw read of an integer key.</summary>
    public T? Get<T>(long index) => Env.TableGet<T>(this, index);

    /// <summary>Raw write of a string key.</summary>
    public void Set<T>(string key, T value) => Env.TableSet(this, key ?? throw new ArgumentNullException(nameof(key)), value);

    /// <summary>Raw write of an integer key.</summary>
    public void Set<T>(long index, T value) => Env.TableSet(this, index, value);

    /// <summary>The raw length (border of the sequence part).</summary>
    public int Length => Env.TableLength(this);

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable() => Env.TableGetMetatable(this);

    /// <summary>Sets (or with null removes) the metatable.</summary>
    public void SetMetatable(LuaTable? metatable) => Env.TableSetMetatable(this, metatable);

    /// <summary>Copies the entries into a new list of key/value pairs (keys and values converted to objects).</summary>
    public List<KeyValuePair<object, object?>> ToList() => Env.TableEntries(this);

    public override string ToString() => "LuaTable";
}
