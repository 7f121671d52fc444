using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// The members of one binding table by the address of their name: short strings are interned by the VM, so a live
/// name has one address, and the slots table the index keeps anchors every name the map holds. Open addressing;
/// entries are few and the map is rebuilt whole when the binder changes its tables.
/// </summary>
internal sealed unsafe class MemberMap
{
    public enum Kind : byte
    {
        /// <summary>A method: its value sits in the slots table.</summary>
        Method,

        /// <summary>A generated accessor with a managed body.</summary>
        Body,

        /// <summary>A host callable of the reflection path.</summary>
        Callable,

        /// <summary>Any other native callback.</summary>
        Native,
    }

    /// <summary>One member as an index runs it.</summary>
    public sealed class Entry
    {
        public Kind Kind;
        public int Slot;

        /// <summary>The member's name, for the errors of a body (empty for the other kinds).</summary>
        public string Name = "";
        public delegate*<IntPtr, object?, int, int> Body;
        public LuaCallable? Callable;
        public IntPtr Native;
    }

    private IntPtr[] m_Keys;
    private Entry?[] m_Values;
    private int m_Count;

    /// <summary>Number of keys held.</summary>
    public int Count => m_Count;

    /// <summary>The number of keys it was made for.</summary>
    public int Capacity { get; }

    public MemberMap(int capacity)
    {
        Capacity = capacity;
        int n = 8;
        while (n < capacity * 2)
        {
            n <<= 1;
        }
        m_Keys = new IntPtr[n];
        m_Values = new Entry?[n];
    }

    /// <summary>
    /// A map of the accessors in the table at <paramref name="table"/> (absolute index); each name is anchored in
    /// the slots table at <paramref name="slots"/>. Keys already in <paramref name="into"/> are kept.
    /// </summary>
    public static MemberMap Read(IntPtr L, LuaBinder binder, int table, int slots, int capacity, MemberMap? into = null)
    {
        MemberMap map = into ?? new MemberMap(capacity);
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, table) != 0)
        {
            IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -2);
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING && map.Find(key) == null)
            {
                Anchor(L, slots);
                int value = LuaApi.lua_gettop(L);
                map.Add(key, Describe(L, binder, value, value - 1));
            }
            LuaApi.Pop(L, 1);
        }
        return map;
    }

    /// <summary>slots[key] = true for the key at -2 (value on top): the address stays this name's while it lives.</summary>
    public static void Anchor(IntPtr L, int slots)
    {
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, slots);
    }

    /// <summary>What the accessor at <paramref name="idx"/> (absolute) is, named by the string at <paramref name="key"/>.</summary>
    public static Entry Describe(IntPtr L, LuaBinder binder, int idx, int key)
    {
        IntPtr function = LuaApi.lua_tocfunction(L, idx);
        if (function == LuaCallable.Entry)
        {
            LuaApi.lua_getupvalue(L, idx, 1);
            void* handle = LuaApi.lua_touserdata(L, -1);
            LuaApi.Pop(L, 1);
            return new Entry { Kind = Kind.Callable, Callable = (LuaCallable)GCHandle.FromIntPtr((IntPtr)handle).Target! };
        }
        delegate*<IntPtr, object?, int, int> body = binder.ManagedBody(function);
        if (body != null)
        {
            // Only a body's errors name the member here; the others word their own.
            return new Entry { Kind = Kind.Body, Name = LuaStack.ToString(L, key) ?? "", Body = body };
        }
        return new Entry { Kind = Kind.Native, Native = function };
    }

    /// <summary>The entry of a fast member's native callback as the binder sets it: its body when it has one.</summary>
    public static Entry ForNative(IntPtr callback, IntPtr body, string name) => body != IntPtr.Zero
        ? new Entry { Kind = Kind.Body, Name = name, Body = (delegate*<IntPtr, object?, int, int>)body }
        : new Entry { Kind = Kind.Native, Native = callback };

    /// <summary>
    /// Adds an accessor the binder has just set under the key at <paramref name="key"/>'s address, as reading the
    /// tables would: a method of the same name keeps the key, a later accessor of the name replaces an earlier one.
    /// </summary>
    public void AddAccessor(IntPtr key, Entry entry)
    {
        if (Find(key) is not { Kind: Kind.Method })
        {
            Add(key, entry);
        }
    }

    /// <summary>
    /// A key the map does not hold (at 2): a name longer than the VM interns may still be in the table at
    /// <paramref name="upvalue"/>. Returns the accessor, or null with the stack as it was.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Entry? Lookup(IntPtr L, LuaBinder binder, int upvalue)
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TSTRING)
        {
            return null;
        }
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 2);
        LuaApi.lua_pushvalue(L, 2);
        Entry? found = LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(upvalue)) != LuaApi.LUA_TNIL ? Describe(L, binder, top + 1, 2) : null;
        LuaApi.lua_settop(L, top);
        return found;
    }

    /// <summary>Runs a host callable of the reflection path, counted as a callback as it was behind its own closure.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int RunCallable(IntPtr L, LuaCallable callable, ObjectTranslator t)
    {
        LuaCallable.EnterCallback();
        try
        {
            return callable.Invoke(L, t);
        }
        finally
        {
            LuaCallable.ExitCallback();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Entry? Find(IntPtr key)
    {
        IntPtr[] keys = m_Keys;
        int mask = keys.Length - 1;
        // Strings are 16-byte aligned: the low bits carry nothing.
        int i = (int)((nuint)key >> 4) & mask;
        while (true)
        {
            IntPtr k = keys[i];
            if (k == key)
            {
                return key == IntPtr.Zero ? null : m_Values[i];
            }
            if (k == IntPtr.Zero)
            {
                return null;
            }
            i = (i + 1) & mask;
        }
    }

    public void Add(IntPtr key, Entry value)
    {
        if ((m_Count + 1) * 2 > m_Keys.Length)
        {
            Grow();
        }
        int mask = m_Keys.Length - 1;
        int i = (int)((nuint)key >> 4) & mask;
        while (m_Keys[i] != IntPtr.Zero && m_Keys[i] != key)
        {
            i = (i + 1) & mask;
        }
        if (m_Keys[i] == IntPtr.Zero)
        {
            m_Count++;
        }
        m_Keys[i] = key;
        m_Values[i] = value;
    }

    private void Grow()
    {
        IntPtr[] keys = m_Keys;
        Entry?[] values = m_Values;
        m_Keys = new IntPtr[keys.Length * 2];
        m_Values = new Entry?[keys.Length * 2];
        m_Count = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] != IntPtr.Zero)
            {
                Add(keys[i], values[i]!);
            }
        }
    }
}
