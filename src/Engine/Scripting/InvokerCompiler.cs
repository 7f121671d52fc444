/*
 * Compiles constructors, methods, properties and fields into delegates that take a Lua state, a
 * translator and an argument count, and return how many results they pushed. Compile,
 * CompileGetter and CompileSetter each build an expression tree from the same parts: SelfExpr for
 * the receiver, ReadExpr for a value coming from the stack and PushExpr for one going back. The
 * trees share the static parameter nodes and the reflected helper methods, which are looked up
 * once when the class initialises. Caching the compiled delegates is left to the caller, since
 * each call here compiles anew.
 */
using System;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Turns reflected members into typed invokers once, on first use: arguments are read with
/// <see cref="ObjectTranslator.Read{T}"/> and results pushed with <see cref="ObjectTranslator.Push{T}"/>, so a member
/// with primitive, string, engine-object or math signatures runs without boxing or argument arrays; out parameters
/// are locals pushed as extra results.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// These lookups go by name alone and see public methods only. Adding a second public overload
    /// of a helper makes GetMethod throw an ambiguity error, which fails the type initialiser and
    /// with it the whole class.
    /// </summary>
    private static readonly MethodInfo s_Read = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Read))!;
    private static readonly MethodInfo s_ReadSelf = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadSelf))!;
    private static readonly MethodInfo s_Push = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Push))!;
    private static readonly MethodInfo s_ReadSelfObject = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadSelfObject))!;
    private static readonly MethodInfo s_ThrowBadSelf = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ThrowBadSelf))!;
    private static readonly MethodInfo s_ReadUserDataFast = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadUserDataFast))!;
    private static readonly MethodInfo s_ReadAs = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadAs))!;
    private static readonly MethodInfo s_ReadParams = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadParams))!;

    private static readonly MethodInfo s_CheckNumber = typeof(LuaStack).GetMethod(nameof(LuaStack.CheckNumber))!;
    private static readonly MethodInfo s_CheckInteger = typeof(LuaStack).GetMethod(nameof(LuaStack.CheckInteger))!;
    private static readonly MethodInfo s_ToBoolean = typeof(LuaStack).GetMethod(nameof(LuaStack.ToBoolean))!;
    private static readonly MethodInfo s_PushNumber = typeof(LuaStack).GetMethod(nameof(LuaStack.PushNumber))!;
    private static readonly MethodInfo s_PushInteger = typeof(LuaStack).GetMethod(nameof(LuaStack.PushInteger))!;
    private static readonly MethodInfo s_PushBoolean = typeof(LuaStack).GetMethod(nameof(LuaStack.PushBoolean))!;
    private static readonly MethodInfo s_PushString = typeof(LuaStack).GetMethod(nameof(LuaStack.PushString))!;

    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so bodies and lambda
    /// parameter lists must use these very nodes.
    /// </summary>
    private static readonly ParameterExpression s_L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_T = Expression.Parameter(typeof(ObjectTranslator), "t");
    private static readonly ParameterExpression s_Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Emits the work in a fixed order: read self, fill one local per parameter, call, push the
    /// return value, push the by-ref locals, return the count. Each argument is thus read and
    /// checked before the member runs.
    /// </summary>
    public static LuaInvoker Compile(Overload overload)
    {
        MethodBase method = overload.Method;
        ParameterInfo[] ps = method.GetParameters();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (overload.SelfOnStack)
        {
            Type decl = method.DeclaringType!;
            self = Expression.Variable(decl, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, SelfExpr(decl)));
        }
        var args = new ParameterExpression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            // A by-ref parameter gets a local of its element type; passing that local lets the
            // callee write into it, and the loop after the call pushes what it holds then.
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            ParameterExpression local = Expression.Variable(type, p.Name ?? "a" + i);
            locals.Add(local);
            args[i] = local;
            // An out parameter reads nothing from the stack, but the local still has to be there
            // for the callee to fill.
            if (p.IsOut)
            {
                body.Add(Expression.Assign(local, Expression.Default(type)));
                continue;
            }
            // Stack positions follow the parameter's position, out parameters included: with First
            // at 2, parameter 1 is read at index 3.
            Expression index = Expression.Constant(overload.First + i);
            Expression value;
            if (overload.IsParams && i == ps.Length - 1)
            {
                Type element = type.GetElementType()!;
                // The count passed is what remains from this position on: with i at 2, five
                // arguments put three in the array and two put none.
                value = Expression.Call(s_T, s_ReadParams.MakeGenericMethod(element), s_L, index,
                    Expression.Subtract(s_Argc, Expression.Constant(i)));
            }
            else
            {
                Expression read = ReadExpr(type, index);
                // Argument i was passed only if argc is greater than i. With MinArgs 1 and argc 2,
                // parameter 1 is read and parameter 2 takes its default; the condition evaluates
                // just the chosen branch, so a missing slot is not read.
                value = i < overload.MinArgs ? read : Expression.Condition(Expression.GreaterThan(s_Argc, Expression.Constant(i)), read, DefaultOf(p, type));
            }
            body.Add(Expression.Assign(local, value));
        }
        // The static case must precede the plain method case, which would match static methods as
        // well and use a self that was not declared.
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(self!, mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        // A constructor has no return type of its own, so its result is pushed as the declaring
        // type.
        Type returnType = method is MethodInfo m ? m.ReturnType : method.DeclaringType!;
        if (returnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(PushExpr(returnType, call));
        }
        for (int i = 0; i < ps.Length; i++)
        {
            // Both ref and out parameters come back as extra results, in declaration order after
            // the return value; those marked in are read-only and are left out.
            if (ps[i].ParameterType.IsByRef && !ps[i].IsIn)
            {
                body.Add(PushExpr(args[i].Type, args[i]));
            }
        }
        // Lua takes this many values from the top of the stack, so it must equal the number of
        // pushes above. A constructor adds one for the new object.
        body.Add(Expression.Constant(overload.ResultCount + (method is ConstructorInfo ? 1 : 0)));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), method.Name, new[] { s_L, s_T, s_Argc }).Compile();
    }

    /// <summary>Getter of a property or field; instance ones read <c>self</c> at index 1.</summary>
    public static LuaInvoker CompileGetter(MemberInfo member)
    {
        Expression target = Target(member);
        // The push helper is chosen by the expression's static type, which is the declared type of
        // the member and not the runtime type of its value.
        Expression value = member is PropertyInfo p ? Expression.Property(target, p) : ConstOrField(target, (FieldInfo)member);
        Expression body = Expression.Block(typeof(int), PushExpr(value.Type, value), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, "get_" + member.Name, new[] { s_L, s_T, s_Argc }).Compile();
    }

    /// <summary>Setter of a property or field; the value is at index 2 for instance members, 1 for static ones.</summary>
    public static LuaInvoker CompileSetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Type type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        Expression target = Target(member);
        Expression slot = member is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)member);
        Expression value = ReadExpr(type, Expression.Constant(isStatic ? 1 : 2));
        // The assignment evaluates its target before the value, so a bad self is reported ahead of
        // a bad value. Nothing is pushed, hence the count of zero.
        Expression body = Expression.Block(typeof(int), Expression.Assign(slot, value), Expression.Constant(0));
        return Expression.Lambda<LuaInvoker>(body, "set_" + member.Name, new[] { s_L, s_T, s_Argc }).Compile();
    }

    private static Expression ConstOrField(Expression? target, FieldInfo f)
    {
        if (f.IsLiteral)
        {
            return Expression.Constant(f.GetRawConstantValue(), f.FieldType);
        }
        return Expression.Field(target, f);
    }

    /// <summary>
    /// Expression.Property and Expression.Field expect a null instance for static members, so null
    /// here is a valid result.
    /// </summary>
    private static Expression Target(MemberInfo member)
    {
        if (IsStatic(member))
        {
            return null!;
        }
        return SelfExpr(member.DeclaringType!);
    }

    private static Expression SelfExpr(Type decl)
    {
        Expression index = Expression.Constant(1);
        // A type-as test needs a type that can hold null, so value types go through the generic
        // ReadSelf instead.
        if (decl.IsValueType)
        {
            return Expression.Call(s_T, s_ReadSelf.MakeGenericMethod(decl), s_L, index);
        }
        // (self as Decl) ?? ThrowBadSelf<Decl>(): a plain cast check, with the full diagnosis only on failure.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(s_T, s_ReadSelfObject, s_L, index), decl),
            Expression.Call(s_T, s_ThrowBadSelf.MakeGenericMethod(decl), s_L, index));
    }

    /// <summary>
    /// A write-only property has no getter, so its setter is asked; both accessors of a property
    /// agree on being static.
    /// </summary>
    internal static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase m => m.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        _ => false,
    };

    // Primitives call the small stack helpers directly, so nothing depends on the JIT folding the generic forms.
    private static Expression PushExpr(Type type, Expression value)
    {
        // The comparisons are exact, so enums, ulong, char and other types not listed end in the
        // generic Push. The listed integers all fit in a long: the largest uint, 4294967295,
        // widens unchanged.
        if (type == typeof(double))
        {
            return Expression.Call(s_PushNumber, s_L, value);
        }
        if (type == typeof(float))
        {
            return Expression.Call(s_PushNumber, s_L, Expression.Convert(value, typeof(double)));
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort) || type == typeof(sbyte))
        {
            return Expression.Call(s_PushInteger, s_L, Expression.Convert(value, typeof(long)));
        }
        if (type == typeof(bool))
        {
            return Expression.Call(s_PushBoolean, s_L, value);
        }
        if (type == typeof(string))
        {
            return Expression.Call(s_PushString, s_L, value);
        }
        return Expression.Call(s_T, s_Push.MakeGenericMethod(type), s_L, value);
    }

    private static Expression ReadExpr(Type type, Expression index)
    {
        if (type == typeof(double))
        {
            return Expression.Call(s_CheckNumber, s_L, index);
        }
        if (type == typeof(float))
        {
            return Expression.Convert(Expression.Call(s_CheckNumber, s_L, index), typeof(float));
        }
        if (type == typeof(int))
        {
            // Expression.Convert does not check for overflow, so an integer outside the int range
            // keeps its low 32 bits: 4294967297 arrives as 1.
            return Expression.Convert(Expression.Call(s_CheckInteger, s_L, index), typeof(int));
        }
        if (type == typeof(long))
        {
            return Expression.Call(s_CheckInteger, s_L, index);
        }
        if (type == typeof(bool))
        {
            return Expression.Call(s_ToBoolean, s_L, index);
        }
        // The type-as test yields null for any mismatch, and the coalesce then evaluates ReadAs,
        // so the slower call costs nothing when the cast succeeds.
        if (!type.IsValueType && Overload.KindOf(type) == ArgKind.Object)
        {
            // Host objects: a cast of the userdata's object; nil, destroyed and wrong kinds take the full path.
            return Expression.Coalesce(
                Expression.TypeAs(Expression.Call(s_T, s_ReadUserDataFast, s_L, index), type),
                Expression.Convert(Expression.Call(s_T, s_ReadAs, s_L, index, Expression.Constant(type, typeof(Type))), type));
        }
        return Expression.Call(s_T, s_Read.MakeGenericMethod(type), s_L, index);
    }

    /// <summary>
    /// Gives the value for an omitted argument as a constant of the parameter's exact type, because
    /// both branches of the condition in Compile must have the same type.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        if (!p.HasDefaultValue)
        {
            return Expression.Default(type);
        }
        object? dv = p.DefaultValue;
        // Reflection reports a struct's default as null, and a null constant would not fit a value
        // type, so the type's own default is used.
        if (dv == null || dv is DBNull || dv is Missing)
        {
            return Expression.Default(type);
        }
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
        {
            // The default may arrive as the enum or as its underlying number; Enum.ToObject
            // accepts both and yields the enum.
            dv = Enum.ToObject(underlying, dv);
        }
        else if (dv.GetType() != underlying && dv is IConvertible)
        {
            // Expression.Constant demands a value of the stated type, so an int 1 declared as the
            // default of a long parameter must first become a long.
            dv = Convert.ChangeType(dv, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
        // The constant is built on the underlying type and then converted, which turns an int 5
        // into a nullable int where the parameter asks for one.
        return Expression.Convert(Expression.Constant(dv, underlying), type);
    }
}
