using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// What scripts see of one C# type, found by reflection once per process and shared by every environment: its
/// method groups (with their compiled invokers), accessors, events, operators, constants and constructors. An
/// environment builds only its Lua tables from it (<see cref="LuaBinder"/>); nothing here holds a VM or a
/// translator, and nothing changes once made.
/// </summary>
internal sealed class TypeShape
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

    // Made under the lock, read without it: environments of several threads bind at once.
    private static readonly ConcurrentDictionary<Type, TypeShape> s_Shapes = new();
    private static readonly ConcurrentDictionary<(Type Host, Type Target), Overload[]> s_Extensions = new();
    private static readonly ConcurrentDictionary<string, int> s_NameIds = new(StringComparer.Ordinal);
    private static readonly object s_Lock = new();

    // The instance methods with the extensions of a set of hosts, by the set's key (an interned string).
    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, MethodGroup>> m_WithExtensions = new(ReferenceEqualityComparer.Instance);

    /// <summary>A property, field or event as scripts read and write it; either side may be missing.</summary>
    public readonly record struct Accessor(string Name, int NameId, LuaCallable? Getter, LuaCallable? Setter);

    private TypeShape(Type type)
    {
        Type = type;
        TypeName = DisplayName(type);
        IsMath = ObjectTranslator.IsMathType(type);
        IsCollection = typeof(ICollection).IsAssignableFrom(type);
        IsDelegate = typeof(Delegate).IsAssignableFrom(type);
        IsEnumerable = typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !IsMath;
        GetFallback = new FallbackCallable(TypeName, false);
        SetFallback = new FallbackCallable(TypeName, true);

        // Instance methods with self on the stack.
        var methods = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
        foreach (MethodInfo m in type.GetMethods(INSTANCE))
        {
            if (!m.IsSpecialName && !m.IsGenericMethodDefinition && IsBindable(m) && !m.IsDefined(typeof(LuaHideAttribute), true))
            {
                GroupIn(methods, m.Name).Add(new Overload(m, selfOnStack: true));
            }
        }
        Methods = methods;
        Accessors = AccessorsOf(type, INSTANCE);

        if (IsMath && type.GetMethod("op_Equality", BindingFlags.Public | BindingFlags.Static, new[] { type, type }) is MethodInfo opEquality)
        {
            MathEquality = new MethodGroup("op_Equality", TypeName);
            MathEquality.Add(new Overload(opEquality, selfOnStack: false));
        }
        if (IsMath)
        {
            MathToString = new MethodGroup("ToString", TypeName);
            MathToString.Add(new Overload(type.GetMethod("ToString", Type.EmptyTypes)!, selfOnStack: true));
        }
        var operators = new List<(string, MethodGroup)>();
        foreach ((string opName, string eventName) in s_Operators)
        {
            MethodGroup? op = null;
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.Name == opName && IsBindable(m))
                {
                    op ??= new MethodGroup(opName, TypeName);
                    op.Add(new Overload(m, selfOnStack: false));
                }
            }
            if (op != null)
            {
                operators.Add((eventName, op));
            }
        }
        Operators = operators.ToArray();

        // Statics: methods, constants and enum values, accessors, constructors.
        var statics = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
        foreach (MethodInfo m in type.GetMethods(STATIC))
        {
            if (!m.IsSpecialName && !m.IsGenericMethodDefinition && IsBindable(m) && !m.IsDefined(typeof(LuaHideAttribute), true))
            {
                GroupIn(statics, m.Name).Add(new Overload(m, selfOnStack: false));
            }
        }
        StaticMethods = statics;
        var constants = new List<(string, int, object?)>();
        foreach (MemberInfo member in Fields(type, STATIC))
        {
            if (member is FieldInfo { IsLiteral: true } literal)
            {
                object? value = literal.GetRawConstantValue();
                if (type.IsEnum && value != null)
                {
                    value = Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
                }
                constants.Add((literal.Name, NameId(literal.Name), value));
            }
        }
        Constants = constants.ToArray();
        StaticAccessors = AccessorsOf(type, STATIC);
        Sizes = (CountOf(Accessors, getters: true), CountOf(Accessors, getters: false), CountOf(StaticAccessors, getters: true), CountOf(StaticAccessors, getters: false));
        if (!type.IsAbstract && !IsDelegate)
        {
            foreach (ConstructorInfo c in type.GetConstructors(INSTANCE))
            {
                if (IsBindable(c) && !c.IsDefined(typeof(LuaHideAttribute), true))
                {
                    Constructor ??= new MethodGroup("New", TypeName);
                    Constructor.Add(new Overload(c, selfOnStack: false));
                }
            }
            if (type.IsValueType && !type.IsEnum)
            {
                Constructor ??= new MethodGroup("New", TypeName);
                Constructor.Add(new Overload(typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.DefaultOf))!.MakeGenericMethod(type), selfOnStack: false));
            }
        }
    }

    public Type Type { get; }

    public string TypeName { get; }

    public bool IsMath { get; }

    /// <summary>An <c>ICollection</c>: instances get <c>__len</c>.</summary>
    public bool IsCollection { get; }

    /// <summary>A delegate type: instances get <c>__call</c>.</summary>
    public bool IsDelegate { get; }

    /// <summary>Enumerable and neither a string nor a math value: instances get <c>__pairs</c>.</summary>
    public bool IsEnumerable { get; }

    /// <summary>The instance methods by name (extensions are an environment's own).</summary>
    public IReadOnlyDictionary<string, MethodGroup> Methods { get; }

    /// <summary>Instance properties and fields (the most derived one of each name), then events.</summary>
    public Accessor[] Accessors { get; }

    public FallbackCallable GetFallback { get; }

    public FallbackCallable SetFallback { get; }

    /// <summary>A math value's equality and text, which its copies use in place of the host objects' ones.</summary>
    public MethodGroup? MathEquality { get; }

    public MethodGroup? MathToString { get; }

    /// <summary>Operator metamethods by their event name.</summary>
    public (string Event, MethodGroup Group)[] Operators { get; }

    public IReadOnlyDictionary<string, MethodGroup> StaticMethods { get; }

    /// <summary>Constants and enum values (enums as their integer values): plain entries of the class table.</summary>
    public (string Name, int NameId, object? Value)[] Constants { get; }

    public Accessor[] StaticAccessors { get; }

    /// <summary><c>New</c> and the class table's call; null for types scripts cannot construct.</summary>
    public MethodGroup? Constructor { get; }

    /// <summary>Entries of the getter and setter tables, instance and static, to make them at their size.</summary>
    public (int Getters, int Setters, int StaticGetters, int StaticSetters) Sizes { get; }

    /// <summary>The shape of <paramref name="type"/>, made on first use.</summary>
    public static TypeShape Of(Type type)
    {
        if (s_Shapes.TryGetValue(type, out TypeShape? shape))
        {
            return shape;
        }
        lock (s_Lock)
        {
            if (!s_Shapes.TryGetValue(type, out shape))
            {
                // A type that fails here fails again on the next try, as it did before anything was kept.
                shape = new TypeShape(type);
                s_Shapes[type] = shape;
            }
        }
        return shape;
    }

    /// <summary>
    /// The instance methods with the extensions of <paramref name="hosts"/> added in their order, made once per set
    /// of hosts (<paramref name="hostsKey"/> names the set, interned): the groups that extensions change are groups of
    /// their own, the others the shape's.
    /// </summary>
    public IReadOnlyDictionary<string, MethodGroup> MethodsWith(IReadOnlyList<Type> hosts, string hostsKey)
    {
        if (hosts.Count == 0)
        {
            return Methods;
        }
        if (m_WithExtensions.TryGetValue(hostsKey, out IReadOnlyDictionary<string, MethodGroup>? methods))
        {
            return methods;
        }
        Dictionary<string, MethodGroup>? merged = null;
        foreach (Type host in hosts)
        {
            foreach (Overload o in Extensions(host, Type))
            {
                merged ??= new Dictionary<string, MethodGroup>(Methods, StringComparer.Ordinal);
                string name = o.Method.Name;
                if (!merged.TryGetValue(name, out MethodGroup? g))
                {
                    g = new MethodGroup(name, TypeName);
                    merged[name] = g;
                }
                else if (Methods.TryGetValue(name, out MethodGroup? own) && ReferenceEquals(own, g))
                {
                    g = g.Copy();
                    merged[name] = g;
                }
                g.Add(o);
            }
        }
        // Two threads may both make it: the one kept is the same as the other, which nothing has pushed.
        return m_WithExtensions.GetOrAdd(hostsKey, merged ?? Methods);
    }

    /// <summary>
    /// The extension methods of <paramref name="host"/> as they apply to <paramref name="target"/>, with self as
    /// their first argument; a generic one over <c>T</c> is closed over the target when it meets the constraints.
    /// </summary>
    public static Overload[] Extensions(Type host, Type target)
    {
        if (s_Extensions.TryGetValue((host, target), out Overload[]? overloads))
        {
            return overloads;
        }
        var list = new List<Overload>();
        foreach (MethodInfo m in host.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsDefined(typeof(LuaHideAttribute), false) && m.GetParameters().Length > 0 && IsBindable(m)
                && ExtensionFor(m, target) is MethodInfo closed)
            {
                list.Add(new Overload(closed, selfOnStack: false));
            }
        }
        // Two threads may both make it: either list is the same.
        return s_Extensions.GetOrAdd((host, target), list.Count == 0 ? Array.Empty<Overload>() : list.ToArray());
    }

    /// <summary>
    /// A number for a member name, the same in every environment (from 1): an environment keeps each name it has
    /// pushed under it, so building a table pushes the VM's own string rather than encoding and interning it again.
    /// </summary>
    public static int NameId(string name)
    {
        if (s_NameIds.TryGetValue(name, out int id))
        {
            return id;
        }
        lock (s_Lock)
        {
            if (!s_NameIds.TryGetValue(name, out id))
            {
                id = s_NameIds.Count + 1;
                s_NameIds[name] = id;
            }
        }
        return id;
    }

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

    private MethodGroup GroupIn(Dictionary<string, MethodGroup> groups, string name)
    {
        if (!groups.TryGetValue(name, out MethodGroup? g))
        {
            g = new MethodGroup(name, TypeName);
            groups[name] = g;
        }
        return g;
    }

    private static int CountOf(Accessor[] accessors, bool getters)
    {
        int n = 0;
        foreach (Accessor a in accessors)
        {
            n += (getters ? a.Getter : a.Setter) != null ? 1 : 0;
        }
        return n;
    }

    private static Accessor[] AccessorsOf(Type type, BindingFlags flags)
    {
        var list = new List<Accessor>();
        foreach (MemberInfo member in Fields(type, flags))
        {
            if (member is PropertyInfo p)
            {
                LuaCallable? getter = p.GetMethod is { IsPublic: true } ? new MemberAccessor(p, isSetter: false) : null;
                LuaCallable? setter = p.SetMethod is { IsPublic: true } && !(p.DeclaringType!.IsValueType && !p.SetMethod.IsStatic)
                    ? new MemberAccessor(p, isSetter: true)
                    : null;
                if (getter != null || setter != null)
                {
                    list.Add(new Accessor(p.Name, NameId(p.Name), getter, setter));
                }
                continue;
            }
            var f = (FieldInfo)member;
            if (f.IsLiteral)
            {
                continue; // constants are class table entries
            }
            LuaCallable? fieldSetter = !f.IsInitOnly && !(f.DeclaringType!.IsValueType && !f.IsStatic) ? new MemberAccessor(f, isSetter: true) : null;
            list.Add(new Accessor(f.Name, NameId(f.Name), new MemberAccessor(f, isSetter: false), fieldSetter));
        }
        foreach (EventInfo e in type.GetEvents(flags))
        {
            if (!e.IsDefined(typeof(LuaHideAttribute), true))
            {
                list.Add(new Accessor(e.Name, NameId(e.Name), new EventAccessor(e, false), new EventAccessor(e, true)));
            }
        }
        return list.ToArray();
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
}
