using System;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Math values cross as copies: a vector, quaternion, colour, rect or ray becomes a new table with its fields
/// (<c>x y z w</c>, <c>r g b a</c>, <c>x y width height</c>, <c>origin direction</c>) and the type's value metatable
/// (methods, properties and operators of the C# struct); any table with those fields, or a sequence <c>{1, 2, 3}</c>,
/// converts back. Missing fields read as 0, a missing alpha as opaque. Changing a copy never changes the C# value it
/// came from, and no copy costs managed memory.
/// </summary>
internal sealed unsafe partial class ObjectTranslator
{
    private const int KX = 0, KY = 1, KZ = 2, KW = 3, KR = 4, KG = 5, KB = 6, KA = 7, KWIDTH = 8, KHEIGHT = 9, KORIGIN = 10, KDIRECTION = 11;

    // Index of the ray in the math types.
    private const int RAY = 9;

    private static readonly string[] s_KeyNames = { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height", "origin", "direction" };

    private static readonly Type[] s_MathTypes =
    {
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
        typeof(Rect), typeof(Vector2Int), typeof(Vector3Int), typeof(Ray),
    };

    private readonly int[] m_KeyRefs = new int[s_KeyNames.Length];
    private readonly int[] m_MathMetatables = new int[s_MathTypes.Length];

    private void InitializeMath(IntPtr L)
    {
        for (int i = 0; i < s_KeyNames.Length; i++)
        {
            LuaStack.PushString(L, s_KeyNames[i]);
            m_KeyRefs[i] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
    }

    internal static bool IsMathType(Type t) => Array.IndexOf(s_MathTypes, t) >= 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryPushMath<T>(IntPtr L, ref T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            PushVector3(L, Unsafe.As<T, Vector3>(ref value));
            return true;
        }
        if (typeof(T) == typeof(Vector2))
        {
            PushVector2(L, Unsafe.As<T, Vector2>(ref value));
            return true;
        }
        if (typeof(T) == typeof(Quaternion))
        {
            ref Quaternion q = ref Unsafe.As<T, Quaternion>(ref value);
            Push4(L, 3, KX, q.x, KY, q.y, KZ, q.z, KW, q.w);
            return true;
        }
        if (typeof(T) == typeof(Color))
        {
            ref Color c = ref Unsafe.As<T, Color>(ref value);
            Push4(L, 4, KR, c.r, KG, c.g, KB, c.b, KA, c.a);
            return true;
        }
        if (typeof(T) == typeof(Vector4))
        {
            ref Vector4 v = ref Unsafe.As<T, Vector4>(ref value);
            Push4(L, 2, KX, v.x, KY, v.y, KZ, v.z, KW, v.w);
            return true;
        }
        if (typeof(T) == typeof(Rect))
        {
            ref Rect r = ref Unsafe.As<T, Rect>(ref value);
            Push4(L, 6, KX, r.x, KY, r.y, KWIDTH, r.width, KHEIGHT, r.height);
            return true;
        }
        if (typeof(T) == typeof(Color32))
        {
            ref Color32 c = ref Unsafe.As<T, Color32>(ref value);
            PushInts(L, 5, 4, KR, c.r, KG, c.g, KB, c.b, KA, c.a);
            return true;
        }
        if (typeof(T) == typeof(Vector2Int))
        {
            ref Vector2Int v = ref Unsafe.As<T, Vector2Int>(ref value);
            PushInts(L, 7, 2, KX, v.x, KY, v.y, 0, 0, 0, 0);
            return true;
        }
        if (typeof(T) == typeof(Vector3Int))
        {
            ref Vector3Int v = ref Unsafe.As<T, Vector3Int>(ref value);
            PushInts(L, 8, 3, KX, v.x, KY, v.y, KZ, v.z, 0, 0);
            return true;
        }
        if (typeof(T) == typeof(Ray))
        {
            PushRay(L, Unsafe.As<T, Ray>(ref value));
            return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryReadMath<T>(IntPtr L, int idx, out T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 v = ReadVector3(L, idx);
            value = Unsafe.As<Vector3, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Vector2))
        {
            idx = CheckTable(L, idx, typeof(Vector2));
            var v = new Vector2(Field(L, idx, KX, 1, 0), Field(L, idx, KY, 2, 0));
            value = Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Quaternion))
        {
            idx = CheckTable(L, idx, typeof(Quaternion));
            var q = new Quaternion(Field(L, idx, KX, 1, 0), Field(L, idx, KY, 2, 0), Field(L, idx, KZ, 3, 0), Field(L, idx, KW, 4, 0));
            value = Unsafe.As<Quaternion, T>(ref q);
            return true;
        }
        if (typeof(T) == typeof(Color))
        {
            idx = CheckTable(L, idx, typeof(Color));
            var c = new Color(Field(L, idx, KR, 1, 0), Field(L, idx, KG, 2, 0), Field(L, idx, KB, 3, 0), Field(L, idx, KA, 4, 1));
            value = Unsafe.As<Color, T>(ref c);
            return true;
        }
        if (typeof(T) == typeof(Vector4))
        {
            idx = CheckTable(L, idx, typeof(Vector4));
            var v = new Vector4(Field(L, idx, KX, 1, 0), Field(L, idx, KY, 2, 0), Field(L, idx, KZ, 3, 0), Field(L, idx, KW, 4, 0));
            value = Unsafe.As<Vector4, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Rect))
        {
            idx = CheckTable(L, idx, typeof(Rect));
            var r = new Rect(Field(L, idx, KX, 1, 0), Field(L, idx, KY, 2, 0), Field(L, idx, KWIDTH, 3, 0), Field(L, idx, KHEIGHT, 4, 0));
            value = Unsafe.As<Rect, T>(ref r);
            return true;
        }
        if (typeof(T) == typeof(Color32))
        {
            idx = CheckTable(L, idx, typeof(Color32));
            var c = new Color32(Byte(L, idx, KR, 1, 0), Byte(L, idx, KG, 2, 0), Byte(L, idx, KB, 3, 0), Byte(L, idx, KA, 4, 255));
            value = Unsafe.As<Color32, T>(ref c);
            return true;
        }
        if (typeof(T) == typeof(Vector2Int))
        {
            idx = CheckTable(L, idx, typeof(Vector2Int));
            var v = new Vector2Int((int)Field(L, idx, KX, 1, 0), (int)Field(L, idx, KY, 2, 0));
            value = Unsafe.As<Vector2Int, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Vector3Int))
        {
            idx = CheckTable(L, idx, typeof(Vector3Int));
            var v = new Vector3Int((int)Field(L, idx, KX, 1, 0), (int)Field(L, idx, KY, 2, 0), (int)Field(L, idx, KZ, 3, 0));
            value = Unsafe.As<Vector3Int, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Ray))
        {
            idx = CheckTable(L, idx, typeof(Ray));
            var r = new Ray(VectorField(L, idx, KORIGIN, 1), VectorField(L, idx, KDIRECTION, 2));
            value = Unsafe.As<Ray, T>(ref r);
            return true;
        }
        value = default!;
        return false;
    }

    private bool TryReadBoxedMath(IntPtr L, int idx, Type type, out object? value)
    {
        value = type switch
        {
            _ when type == typeof(Vector3) => (object)Read<Vector3>(L, idx),
            _ when type == typeof(Vector2) => (object)Read<Vector2>(L, idx),
            _ when type == typeof(Vector4) => (object)Read<Vector4>(L, idx),
            _ when type == typeof(Quaternion) => (object)Read<Quaternion>(L, idx),
            _ when type == typeof(Color) => (object)Read<Color>(L, idx),
            _ when type == typeof(Color32) => (object)Read<Color32>(L, idx),
            _ when type == typeof(Rect) => (object)Read<Rect>(L, idx),
            _ when type == typeof(Vector2Int) => (object)Read<Vector2Int>(L, idx),
            _ when type == typeof(Vector3Int) => (object)Read<Vector3Int>(L, idx),
            _ when type == typeof(Ray) => (object)Read<Ray>(L, idx),
            _ => null,
        };
        return value != null;
    }

    private bool PushBoxedValue(IntPtr L, object o)
    {
        switch (o)
        {
            case Vector3 v:
                Push(L, v);
                return true;
            case Vector2 v:
                Push(L, v);
                return true;
            case Vector4 v:
                Push(L, v);
                return true;
            case Quaternion q:
                Push(L, q);
                return true;
            case Color c:
                Push(L, c);
                return true;
            case Color32 c:
                Push(L, c);
                return true;
            case Rect r:
                Push(L, r);
                return true;
            case Vector2Int v:
                Push(L, v);
                return true;
            case Vector3Int v:
                Push(L, v);
                return true;
            case Ray r:
                Push(L, r);
                return true;
        }
        return false;
    }

    /// <summary>For overload matching: a table whose metatable is another math type's does not match.</summary>
    internal bool IsValueTableOf(IntPtr L, int idx, Type type)
    {
        if (LuaApi.lua_getmetatable(L, idx) == 0)
        {
            return true;
        }
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        PushMathMetatable(L, Array.IndexOf(s_MathTypes, t));
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same;
    }

    private void PushVector3(IntPtr L, in Vector3 v)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, 3);
        SetNumber(L, KX, v.x);
        SetNumber(L, KY, v.y);
        SetNumber(L, KZ, v.z);
        PushMathMetatable(L, 1);
        LuaApi.lua_setmetatable(L, -2);
    }

    private void PushRay(IntPtr L, in Ray r)
    {
        LuaApi.lua_checkstack(L, 6);
        LuaApi.lua_createtable(L, 0, 2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[KORIGIN]);
        PushVector3(L, r.origin);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[KDIRECTION]);
        PushVector3(L, r.direction);
        LuaApi.lua_rawset(L, -3);
        PushMathMetatable(L, RAY);
        LuaApi.lua_setmetatable(L, -2);
    }

    private void PushVector2(IntPtr L, in Vector2 v)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, 2);
        SetNumber(L, KX, v.x);
        SetNumber(L, KY, v.y);
        PushMathMetatable(L, 0);
        LuaApi.lua_setmetatable(L, -2);
    }

    private void Push4(IntPtr L, int type, int k1, float v1, int k2, float v2, int k3, float v3, int k4, float v4)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, 4);
        SetNumber(L, k1, v1);
        SetNumber(L, k2, v2);
        SetNumber(L, k3, v3);
        SetNumber(L, k4, v4);
        PushMathMetatable(L, type);
        LuaApi.lua_setmetatable(L, -2);
    }

    private void PushInts(IntPtr L, int type, int count, int k1, int v1, int k2, int v2, int k3, int v3, int k4, int v4)
    {
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_createtable(L, 0, count);
        SetInteger(L, k1, v1);
        SetInteger(L, k2, v2);
        if (count > 2)
        {
            SetInteger(L, k3, v3);
        }
        if (count > 3)
        {
            SetInteger(L, k4, v4);
        }
        PushMathMetatable(L, type);
        LuaApi.lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetNumber(IntPtr L, int key, float value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[key]);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetInteger(IntPtr L, int key, int value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[key]);
        LuaApi.lua_pushinteger(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    private void PushMathMetatable(IntPtr L, int type)
    {
        int mt = m_MathMetatables[type];
        if (mt == 0)
        {
            m_Env.Binder.PushMetatable(L, s_MathTypes[type]);
            LuaApi.lua_pushvalue(L, -1);
            m_MathMetatables[type] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            return;
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, mt);
    }

    private Vector3 ReadVector3(IntPtr L, int idx)
    {
        idx = CheckTable(L, idx, typeof(Vector3));
        return new Vector3(Field(L, idx, KX, 1, 0), Field(L, idx, KY, 2, 0), Field(L, idx, KZ, 3, 0));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CheckTable(IntPtr L, int idx, Type type)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE)
        {
            LuaStack.ThrowBadArgument(L, idx, type.Name);
        }
        return LuaApi.lua_absindex(L, idx);
    }

    /// <summary>A raw field by name, else the sequence slot, else <paramref name="missing"/>.</summary>
    private float Field(IntPtr L, int table, int key, int position, float missing)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[key]);
        int t = LuaApi.lua_rawget(L, table);
        if (t == LuaApi.LUA_TNIL)
        {
            LuaApi.Pop(L, 1);
            t = LuaApi.lua_rawgeti(L, table, position);
        }
        if (t == LuaApi.LUA_TNUMBER)
        {
            double d = LuaApi.lua_tonumberx(L, -1, null);
            LuaApi.Pop(L, 1);
            return (float)d;
        }
        LuaApi.Pop(L, 1);
        if (t == LuaApi.LUA_TNIL)
        {
            return missing;
        }
        throw new LuaArgumentError(table, $"field '{s_KeyNames[key]}' must be a number, got {LuaStack.TypeName(t)}");
    }

    /// <summary>A vector field by name, else the sequence slot; zero when missing.</summary>
    private Vector3 VectorField(IntPtr L, int table, int key, int position)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_KeyRefs[key]);
        int t = LuaApi.lua_rawget(L, table);
        if (t == LuaApi.LUA_TNIL)
        {
            LuaApi.Pop(L, 1);
            t = LuaApi.lua_rawgeti(L, table, position);
        }
        if (t == LuaApi.LUA_TNIL)
        {
            LuaApi.Pop(L, 1);
            return Vector3.zero;
        }
        if (t != LuaApi.LUA_TTABLE)
        {
            LuaApi.Pop(L, 1);
            throw new LuaArgumentError(table, $"field '{s_KeyNames[key]}' must be a vector, got {LuaStack.TypeName(t)}");
        }
        Vector3 v = ReadVector3(L, -1);
        LuaApi.Pop(L, 1);
        return v;
    }

    private byte Byte(IntPtr L, int table, int key, int position, byte missing)
    {
        float f = Field(L, table, key, position, missing);
        return (byte)Math.Clamp((int)f, 0, 255);
    }
}
