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
    private static readonly MethodInfo s_Read = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Read))!;
    private static readonly MethodInfo s_ReadSelf = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadSelf))!;
    private static readonly MethodInfo s_Push = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Push))!;
    private static readonly MethodInfo s_ReadParams = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadParams))!;

    private static readonly ParameterExpression s_L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_T = Expression.Parameter(typeof(ObjectTranslator), "t");
    private static readonly ParameterExpression s_Argc = Expression.Parameter(typeof(int), "argc");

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
            body.Add(Expression.Assign(self, Expression.Call(s_T, s_ReadSelf.MakeGenericMethod(decl), s_L, Expression.Constant(1))));
        }
        var args = new ParameterExpression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            ParameterExpression local = Expression.Variable(type, p.Name ?? "a" + i);
            locals.Add(local);
            args[i] = local;
            if (p.IsOut)
            {
                body.Add(Expression.Assign(local, Expression.Default(type)));
                continue;
            }
            Expression index = Expression.Constant(overload.First + i);
            Expression value;
            if (overload.IsParams && i == ps.Length - 1)
            {
                Type element = type.GetElementType()!;
                value = Expression.Call(s_T, s_ReadParams.MakeGenericMethod(element), s_L, index,
                    Expression.Subtract(s_Argc, Expression.Constant(i)));
            }
            else
            {
                Expression read = Expression.Call(s_T, s_Read.MakeGenericMethod(type), s_L, index);
                value = i < overload.MinArgs ? read : Expression.Condition(Expression.GreaterThan(s_Argc, Expression.Constant(i)), read, DefaultOf(p, type));
            }
            body.Add(Expression.Assign(local, value));
        }
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(self!, mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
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
            if (ps[i].ParameterType.IsByRef)
            {
                body.Add(PushExpr(args[i].Type, args[i]));
            }
        }
        body.Add(Expression.Constant(overload.ResultCount + (method is ConstructorInfo ? 1 : 0)));
        return Expression.Lambda<LuaInvoker>(Expression.Block(typeof(int), locals, body), method.Name, new[] { s_L, s_T, s_Argc }).Compile();
    }

    /// <summary>Getter of a property or field; instance ones read <c>self</c> at index 1.</summary>
    public static LuaInvoker CompileGetter(MemberInfo member)
    {
        Expression target = Target(member);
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
        Expression value = Expression.Call(s_T, s_Read.MakeGenericMethod(type), s_L, Expression.Constant(isStatic ? 1 : 2));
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

    private static Expression Target(MemberInfo member)
    {
        if (IsStatic(member))
        {
            return null!;
        }
        Type decl = member.DeclaringType!;
        return Expression.Call(s_T, s_ReadSelf.MakeGenericMethod(decl), s_L, Expression.Constant(1));
    }

    internal static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase m => m.IsStatic,
        EventInfo e => e.AddMethod!.IsStatic,
        _ => false,
    };

    private static Expression PushExpr(Type type, Expression value)
    {
        return Expression.Call(s_T, s_Push.MakeGenericMethod(type), s_L, value);
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        if (!p.HasDefaultValue)
        {
            return Expression.Default(type);
        }
        object? dv = p.DefaultValue;
        if (dv == null || dv is DBNull || dv is Missing)
        {
            return Expression.Default(type);
        }
        Type underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
        {
            dv = Enum.ToObject(underlying, dv);
        }
        else if (dv.GetType() != underlying && dv is IConvertible)
        {
            dv = Convert.ChangeType(dv, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
        return Expression.Convert(Expression.Constant(dv, underlying), type);
    }
}
