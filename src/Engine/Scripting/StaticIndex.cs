using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// <c>__index</c> and <c>__newindex</c> of one class table, in C#: static properties and fields run here rather than
/// through a second call from the VM. Keys are told apart by the address of Lua's interned string, as the instance
/// index does; a key it does not know goes to the class table's own Lua function, which words the error.
/// </summary>
/// <remarks>
/// Upvalues of both closures: 1 a handle to this object, 2 the accessor table (getters or setters), 3 the Lua
/// function they replace, 4 the slots table that keeps the names alive.
/// </remarks>
internal sealed unsafe class StaticIndex
{
    public static readonly IntPtr IndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexThunk;

    public static readonly IntPtr NewIndexEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndexThunk;

    public const int UPVALUES = 4;

    private const int ACCESSORS = 2;
    private const int ORIGINAL = 3;

    private readonly LuaBinder m_Binder;
    private MemberMap m_Get;
    private MemberMap m_Set;

    /// <summary>An index whose maps start with room for about <paramref name="getters"/> and <paramref name="setters"/> keys.</summary>
    public StaticIndex(ObjectTranslator translator, LuaBinder binder, int getters, int setters)
    {
        Translator = translator;
        m_Binder = binder;
        m_Get = new MemberMap(getters);
        m_Set = new MemberMap(setters);
    }

    public ObjectTranslator Translator { get; }

    /// <summary>The maps the binder fills as it first builds the tables; a rebuild replaces them.</summary>
    public MemberMap Getters => m_Get;

    public MemberMap Setters => m_Set;

    /// <summary>Reads the accessor tables into the maps; called whenever the binder changes them.</summary>
    public void Rebuild(IntPtr L, int slots, int getters, int setters)
    {
        m_Get = MemberMap.Read(L, m_Binder, getters, slots, m_Get.Count > 0 ? m_Get.Count : m_Get.Capacity);
        m_Set = MemberMap.Read(L, m_Binder, setters, slots, m_Set.Count > 0 ? m_Set.Count : m_Set.Capacity);
    }

    private static StaticIndex From(IntPtr L) =>
        Unsafe.As<StaticIndex>(GCHandle.FromIntPtr((IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IndexThunk(IntPtr L)
    {
        // (cls, k)
        StaticIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        MemberMap.Entry? entry = null;
        try
        {
            entry = index.m_Get.Find(key) ?? MemberMap.Lookup(L, index.m_Binder, ACCESSORS);
            return entry == null ? Miss(L, 2, 1) : Get(L, entry, index.Translator);
        }
        catch (Exception e)
        {
            return entry is { Kind: MemberMap.Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, true) : LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int NewIndexThunk(IntPtr L)
    {
        // (cls, k, v)
        StaticIndex index = From(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, 2);
        MemberMap.Entry? entry = null;
        try
        {
            entry = index.m_Set.Find(key) ?? MemberMap.Lookup(L, index.m_Binder, ACCESSORS);
            return entry == null ? Miss(L, 3, 0) : Set(L, entry, index.Translator);
        }
        catch (Exception e)
        {
            return entry is { Kind: MemberMap.Kind.Body } ? LuaStack.MemberError(L, e, entry.Name, true) : LuaStack.Error(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Get(IntPtr L, MemberMap.Entry entry, ObjectTranslator t)
    {
        switch (entry.Kind)
        {
            case MemberMap.Kind.Body:
                return entry.Body(L, null, 0);
            case MemberMap.Kind.Callable:
                // Called as the VM called it: without arguments.
                LuaApi.lua_settop(L, 0);
                return MemberMap.RunCallable(L, entry.Callable!, t);
            default:
                LuaApi.lua_settop(L, 0);
                return ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Set(IntPtr L, MemberMap.Entry entry, ObjectTranslator t)
    {
        if (entry.Kind == MemberMap.Kind.Body)
        {
            return entry.Body(L, null, 3);
        }
        // The others take (v), as the VM called them.
        LuaApi.lua_settop(L, 3);
        LuaApi.lua_rotate(L, 1, -2);
        LuaApi.lua_settop(L, 1);
        return entry.Kind == MemberMap.Kind.Callable ? MemberMap.RunCallable(L, entry.Callable!, t) : ((delegate* unmanaged[Cdecl]<IntPtr, int>)entry.Native)(L);
    }

    // A key that is no accessor: the replaced Lua function words the error, raised here at the script's line.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Miss(IntPtr L, int nargs, int nresults)
    {
        LuaApi.lua_settop(L, nargs);
        LuaApi.lua_checkstack(L, nargs + 2);
        LuaApi.lua_pushvalue(L, LuaApi.UpvalueIndex(ORIGINAL));
        LuaApi.lua_rotate(L, 1, 1);
        if (LuaApi.lua_pcall(L, nargs, nresults, 0) == LuaApi.LUA_OK)
        {
            return nresults;
        }
        return LuaStack.Error(L, LuaStack.ToString(L, -1) ?? "(error object is not a string)");
    }
}
