using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// <c>__index</c> and <c>__newindex</c> of one bound type's instances, in C#: a key is found among the type's
/// methods, then its getters (or its setters), then the fallback that indexes lists and dictionaries and words the
/// errors, and an accessor found runs here rather than through a second call from the VM. Keys are told apart by the
/// address of Lua's string: short strings are interned, so a live name has one address, and the table of slots keeps
/// every name alive. Any key the map does not hold is looked up in the member tables themselves.
/// </summary>
/// <remarks>
/// Upvalues of both closures: 1 a handle to this object (callbacks find the translator through it), 2 the slots
/// table (method values at 1..n, the names as keys), 3 the methods table, 4 the getters table, 5 the setters table.
/// </remarks>
internal sealed unsafe class InstanceIndex
{
    public static readonly IntPtr IndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexThunk;

    public static readonly IntPtr NewIndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndexThunk;

    private const int SLOTS = 2;
    private const int METHODS = 3;
    private const int GETTERS = 4;
    private const int SETTERS = 5;
    public const int UPVALUES = 5;

    private enum Kind : byte
    {
        Method,
        Body,
        Callable,
        Native,
    }

    // One member as the index or the new index runs it.
    private sealed class Entry
    {
        public Kind Kind;
        public int Slot;
        public string Name = "";
        public delegate*<IntPtr, object?, int, int> Body;
        public LuaCallable? Callable;
        public IntPtr Native;
    }

    private readonly LuaBinder m_Binder;
    private readonly LuaCallable m_GetFallback;
    private readonly LuaCallable m_SetFallback;
    private PointerMap m_Get;
    private PointerMap m_Set;

    public InstanceIndex(ObjectTranslator translator, LuaBinder binder, LuaCallable getFallback, LuaCallable setFallback)
    {
        Translator = translator;
        m_Binder = binder;
        m_GetFallback = getFallback;
        m_SetFallback = setFallback;
        m_Get = new PointerMap(16);
        m_Set = new PointerMap(8);
    }

    public ObjectTranslator Translator { get; }

    /// <summary>
    /// Reads the member tables (at <paramref name="methods"/>, <paramref name="getters"/>, <paramref name="setters"/>)
    /// into the maps and the slots table at <paramref name="slots"/>; called whenever the binder changes them.
    /// </summary>
    public void Rebuild(IntPtr L, int slots, int methods, int getters, int setters)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 6);
        var get = new PointerMap(16);
        var set = new PointerMap(8);
        int slot = 0;
        // Methods win over getters of the same name, as they always have.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, methods) != 0)
        {
            // key at -2, value at -1
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING)
            {
                slot++;
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawseti(L, slots, slot);
                Anchor(L, slots);
                get.Add((IntPtr)LuaApi.lua_topointer(L, -2), new Entry { Kind = Kind.Method, Slot = slot, Name = KeyName(L) });
            }
            LuaApi.Pop(L, 1);
        }
        AddAccessors(L, getters, slots, ref get);
        AddAccessors(L, setters, slots, ref set);
        // Slots beyond the new count go, so nothing stale stays reachable.
        for (int i = slot + 1; LuaApi.lua_rawgeti(L, slots, i) != LuaApi.LUA_TNIL; i++)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_pushnil(L);
            LuaApi.lua_rawseti(L, slots, i);
        }
        LuaApi.lua_settop(L, top);
        m_Get = get;
        m_Set = set;
    }

    private void AddAccessors(IntPtr L, int table, int slots, ref PointerMap map)
    {
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, table) != 0)
        {
            IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -2);
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING && map.Find(key) == null)
            {
                Anchor(L, slots);
                map.Add(key, Describe(L, -1, KeyName(L)));
            }
            LuaApi.Pop(L, 1);
        }
    }

    // slots[key] = true for the key at -2 (value on top): the address stays this name's while the map holds it.
    private static void Anchor(IntPtr L, int slots)
    {
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, slots);
    }

    private static string KeyName(IntPtr L)
    {
        LuaApi.lua_pushvalue(L, -2);
        string name = LuaStack.ToString(L, -1) ?? "";
        LuaApi.Pop(L, 1);
        return name;
    }

    // What the accessor at idx is: a host callable, a generated callback with a managed body, or another native one.
    private Entry Describe(IntPtr L, int idx, string name)
    {
        IntPtr function = LuaApi.lua_tocfunction(L, idx);
        if (function == LuaCallable.Entry)
        {
            LuaApi.lua_getupvalue(L, idx, 1);
            void* handle = LuaApi.lua_touserdata(L, -1);
            LuaApi.Pop(L, 1);
            return new Entry { Kind = Kind.Callable, Name = name, Callable = (LuaCallable)GCHandle.FromIntPtr((IntPtr)handle).Target! };
        }
        delegate*<IntPtr, object?, int, int> body = m_Binder.ManagedBody(function);
        if (body != null)
        {
            return new Entry { Kind = Kind.Body, Name = name, Body = body };
        }
        return new Entry { Kind = Kind.Native, Name = name, Native = function };
    }

    private static InstanceIndex From(IntPtr L) =>
        Unsafe.As<InstanceIndex>(GCHandle.FromIntPtr((IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IndexThunk(IntPtr L)
    {
        // (o, k)
        InstanceIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        Entry? entry = null;
        try
        {
            entry = index.m_Get.Find(key) ?? index.Lookup(L, METHODS, GETTERS);
            return entry == null ? RunCallable(L, index.m_GetFallback) : index.Get(L, entry);
        }
        catch (Exception e)
        {
            return entry is { Kind: Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, false) : LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NewIndexThunk(IntPtr L)
    {
        // (o, k, v)
        InstanceIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        Entry? entry = null;
        try
        {
            entry = index.m_Set.Find(key) ?? index.Lookup(L, SETTERS, 0);
            return entry == null ? RunCallable(L, index.m_SetFallback) : index.Set(L, entry);
        }
        catch (Exception e)
        {
            return entry is { Kind: Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, false) : LuaStack.Error(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Get(IntPtr L, Entry entry)
    {
        switch (entry.Kind)
        {
            case Kind.Method:
                // A slot below 1: the lookup left the value on top.
                if (entry.Slot > 0)
                {
                    LuaApi.lua_rawgeti(L, LuaApi.UpvalueIndex(SLOTS), entry.Slot);
                }
                return 1;
            case Kind.Body:
                return entry.Body(L, Translator.ReadSelfObject(L, 1), 0);
            case Kind.Callable:
                // Called as the VM called it: with the object alone.
                LuaApi.lua_settop(L, 1);
                return RunCallable(L, entry.Callable!);
            default:
                LuaApi.lua_settop(L, 1);
                return ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Set(IntPtr L, Entry entry)
    {
        if (entry.Kind == Kind.Body)
        {
            return entry.Body(L, Translator.ReadSelfObject(L, 1), 3);
        }
        // The others take (o, v), as the VM called them.
        LuaApi.lua_settop(L, 3);
        LuaApi.lua_rotate(L, 2, -1);
        LuaApi.lua_settop(L, 2);
        return entry.Kind == Kind.Callable ? RunCallable(L, entry.Callable!) : ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
    }

    // A key the map does not hold: a long name (not interned) may still be a member.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Entry? Lookup(IntPtr L, int first, int second)
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TSTRING)
        {
            return null;
        }
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 2);
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(first)) != LuaApi.LUA_TNIL)
        {
            if (first == METHODS)
            {
                // Left on the stack above the arguments: returned as it is.
                return new Entry { Kind = Kind.Method, Slot = -1 };
            }
            Entry setter = Describe(L, -1, LuaStack.ToString(L, 2) ?? "");
            LuaApi.lua_settop(L, top);
            return setter;
        }
        LuaApi.lua_settop(L, top);
        if (second == 0)
        {
            return null;
        }
        LuaApi.lua_pushvalue(L, 2);
        Entry? getter = LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(second)) != LuaApi.LUA_TNIL ? Describe(L, -1, LuaStack.ToString(L, 2) ?? "") : null;
        LuaApi.lua_settop(L, top);
        return getter;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunCallable(IntPtr L, LuaCallable callable)
    {
        // A host callable counts as a callback, as it did behind its own closure.
        LuaCallable.EnterCallback();
        try
        {
            return callable.Invoke(L);
        }
        finally
        {
            LuaCallable.ExitCallback();
        }
    }

    /// <summary>Open addressing on the string's address; the entries are few and never removed.</summary>
    private struct PointerMap
    {
        private IntPtr[] m_Keys;
        private Entry?[] m_Values;
        private int m_Count;

        public PointerMap(int capacity)
        {
            int n = 8;
            while (n < capacity * 2)
            {
                n <<= 1;
            }
            m_Keys = new IntPtr[n];
            m_Values = new Entry?[n];
            m_Count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Entry? Find(IntPtr key)
        {
            IntPtr[] keys = m_Keys;
            int mask = keys.Length - 1;
            // Strings are at least 8-byte aligned: the low bits carry nothing.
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
}
