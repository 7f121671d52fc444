using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Exposes C# classes to one environment. Registered classes get a class table at their namespace path
/// (<c>Engine.GameObject</c>, <c>Nemora.ResourceManager</c>) with static members and constructors (<c>New</c> or a
/// call of the table); every object pushed to a script gets an instance metatable for its runtime type, built on
/// first use. Members are found by reflection once and compiled into typed invokers on their first call.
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
    private const BindingFlags INSTANCE = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags STATIC = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly (string Method, string Event)[] s_Operators =
    {
        ("op_Addition", "__add"),
        ("op_Subtraction", "__sub"),
        ("op_Multiply", "__mul"),
        ("op_Division", "__div"),
        ("op_Modulus", "__mod"),
        ("op_UnaryNegation", "__unm"),
        ("op_LessThan", "__lt"),
        ("op_LessThanOrEqual", "__le"),
    };

    private readonly LuaEnv m_Env;
    private readonly Dictionary<Type, ClassBinding> m_Bindings = new();
    private readonly List<MethodInfo> m_Extensions = new();
    private readonly HashSet<Type> m_ExtensionHosts = new();
    private readonly List<FastMember> m_FastMembers = new();

    private readonly record struct FastMember(Type Type, string Name, LuaMemberKind Kind, IntPtr Callback);

    // Managed bodies of generated accessors by their native callback: the indexes run them directly.
    private readonly Dictionary<IntPtr, IntPtr> m_ManagedBodies = new();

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
        ClassBinding binding = GetBinding(m_Env.MainState, type);
        if (binding.ClassTableRef == 0)
        {
            BuildClassTable(m_Env.MainState, binding, path ?? DefaultPath(type));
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
        if (!m_ExtensionHosts.Add(host))
        {
            return;
        }
        var added = new List<MethodInfo>();
        foreach (MethodInfo m in host.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsDefined(typeof(LuaHideAttribute), false) && m.GetParameters().Length > 0 && IsBindable(m))
            {
                m_Extensions.Add(m);
                added.Add(m);
            }
        }
        // Types already bound get the new methods now.
        IntPtr L = m_Env.MainState;
        foreach (ClassBinding b in m_Bindings.Values)
        {
            if (b.MetatableRef == 0)
            {
                continue;
            }
            foreach (MethodInfo m in added)
            {
                MethodInfo? closed = ExtensionFor(m, b.Type);
                if (closed != null)
                {
                    AddInstanceOverload(L, b, closed.Name, new Overload(closed, selfOnStack: false), patch: true);
                }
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
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (callback == null)
        {
            throw new ArgumentNullException(nameof(callback));
        }
        if (body != null && kind is not (LuaMemberKind.Method or LuaMemberKind.StaticMethod))
        {
            m_ManagedBodies[(IntPtr)callback] = (IntPtr)body;
        }
        var fast = new FastMember(type, name, kind, (IntPtr)callback);
        m_FastMembers.Add(fast);
        IntPtr L = m_Env.MainState;
        foreach (ClassBinding b in m_Bindings.Values)
        {
            if (type.IsAssignableFrom(b.Type) && BestFast(b.Type, name, kind) == fast)
            {
                ApplyFast(L, b, fast);
            }
        }
    }

    /// <summary>The managed body registered with a native callback, or null.</summary>
    internal delegate*<IntPtr, object?, int, int> ManagedBody(IntPtr callback) =>
        callback != IntPtr.Zero && m_ManagedBodies.TryGetValue(callback, out IntPtr body) ? (delegate*<IntPtr, object?, int, int>)body : null;

    private FastMember? BestFast(Type type, string name, LuaMemberKind kind)
    {
        FastMember? best = null;
        foreach (FastMember f in m_FastMembers)
        {
            if (f.Name == name && f.Kind == kind && f.Type.IsAssignableFrom(type)
                && (best == null || f.Type == best.Value.Type || f.Type.IsSubclassOf(best.Value.Type) || best.Value.Type.IsInterface))
            {
                best = f;
            }
        }
        return best;
    }

    private void ApplyFastMembers(IntPtr L, ClassBinding b, bool statics)
    {
        var seen = new HashSet<(string, LuaMemberKind)>();
        foreach (FastMember f in m_FastMembers)
        {
            bool isStatic = f.Kind >= LuaMemberKind.StaticMethod;
            if (isStatic == statics && f.Type.IsAssignableFrom(b.Type) && seen.Add((f.Name, f.Kind)))
            {
                FastMember? best = BestFast(b.Type, f.Name, f.Kind);
                if (best != null)
                {
                    ApplyFast(L, b, best.Value);
                }
            }
        }
    }

    private void ApplyFast(IntPtr L, ClassBinding b, FastMember f)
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
        if (f.Kind < LuaMemberKind.StaticMethod)
        {
            RebuildIndex(L, b);
        }
        else if (f.Kind != LuaMemberKind.StaticMethod)
        {
            RebuildStaticIndex(L, b);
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

    internal int FastMemberCount => m_FastMembers.Count;

    /// <summary>Whether <paramref name="type"/> has been bound (registered or pushed) in this environment.</summary>
    public bool IsBound(Type type) => m_Bindings.ContainsKey(type);

    internal static string DisplayName(Type type)
    {
        if (type.IsNested && type.DeclaringType != null)
        {
            return DisplayName(type.DeclaringType) + "." + StripArity(type.Name);
        }
        return StripArity(type.Name);
    }

    private static string StripArity(string name)
    {
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name.Substring(0, tick);
    }

    private static string DefaultPath(Type type)
    {
        string name = DisplayName(type);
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
            b = new ClassBinding(type);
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
        Type type = b.Type;
        ObjectTranslator t = m_Env.Translator;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 12);
        try
        {
            LuaApi.lua_createtable(L, 0, 8);  // top+1 metatable
            LuaApi.lua_createtable(L, 0, 16); // top+2 methods
            LuaApi.lua_createtable(L, 0, 16); // top+3 getters
            LuaApi.lua_createtable(L, 0, 8);  // top+4 setters
            int mt = top + 1, methods = top + 2, getters = top + 3, setters = top + 4;

            // Methods: instance ones with self on the stack, then extensions with self as their first argument.
            foreach (MethodInfo m in type.GetMethods(INSTANCE))
            {
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && IsBindable(m) && !m.IsDefined(typeof(LuaHideAttribute), true))
                {
                    Group(b, m.Name).Add(new Overload(m, selfOnStack: true));
                }
            }
            foreach (MethodInfo ext in m_Extensions)
            {
                MethodInfo? closed = ExtensionFor(ext, type);
                if (closed != null)
                {
                    Group(b, closed.Name).Add(new Overload(closed, selfOnStack: false));
                }
            }
            foreach (KeyValuePair<string, MethodGroup> pair in b.InstanceMethods)
            {
                m_Env.PushCallable(L, pair.Value);
                RawSetField(L, methods, pair.Key);
            }

            foreach (MemberInfo member in Fields(type, INSTANCE))
            {
                AddAccessors(L, t, member, getters, setters);
            }
            foreach (EventInfo e in type.GetEvents(INSTANCE))
            {
                if (!e.IsDefined(typeof(LuaHideAttribute), true))
                {
                    m_Env.PushCallable(L, new EventAccessor(t, e, false));
                    RawSetField(L, getters, e.Name);
                    m_Env.PushCallable(L, new EventAccessor(t, e, true));
                    RawSetField(L, setters, e.Name);
                }
            }

            // Index: methods, then getters, then the fallback; new index: setters, then the fallback.
            var index = new InstanceIndex(t, this, new FallbackCallable(t, b.TypeName, false), new FallbackCallable(t, b.TypeName, true));
            IntPtr handle = m_Env.HandleOf(index);
            LuaApi.lua_createtable(L, 16, 16);
            int slots = LuaApi.lua_gettop(L);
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

            bool isMath = ObjectTranslator.IsMathType(type);
            if (!isMath)
            {
                m_Env.PushCallable(L, m_Env.GcCallable);
                RawSetField(L, mt, "__gc");
            }
            MethodInfo? opEquality = type.GetMethod("op_Equality", BindingFlags.Public | BindingFlags.Static, new[] { type, type });
            if (isMath && opEquality != null)
            {
                var eq = new MethodGroup(t, "op_Equality", b.TypeName);
                eq.Add(new Overload(opEquality, selfOnStack: false));
                m_Env.PushCallable(L, eq);
            }
            else
            {
                m_Env.PushCallable(L, m_Env.EqCallable);
            }
            RawSetField(L, mt, "__eq");
            if (isMath)
            {
                MethodInfo toString = type.GetMethod("ToString", Type.EmptyTypes)!;
                var ts = new MethodGroup(t, "ToString", b.TypeName);
                ts.Add(new Overload(toString, selfOnStack: true));
                m_Env.PushCallable(L, ts);
            }
            else
            {
                m_Env.PushCallable(L, m_Env.ToStringCallable);
            }
            RawSetField(L, mt, "__tostring");
            if (typeof(ICollection).IsAssignableFrom(type))
            {
                m_Env.PushCallable(L, m_Env.LenCallable);
                RawSetField(L, mt, "__len");
            }
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                m_Env.PushCallable(L, m_Env.DelegateCallCallable);
                RawSetField(L, mt, "__call");
            }
            if (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !isMath)
            {
                m_Env.PushCallable(L, m_Env.PairsCallable);
                RawSetField(L, mt, "__pairs");
            }
            foreach ((string opName, string eventName) in s_Operators)
            {
                MethodGroup? op = null;
                foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                {
                    if (m.Name == opName && IsBindable(m))
                    {
                        op ??= new MethodGroup(t, opName, b.TypeName);
                        op.Add(new Overload(m, selfOnStack: false));
                    }
                }
                if (op != null)
                {
                    // Unary operators get their operand twice from the VM; the group drops the extra argument.
                    m_Env.PushCallable(L, op);
                    RawSetField(L, mt, eventName);
                }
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
            ApplyFastMembers(L, b, statics: false);
            b.Index = index;
            RebuildIndex(L, b);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void BuildClassTable(IntPtr L, ClassBinding b, string path)
    {
        Type type = b.Type;
        ObjectTranslator t = m_Env.Translator;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 12);
        try
        {
            LuaApi.lua_createtable(L, 0, 16); // top+1 class table
            LuaApi.lua_createtable(L, 0, 8);  // top+2 static getters
            LuaApi.lua_createtable(L, 0, 4);  // top+3 static setters
            int cls = top + 1, getters = top + 2, setters = top + 3;

            var statics = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
            foreach (MethodInfo m in type.GetMethods(STATIC))
            {
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && IsBindable(m) && !m.IsDefined(typeof(LuaHideAttribute), true))
                {
                    if (!statics.TryGetValue(m.Name, out MethodGroup? g))
                    {
                        g = new MethodGroup(t, m.Name, b.TypeName);
                        statics[m.Name] = g;
                    }
                    g.Add(new Overload(m, selfOnStack: false));
                }
            }
            foreach (KeyValuePair<string, MethodGroup> pair in statics)
            {
                m_Env.PushCallable(L, pair.Value);
                RawSetField(L, cls, pair.Key);
            }
            // Instance methods are reachable as Class.Method(obj, ...) unless a static one has the name.
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MethodsRef);
            int methods = LuaApi.lua_gettop(L);
            foreach (string name in b.InstanceMethods.Keys)
            {
                if (!statics.ContainsKey(name))
                {
                    LuaStack.PushString(L, name);
                    LuaApi.lua_rawget(L, methods);
                    RawSetField(L, cls, name);
                }
            }
            LuaApi.lua_settop(L, methods - 1);

            foreach (MemberInfo member in Fields(type, STATIC))
            {
                if (member is FieldInfo { IsLiteral: true } literal)
                {
                    // Constants and enum values are plain entries of the class table.
                    object? value = literal.GetRawConstantValue();
                    if (type.IsEnum && value != null)
                    {
                        value = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
                    }
                    t.PushObject(L, value);
                    RawSetField(L, cls, literal.Name);
                    continue;
                }
                AddAccessors(L, t, member, getters, setters);
            }
            foreach (EventInfo e in type.GetEvents(STATIC))
            {
                if (!e.IsDefined(typeof(LuaHideAttribute), true))
                {
                    m_Env.PushCallable(L, new EventAccessor(t, e, false));
                    RawSetField(L, getters, e.Name);
                    m_Env.PushCallable(L, new EventAccessor(t, e, true));
                    RawSetField(L, setters, e.Name);
                }
            }

            MethodGroup? ctor = null;
            if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
            {
                foreach (ConstructorInfo c in type.GetConstructors(INSTANCE))
                {
                    if (IsBindable(c) && !c.IsDefined(typeof(LuaHideAttribute), true))
                    {
                        ctor ??= new MethodGroup(t, "New", b.TypeName);
                        ctor.Add(new Overload(c, selfOnStack: false));
                    }
                }
                if (type.IsValueType && !type.IsEnum)
                {
                    ctor ??= new MethodGroup(t, "New", b.TypeName);
                    ctor.Add(new Overload(typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.DefaultOf))!.MakeGenericMethod(type), selfOnStack: false));
                }
            }

            LuaApi.lua_pushlightuserdata(L, m_Env.TypeKey);
            t.PushUserData(L, type);
            LuaApi.lua_rawset(L, cls);

            // H.static(cls, getters, setters, ctor, tname)
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Env.StaticBuilderRef);
            LuaApi.lua_pushvalue(L, cls);
            LuaApi.lua_pushvalue(L, getters);
            LuaApi.lua_pushvalue(L, setters);
            if (ctor != null)
            {
                m_Env.PushCallable(L, ctor);
                LuaApi.lua_pushvalue(L, -1);
                RawSetField(L, cls, "New");
            }
            else
            {
                LuaApi.lua_pushnil(L);
            }
            LuaStack.PushString(L, path);
            m_Env.ProtectedCall(L, 5, 0);

            // Static accessors run from C#; the Lua functions stay for the keys that are none, to word the error.
            var index = new StaticIndex(t, this);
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
            ApplyFastMembers(L, b, statics: true);
            b.StaticIndex = index;
            RebuildStaticIndex(L, b);
            KeepNestedEntries(L, cls, path);
            LuaApi.lua_pushvalue(L, cls);
            m_Env.SetPathFromStack(L, path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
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

    private void AddAccessors(IntPtr L, ObjectTranslator t, MemberInfo member, int getters, int setters)
    {
        if (member is PropertyInfo p)
        {
            if (p.GetMethod is { IsPublic: true })
            {
                m_Env.PushCallable(L, new MemberAccessor(t, p, isSetter: false));
                RawSetField(L, getters, p.Name);
            }
            if (p.SetMethod is { IsPublic: true } && !(p.DeclaringType!.IsValueType && !p.SetMethod.IsStatic))
            {
                m_Env.PushCallable(L, new MemberAccessor(t, p, isSetter: true));
                RawSetField(L, setters, p.Name);
            }
            return;
        }
        var f = (FieldInfo)member;
        m_Env.PushCallable(L, new MemberAccessor(t, f, isSetter: false));
        RawSetField(L, getters, f.Name);
        if (!f.IsInitOnly && !f.IsLiteral && !(f.DeclaringType!.IsValueType && !f.IsStatic))
        {
            m_Env.PushCallable(L, new MemberAccessor(t, f, isSetter: true));
            RawSetField(L, setters, f.Name);
        }
    }

    /// <summary>Properties and fields, the most derived one for each name.</summary>
    private static IEnumerable<MemberInfo> Fields(Type type, BindingFlags flags)
    {
        var chosen = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length != 0 || p.PropertyType.IsByRef || p.PropertyType.IsPointer || p.PropertyType.IsByRefLike
                || p.IsDefined(typeof(LuaHideAttribute), true))
            {
                continue;
            }
            Keep(chosen, p);
        }
        foreach (FieldInfo f in type.GetFields(flags))
        {
            if (f.FieldType.IsPointer || f.FieldType.IsByRefLike || f.IsDefined(typeof(LuaHideAttribute), true))
            {
                continue;
            }
            Keep(chosen, f);
        }
        return chosen.Values;
    }

    private static void Keep(Dictionary<string, MemberInfo> chosen, MemberInfo m)
    {
        if (chosen.TryGetValue(m.Name, out MemberInfo? existing) && existing.DeclaringType != null && m.DeclaringType != null
            && !m.DeclaringType.IsSubclassOf(existing.DeclaringType))
        {
            return;
        }
        chosen[m.Name] = m;
    }

    private MethodGroup Group(ClassBinding b, string name)
    {
        if (!b.InstanceMethods.TryGetValue(name, out MethodGroup? g))
        {
            g = new MethodGroup(m_Env.Translator, name, b.TypeName);
            b.InstanceMethods[name] = g;
        }
        return g;
    }

    private void AddInstanceOverload(IntPtr L, ClassBinding b, string name, Overload overload, bool patch)
    {
        bool existed = b.InstanceMethods.ContainsKey(name);
        Group(b, name).Add(overload);
        if (!patch || existed)
        {
            return; // the group's closure already calls it
        }
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, b.MethodsRef);
            m_Env.PushCallable(L, b.InstanceMethods[name]);
            RawSetField(L, top + 1, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        RebuildIndex(L, b);
    }

    /// <summary>The extension method as it applies to <paramref name="type"/>, or null when it does not.</summary>
    private static MethodInfo? ExtensionFor(MethodInfo m, Type type)
    {
        Type first = m.GetParameters()[0].ParameterType;
        if (!m.IsGenericMethodDefinition)
        {
            return first.IsAssignableFrom(type) ? m : null;
        }
        Type[] args = m.GetGenericArguments();
        if (args.Length != 1 || first != args[0])
        {
            return null;
        }
        try
        {
            MethodInfo closed = m.MakeGenericMethod(type);
            return IsBindable(closed) ? closed : null;
        }
        catch (ArgumentException)
        {
            return null; // the type does not meet the constraints
        }
    }

    private static bool IsBindable(MethodBase m)
    {
        if (m.ContainsGenericParameters && !m.IsGenericMethodDefinition)
        {
            return false;
        }
        foreach (ParameterInfo p in m.GetParameters())
        {
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (pt.IsPointer || pt.IsByRefLike || pt.IsGenericParameter && !m.IsGenericMethodDefinition)
            {
                return false;
            }
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsPointer || mi.ReturnType.IsByRefLike || mi.ReturnType.IsByRef))
        {
            return false;
        }
        return true;
    }

    private static void RawSetField(IntPtr L, int table, string key)
    {
        // Value on top; key pushed and moved below it.
        LuaStack.PushString(L, key);
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, table);
    }
}
