/*
 * Supplies the callbacks behind the metamethods of host userdata, plus a null test for scripts.
 * The VM enters through Invoke, where arguments sit on the Lua stack from index 1; the translator
 * turns userdata into its host object, results are pushed, and the returned number says how many
 * there are. A null object from a userdata that is ours means the object was destroyed, and the
 * callbacks answer or raise a script error accordingly. Most are stateless and shared, but the
 * fallback is tied to a type name and direction, and the pairs callback to one environment.
 * Iteration spans three classes: the pairs callback creates a state object that the next callback
 * then advances.
 */
using System;
using System.Collections;
using System.Reflection;

namespace Engine.Scripting;

/// <summary><c>__gc</c> of host userdata: queues the slot, which the next tick releases.</summary>
internal sealed class GcCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly GcCallable Instance = new();

    private GcCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        int id = t.UserDataId(L, 1);
        // An id of 0 means there is no slot to give back, so nothing is queued.
        if (id != 0)
        {
            t.QueueCollected(id);
        }
        return 0;
    }
}

/// <summary><c>__eq</c>: the same object, or both nil-like (destroyed engine objects compare equal, as to null in C#).</summary>
internal sealed class EqCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly EqCallable Instance = new();

    private EqCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? a = t.UserDataObject(L, 1, out bool oursA);
        object? b = t.UserDataObject(L, 2, out bool oursB);
        // Both values must be ours before nulls count: two destroyed objects give null and null
        // and are equal, while a live and a destroyed one differ. Value types are boxed, so two
        // boxes of the same value are different references and need Equals; reference types are
        // compared by identity even if they override Equals.
        bool equal = oursA && oursB && (ReferenceEquals(a, b) || (a != null && b != null && a.GetType().IsValueType && a.Equals(b)));
        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}

/// <summary><c>__tostring</c>: the object's own text; "null" once destroyed.</summary>
internal sealed class ToStringCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly ToStringCallable Instance = new();

    private ToStringCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? o = t.UserDataObject(L, 1, out _);
        LuaStack.PushString(L, o?.ToString() ?? "null");
        return 1;
    }
}

/// <summary><c>__len</c> of collections.</summary>
internal sealed class LenCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly LenCallable Instance = new();

    private LenCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? o = t.UserDataObject(L, 1, out _);
        // Only the non-generic ICollection offers a count here; an enumerable without it ends in
        // the error below, as does a destroyed object.
        if (o is ICollection c)
        {
            LuaApi.lua_pushinteger(L, c.Count);
            return 1;
        }
        throw new LuaScriptError($"attempt to get the length of a {o?.GetType().Name ?? "destroyed object"}");
    }
}

/// <summary><c>__call</c> of delegates held by scripts.</summary>
internal sealed class DelegateCallCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly DelegateCallCallable Instance = new();

    private DelegateCallCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        if (t.UserDataObject(L, 1, out _) is not Delegate d)
        {
            throw new LuaScriptError("attempt to call a destroyed object");
        }
        ParameterInfo[] ps = d.Method.GetParameters();
        // The delegate type's own signature takes precedence over the target method's, because
        // they can differ: a delegate bound to an extension method hides the first parameter,
        // which the method still lists. DynamicInvoke expects the arguments of the delegate type.
        if (d.GetType().GetMethod("Invoke") is MethodInfo invoke)
        {
            ps = invoke.GetParameters();
        }
        var args = new object?[ps.Length];
        int top = LuaApi.lua_gettop(L);
        for (int i = 0; i < ps.Length; i++)
        {
            // The delegate itself is at 1, so parameter i is at i + 2. With two parameters and one
            // argument given, top is 2: the first is read from 2 and the second becomes null,
            // which DynamicInvoke turns into the default of a value type. Extra arguments are
            // never read.
            args[i] = i + 2 <= top ? t.ReadAs(L, i + 2, ps[i].ParameterType) : null;
        }
        object? r;
        try
        {
            r = d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // DynamicInvoke wraps what the target throws; passing on the inner exception lets
            // callers see the real type and message.
            throw e.InnerException;
        }
        if (d.Method.ReturnType == typeof(void))
        {
            return 0;
        }
        t.PushObject(L, r);
        return 1;
    }
}

/// <summary>
/// Instance lookups that are not named members: integer and key access on lists, arrays and dictionaries, and the
/// error for unknown names.
/// </summary>
internal sealed class FallbackCallable : LuaCallable
{
    private readonly string m_TypeName;
    private readonly bool m_IsSetter;

    public FallbackCallable(string typeName, bool isSetter)
    {
        m_TypeName = typeName;
        m_IsSetter = isSetter;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? o = t.UserDataObject(L, 1, out bool ours);
        // Checked first, since a null object would otherwise fall through to the unknown-member
        // error and hide the real cause.
        if (ours && o == null)
        {
            throw new LuaScriptError($"attempt to access '{KeyText(L)}' of a destroyed {m_TypeName}");
        }
        int kt = LuaApi.lua_type(L, 2);
        if (o is IList list && kt == LuaApi.LUA_TNUMBER)
        {
            long i = LuaStack.CheckInteger(L, 2);
            // Positions are 0-based and checked as a long before the cast: 4294967296 would
            // otherwise become 0 as an int. Writing at Count is refused too, so assignment cannot
            // append.
            if (i < 0 || i >= list.Count)
            {
                throw new LuaScriptError($"index {i} out of range (0 to {list.Count - 1}) of {m_TypeName}");
            }
            if (m_IsSetter)
            {
                // The value is converted to the element type first, as a typed list rejects a
                // boxed value of another type: for a List<int> a Lua number has to arrive as an
                // int.
                Type element = list.GetType().IsArray ? list.GetType().GetElementType()! : ElementType(list.GetType());
                list[(int)i] = t.ReadAs(L, 3, element);
                return 0;
            }
            t.PushObject(L, list[(int)i]);
            return 1;
        }
        if (o is IDictionary map)
        {
            Type[] kv = map.GetType().IsGenericType ? map.GetType().GetGenericArguments() : new[] { typeof(object), typeof(object) };
            object? key = t.ReadAs(L, 2, kv[0]);
            // A key that converts to null cannot index a dictionary and is reported below as an
            // unknown member.
            if (key != null)
            {
                if (m_IsSetter)
                {
                    map[key] = t.ReadAs(L, 3, kv[1]);
                    return 0;
                }
                // An absent key reads as null instead of depending on how the dictionary's indexer
                // treats it.
                t.PushObject(L, map.Contains(key) ? map[key] : null);
                return 1;
            }
        }
        throw new LuaScriptError(m_IsSetter
            ? $"'{KeyText(L)}' is not a writable member of {m_TypeName}"
            : $"'{KeyText(L)}' is not a member of {m_TypeName}");
    }

    /// <summary>
    /// Finds T through the first IList&lt;T&gt; the type implements, so List&lt;string&gt; gives
    /// string; a list with no generic interface, such as ArrayList, takes object.
    /// </summary>
    private static Type ElementType(Type listType)
    {
        foreach (Type i in listType.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(System.Collections.Generic.IList<>))
            {
                return i.GetGenericArguments()[0];
            }
        }
        return typeof(object);
    }

    private static string KeyText(IntPtr L) => LuaStack.ToString(L, 2) ?? LuaStack.TypeName(L, 2);
}

/// <summary><c>Engine.IsNull(v)</c>: true for nil and for destroyed engine objects.</summary>
internal sealed class IsNullCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly IsNullCallable Instance = new();

    private IsNullCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        int lt = LuaApi.lua_type(L, 1);
        // A call without arguments has type none at index 1 and counts as null, like an explicit
        // nil.
        bool isNull = lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE;
        if (lt == LuaApi.LUA_TUSERDATA)
        {
            object? o = t.UserDataObject(L, 1, out bool ours);
            isNull = ours && o == null;
        }
        LuaApi.lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }
}

/// <summary>
/// <c>__pairs</c> of enumerable host objects: dictionaries give their keys and values, other collections their
/// 0-based positions and elements (as indexing them does).
/// </summary>
internal sealed class PairsCallable : LuaCallable
{
    private readonly LuaEnv m_Env;
    /// <summary>
    /// Registry reference to the next function, 0 until first use. It is valid only in the registry
    /// it was made in, so an instance must not serve another environment.
    /// </summary>
    private int m_NextRef;

    public PairsCallable(LuaEnv env)
    {
        m_Env = env;
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        object? o = t.UserDataObject(L, 1, out _);
        if (o is not IEnumerable enumerable)
        {
            throw new LuaScriptError("attempt to iterate a destroyed object");
        }
        if (m_NextRef == 0)
        {
            m_Env.PushShared(L, PairsNextCallable.Instance);
            m_NextRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        // luaL_ref popped the function, so it is fetched again here on the first call as on later
        // ones.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NextRef);
        // A dictionary is enumerated through IDictionary, whose enumerator exposes Key and Value
        // separately; the plain one would yield pairs as single elements.
        t.PushObject(L, new PairsState(o is IDictionary map ? map.GetEnumerator() : enumerable.GetEnumerator(), o is IDictionary));
        // A generic for takes function, state and initial control value; nil serves as the last
        // because progress is kept in the state.
        LuaApi.lua_pushnil(L);
        return 3;
    }
}

/// <summary>The iteration state of <see cref="PairsCallable"/>.</summary>
internal sealed class PairsState
{
    public PairsState(IEnumerator enumerator, bool isMap)
    {
        Enumerator = enumerator;
        IsMap = isMap;
    }

    public IEnumerator Enumerator { get; }

    public bool IsMap { get; }

    /// <summary>
    /// Starts before the first element, as the enumerator does, and is raised after each successful
    /// MoveNext.
    /// </summary>
    public long Position { get; set; } = -1;
}

/// <summary>
/// Steps the iteration by one element per call, reading only the state at 1 and ignoring the
/// control value, so a list of "a" and "b" yields 0 and "a", 1 and "b", then nil.
/// </summary>
internal sealed class PairsNextCallable : LuaCallable
{
    /// <summary>The one instance: it holds nothing of an environment.</summary>
    public static readonly PairsNextCallable Instance = new();

    private PairsNextCallable()
    {
    }

    public override int Invoke(IntPtr L, ObjectTranslator t)
    {
        if (t.UserDataObject(L, 1, out _) is not PairsState state)
        {
            throw new LuaScriptError("bad iteration state");
        }
        if (!state.Enumerator.MoveNext())
        {
            // A nil first result is what ends a generic for loop; a null element does not, since
            // its position comes first.
            LuaApi.lua_pushnil(L);
            return 1;
        }
        state.Position++;
        if (state.IsMap && state.Enumerator is IDictionaryEnumerator entries)
        {
            t.PushObject(L, entries.Key);
            t.PushObject(L, entries.Value);
        }
        else
        {
            LuaApi.lua_pushinteger(L, state.Position);
            t.PushObject(L, state.Enumerator.Current);
        }
        return 2;
    }
}
