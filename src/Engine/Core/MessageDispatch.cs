/*
 * Turns a type and a method name into cached delegates and calls them on components. Get looks up
 * a Receiver and has Build reflect over the type's hierarchy on a miss; Make wraps each method
 * found as an Invoker. TrySend then picks one Invoker by the argument it was given, and
 * FindParameterless returns just the one without parameters. The cache is shared by all threads
 * and its entries are not removed here.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds methods by name for named messages and invokes, once per type and name; calls go through
/// typed delegates, so a cached call does not allocate.
/// </summary>
internal static class MessageDispatch
{
    public delegate void Invoker(object target, object? arg);

    /// <summary>The methods of one name on one type: at most one without parameters, any with one.</summary>
    public sealed class Receiver
    {
        public Invoker? NoArg;
        /// <summary>
        /// ArgTypes, WithArg and AcceptsNull run in parallel: index i describes the same method in
        /// all three, so they must be filled together.
        /// </summary>
        public Type[] ArgTypes = Type.EmptyTypes;
        public Invoker[] WithArg = Array.Empty<Invoker>();
        public bool[] AcceptsNull = Array.Empty<bool>();

        public bool IsEmpty => NoArg is null && WithArg.Length == 0;
    }

    // Type metadata only; it holds no host state.
    private static readonly ConcurrentDictionary<(Type, string), Receiver> s_Cache = new();

    /// <summary>
    /// MakeNoArg and MakeOneArg are fetched by name because their type arguments are known only at
    /// run time; Make closes them over the declaring and parameter types.
    /// </summary>
    private static readonly MethodInfo s_MakeNoArg = typeof(MessageDispatch).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_MakeOneArg = typeof(MessageDispatch).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// A name with no match is cached too, as an empty Receiver. Threads racing on a new key may
    /// each run Build, but all get the one stored result.
    /// </summary>
    public static Receiver Get(Type type, string method) => s_Cache.GetOrAdd((type, method), static key => Build(key.Item1, key.Item2));

    public static Invoker? FindParameterless(Type type, string method) => Get(type, method).NoArg;

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> if it has a fitting one; true when called.</summary>
    public static bool TrySend(Component target, string method, object? arg)
    {
        Receiver r = Get(target.GetType(), method);
        if (r.IsEmpty)
        {
            return false;
        }
        Invoker? call = null;
        if (arg is not null)
        {
            // The first fitting type wins, not the closest. As Build lists derived types first, a
            // derived overload taking object is chosen for a string over a base one taking string.
            for (int i = 0; i < r.ArgTypes.Length; i++)
            {
                if (r.ArgTypes[i].IsInstanceOfType(arg))
                {
                    call = r.WithArg[i];
                    break;
                }
            }
            // With no fitting parameter the parameterless method is called and the argument
            // dropped.
            call ??= r.NoArg;
        }
        else
        {
            call = r.NoArg;
            if (call is null && r.WithArg.Length > 0)
            {
                // Prefers a parameter that can hold null. If there is none, index 0 is used and
                // gets its default: a lone int overload receives 0.
                int pick = Array.IndexOf(r.AcceptsNull, true);
                call = r.WithArg[pick < 0 ? 0 : pick];
            }
        }
        if (call is null)
        {
            return false;
        }
        try
        {
            call(target, arg);
        }
        catch (Exception e)
        {
            // A throwing method is logged and still counts as called, so the result stays true.
            Debug.LogException(e, target);
        }
        return true;
    }

    private static Receiver Build(Type type, string name)
    {
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var receiver = new Receiver();
        var argTypes = new List<Type>();
        var withArg = new List<Invoker>();
        var acceptsNull = new List<bool>();
        // Walks from the derived type up, one level at a time, which also reaches private methods
        // of base classes. The first method found for a signature is kept, so an override beats
        // its base version.
        for (Type? t = type; t is not null && t != typeof(Object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(FLAGS))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract)
                {
                    continue;
                }
                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    receiver.NoArg ??= Make(m, null);
                }
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer && !ps[0].ParameterType.IsByRefLike
                    && !argTypes.Contains(ps[0].ParameterType))
                {
                    Type p = ps[0].ParameterType;
                    argTypes.Add(p);
                    withArg.Add(Make(m, p));
                    acceptsNull.Add(!p.IsValueType || Nullable.GetUnderlyingType(p) is not null);
                }
            }
        }
        receiver.ArgTypes = argTypes.ToArray();
        receiver.WithArg = withArg.ToArray();
        receiver.AcceptsNull = acceptsNull.ToArray();
        return receiver;
    }

    private static Invoker Make(MethodInfo m, Type? argType)
    {
        Type declaring = m.DeclaringType!;
        // The typed helpers return nothing and require a class, so other methods take the
        // reflective path below.
        if (m.ReturnType == typeof(void) && !declaring.IsValueType)
        {
            if (argType is null)
            {
                return (Invoker)s_MakeNoArg.MakeGenericMethod(declaring).Invoke(null, [m])!;
            }
            return (Invoker)s_MakeOneArg.MakeGenericMethod(declaring, argType).Invoke(null, [m])!;
        }
        // Methods with a result (sequences among them) go through reflection; an IEnumerator result is started.
        return (target, arg) =>
        {
            object? result = m.Invoke(target, argType is null ? null : [arg ?? DefaultOf(argType)]);
            if (result is IEnumerator routine && target is GameBehaviour behaviour)
            {
                // Only a GameBehaviour can run the routine; on other targets the result is
                // dropped.
                behaviour.StartCoroutine(routine);
            }
        };
    }

    private static object? DefaultOf(Type t) => t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;

    private static Invoker MakeNoArg<T>(MethodInfo m) where T : class
    {
        // The delegate is not bound to an instance: the target is its first argument, so one
        // cached delegate serves every object of the type.
        var call = m.CreateDelegate<Action<T>>();
        return (target, _) => call((T)target);
    }

    private static Invoker MakeOneArg<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => call((T)target, arg is null ? default! : (TArg)arg);
    }
}
