/*
 * Builds getter and setter delegates that read and write a named member as a float. Find looks in
 * a cache shared by the whole process and calls Build on a miss; Build resolves the name with
 * FindMember, checks that the value can be written and converted, and compiles two expression
 * trees. FromFloat and ToFloat supply the conversions for both. A name that fails a check gives
 * null, and that null is cached too.
 */
using System;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Animating;

/// <summary>
/// Compiled float access to an animated property of a component: a field or property by name ("intensity",
/// "m_Intensity"), optionally one component of a vector or colour ("color.r"); bool targets take values above
/// 0.5 as true, int targets round. Built once per type and property.
/// </summary>
internal sealed class PropertyAccess
{
    /// <summary>
    /// Failures are stored as null, so a bad name costs reflection once. Two threads that miss
    /// together may both run Build, but GetOrAdd hands both the one stored result.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), PropertyAccess?> s_Cache = new();

    private PropertyAccess(Action<object, float> set, Func<object, float> get)
    {
        Set = set;
        Get = get;
    }

    /// <summary>
    /// The object passed must be an instance of the type this was built for, since the compiled
    /// code casts it and throws if the cast fails.
    /// </summary>
    public Action<object, float> Set { get; }

    public Func<object, float> Get { get; }

    /// <summary>The access for <paramref name="property"/> of <paramref name="type"/>, or null when it cannot be animated.</summary>
    public static PropertyAccess? Find(Type type, string property) =>
        s_Cache.GetOrAdd((type, property), static key => Build(key.Item1, key.Item2));

    private static PropertyAccess? Build(Type type, string property)
    {
        // The active state is changed through a method and not a settable member, so it gets
        // handwritten delegates; other GameObject names are refused.
        if (type == typeof(GameObject))
        {
            return property is "m_IsActive" or "isActive" or "activeSelf"
                ? new PropertyAccess(static (o, v) => ((GameObject)o).SetActive(v > 0.5f), static o => ((GameObject)o).activeSelf ? 1f : 0f)
                : null;
        }

        // "intensity" gives one part and "color.r" two. Deeper paths such as "a.b.c" are refused.
        string[] parts = property.Split('.');
        if (parts.Length == 0 || parts.Length > 2)
        {
            return null;
        }

        MemberInfo? outer = FindMember(type, parts[0]);
        if (outer is null)
        {
            return null;
        }

        Type outerType = MemberType(outer);
        MemberInfo? inner = null;
        if (parts.Length == 2)
        {
            // A nested member is accepted for value types only, because the setter below works by
            // copying the struct and writing the copy back.
            inner = outerType.IsValueType ? FindMember(outerType, parts[1]) : null;
            if (inner is null || !IsWritable(inner))
            {
                return null;
            }
        }

        Type leaf = inner is null ? outerType : MemberType(inner);
        if (leaf != typeof(float) && leaf != typeof(double) && leaf != typeof(int) && leaf != typeof(bool))
        {
            return null;
        }

        // Needed for nested members too: setting "color.r" assigns the whole colour.
        if (!IsWritable(outer))
        {
            return null;
        }

        try
        {
            ParameterExpression obj = Expression.Parameter(typeof(object), "o");
            ParameterExpression value = Expression.Parameter(typeof(float), "v");
            Expression target = Expression.Convert(obj, type);
            Expression setter;
            Expression getter;
            if (inner is null)
            {
                MemberExpression member = Expression.MakeMemberAccess(target, outer);
                setter = Expression.Assign(member, FromFloat(value, leaf));
                getter = ToFloat(member, leaf);
            }
            else
            {
                // Reading a struct property yields a copy, so assigning to its member directly
                // would change nothing on the object. Setting "color.r" to 0.3 therefore copies
                // the colour to t, sets t.r and assigns t back, which keeps g, b and a.
                ParameterExpression temp = Expression.Variable(outerType, "t");
                setter = Expression.Block(
                    new[] { temp },
                    Expression.Assign(temp, Expression.MakeMemberAccess(target, outer)),
                    Expression.Assign(Expression.MakeMemberAccess(temp, inner), FromFloat(value, leaf)),
                    Expression.Assign(Expression.MakeMemberAccess(target, outer), temp));
                getter = ToFloat(Expression.MakeMemberAccess(Expression.MakeMemberAccess(target, outer), inner), leaf);
            }

            // An assignment expression has a value; the void block drops it so the lambda fits an
            // Action.
            Action<object, float> set = Expression.Lambda<Action<object, float>>(Expression.Block(typeof(void), setter), obj, value).Compile();
            Func<object, float> get = Expression.Lambda<Func<object, float>>(getter, obj).Compile();
            return new PropertyAccess(set, get);
        }
        catch (ArgumentException)
        {
            // The expression factories throw this for a member they cannot use, which is treated
            // like any other name that cannot be animated.
            return null;
        }
    }

    /// <summary>
    /// Tries the name as written and then without its prefix, each as a property before a field, so
    /// "m_Intensity" falls back to "intensity". Without a prefix both candidates are the same.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Authored names come as the field ("m_Intensity") or as the property ("intensity").
        string bare = name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2
            ? char.ToLowerInvariant(name[2]) + name[3..]
            : name;
        foreach (string candidate in new[] { name, bare })
        {
            PropertyInfo? p = type.GetProperty(candidate, FLAGS);
            // Indexers are passed over because they need arguments. A missing setter is not tested
            // here; Build rejects it through IsWritable.
            if (p != null && p.GetIndexParameters().Length == 0 && p.CanRead)
            {
                return p;
            }

            FieldInfo? f = type.GetField(candidate, FLAGS);
            if (f != null && !f.IsInitOnly)
            {
                return f;
            }
        }

        return null;
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>
    /// CanWrite is also true for a private setter.
    /// </summary>
    private static bool IsWritable(MemberInfo m) => m is FieldInfo f ? !f.IsInitOnly : ((PropertyInfo)m).CanWrite;

    private static Expression FromFloat(Expression value, Type leaf)
    {
        if (leaf == typeof(float))
        {
            return value;
        }

        if (leaf == typeof(bool))
        {
            // Strictly greater, so exactly 0.5 is false.
            return Expression.GreaterThan(value, Expression.Constant(0.5f));
        }

        if (leaf == typeof(int))
        {
            // The conversion alone would cut 2.9 to 2. MathF.Round sends halves to the even
            // number, so 2.5 gives 2 and 3.5 gives 4.
            MethodInfo round = typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!;
            return Expression.Convert(Expression.Call(round, value), typeof(int));
        }

        return Expression.Convert(value, leaf);
    }

    /// <summary>
    /// The reverse of FromFloat, used to read defaults. Large int values and double values may lose
    /// precision as floats.
    /// </summary>
    private static Expression ToFloat(Expression value, Type leaf)
    {
        if (leaf == typeof(float))
        {
            return value;
        }

        if (leaf == typeof(bool))
        {
            return Expression.Condition(value, Expression.Constant(1f), Expression.Constant(0f));
        }

        return Expression.Convert(value, typeof(float));
    }
}
