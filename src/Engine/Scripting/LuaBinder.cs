using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Exposes C# classes to one environment. Registered classes get a class table at their namespace path
/// (<c>Engine.GameObject</c>, <c>Nemora.ResourceManager</c>) with static members and constructors (<c>New</c> or a
/// call of the table); every object pushed to a script gets an instance metatable for its runtime type, built on
/// first use. Members are found by reflection once per process (<see cref="TypeShape"/>) and compiled into typed
/// invokers on their first call; each environment builds only its Lua tables from them.
/// </summary>
/// <remarks>
/// <para>Scripts call methods with ':' (<c>go:SetActive(true)</c>), read and write properties and fields as
/// fields, and call statics and constructors on the class table (<c>Engine.GameObject('name')</c>). Overloads are
/// chosen by argument count and Lua types; optional parameters may be left out; out and ref parameters come back as
/// extra results after the return value. Events read as a proxy: <c>obj.evt:Add(f)</c> and <c>obj.evt:Remove(f)</c>
/// (or <c>obj.evt = obj.evt + f</c>); a function maps to the same delegate while C# holds it, so removal works.
/// Delegate-typed fields and properties take script functions.</para>
/// <para>Math values (vectors, quaternion, colours, rect, integer vectors) are copied both ways as tables with their
/// fields (<c>x y z w</c>, <c>r g b a</c>, <c>x y width height</c>) whose metatable is the struct's: its methods,
/// properties and operators work on the copy (<c>v.magnitude</c>, <c>a + b</c>, <c>q * v</c>). Any table with
/// those fields, or a sequence <c>{1, 2, 3}</c>, is accepted; missing fields are 0 and a missing alpha is opaque.</para>
/// </remarks>
public sealed unsafe class LuaBinder
{
    private static readonly int s_NewId = TypeShape.NameId("New");

    private readonly LuaEnv m_Env;
    private readonly Dictionary<Type, ClassBinding> m_Bindings = new();
    private readonly List<Type> m_ExtensionHosts = new();
    private readonly List<LuaFastMembers> m_FastTables = new();

    // Types whose fast members come from several tables: the merge of their choices, until the tables change.
    private readonly Dictionary<Type, LuaFastMembers.Choices> m_Merged = new();
    private readonly Stack<FastSet> m_FastSets = new();

    // Names the hosts in their order (interned): bindings built with the same hosts share their extended groups.
    private string m_HostsKey = "";

    // The table that single registrations go to, while it is the last one registered.
    private LuaFastMembers? m_OwnFast;

    // This environment's table of member names by their number (see PushNames).
    private int m_NamesRef;

    internal LuaBinder(LuaEnv env)
    {
        m_Env = env;
    }

    /// <summary>Registers <typeparamref name="T"/> under its namespace path.</summary>
    public void Register<T>() => Register(typeof(T));

    /// <summary>
    /// Registers a class (static or instance), struct or enum. <paramref name="path"/> defaults to the namespace and
    /// type name, nested types under their outer type.
    /// </summary>
    public void Register(Type type, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"open generic type {type} cannot be registered", nameof(type));
        }
        IntPtr L = m_Env.MainState;
        // The tables are many small objects that live as long as the VM: the collector need not trace them as they
        // are made.
        bool collecting = LuaApi.lua_gc(L, LuaApi.LUA_GCISRUNNING, 0) != 0;
        if (collecting)
        {
            LuaApi.lua_gc(L, LuaApi.LUA_GCSTOP, 0);
        }
        try
        {
            ClassBinding binding = GetBinding(L, type);
            if (binding.ClassTableRef == 0)
            {
                BuildClassTable(L, binding, path ?? DefaultPath(type));
            }
        }
        finally
        {
            if (collecting)
            {
                LuaApi.lua_gc(L, LuaApi.LUA_GCRESTART, 0);
            }
        }
    }

    /// <summary>Registers each type under its namespace path (one call per exposure list).</summary>
    public void Register(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (Type t in types)
        {
            Register(t);
        }
    }

    /// <summary>
    /// Registers every class that <paramref name="assembly"/> lists with <see cref="LuaExposeAttribute"/> (listed
    /// static classes of extension methods also extend their targets), through reflection only.
    /// </summary>
    public void RegisterExposed(System.Reflection.Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (LuaExposeAttribute a in assembly.GetCustomAttributes<LuaExposeAttribute>())
        {
            Register(a.Type);
            if (a.Type.IsAbstract && a.Type.IsSealed && a.Type.IsDefined(typeof(ExtensionAttribute), false))
            {
                RegisterExtensions(a.Type);
            }
        }
    }

    /// <summary>Registers a static class; the same as <see cref="Register(Type, string)"/>.</summary>
    public void RegisterStatic(Type type, string? path = null) => Register(type, path);

    /// <summary>
    /// Makes the extension methods of a static class appear as methods of the types they extend (and of their
    /// subclasses); a generic extension over <c>T</c> with a constraint is closed over each matching type.
    /// </summary>
    public void RegisterExtensions(Type host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (m_ExtensionHosts.Contains(host))
        {
            return;
        }
        m_ExtensionHosts.Add(host);
        m_HostsKey = string.Intern(m_HostsKey + host.AssemblyQualifiedName + "\n");
        // Types already bound get the new methods now: the groups of the larger set of hosts, shared as well.
        IntPtr L = m_Env.MainState;
        foreach (ClassBinding b in m_Bindings.Values)
        {
            if (b.MetatableRef != 0 && TypeShape.Extensions(host, b.Type).Length > 0)
            {
                Extend(L, b, b.Shape.MethodsWith(m_ExtensionHosts, m_HostsKey));
            }
        }
    }

    /// <summary>Sets a host callback at a dotted global path (for example <c>zbind.list_to_table</c>).</summary>
    public void RegisterFunction(string path, LuaCallback callback) => m_Env.SetPath(path, callback);

    /// <summary>
    /// Sets a raw native callback at a dotted global path: the fastest form, for the hottest calls. The callback must
    /// catch every exception itself and return <see cref="LuaStack.Error(IntPtr, Exception)"/> instead (an
    /// exception leaving it ends the process).
    /// </summary>
    public void RegisterFunction(string path, delegate* unmanaged[Cdecl]<IntPtr, int> callback)
    {
        IntPtr L = m_Env.MainState;
        int top = LuaApi.lua_gettop(L);
        try
        {
            m_Env.PushNative(L, (IntPtr)callback);
            m_Env.SetPathFromStack(L, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Replaces one member of <paramref name="type"/> (and of its subclasses) with a hand-written native callback,
    /// for the hottest calls. The callback follows the rules of
    /// <see cref="RegisterFunction(string, delegate* unmanaged[Cdecl]{IntPtr, int})"/>. Works before or after the type
    /// is bound.
    /// </summary>
    public void RegisterFastMember(Type type, string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> callback)
    {
        RegisterFastMember(type, name, kind, callback, null);
    }

    /// <summary>
    /// As <see cref="RegisterFastMember(Type, string, LuaMemberKind, delegate* unmanaged[Cdecl]{IntPtr, int})"/>, with
    /// the managed body of an instance getter or setter as well, which indexing an instance runs without a second
    /// call from the VM: <c>body(L, self, valueIndex)</c> reads the value of a setter at <c>valueIndex</c>, pushes a
    /// getter's result, and throws on failure (the binding words the error as the callback would).
    /// </summary>
    public void RegisterFastMember(
        Type type, string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> callback, delegate*<IntPtr, object?, int, int> body)
    {
        if (m_OwnFast == null || m_FastTables.Count == 0 || !ReferenceEquals(m_FastTables[^1], m_OwnFast))
        {
            // This environment's own table: never registered elsewhere, so it may keep changing.
            m_OwnFast = new LuaFastMembers();
            m_OwnFast.Add(type, name, kind, callback, body);
            m_FastTables.Add(m_OwnFast);
        }
        else
        {
            m_OwnFast.Add(type, name, kind, callback, body);
        }
        m_Merged.Clear();
        LuaFastMembers.Member fast = m_OwnFast.LastAdded;
        IntPtr L = m_Env.MainState;
        foreach (ClassBinding b in m_Bindings.Values)
        {
            if (type.IsAssignableFrom(b.Type) && ChoicesOf(b.Type).Contains(fast))
            {
                ApplyFast(L, b, fast);
                Rebuild(L, b, fast.IsStatic);
            }
        }
    }

    /// <summary>
    /// Registers a table of fast members, the same as registering each of its callbacks in turn: the binding
    /// generator's <c>Register</c> does, with one table per exposure list made once per process. Types already
    /// bound get the callbacks now.
    /// </summary>
    public void RegisterFastMembers(LuaFastMembers members)
    {
        ArgumentNullException.ThrowIfNull(members);
        members.MarkRegistered();
        m_FastTables.Add(members);
        m_Merged.Clear();
        IntPtr L = m_Env.MainState;
        foreach (ClassBinding b in m_Bindings.Values)
        {
            if (members.ChoicesFor(b.Type).Members.Length == 0)
            {
                continue;
            }
            bool statics = false, instances = false;
            foreach (LuaFastMembers.Member f in ChoicesOf(b.Type).Members)
            {
                if (ReferenceEquals(f.Owner, members))
                {
                    ApplyFast(L, b, f);
                    statics |= f.IsStatic;
                    instances |= !f.IsStatic;
                }
            }
            if (instances)
            {
                Rebuild(L, b, statics: false);
            }
            if (statics)
            {
                Rebuild(L, b, statics: true);
            }
        }
    }

    /// <summary>The managed body registered with a native callback, or null.</summary>
    internal delegate*<IntPtr, object?, int, int> ManagedBody(IntPtr callback)
    {
        if (callback == IntPtr.Zero)
        {
            return null;
        }
        for (int i = m_FastTables.Count - 1; i >= 0; i--)
        {
            IntPtr body = m_FastTables[i].BodyOf(callback);
            if (body != IntPtr.Zero)
            {
                return (delegate*<IntPtr, object?, int, int>)body;
            }
        }
        return null;
    }

    /// <summary>
    /// The fast members <paramref name="type"/> gets from every table, one per name and kind: the one registered
    /// for the nearest class of its chain, and of those the one registered last; interfaces' only where no class
    /// has one.
    /// </summary>
    private LuaFastMembers.Choices ChoicesOf(Type type)
    {
        LuaFastMembers.Choices? single = null;
        int tables = 0;
        foreach (LuaFastMembers table in m_FastTables)
        {
            LuaFastMembers.Choices choices = table.ChoicesFor(type);
            if (choices.Members.Length > 0)
            {
                single = choices;
                tables++;
            }
        }
        if (tables <= 1)
        {
            return single ?? LuaFastMembers.Choices.None;
        }
        if (m_Merged.TryGetValue(type, out LuaFastMembers.Choices? merged))
        {
            return merged;
        }
        var best = new Dictionary<(string, LuaMemberKind), (LuaFastMembers.Member Member, int Depth)>();
        foreach (LuaFastMembers table in m_FastTables)
        {
            LuaFastMembers.Choices choices = table.ChoicesFor(type);
            for (int i = 0; i < choices.Members.Length; i++)
            {
                LuaFastMembers.Member m = choices.Members[i];
                // A later table wins at the same distance, as a later registration does.
                if (!best.TryGetValue((m.Name, m.Kind), out var known) || choices.Depths[i] <= known.Depth)
                {
                    best[(m.Name, m.Kind)] = (m, choices.Depths[i]);
                }
            }
        }
        var members = new LuaFastMembers.Member[best.Count];
        var depths = new int[best.Count];
        int n = 0;
        foreach (var chosen in best.Values)
        {
            members[n] = chosen.Member;
            depths[n++] = chosen.Depth;
        }
        merged = new LuaFastMembers.Choices(members, depths);
        m_Merged[type] = merged;
        return merged;
    }

    // Sets the callback in its member table; the indexes read the tables again after (see Rebuild).
    private void ApplyFast(IntPtr L, ClassBinding b, LuaFastMembers.Member f)
    {
        if (f.Kind == LuaMemberKind.Method && b.InstanceMethods.TryGetValue(f.Name, out MethodGroup? g) && g.Count > 1)
        {
            return; // extensions added overloads: the group chooses among them
        }
        int tableRef = f.Kind switch
        {
            LuaMemberKind.Method => b.MethodsRef,
            LuaMemberKind.Getter => b.GettersRef,
            LuaMemberKind.Setter => b.SettersRef,
            LuaMemberKind.StaticMethod => b.ClassTableRef,
            LuaMemberKind.StaticGetter => b.StaticGettersRef,
            _ => b.StaticSettersRef,
        };
        if (tableRef == 0)
        {
            return; // statics of a type without a class table
        }
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 6);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, tableRef);
            m_Env.PushNative(L, f.Callback);
            RawSetField(L, top + 1, f.Name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static void Rebuild(IntPtr L, ClassBinding b, bool statics)
    {
        if (statics)
        {
            RebuildStaticIndex(L, b);
        }
        else
        {
            RebuildIndex(L, b);
        }
    }

    private static void RebuildStaticIndex(IntPtr L, ClassBinding b)
    {
        if (b.StaticIndex == null)
        {
            return; // still being built: the build reads them once at its end
        }
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 8);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.StaticSlotsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.StaticGettersRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.StaticSettersRef);
            b.StaticIndex.Rebuild(L, top + 1, top + 2, top + 3);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    // The instance index reads the member tables into its maps: after every change to them.
    private static void RebuildIndex(IntPtr L, ClassBinding b)
    {
        if (b.Index == null)
        {
            return; // still being built: the build reads them once at its end
        }
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 10);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.SlotsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MethodsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.GettersRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.SettersRef);
            b.Index.Rebuild(L, top + 1, top + 2, top + 3, top + 4);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal int FastMemberCount
    {
        get
        {
            int n = 0;
            foreach (LuaFastMembers table in m_FastTables)
            {
                n += table.Count;
            }
            return n;
        }
    }

    /// <summary>Whether <paramref name="type"/> has been bound (registered or pushed) in this environment.</summary>
    public bool IsBound(Type type) => m_Bindings.ContainsKey(type);

    private static string DefaultPath(Type type)
    {
        string name = TypeShape.DisplayName(type);
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }

    // ---- bindings -------------------------------------------------------------------------------------------

    internal void PushMetatable(IntPtr L, Type type)
    {
        ClassBinding b = GetBinding(L, type);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MetatableRef);
    }

    private ClassBinding GetBinding(IntPtr L, Type type)
    {
        if (!m_Bindings.TryGetValue(type, out ClassBinding? b))
        {
            b = new ClassBinding(TypeShape.Of(type));
            m_Bindings[type] = b;
            try
            {
                BuildInstance(L, b);
            }
            catch
            {
                m_Bindings.Remove(type);
                throw;
            }
        }
        return b;
    }

    /// <summary>The type a class table stands for, or null for any other table.</summary>
    internal Type? TypeOfClassTable(IntPtr L, int idx)
    {
        if (LuaApi.lua_rawgetp(L, idx, m_Env.TypeKey) != LuaApi.LUA_TUSERDATA)
        {
            LuaApi.Pop(L, 1);
            return null;
        }
        object? o = m_Env.Translator.UserDataObject(L, -1, out _);
        LuaApi.Pop(L, 1);
        return o as Type;
    }

    private void BuildInstance(IntPtr L, ClassBinding b)
    {
        TypeShape shape = b.Shape;
        ObjectTranslator t = m_Env.Translator;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 12);
        FastSet fast = RentFast(b.Type, statics: false);
        try
        {
            LuaApi.lua_createtable(L, 0, 8);  // top+1 metatable
            LuaApi.lua_createtable(L, 0, shape.Methods.Count); // top+2 methods
            LuaApi.lua_createtable(L, 0, shape.Sizes.Getters); // top+3 getters
            LuaApi.lua_createtable(L, 0, shape.Sizes.Setters); // top+4 setters
            int mt = top + 1, methods = top + 2, getters = top + 3, setters = top + 4;
            int names = PushNames(L);

            // Methods: the shape's, with this environment's extensions (self as their first argument).
            b.ShareMethods(shape.MethodsWith(m_ExtensionHosts, m_HostsKey));
            // Index: methods, then getters, then the fallback; new index: setters, then the fallback. Its maps are
            // filled here as the tables are: each key by the address of the string just set.
            var index = new InstanceIndex(t, this, shape.GetFallback, shape.SetFallback, b.InstanceMethods.Count + shape.Sizes.Getters, shape.Sizes.Setters);
            LuaApi.lua_createtable(L, b.InstanceMethods.Count, b.InstanceMethods.Count + shape.Sizes.Getters + shape.Sizes.Setters);
            int slots = LuaApi.lua_gettop(L);
            int slot = 0;
            foreach (KeyValuePair<string, MethodGroup> pair in b.InstanceMethods)
            {
                PushName(L, names, pair.Value.NameId, pair.Key);
                IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -1);
                // A fast member takes the place of a single overload; extensions' overloads keep the group.
                if (pair.Value.Count <= 1 && fast.TryTake(pair.Value.NameId, LuaMemberKind.Method) is { } f)
                {
                    m_Env.PushNative(L, f.Callback);
                }
                else
                {
                    m_Env.PushShared(L, pair.Value);
                }
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawseti(L, slots, ++slot);
                LuaApi.lua_rawset(L, methods);
                index.Getters.Add(key, new MemberMap.Entry { Kind = MemberMap.Kind.Method, Slot = slot });
            }
            index.SlotCount = slot;
            PushAccessors(L, shape.Accessors, names, getters, setters, fast, LuaMemberKind.Getter, LuaMemberKind.Setter, index.Getters, index.Setters);
            IntPtr handle = m_Env.HandleOf(index);
            foreach (IntPtr entry in new[] { InstanceIndex.IndexEntry, InstanceIndex.NewIndexEntry })
            {
                LuaApi.lua_pushlightuserdata(L, (void*)handle);
                LuaApi.lua_pushvalue(L, slots);
                LuaApi.lua_pushvalue(L, methods);
                LuaApi.lua_pushvalue(L, getters);
                LuaApi.lua_pushvalue(L, setters);
                LuaApi.lua_pushcclosure(L, entry, InstanceIndex.UPVALUES);
                RawSetField(L, mt, entry == InstanceIndex.IndexEntry ? "__index" : "__newindex");
            }

            if (!shape.IsMath)
            {
                m_Env.PushShared(L, GcCallable.Instance);
                RawSetField(L, mt, "__gc");
            }
            m_Env.PushShared(L, shape.MathEquality ?? (LuaCallable)EqCallable.Instance);
            RawSetField(L, mt, "__eq");
            m_Env.PushShared(L, shape.MathToString ?? (LuaCallable)ToStringCallable.Instance);
            RawSetField(L, mt, "__tostring");
            if (shape.IsCollection)
            {
                m_Env.PushShared(L, LenCallable.Instance);
                RawSetField(L, mt, "__len");
            }
            if (shape.IsDelegate)
            {
                m_Env.PushShared(L, DelegateCallCallable.Instance);
                RawSetField(L, mt, "__call");
            }
            if (shape.IsEnumerable)
            {
                m_Env.PushCallable(L, m_Env.PairsHandle);
                RawSetField(L, mt, "__pairs");
            }
            foreach ((string eventName, MethodGroup op) in shape.Operators)
            {
                // Unary operators get their operand twice from the VM; the group drops the extra argument.
                m_Env.PushShared(L, op);
                RawSetField(L, mt, eventName);
            }
            LuaStack.PushString(L, b.TypeName);
            RawSetField(L, mt, "__name");

            LuaApi.lua_pushvalue(L, methods);
            b.MethodsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, getters);
            b.GettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, setters);
            b.SettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, mt);
            b.MetatableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, slots);
            b.SlotsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            b.Index = index;
            if (ApplyRest(L, b, fast))
            {
                RebuildIndex(L, b);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            m_FastSets.Push(fast);
        }
    }

    private void BuildClassTable(IntPtr L, ClassBinding b, string path)
    {
        TypeShape shape = b.Shape;
        ObjectTranslator t = m_Env.Translator;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 12);
        FastSet? fast = null;
        try
        {
            LuaApi.lua_createtable(L, 0, shape.StaticMethods.Count + b.InstanceMethods.Count + shape.Constants.Length + 2); // top+1 class table
            LuaApi.lua_createtable(L, 0, shape.Sizes.StaticGetters); // top+2 static getters
            LuaApi.lua_createtable(L, 0, shape.Sizes.StaticSetters); // top+3 static setters
            int cls = top + 1, getters = top + 2, setters = top + 3;
            int names = PushNames(L);

            // First: the type's userdata may bind System.Type, a build of its own.
            LuaApi.lua_pushlightuserdata(L, m_Env.TypeKey);
            t.PushUserData(L, b.Type);
            LuaApi.lua_rawset(L, cls);
            fast = RentFast(b.Type, statics: true);

            foreach (KeyValuePair<string, MethodGroup> pair in shape.StaticMethods)
            {
                PushName(L, names, pair.Value.NameId, pair.Key);
                if (fast.TryTake(pair.Value.NameId, LuaMemberKind.StaticMethod) is { } f)
                {
                    m_Env.PushNative(L, f.Callback);
                }
                else
                {
                    m_Env.PushShared(L, pair.Value);
                }
                LuaApi.lua_rawset(L, cls);
            }
            // Instance methods are reachable as Class.Method(obj, ...) unless a static one has the name.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MethodsRef);
            int methods = LuaApi.lua_gettop(L);
            foreach (KeyValuePair<string, MethodGroup> pair in b.InstanceMethods)
            {
                if (!shape.StaticMethods.ContainsKey(pair.Key))
                {
                    PushName(L, names, pair.Value.NameId, pair.Key);
                    LuaApi.lua_pushvalue(L, -1);
                    LuaApi.lua_rawget(L, methods);
                    LuaApi.lua_rawset(L, cls);
                }
            }
            LuaApi.lua_settop(L, methods - 1);

            // Constants and enum values are plain entries of the class table, unless a fast static method has the name.
            foreach ((string name, int nameId, object? value) in shape.Constants)
            {
                if (!fast.Has(nameId, LuaMemberKind.StaticMethod))
                {
                    PushName(L, names, nameId, name);
                    t.PushObject(L, value);
                    LuaApi.lua_rawset(L, cls);
                }
            }
            var index = new StaticIndex(t, this, shape.Sizes.StaticGetters, shape.Sizes.StaticSetters);
            PushAccessors(L, shape.StaticAccessors, names, getters, setters, fast, LuaMemberKind.StaticGetter, LuaMemberKind.StaticSetter, index.Getters, index.Setters);

            // H.static(cls, getters, setters, ctor, tname)
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Env.StaticBuilderRef);
            LuaApi.lua_pushvalue(L, cls);
            LuaApi.lua_pushvalue(L, getters);
            LuaApi.lua_pushvalue(L, setters);
            if (shape.Constructor != null)
            {
                m_Env.PushShared(L, shape.Constructor);
                if (!fast.Has(s_NewId, LuaMemberKind.StaticMethod))
                {
                    LuaApi.lua_pushvalue(L, -1);
                    RawSetField(L, cls, "New");
                }
            }
            else
            {
                LuaApi.lua_pushnil(L);
            }
            LuaStack.PushString(L, path);
            m_Env.ProtectedCall(L, 5, 0);

            // Static accessors run from C#; the Lua functions stay for the keys that are none, to word the error.
            IntPtr handle = m_Env.HandleOf(index);
            LuaApi.lua_createtable(L, 0, 8);
            int slots = LuaApi.lua_gettop(L);
            LuaApi.lua_getmetatable(L, cls);
            int mt = LuaApi.lua_gettop(L);
            foreach (IntPtr entry in new[] { StaticIndex.IndexEntry, StaticIndex.NewIndexEntry })
            {
                string name = entry == StaticIndex.IndexEntry ? "__index" : "__newindex";
                LuaApi.lua_pushlightuserdata(L, (void*)handle);
                LuaApi.lua_pushvalue(L, entry == StaticIndex.IndexEntry ? getters : setters);
                LuaStack.PushString(L, name);
                LuaApi.lua_rawget(L, mt);
                LuaApi.lua_pushvalue(L, slots);
                LuaApi.lua_pushcclosure(L, entry, StaticIndex.UPVALUES);
                RawSetField(L, mt, name);
            }

            LuaApi.lua_pushvalue(L, cls);
            b.ClassTableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, getters);
            b.StaticGettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, setters);
            b.StaticSettersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            LuaApi.lua_pushvalue(L, slots);
            b.StaticSlotsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            b.StaticIndex = index;
            if (ApplyRest(L, b, fast))
            {
                RebuildStaticIndex(L, b);
            }
            KeepNestedEntries(L, cls, path);
            LuaApi.lua_pushvalue(L, cls);
            m_Env.SetPathFromStack(L, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            if (fast != null)
            {
                m_FastSets.Push(fast);
            }
        }
    }

    private void PushAccessors(
        IntPtr L, TypeShape.Accessor[] accessors, int names, int getters, int setters, FastSet fast, LuaMemberKind getter, LuaMemberKind setter,
        MemberMap getMap, MemberMap setMap)
    {
        foreach (TypeShape.Accessor a in accessors)
        {
            if (a.Getter != null)
            {
                SetMember(L, getters, names, a, a.Getter, fast, getter, getMap);
            }
            if (a.Setter != null)
            {
                SetMember(L, setters, names, a, a.Setter, fast, setter, setMap);
            }
        }
    }

    // table[name] = the fast member of the name or the reflected one, and its entry in the index's map.
    private void SetMember(IntPtr L, int table, int names, TypeShape.Accessor a, LuaCallable reflected, FastSet fast, LuaMemberKind kind, MemberMap map)
    {
        PushName(L, names, a.NameId, a.Name);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -1);
        MemberMap.Entry entry;
        if (fast.TryTake(a.NameId, kind) is { } f)
        {
            m_Env.PushNative(L, f.Callback);
            entry = MemberMap.ForNative(f.Callback, f.Body, a.Name);
        }
        else
        {
            m_Env.PushShared(L, reflected);
            entry = new MemberMap.Entry { Kind = MemberMap.Kind.Callable, Callable = reflected };
        }
        LuaApi.lua_rawset(L, table);
        map.AddAccessor(key, entry);
    }

    // This environment's member names by their number: a name pushed again comes from here, not encoded and
    // interned anew. Pushes the table and returns its index.
    private int PushNames(IntPtr L)
    {
        if (m_NamesRef == 0)
        {
            LuaApi.lua_createtable(L, 1024, 0);
            m_NamesRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NamesRef);
        return LuaApi.lua_gettop(L);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushName(IntPtr L, int names, int id, string name)
    {
        if (LuaApi.lua_rawgeti(L, names, id) != LuaApi.LUA_TSTRING)
        {
            PushNewName(L, names, id, name);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushNewName(IntPtr L, int names, int id, string name)
    {
        LuaApi.Pop(L, 1);
        LuaStack.PushString(L, name);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, names, id);
    }

    private FastSet RentFast(Type type, bool statics)
    {
        FastSet set = m_FastSets.Count > 0 ? m_FastSets.Pop() : new FastSet();
        set.Load(ChoicesOf(type), statics);
        return set;
    }

    // The fast members that replaced no reflected member as the build pushed them: set now, as they always were.
    // Tells whether there were any (the index then reads the tables again).
    private bool ApplyRest(IntPtr L, ClassBinding b, FastSet fast)
    {
        bool any = false;
        foreach (LuaFastMembers.Member f in fast.Rest())
        {
            ApplyFast(L, b, f);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A nested type registered before its outer type made a plain table at the outer path: its entries move into
    /// the class table that replaces it.
    /// </summary>
    private static void KeepNestedEntries(IntPtr L, int cls, string path)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        foreach (string part in path.Split('.'))
        {
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_settop(L, top);
                return;
            }
            LuaStack.PushString(L, part);
            LuaApi.lua_rawget(L, -2);
        }
        int old = LuaApi.lua_gettop(L);
        if (LuaApi.lua_type(L, old) == LuaApi.LUA_TTABLE && LuaApi.lua_rawequal(L, old, cls) == 0)
        {
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, old) != 0)
            {
                LuaApi.lua_pushvalue(L, -2);
                if (LuaApi.lua_rawget(L, cls) == LuaApi.LUA_TNIL)
                {
                    LuaApi.Pop(L, 1);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaApi.lua_rotate(L, -2, 1);
                    LuaApi.lua_rawset(L, cls);
                }
                else
                {
                    LuaApi.Pop(L, 2);
                }
            }
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Gives a built binding the groups of more extensions: a group that changed takes the place of the old one's
    /// closures wherever they are (as if the old one had grown), a new name joins the methods table; the index's map
    /// and slots follow.
    /// </summary>
    private void Extend(IntPtr L, ClassBinding b, IReadOnlyDictionary<string, MethodGroup> methods)
    {
        IReadOnlyDictionary<string, MethodGroup> before = b.InstanceMethods;
        b.ShareMethods(methods);
        InstanceIndex index = b.Index!;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_checkstack(L, 10);
            int names = PushNames(L);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MethodsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.SlotsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.ClassTableRef != 0 ? b.ClassTableRef : b.MethodsRef);
            int table = names + 1, slots = names + 2, cls = names + 3;
            foreach (KeyValuePair<string, MethodGroup> pair in methods)
            {
                bool known = before.TryGetValue(pair.Key, out MethodGroup? old);
                if (known && ReferenceEquals(old, pair.Value))
                {
                    continue;
                }
                PushName(L, names, pair.Value.NameId, pair.Key);
                IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -1);
                if (!known)
                {
                    m_Env.PushShared(L, pair.Value);
                    LuaApi.lua_pushvalue(L, -1);
                    LuaApi.lua_rawseti(L, slots, ++index.SlotCount);
                    LuaApi.lua_rawset(L, table);
                    index.Getters.Add(key, new MemberMap.Entry { Kind = MemberMap.Kind.Method, Slot = index.SlotCount });
                    continue;
                }
                if (ReplaceClosure(L, table, names + 4, old!, pair.Value) && index.Getters.Find(key) is { Kind: MemberMap.Kind.Method, Slot: > 0 } entry)
                {
                    m_Env.PushShared(L, pair.Value);
                    LuaApi.lua_rawseti(L, slots, entry.Slot);
                }
                if (b.ClassTableRef != 0)
                {
                    ReplaceClosure(L, cls, names + 4, old!, pair.Value);
                }
                LuaApi.lua_settop(L, names + 3);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    // table[name] = the replacement's closure where it is the old group's; the name is at nameIndex. Tells whether it was.
    private bool ReplaceClosure(IntPtr L, int table, int nameIndex, MethodGroup old, MethodGroup replacement)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushvalue(L, nameIndex);
        LuaApi.lua_rawget(L, table);
        bool holdsOld = LuaApi.lua_tocfunction(L, -1) == LuaCallable.Entry && LuaApi.lua_getupvalue(L, -1, 1) != null
            && (IntPtr)LuaApi.lua_touserdata(L, -1) == old.SharedHandle;
        LuaApi.lua_settop(L, top);
        if (holdsOld)
        {
            LuaApi.lua_pushvalue(L, nameIndex);
            m_Env.PushShared(L, replacement);
            LuaApi.lua_rawset(L, table);
        }
        return holdsOld;
    }

    /// <summary>
    /// The fast members of one build by name and kind: pushed in place of the reflected members they replace, so
    /// each entry is set once.
    /// </summary>
    private sealed class FastSet
    {
        private LuaFastMembers.Choices m_Choices = LuaFastMembers.Choices.None;
        private bool m_Statics;
        private bool[] m_Taken = new bool[64];

        public void Load(LuaFastMembers.Choices choices, bool statics)
        {
            m_Choices = choices;
            m_Statics = statics;
            if (m_Taken.Length < choices.Members.Length)
            {
                m_Taken = new bool[choices.Members.Length];
            }
            else
            {
                Array.Clear(m_Taken, 0, choices.Members.Length);
            }
        }

        public bool Has(int nameId, LuaMemberKind kind) => m_Choices.IndexOf(nameId, kind) >= 0;

        /// <summary>The fast member of a name and kind, marked as set; null when there is none.</summary>
        public LuaFastMembers.Member? TryTake(int nameId, LuaMemberKind kind)
        {
            int i = m_Choices.IndexOf(nameId, kind);
            if (i < 0)
            {
                return null;
            }
            m_Taken[i] = true;
            return m_Choices.Members[i];
        }

        /// <summary>The build's fast members that replaced nothing.</summary>
        public IEnumerable<LuaFastMembers.Member> Rest()
        {
            LuaFastMembers.Member[] members = m_Choices.Members;
            for (int i = 0; i < members.Length; i++)
            {
                if (members[i].IsStatic == m_Statics && !m_Taken[i])
                {
                    yield return members[i];
                }
            }
        }
    }

    private static void RawSetField(IntPtr L, int table, string key)
    {
        // Value on top; key pushed and moved below it.
        LuaStack.PushString(L, key);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, table);
    }
}
