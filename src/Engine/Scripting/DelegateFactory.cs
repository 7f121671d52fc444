/*
 * Wraps a script function in a delegate whose type is known only at run time. Create looks up a
 * factory for the delegate type, has Build compile one on the first request, and applies it to the
 * function. Build emits a typed call found by FindCall for up to four by-value parameters, and
 * otherwise a boxed CallAll whose first result goes through FirstResult. The factory table is
 * shared static state, touched only under its lock.
 */
using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Builds a delegate of any type over a script function. One factory is compiled per delegate type and reused; the
/// delegate body is a typed call on <see cref="LuaFunction"/>, so primitive signatures do not box.
/// </summary>
internal static class DelegateFactory
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_Factories = new();
    private static readonly object s_Lock = new();

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        Func<LuaFunction, Delegate>? factory;
        // Build runs inside the lock, so threads racing for one type compile it once; if it
        // throws, nothing is stored and the next request tries again.
        lock (s_Lock)
        {
            if (!s_Factories.TryGetValue(delegateType, out factory))
            {
                factory = Build(delegateType);
                s_Factories[delegateType] = factory;
            }
        }
        return factory(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        ParameterInfo[] parameters = invoke.GetParameters();
        ParameterExpression fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = new ParameterExpression[parameters.Length];
        bool byRef = false;
        for (int i = 0; i < parameters.Length; i++)
        {
            args[i] = Expression.Parameter(parameters[i].ParameterType, parameters[i].Name);
            // A by-ref type cannot be a generic type argument, so one such parameter sends the
            // whole signature down the boxed path.
            byRef |= parameters[i].ParameterType.IsByRef;
        }
        Type ret = invoke.ReturnType;
        Expression body;
        if (!byRef && parameters.Length <= 4)
        {
            var typeArgs = new List<Type>(5);
            foreach (ParameterInfo p in parameters)
            {
                typeArgs.Add(p.ParameterType);
            }
            MethodInfo target;
            if (ret == typeof(void))
            {
                target = FindCall("Call", parameters.Length, 0);
            }
            else
            {
                // The result type goes last: a delegate taking int and float and returning string
                // binds Invoke with int, float, string.
                typeArgs.Add(ret);
                target = FindCall("Invoke", parameters.Length, 1);
            }
            // Only a void delegate without parameters leaves the list empty; MakeGenericMethod
            // would throw on its non-generic Call.
            if (typeArgs.Count > 0)
            {
                target = target.MakeGenericMethod(typeArgs.ToArray());
            }
            body = Expression.Call(fn, target, args);
        }
        else
        {
            var boxed = new Expression[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                Expression a = args[i];
                boxed[i] = Expression.Convert(a, typeof(object));
            }
            MethodInfo callAll = typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallAll))!;
            Expression call = Expression.Call(fn, callAll, Expression.NewArrayInit(typeof(object), boxed));
            if (ret == typeof(void))
            {
                // The void block drops the result array, which the void delegate could not return.
                body = Expression.Block(typeof(void), call);
            }
            else
            {
                MethodInfo first = typeof(DelegateFactory).GetMethod(nameof(FirstResult), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(ret);
                body = Expression.Call(first, call);
            }
        }
        // The inner lambda captures fn, so one compiled factory yields a new closure per function
        // without compiling again.
        LambdaExpression inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }

    private static MethodInfo FindCall(string name, int argCount, int resultCount)
    {
        foreach (MethodInfo m in typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Arity tells the overloads apart: for two arguments Call needs two type parameters
            // and Invoke three; a non-generic method counts as zero.
            if (m.Name == name && m.GetParameters().Length == argCount && (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0) == argCount + resultCount)
            {
                return m;
            }
        }
        throw new InvalidOperationException($"no {name} with {argCount} arguments");
    }

    private static T FirstResult<T>(object?[] results)
    {
        if (results.Length == 0 || results[0] == null)
        {
            return default!;
        }
        object r = results[0]!;
        if (r is T t)
        {
            return t;
        }
        // Convert.ChangeType rejects nullable and enum targets, so the first is unwrapped and the
        // second takes Enum.ToObject. A boxed double 3 wanted as a nullable int becomes int 3,
        // which unboxes to it.
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum)
        {
            return (T)Enum.ToObject(target, r);
        }
        return (T)Convert.ChangeType(r, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
