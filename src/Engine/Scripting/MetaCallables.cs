using System;
using System.Collections;
using System.Reflection;

namespace Engine.Scripting;

/// <summary><c>__gc</c> of host userdata: queues the slot, which the next tick releases.</summary>
internal sealed class GcCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;

    public GcCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        int id = m_Translator.UserDataId(L, 1);
        if (id != 0)
        {
            m_Translator.QueueCollected(id);
        }
        return 0;
    }
}

/// <summary><c>__eq</c>: the same object, or both nil-like (destroyed engine objects compare equal, as to null in C#).</summary>
internal sealed class EqCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;

    public EqCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        object? a = m_Translator.UserDataObject(L, 1, out bool oursA);
        object? b = m_Translator.UserDataObject(L, 2, out bool oursB);
        bool equal = oursA && oursB && (ReferenceEquals(a, b) || (a != null && b != null && a.GetType().IsValueType && a.Equals(b)));
        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}

/// <summary><c>__tostring</c>: the object's own text; "null" once destroyed.</summary>
internal sealed class ToStringCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;

    public ToStringCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        object? o = m_Translator.UserDataObject(L, 1, out _);
        LuaStack.PushString(L, o?.ToString() ?? "null");
        return 1;
    }
}

/// <summary><c>__len</c> of collections.</summary>
internal sealed class LenCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;

    public LenCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        object? o = m_Translator.UserDataObject(L, 1, out _);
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
    private readonly ObjectTranslator m_Translator;

    public DelegateCallCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        if (m_Translator.UserDataObject(L, 1, out _) is not Delegate d)
        {
            throw new LuaScriptError("attempt to call a destroyed object");
        }
        ParameterInfo[] ps = d.Method.GetParameters();
        if (d.GetType().GetMethod("Invoke") is MethodInfo invoke)
        {
            ps = invoke.GetParameters();
        }
        var args = new object?[ps.Length];
        int top = LuaApi.lua_gettop(L);
        for (int i = 0; i < ps.Length; i++)
        {
            args[i] = i + 2 <= top ? m_Translator.ReadAs(L, i + 2, ps[i].ParameterType) : null;
        }
        object? r;
        try
        {
            r = d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
        if (d.Method.ReturnType == typeof(void))
        {
            return 0;
        }
        m_Translator.PushObject(L, r);
        return 1;
    }
}

/// <summary>
/// Instance lookups that are not named members: integer and key access on lists, arrays and dictionaries, and the
/// error for unknown names.
/// </summary>
internal sealed class FallbackCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;
    private readonly string m_TypeName;
    private readonly bool m_IsSetter;

    public FallbackCallable(ObjectTranslator translator, string typeName, bool isSetter)
    {
        m_Translator = translator;
        m_TypeName = typeName;
        m_IsSetter = isSetter;
    }

    public override int Invoke(IntPtr L)
    {
        object? o = m_Translator.UserDataObject(L, 1, out bool ours);
        if (ours && o == null)
        {
            throw new LuaScriptError($"attempt to access '{KeyText(L)}' of a destroyed {m_TypeName}");
        }
        int kt = LuaApi.lua_type(L, 2);
        if (o is IList list && kt == LuaApi.LUA_TNUMBER)
        {
            long i = LuaStack.CheckInteger(L, 2);
            if (i < 0 || i >= list.Count)
            {
                throw new LuaScriptError($"index {i} out of range (0 to {list.Count - 1}) of {m_TypeName}");
            }
            if (m_IsSetter)
            {
                Type element = list.GetType().IsArray ? list.GetType().GetElementType()! : ElementType(list.GetType());
                list[(int)i] = m_Translator.ReadAs(L, 3, element);
                return 0;
            }
            m_Translator.PushObject(L, list[(int)i]);
            return 1;
        }
        if (o is IDictionary map)
        {
            Type[] kv = map.GetType().IsGenericType ? map.GetType().GetGenericArguments() : new[] { typeof(object), typeof(object) };
            object? key = m_Translator.ReadAs(L, 2, kv[0]);
            if (key != null)
            {
                if (m_IsSetter)
                {
                    map[key] = m_Translator.ReadAs(L, 3, kv[1]);
                    return 0;
                }
                m_Translator.PushObject(L, map.Contains(key) ? map[key] : null);
                return 1;
            }
        }
        throw new LuaScriptError(m_IsSetter
            ? $"'{KeyText(L)}' is not a writable member of {m_TypeName}"
            : $"'{KeyText(L)}' is not a member of {m_TypeName}");
    }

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
    private readonly ObjectTranslator m_Translator;

    public IsNullCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        int lt = LuaApi.lua_type(L, 1);
        bool isNull = lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE;
        if (lt == LuaApi.LUA_TUSERDATA)
        {
            object? o = m_Translator.UserDataObject(L, 1, out bool ours);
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
    private readonly ObjectTranslator m_Translator;
    private readonly LuaEnv m_Env;
    private readonly PairsNextCallable m_Next;
    private int m_NextRef;

    public PairsCallable(LuaEnv env, ObjectTranslator translator)
    {
        m_Env = env;
        m_Translator = translator;
        m_Next = new PairsNextCallable(translator);
    }

    public override int Invoke(IntPtr L)
    {
        object? o = m_Translator.UserDataObject(L, 1, out _);
        if (o is not IEnumerable enumerable)
        {
            throw new LuaScriptError("attempt to iterate a destroyed object");
        }
        if (m_NextRef == 0)
        {
            m_Env.PushCallable(L, m_Next);
            m_NextRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_NextRef);
        m_Translator.PushObject(L, new PairsState(o is IDictionary map ? map.GetEnumerator() : enumerable.GetEnumerator(), o is IDictionary));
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

    public long Position { get; set; } = -1;
}

internal sealed class PairsNextCallable : LuaCallable
{
    private readonly ObjectTranslator m_Translator;

    public PairsNextCallable(ObjectTranslator translator)
    {
        m_Translator = translator;
    }

    public override int Invoke(IntPtr L)
    {
        if (m_Translator.UserDataObject(L, 1, out _) is not PairsState state)
        {
            throw new LuaScriptError("bad iteration state");
        }
        if (!state.Enumerator.MoveNext())
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        state.Position++;
        if (state.IsMap && state.Enumerator is IDictionaryEnumerator entries)
        {
            m_Translator.PushObject(L, entries.Key);
            m_Translator.PushObject(L, entries.Value);
        }
        else
        {
            LuaApi.lua_pushinteger(L, state.Position);
            m_Translator.PushObject(L, state.Enumerator.Current);
        }
        return 2;
    }
}
