using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Converts values between C# and Lua for one environment. Host objects become full userdata holding a slot id
/// (one userdata per object while the script keeps it, found again through a weak-valued table); the slot keeps
/// the object alive for C#'s collector until the userdata's <c>__gc</c> has been processed by the next tick.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    [StructLayout(LayoutKind.Sequential)]
    private struct UserDataBox
    {
        public int Id;
        public int Tag;
    }

    private static int s_NextTag = 0x4E4D0000;

    private readonly LuaEnv m_Env;
    private readonly int m_Tag;
    private readonly Dictionary<object, int> m_Ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> m_GcQueue = new(64);
    private readonly Dictionary<LuaCallback, int> m_CallbackRefs = new();
    private object?[] m_Objects = new object?[256];
    private int[] m_UdCount = new int[256];
    private int[] m_NextFree = new int[256];
    private int m_FreeHead = -1;
    private int m_Used = 1; // slot 0 is never used, so a zero id is invalid
    private int m_ScanCursor = 1;
    private int m_CacheRef;

    public ObjectTranslator(LuaEnv env)
    {
        m_Env = env;
        m_Tag = System.Threading.Interlocked.Increment(ref s_NextTag);
    }

    public LuaEnv Env => m_Env;

    /// <summary>Number of live object slots (for tests and diagnostics).</summary>
    public int ObjectCount => m_Ids.Count;

    internal void Initialize(IntPtr L)
    {
        // Weak-valued table: slot id -> userdata, so pushing an object again gives the same userdata.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__mode");
        LuaStack.PushString(L, "v");
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        m_CacheRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        InitializeMath(L);
    }

    // ---- engine objects -------------------------------------------------------------------------------------

    /// <summary>True for an engine object that has been destroyed: it reads as nil-like in scripts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsDestroyed(object o) => EngineObjects.IsDestroyed(o);

    // ---- userdata -------------------------------------------------------------------------------------------

    /// <summary>Pushes a host object as its userdata (nil for null and destroyed engine objects).</summary>
    public void PushUserData(IntPtr L, object? o)
    {
        if (o == null || IsDestroyed(o))
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        bool isValue = o.GetType().IsValueType;
        int id;
        if (!isValue && m_Ids.TryGetValue(o, out id))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_CacheRef);
            if (LuaApi.lua_rawgeti(L, -1, id) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_rotate(L, -2, -1);
                LuaApi.Pop(L, 1);
                return;
            }
            LuaApi.Pop(L, 2);
        }
        else
        {
            id = AllocSlot(o);
            if (!isValue)
            {
                m_Ids[o] = id;
            }
        }
        try
        {
            NewUserData(L, id, o.GetType());
        }
        catch
        {
            if (m_UdCount[id] == 0)
            {
                ReleaseSlot(id);
            }
            throw;
        }
    }

    private void NewUserData(IntPtr L, int id, Type type)
    {
        LuaApi.lua_checkstack(L, 4);
        // The metatable first: building a type's binding can fail, and then no userdata exists to leak the slot.
        m_Env.Binder.PushMetatable(L, type);
        var box = (UserDataBox*)LuaApi.lua_newuserdatauv(L, (nuint)sizeof(UserDataBox), 0);
        box->Id = id;
        box->Tag = m_Tag;
        m_UdCount[id]++;
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_CacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, id);
        LuaApi.Pop(L, 1);
    }

    private int AllocSlot(object o)
    {
        int id;
        if (m_FreeHead > 0)
        {
            id = m_FreeHead;
            m_FreeHead = m_NextFree[id];
        }
        else
        {
            if (m_Used == m_Objects.Length)
            {
                int n = m_Objects.Length * 2;
                Array.Resize(ref m_Objects, n);
                Array.Resize(ref m_UdCount, n);
                Array.Resize(ref m_NextFree, n);
            }
            id = m_Used++;
        }
        m_Objects[id] = o;
        m_UdCount[id] = 0;
        return id;
    }

    /// <summary>The slot id of our userdata at <paramref name="idx"/>, or 0 when the value is anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int UserDataId(IntPtr L, int idx)
    {
        // A pointer comes back for light and full userdata alone, and a light one has no length: both together mean
        // a full userdata of the box's size (two native calls rather than three).
        var box = (UserDataBox*)LuaApi.lua_touserdata(L, idx);
        if (box == null || LuaApi.lua_rawlen(L, idx) != (ulong)sizeof(UserDataBox))
        {
            return 0;
        }
        return box->Tag == m_Tag ? box->Id : 0;
    }

    /// <summary>The host object of our userdata (null for other values and for destroyed engine objects).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? UserDataObject(IntPtr L, int idx, out bool isOurs)
    {
        int id = UserDataId(L, idx);
        isOurs = id != 0;
        if (id == 0)
        {
            return null;
        }
        object? o = m_Objects[id];
        return o != null && IsDestroyed(o) ? null : o;
    }

    /// <summary>The live host object of our userdata, or null (the compiled invokers' fast check before a cast).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ReadUserDataFast(IntPtr L, int idx)
    {
        int id = UserDataId(L, idx);
        if (id == 0)
        {
            return null;
        }
        object? o = m_Objects[id];
        return o == null || IsDestroyed(o) ? null : o;
    }

    /// <summary>Reads <c>self</c> of an instance member, with a clear error for nil and destroyed objects.</summary>
    public T ReadSelf<T>(IntPtr L, int idx)
    {
        if (typeof(T).IsValueType)
        {
            return Read<T>(L, idx);
        }
        int id = UserDataId(L, idx);
        if (id != 0)
        {
            object? o = m_Objects[id];
            if (o is T t && !IsDestroyed(o))
            {
                return t;
            }
            if (o == null || IsDestroyed(o))
            {
                throw new LuaScriptError($"attempt to use a destroyed {typeof(T).Name}");
            }
            throw new LuaArgumentError(idx, $"{typeof(T).Name} expected, got {o.GetType().Name}");
        }
        int lt = LuaApi.lua_type(L, idx);
        throw new LuaArgumentError(idx, $"{typeof(T).Name} expected, got {LuaStack.TypeName(lt)}; use ':' to call methods");
    }

    /// <summary>
    /// Reads <c>self</c> of a reference type without generic sharing: the compiled invoker casts the result, and
    /// calls <see cref="ThrowBadSelf{T}"/> when the cast fails.
    /// </summary>
    public object? ReadSelfObject(IntPtr L, int idx)
    {
        int id = UserDataId(L, idx);
        if (id == 0)
        {
            return null;
        }
        object? o = m_Objects[id];
        if (o == null || IsDestroyed(o))
        {
            throw new LuaScriptError("attempt to use a destroyed " + (o?.GetType().Name ?? "object"));
        }
        return o;
    }

    public T ThrowBadSelf<T>(IntPtr L, int idx)
    {
        return ReadSelf<T>(L, idx);
    }

    /// <summary>
    /// The message for a host call that failed on a destroyed engine object passed as an argument (the callee got
    /// null for it), naming the first such argument from stack index <paramref name="first"/> on; null when none is.
    /// </summary>
    internal string? DestroyedArgument(IntPtr L, int first, string member)
    {
        int top = LuaApi.lua_gettop(L);
        for (int i = Math.Max(first, 1); i <= top; i++)
        {
            int id = UserDataId(L, i);
            if (id == 0)
            {
                continue;
            }
            // A userdata still on the stack whose object was dropped by the tick was a destroyed one too.
            object? o = m_Objects[id];
            if (o == null || IsDestroyed(o))
            {
                return $"attempt to use a destroyed {o?.GetType().Name ?? "object"} (argument #{i - first + 1} to '{member}')";
            }
        }
        return null;
    }

    /// <summary>Called from <c>__gc</c>: only queues, the slot is released by the next tick.</summary>
    internal void QueueCollected(int id)
    {
        m_GcQueue.Add(id);
    }

    /// <summary>Processes collected userdata and drops destroyed engine objects (a bounded scan per call).</summary>
    internal void Tick(int scanBudget)
    {
        List<int> queue = m_GcQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            int id = queue[i];
            if (--m_UdCount[id] <= 0)
            {
                ReleaseSlot(id);
            }
        }
        queue.Clear();

        int used = m_Used;
        if (used <= 1)
        {
            return;
        }
        int budget = Math.Min(scanBudget, used - 1);
        for (int n = 0; n < budget; n++)
        {
            if (m_ScanCursor >= used)
            {
                m_ScanCursor = 1;
            }
            int id = m_ScanCursor++;
            object? o = m_Objects[id];
            if (o != null && m_UdCount[id] > 0 && IsDestroyed(o))
            {
                // The userdata stays (it reads as nil-like); C# may collect the object now.
                m_Ids.Remove(o);
                m_Objects[id] = null;
            }
        }
    }

    private void ReleaseSlot(int id)
    {
        object? o = m_Objects[id];
        if (o != null && m_Ids.TryGetValue(o, out int mapped) && mapped == id)
        {
            m_Ids.Remove(o);
        }
        m_Objects[id] = null;
        m_UdCount[id] = 0;
        m_NextFree[id] = m_FreeHead;
        m_FreeHead = id;
    }

    internal int SlotCapacity => m_Used;

    // ---- references -----------------------------------------------------------------------------------------

    public LuaTable ReadTableRef(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return new LuaTable(m_Env, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    public LuaFunction ReadFunctionRef(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return new LuaFunction(m_Env, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    // ---- generic object conversion --------------------------------------------------------------------------

    /// <summary>Pushes any value by its runtime type (boxes value types: use <see cref="Push{T}"/> on hot paths).</summary>
    public void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case bool b:
                LuaApi.lua_pushboolean(L, b ? 1 : 0);
                return;
            case string s:
                LuaStack.PushString(L, s);
                return;
            case double d:
                LuaApi.lua_pushnumber(L, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(L, f);
                return;
            case int i:
                LuaApi.lua_pushinteger(L, i);
                return;
            case long l:
                LuaApi.lua_pushinteger(L, l);
                return;
            case uint ui:
                LuaApi.lua_pushinteger(L, ui);
                return;
            case short sh:
                LuaApi.lua_pushinteger(L, sh);
                return;
            case ushort us:
                LuaApi.lua_pushinteger(L, us);
                return;
            case byte by:
                LuaApi.lua_pushinteger(L, by);
                return;
            case sbyte sb:
                LuaApi.lua_pushinteger(L, sb);
                return;
            case ulong ul:
                LuaApi.lua_pushinteger(L, unchecked((long)ul));
                return;
            case char c:
                LuaApi.lua_pushinteger(L, c);
                return;
            case decimal m:
                LuaApi.lua_pushnumber(L, (double)m);
                return;
            case Enum e:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                LuaStack.PushBytes(L, bytes);
                return;
            case LuaRef r:
                r.Push(L);
                return;
            case IntPtr p:
                LuaApi.lua_pushlightuserdata(L, (void*)p);
                return;
            case LuaCallback callback:
                PushCallback(L, callback);
                return;
            case Delegate dlg when m_DelegateSources.TryGetValue(dlg, out LuaFunction? source) && source.IsAlive:
                source.Push(L);
                return;
        }
        if (PushBoxedValue(L, o))
        {
            return;
        }
        PushUserData(L, o);
    }

    private void PushCallback(IntPtr L, LuaCallback callback)
    {
        if (m_CallbackRefs.TryGetValue(callback, out int r))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, r);
            return;
        }
        m_Env.PushCallable(L, new CallbackCallable(callback));
        LuaApi.lua_pushvalue(L, -1);
        m_CallbackRefs[callback] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Reads any value as its natural C# form (numbers as long or double, tables and functions as refs).</summary>
    public object? ReadObject(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER:
                if (LuaApi.lua_isinteger(L, idx) != 0)
                {
                    return LuaApi.lua_tointegerx(L, idx, null);
                }
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.LUA_TSTRING:
                return LuaStack.ToString(L, idx);
            case LuaApi.LUA_TTABLE:
                return ReadTableRef(L, idx);
            case LuaApi.LUA_TFUNCTION:
                return ReadFunctionRef(L, idx);
            case LuaApi.LUA_TUSERDATA:
                return UserDataObject(L, idx, out _);
            case LuaApi.LUA_TLIGHTUSERDATA:
                return (IntPtr)LuaApi.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>Reads the trailing arguments of a <c>params</c> parameter.</summary>
    public T[] ReadParams<T>(IntPtr L, int first, int count)
    {
        if (count <= 0)
        {
            return Array.Empty<T>();
        }
        var result = new T[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = Read<T>(L, first + i);
        }
        return result;
    }

    /// <summary>The parameterless constructor of a struct, as scripts call it.</summary>
    public static T DefaultOf<T>()
        where T : struct
    {
        return default;
    }

    /// <summary>Pushes a list as a new Lua sequence (1-based), each element converted.</summary>
    public void PushAsTable(IntPtr L, IList list)
    {
        int n = list.Count;
        LuaApi.lua_createtable(L, n, 0);
        LuaApi.lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            PushObject(L, list[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }
}
