using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// <c>__index</c> and <c>__newindex</c> of one bound type's instances, in C#: a key is found among the type's
/// methods, then its getters (or its setters), then the fallback that indexes lists and dictionaries and words the
/// errors, and an accessor found runs here rather than through a second call from the VM. Keys are told apart by the
/// address of Lua's interned string (<see cref="MemberMap"/>); a key the maps do not hold is looked up in the member
/// tables themselves.
/// </summary>
/// <remarks>
/// Upvalues of both closures: 1 a handle to this object (callbacks find the translator through it), 2 the slots
/// table (method values at 1..n, the names as keys), 3 the methods table, 4 the getters table, 5 the setters table.
/// </remarks>
internal sealed unsafe class InstanceIndex
{
    public static readonly IntPtr IndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexThunk;

    public static readonly IntPtr NewIndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndexThunk;

    public const int UPVALUES = 5;

    private const int SLOTS = 2;
    private const int METHODS = 3;
    private const int GETTERS = 4;
    private const int SETTERS = 5;

    private readonly LuaBinder m_Binder;
    private readonly LuaCallable m_GetFallback;
    private readonly LuaCallable m_SetFallback;
    private MemberMap m_Get;
    private MemberMap m_Set;

    /// <summary>An index whose maps start with room for about <paramref name="getters"/> and <paramref name="setters"/> keys.</summary>
    public InstanceIndex(ObjectTranslator translator, LuaBinder binder, LuaCallable getFallback, LuaCallable setFallback, int getters, int setters)
    {
        Translator = translator;
        m_Binder = binder;
        m_GetFallback = getFallback;
        m_SetFallback = setFallback;
        m_Get = new MemberMap(getters);
        m_Set = new MemberMap(setters);
    }

    public ObjectTranslator Translator { get; }

    /// <summary>Method values in the slots table, at 1 to this count.</summary>
    public int SlotCount { get; set; }

    /// <summary>The maps the binder fills as it first builds the tables; a rebuild replaces them.</summary>
    public MemberMap Getters => m_Get;

    public MemberMap Setters => m_Set;

    /// <summary>
    /// Reads the member tables (absolute indices) into the maps and the method values into the slots table; called
    /// whenever the binder changes them.
    /// </summary>
    public void Rebuild(IntPtr L, int slots, int methods, int getters, int setters)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 6);
        var get = new MemberMap(m_Get.Count > 0 ? m_Get.Count : m_Get.Capacity);
        int slot = 0;
        // Methods win over getters of the same name, as they always have.
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, methods) != 0)
        {
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TSTRING)
            {
                slot++;
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawseti(L, slots, slot);
                MemberMap.Anchor(L, slots);
                get.Add((IntPtr)LuaApi.lua_topointer(L, -2), new MemberMap.Entry { Kind = MemberMap.Kind.Method, Slot = slot });
            }
            LuaApi.Pop(L, 1);
        }
        MemberMap.Read(L, m_Binder, getters, slots, 0, get);
        MemberMap set = MemberMap.Read(L, m_Binder, setters, slots, m_Set.Count > 0 ? m_Set.Count : m_Set.Capacity);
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
        SlotCount = slot;
    }

    private static InstanceIndex From(IntPtr L) =>
        Unsafe.As<InstanceIndex>(GCHandle.FromIntPtr((IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!);

    // Native calls that cannot fail come before the try, where the JIT inlines them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IndexThunk(IntPtr L)
    {
        // (o, k)
        InstanceIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        MemberMap.Entry? entry = null;
        try
        {
            entry = index.m_Get.Find(key) ?? index.Lookup(L);
            return entry == null ? MemberMap.RunCallable(L, index.m_GetFallback, index.Translator) : index.Get(L, entry);
        }
        catch (Exception e)
        {
            return entry is { Kind: MemberMap.Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, false) : LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NewIndexThunk(IntPtr L)
    {
        // (o, k, v)
        InstanceIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        MemberMap.Entry? entry = null;
        try
        {
            entry = index.m_Set.Find(key) ?? MemberMap.Lookup(L, index.m_Binder, SETTERS);
            return entry == null ? MemberMap.RunCallable(L, index.m_SetFallback, index.Translator) : index.Set(L, entry);
        }
        catch (Exception e)
        {
            return entry is { Kind: MemberMap.Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, false) : LuaStack.Error(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Get(IntPtr L, MemberMap.Entry entry)
    {
        switch (entry.Kind)
        {
            case MemberMap.Kind.Method:
                // A slot below 1: the lookup left the value on top.
                if (entry.Slot > 0)
                {
                    LuaApi.lua_rawgeti(L, LuaApi.UpvalueIndex(SLOTS), entry.Slot);
                }
                return 1;
            case MemberMap.Kind.Body:
                return entry.Body(L, Translator.ReadSelfObject(L, 1), 0);
            case MemberMap.Kind.Callable:
                // Called as the VM called it: with the object alone.
                LuaApi.lua_settop(L, 1);
                return MemberMap.RunCallable(L, entry.Callable!, Translator);
            default:
                LuaApi.lua_settop(L, 1);
                return ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Set(IntPtr L, MemberMap.Entry entry)
    {
        if (entry.Kind == MemberMap.Kind.Body)
        {
            return entry.Body(L, Translator.ReadSelfObject(L, 1), 3);
        }
        // The others take (o, v), as the VM called them.
        LuaApi.lua_settop(L, 3);
        LuaApi.lua_rotate(L, 2, -1);
        LuaApi.lua_settop(L, 2);
        return entry.Kind == MemberMap.Kind.Callable ? MemberMap.RunCallable(L, entry.Callable!, Translator) : ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
    }

    // A key the map does not hold: a method first (its value left on top), then a getter.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private MemberMap.Entry? Lookup(IntPtr L)
    {
        if (LuaApi.lua_type(L, 2) != LuaApi.LUA_TSTRING)
        {
            return null;
        }
        LuaApi.lua_checkstack(L, 2);
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, LuaApi.UpvalueIndex(METHODS)) != LuaApi.LUA_TNIL)
        {
            return new MemberMap.Entry { Kind = MemberMap.Kind.Method, Slot = -1 };
        }
        LuaApi.Pop(L, 1);
        return MemberMap.Lookup(L, m_Binder, GETTERS);
    }
}
