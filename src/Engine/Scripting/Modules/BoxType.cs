using System;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Modules;

/// <summary>
/// A kind of host object handed to scripts as a full userdata holding a GC handle. The metatable lives in the
/// registry under a per-kind key, hides itself from <c>getmetatable</c> and frees the handle (disposing the object)
/// when the VM collects the userdata.
/// </summary>
internal sealed unsafe class BoxType
{
    private readonly void* m_Key = NativeMemory.Alloc(1);

    public BoxType(string name)
    {
        Name = name;
    }

    /// <summary>The type name shown by <c>tostring</c> and in argument errors.</summary>
    public string Name { get; }

    public bool IsRegistered(IntPtr L)
    {
        int t = LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, m_Key);
        LuaApi.Pop(L, 1);
        return t == LuaApi.LUA_TTABLE;
    }

    /// <summary>Builds the metatable once per VM: methods are reached through <c>__index</c>.</summary>
    public void Register(LuaEnv env, IntPtr L, ReadOnlySpan<BoxMember> methods, ReadOnlySpan<BoxMember> metamethods)
    {
        if (IsRegistered(L))
        {
            return;
        }
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, metamethods.Length + 4);
        int mt = LuaApi.lua_gettop(L);
        bool hasIndex = false;
        foreach (BoxMember m in metamethods)
        {
            hasIndex |= m.Name == "__index";
            LuaStack.PushString(L, m.Name);
            env.PushWrapped(L, new CallbackCallable(m.Function), m.Results);
            LuaApi.lua_rawset(L, mt);
        }
        if (!hasIndex)
        {
            LuaApi.lua_createtable(L, 0, methods.Length);
            foreach (BoxMember m in methods)
            {
                LuaStack.PushString(L, m.Name);
                env.PushWrapped(L, new CallbackCallable(m.Function), m.Results);
                LuaApi.lua_rawset(L, -3);
            }
            LuaStack.PushString(L, "__index");
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_rawset(L, mt);
        }
        LuaStack.PushString(L, "__gc");
        env.PushWrapped(L, new CallbackCallable(Collect), 0);
        LuaApi.lua_rawset(L, mt);
        LuaStack.PushString(L, "__name");
        LuaStack.PushString(L, Name);
        LuaApi.lua_rawset(L, mt);
        LuaStack.PushString(L, "__metatable");
        LuaStack.PushString(L, Name);
        LuaApi.lua_rawset(L, mt);
        LuaApi.lua_rawsetp(L, LuaApi.LUA_REGISTRYINDEX, m_Key);
    }

    /// <summary>Pushes a field of the metatable (a metamethod, or with <paramref name="method"/> a method).</summary>
    public void PushMember(IntPtr L, string name, bool method)
    {
        LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, m_Key);
        if (method)
        {
            LuaStack.PushString(L, "__index");
            LuaApi.lua_rawget(L, -2);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.Pop(L, 1);
        }
        LuaStack.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
    }

    /// <summary>Pushes a new userdata holding <paramref name="target"/>.</summary>
    public void Push(IntPtr L, object target, int userValues = 0)
    {
        LuaApi.lua_checkstack(L, 4);
        void* p = LuaApi.lua_newuserdatauv(L, (nuint)sizeof(IntPtr), userValues);
        *(IntPtr*)p = IntPtr.Zero;
        if (LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, m_Key) != LuaApi.LUA_TTABLE)
        {
            LuaApi.Pop(L, 2);
            throw new LuaScriptError($"{Name} is not registered in this VM");
        }
        LuaApi.lua_setmetatable(L, -2);
        *(IntPtr*)p = GCHandle.ToIntPtr(GCHandle.Alloc(target));
    }

    /// <summary>The object boxed at <paramref name="index"/>, or null when the value is not of this kind.</summary>
    public T? Test<T>(IntPtr L, int index)
        where T : class
    {
        void** slot = Slot(L, index);
        if (slot == null || *slot == null)
        {
            return null;
        }
        return GCHandle.FromIntPtr((IntPtr)(*slot)).Target as T;
    }

    /// <summary>The object boxed at <paramref name="index"/>; anything else is a bad-argument error.</summary>
    public T Check<T>(IntPtr L, int index, string function)
        where T : class
    {
        T? value = Test<T>(L, index);
        if (value == null)
        {
            throw Args.Bad(function, index, $"{Name} expected, got {Describe(L, index)}");
        }
        return value;
    }

    private void** Slot(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TUSERDATA || LuaApi.lua_getmetatable(L, index) == 0)
        {
            return null;
        }
        LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, m_Key);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same ? (void**)LuaApi.lua_touserdata(L, index) : null;
    }

    private static string Describe(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) == LuaApi.LUA_TUSERDATA && LuaApi.lua_getmetatable(L, index) != 0)
        {
            LuaStack.PushString(L, "__name");
            LuaApi.lua_rawget(L, -2);
            string? name = LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING ? LuaStack.ToString(L, -1) : null;
            LuaApi.Pop(L, 2);
            if (name != null)
            {
                return name;
            }
        }
        return Args.TypeName(L, index);
    }

    private int Collect(IntPtr L)
    {
        void** slot = Slot(L, 1);
        if (slot != null && *slot != null)
        {
            var handle = GCHandle.FromIntPtr((IntPtr)(*slot));
            *slot = null;
            object? target = handle.Target;
            handle.Free();
            (target as IDisposable)?.Dispose();
        }
        return 0;
    }
}
