/*
 * Turns one reflected method or constructor into the facts needed to choose and run it from Lua.
 * The constructor sorts every parameter into an ArgKind and derives the argument limits, the
 * result count and the score. Matches then compares those kinds with the values on the Lua stack
 * through Accepts, without converting anything, and Call runs an invoker compiled on demand. Call
 * does no checking of its own, so a caller has to settle the match first. Apart from that invoker,
 * an instance does not change after construction.
 */
using System;
using System.Collections;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>One callable signature: how its arguments sit on the stack, what they accept, and its invoker.</summary>
internal sealed class Overload
{
    /// <summary>
    /// Runs parallel to m_Types and the method's parameters, one slot each, so index i always means
    /// parameter i, out parameters included.
    /// </summary>
    private readonly ArgKind[] m_Kinds;
    private readonly Type[] m_Types;
    private LuaInvoker? m_Invoker;

    public Overload(MethodBase method, bool selfOnStack)
    {
        Method = method;
        SelfOnStack = selfOnStack;
        // Argument i sits at First + i: the first argument is at index 2 when self takes index 1,
        // otherwise at 1.
        First = selfOnStack ? 2 : 1;
        ParameterInfo[] ps = method.GetParameters();
        int inputs = 0;
        int required = 0;
        bool isParams = false;
        // A ConstructorInfo is not a MethodInfo, so constructors count 0 here, as void methods do.
        int results = method is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
        var kinds = new ArgKind[ps.Length];
        var types = new Type[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            // By-ref types are unwrapped so that ref int is classified and matched as int.
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            types[i] = t;
            kinds[i] = KindOf(t);
            // ref and out values come back to the script, while in parameters do not. A bool
            // method with one out int therefore has ResultCount 2.
            if (p.ParameterType.IsByRef && !p.IsIn)
            {
                results++;
            }
            if (p.IsOut)
            {
                // Out parameters take no argument; they come back as extra results.
                kinds[i] = ArgKind.Any;
                continue;
            }
            // A position rather than a tally: for (int a, out int b, int c) it ends at 3, because
            // b keeps its slot before c. A trailing out parameter leaves it unchanged.
            inputs = i + 1;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                isParams = true;
                continue;
            }
            if (!p.HasDefaultValue && !p.IsOptional)
            {
                // Also a position, so an optional parameter that precedes a required one counts
                // towards MinArgs.
                required = i + 1;
            }
        }
        m_Kinds = kinds;
        m_Types = types;
        MinArgs = required;
        MaxArgs = isParams ? int.MaxValue : inputs;
        IsParams = isParams;
        ResultCount = results;
        // Must come last, since it reads m_Kinds, m_Types and IsParams.
        Score = ComputeScore();
    }

    public MethodBase Method { get; }

    /// <summary>True when an instance <c>self</c> sits at stack index 1 before the arguments.</summary>
    public bool SelfOnStack { get; }

    /// <summary>Stack index of the first argument.</summary>
    public int First { get; }

    public int MinArgs { get; }

    public int MaxArgs { get; }

    public bool IsParams { get; }

    public int ResultCount { get; }

    /// <summary>Lower is more specific; overloads are tried in ascending order.</summary>
    public int Score { get; }

    public int Call(IntPtr L, ObjectTranslator t, int argc)
    {
        // Compiled on the first call and kept, so an overload that is never called costs no
        // compilation.
        return (m_Invoker ??= InvokerCompiler.Compile(this))(L, t, argc);
    }

    /// <summary>
    /// argc excludes self. For (int a, int b = 0, params string[] c), MinArgs is 1 and fixedCount
    /// is 2; with argc 4, arguments 0 and 1 are tested as integers and 2 and 3 as strings.
    /// </summary>
    public bool Matches(IntPtr L, ObjectTranslator t, int argc)
    {
        if (argc < MinArgs || argc > MaxArgs)
        {
            return false;
        }
        int fixedCount = IsParams ? m_Kinds.Length - 1 : m_Kinds.Length;
        // Omitted optional arguments are not tested; only those actually passed are.
        int n = Math.Min(argc, fixedCount);
        for (int i = 0; i < n; i++)
        {
            if (!Accepts(L, t, First + i, m_Kinds[i], m_Types[i]))
            {
                return false;
            }
        }
        if (IsParams && argc > fixedCount)
        {
            // Surplus arguments are tested one by one against the element type, not against the
            // array type.
            Type element = m_Types[^1].GetElementType()!;
            ArgKind kind = KindOf(element);
            for (int i = fixedCount; i < argc; i++)
            {
                if (!Accepts(L, t, First + i, kind, element))
                {
                    return false;
                }
            }
        }
        return true;
    }

    internal static unsafe bool Accepts(IntPtr L, ObjectTranslator t, int idx, ArgKind kind, Type type)
    {
        int lt = LuaApi.lua_type(L, idx);
        // LUA_TNONE marks an index beyond the top of the stack, so an absent argument is treated
        // like nil.
        bool isNil = lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE;
        switch (kind)
        {
            case ArgKind.Any:
                return true;
            case ArgKind.Bool:
                return lt == LuaApi.LUA_TBOOLEAN;
            case ArgKind.Number:
                return lt == LuaApi.LUA_TNUMBER;
            case ArgKind.Integer:
                if (lt != LuaApi.LUA_TNUMBER)
                {
                    return false;
                }
                if (LuaApi.lua_isinteger(L, idx) != 0)
                {
                    return true;
                }
                double d = LuaApi.lua_tonumberx(L, idx, null);
                // A float with a whole value passes, so 3.0 is accepted and 3.5 is not; NaN fails
                // because it never equals itself.
                return d == Math.Floor(d);
            case ArgKind.String:
            case ArgKind.Bytes:
                return lt == LuaApi.LUA_TSTRING || isNil;
            case ArgKind.Enum:
                return lt == LuaApi.LUA_TNUMBER || lt == LuaApi.LUA_TSTRING;
            case ArgKind.Function:
                if (lt == LuaApi.LUA_TFUNCTION || isNil)
                {
                    return true;
                }
                return lt == LuaApi.LUA_TUSERDATA && type.IsInstanceOfType(t.UserDataObject(L, idx, out _));
            case ArgKind.Table:
                return lt == LuaApi.LUA_TTABLE || isNil;
            case ArgKind.Type:
                return isNil || (lt == LuaApi.LUA_TTABLE && t.Env.Binder.TypeOfClassTable(L, idx) != null)
                    || (lt == LuaApi.LUA_TUSERDATA && t.UserDataObject(L, idx, out _) is Type);
            case ArgKind.Value:
                // m_Types keeps the Nullable wrapper that KindOf strips, which is how nil is
                // allowed for a nullable math type only.
                return (lt == LuaApi.LUA_TTABLE && t.IsValueTableOf(L, idx, type)) || (isNil && Nullable.GetUnderlyingType(type) != null);
            case ArgKind.Collection:
                if (lt == LuaApi.LUA_TTABLE || isNil)
                {
                    return true;
                }
                // Userdata can hold a host collection, so it gets the same instance test as any
                // object.
                goto case ArgKind.Object;
            case ArgKind.Object:
                if (isNil)
                {
                    return true;
                }
                if (lt != LuaApi.LUA_TUSERDATA)
                {
                    return false;
                }
                object? o = t.UserDataObject(L, idx, out bool ours);
                return ours && (o == null || type.IsInstanceOfType(o));
            case ArgKind.Pointer:
                return lt == LuaApi.LUA_TLIGHTUSERDATA || isNil;
        }
        return false;
    }

    /// <summary>
    /// The order of tests matters: float and double are primitives and must be caught before the
    /// integer test, and byte[] before the general array test.
    /// </summary>
    internal static ArgKind KindOf(Type t)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            t = nullable;
        }
        if (t == typeof(object))
        {
            return ArgKind.Any;
        }
        if (t == typeof(bool))
        {
            return ArgKind.Bool;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            return ArgKind.Number;
        }
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            return ArgKind.Integer;
        }
        if (t == typeof(IntPtr))
        {
            return ArgKind.Pointer;
        }
        if (t.IsEnum)
        {
            return ArgKind.Enum;
        }
        if (t == typeof(string))
        {
            return ArgKind.String;
        }
        if (t == typeof(byte[]))
        {
            return ArgKind.Bytes;
        }
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
        {
            return ArgKind.Function;
        }
        if (t == typeof(LuaTable))
        {
            return ArgKind.Table;
        }
        if (t == typeof(Type))
        {
            return ArgKind.Type;
        }
        if (ObjectTranslator.IsMathType(t))
        {
            return ArgKind.Value;
        }
        if (t.IsArray || (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t)))
        {
            return ArgKind.Collection;
        }
        return ArgKind.Object;
    }

    /// <summary>
    /// Integer scores 2 and Number 3, so an int overload is tried before a double one and 3.5 falls
    /// through to the latter. Classes get cheaper with depth: one directly under object scores 9,
    /// and the floor of 2 is reached at depth 8.
    /// </summary>
    private int ComputeScore()
    {
        int score = 0;
        int n = IsParams ? m_Kinds.Length - 1 : m_Kinds.Length;
        for (int i = 0; i < n; i++)
        {
            score += m_Kinds[i] switch
            {
                ArgKind.Any => 20,
                ArgKind.Number => 3,
                ArgKind.Enum => 3,
                ArgKind.Object or ArgKind.Collection => Math.Max(2, 10 - Depth(m_Types[i])),
                _ => 2,
            };
        }
        if (IsParams)
        {
            // Puts variadic overloads behind comparable fixed ones: (int, params string[]) scores
            // 2 + 30 = 32.
            score += 30;
        }
        return score;
    }

    /// <summary>
    /// Counts base types up to object. Interfaces have no BaseType, so they give 0 and score 10,
    /// behind every class other than object.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b != null; b = b.BaseType)
        {
            d++;
        }
        return d;
    }
}
