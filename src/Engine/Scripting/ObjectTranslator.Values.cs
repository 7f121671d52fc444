/*
 * Converts values between C# and the Lua stack, choosing by static type on the generic path and by
 * a runtime Type on the boxed path. Push and Read handle primitives directly, hand structs to
 * PushStruct and ReadStruct, and leave the rest to PushObject and ReadAs. ReadAs switches on the
 * Lua type and goes through TryReadCollection for tables, which calls it back for each element.
 * Script functions become delegates through the GetDelegate overloads, which share the m_Delegates
 * cache and fall back to CreateDelegate on a miss. Cache keys whose delegates have died stay until
 * PruneDelegates runs or the same key is created again.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

internal sealed unsafe partial class ObjectTranslator
{
    /// <summary>
    /// Maps a delegate back to the script function it wraps, so PushObject can push that function
    /// instead of a userdata. Keys are held weakly, and the LuaFunction stays reachable for as long
    /// as its delegate does.
    /// </summary>
    private readonly ConditionalWeakTable<Delegate, LuaFunction> m_DelegateSources = new();
    /// <summary>
    /// Keyed by the function's address in the VM plus the delegate type, since one function may be
    /// wanted as several delegate types. The weak value keeps the cache from holding a delegate
    /// alive.
    /// </summary>
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> m_Delegates = new();

    // ---- typed push -----------------------------------------------------------------------------------------

    /// <summary>Pushes a value; primitives, strings, enums and math values go without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(IntPtr L, T value)
    {
        // For a value type T the JIT treats these comparisons as constants and keeps only the
        // matching branch. Each Unsafe.As merely reinterprets the reference, which is valid only
        // because the test just proved that T is that exact type; a new branch must keep the two
        // types identical.
        if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            // Lua integers are signed 64-bit, so the bits are kept and large values turn negative:
            // ulong.MaxValue is pushed as -1, and Read casts it back to ulong.MaxValue.
            LuaApi.lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        }
        else if (typeof(T) == typeof(char))
        {
            // A char travels as its code number, not as a one-character string: 'A' arrives in Lua
            // as 65.
            LuaApi.lua_pushinteger(L, Unsafe.As<T, char>(ref value));
        }
        else if (typeof(T) == typeof(string))
        {
            LuaStack.PushString(L, Unsafe.As<T, string>(ref value));
        }
        else if (typeof(T).IsValueType)
        {
            PushStruct(L, ref value);
        }
        else
        {
            // PushObject looks at the runtime type, so a null reference becomes nil and a variable
            // typed as object that holds an int is pushed as an integer.
            PushObject(L, value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushStruct<T>(IntPtr L, ref T value)
    {
        // Math values and enums are tried first because PushObject takes an object and would box
        // them. A nullable such as int? that reaches the last step boxes to either null or a plain
        // int, so it is pushed as nil or an integer.
        if (TryPushMath(L, ref value))
        {
            return;
        }
        if (typeof(T).IsEnum)
        {
            LuaApi.lua_pushinteger(L, EnumToInt64(ref value));
            return;
        }
        PushObject(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long EnumToInt64<T>(ref T value)
    {
        // The generic code can't cast T to a number, so the enum's size selects a signed integer
        // of the same width to reinterpret it as. Int64ToEnum uses the same widths, so a value
        // keeps its bits through a push and a read.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                return Unsafe.As<T, sbyte>(ref value);
            case 2:
                return Unsafe.As<T, short>(ref value);
            case 4:
                return Unsafe.As<T, int>(ref value);
            default:
                return Unsafe.As<T, long>(ref value);
        }
    }

    /// <summary>
    /// Narrows the number to the enum's width and reinterprets the bits. Nothing checks that the
    /// result is a defined member, and higher bits are dropped: 257 for a one-byte enum becomes 1.
    /// </summary>
    private static T Int64ToEnum<T>(long n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                {
                    sbyte v = unchecked((sbyte)n);
                    return Unsafe.As<sbyte, T>(ref v);
                }
            case 2:
                {
                    short v = unchecked((short)n);
                    return Unsafe.As<short, T>(ref v);
                }
            case 4:
                {
                    int v = unchecked((int)n);
                    return Unsafe.As<int, T>(ref v);
                }
            default:
                return Unsafe.As<long, T>(ref n);
        }
    }

    // ---- typed read -----------------------------------------------------------------------------------------

    /// <summary>Reads an argument strictly: a value of the wrong kind is a bad-argument error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Read<T>(IntPtr L, int idx)
    {
        // Mirrors the type chain of Push: each branch reads into a local of the exact type and
        // reinterprets that local as T, which avoids boxing.
        if (typeof(T) == typeof(double))
        {
            double d = LuaStack.CheckNumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)LuaStack.CheckNumber(L, idx);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            // An integer out of range wraps instead of failing: 4294967301 (2^32 + 5) reads as 5.
            // The narrower integer branches below keep their low bits in the same way.
            int i = unchecked((int)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(bool))
        {
            // Lua truthiness applies, so this branch accepts any kind of value: nil, false and a
            // missing argument give false, while 0 and an empty string give true.
            bool b = LuaApi.lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(long))
        {
            long l = LuaStack.CheckInteger(L, idx);
            return Unsafe.As<long, T>(ref l);
        }
        if (typeof(T) == typeof(uint))
        {
            uint u = unchecked((uint)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<uint, T>(ref u);
        }
        if (typeof(T) == typeof(short))
        {
            short s = unchecked((short)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<short, T>(ref s);
        }
        if (typeof(T) == typeof(ushort))
        {
            ushort s = unchecked((ushort)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<ushort, T>(ref s);
        }
        if (typeof(T) == typeof(byte))
        {
            byte b = unchecked((byte)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<byte, T>(ref b);
        }
        if (typeof(T) == typeof(sbyte))
        {
            sbyte b = unchecked((sbyte)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<sbyte, T>(ref b);
        }
        if (typeof(T) == typeof(ulong))
        {
            ulong u = unchecked((ulong)LuaStack.CheckInteger(L, idx));
            return Unsafe.As<ulong, T>(ref u);
        }
        if (typeof(T) == typeof(char))
        {
            char c = (char)LuaStack.CheckInteger(L, idx);
            return Unsafe.As<char, T>(ref c);
        }
        if (typeof(T) == typeof(string))
        {
            string? s = ReadString(L, idx);
            return Unsafe.As<string?, T>(ref s);
        }
        if (typeof(T).IsValueType)
        {
            return ReadStruct<T>(L, idx);
        }
        // Tries our userdata first, at the cost of one slot lookup. Null, a destroyed object or
        // another type fails the pattern and goes on to ReadAs, which returns null for nil and for
        // destroyed objects and reports a real mismatch.
        if (ReadUserDataFast(L, idx) is T host)
        {
            return host;
        }
        return (T)ReadAs(L, idx, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T ReadStruct<T>(IntPtr L, int idx)
    {
        // Same order as PushStruct: the forms that need no box come before ReadAs, which returns
        // one.
        if (TryReadMath(L, idx, out T value))
        {
            return value;
        }
        if (typeof(T).IsEnum)
        {
            return ReadEnum<T>(L, idx);
        }
        object? o = ReadAs(L, idx, typeof(T));
        // ReadAs gives null for a nil read as a nullable and for a userdata whose object is gone;
        // unboxing null to a plain struct would throw, so both become the default. For int?, nil
        // gives an empty value and 5 comes back as a boxed int that unboxes to int?.
        return o == null ? default! : (T)o;
    }

    /// <summary>Reads a call result leniently: nil (or nothing) gives the default value.</summary>
    public T ReadResult<T>(IntPtr L, int idx)
    {
        // Tested before Read because Read would reject nil for a type such as int, while a script
        // function may well return nothing.
        int lt = LuaApi.lua_type(L, idx);
        if (lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE)
        {
            return default!;
        }
        return Read<T>(L, idx);
    }

    /// <summary>
    /// Accepts strings and numbers and lets nil or a missing argument through as null, so a caller
    /// can omit an optional string. Booleans, tables and the other kinds are bad arguments.
    /// </summary>
    private string? ReadString(IntPtr L, int idx)
    {
        int lt = LuaApi.lua_type(L, idx);
        if (lt == LuaApi.LUA_TSTRING || lt == LuaApi.LUA_TNUMBER)
        {
            return LuaStack.ToString(L, idx);
        }
        if (lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE)
        {
            return null;
        }
        LuaStack.ThrowBadArgument(L, idx, "string");
        return null;
    }

    /// <summary>
    /// An enum may arrive as a number, as a member name or as a boxed value in our userdata.
    /// </summary>
    private T ReadEnum<T>(IntPtr L, int idx)
    {
        int lt = LuaApi.lua_type(L, idx);
        if (lt == LuaApi.LUA_TNUMBER)
        {
            return Int64ToEnum<T>(LuaStack.CheckInteger(L, idx));
        }
        if (lt == LuaApi.LUA_TSTRING)
        {
            // Names are case-sensitive, and an unknown one raises the ArgumentException of
            // Enum.Parse rather than the bad-argument error used below.
            return (T)Enum.Parse(typeof(T), LuaStack.ToString(L, idx)!, ignoreCase: false);
        }
        int id = UserDataId(L, idx);
        // UserDataId returns 0 for anything that isn't our userdata, and slot 0 is never handed
        // out, so 0 must be ruled out before indexing.
        if (id != 0 && m_Objects[id] is T boxed)
        {
            return boxed;
        }
        LuaStack.ThrowBadArgument(L, idx, typeof(T).Name);
        return default!;
    }

    /// <summary>Reads a value converted to <paramref name="type"/>; a mismatch is a bad-argument error.</summary>
    public object? ReadAs(IntPtr L, int idx, Type type)
    {
        int lt = LuaApi.lua_type(L, idx);
        if (lt == LuaApi.LUA_TNIL || lt == LuaApi.LUA_TNONE)
        {
            // Only reference types and nullables can represent nil; for a plain value type it is a
            // mismatch.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
            {
                LuaStack.ThrowBadArgument(L, idx, FriendlyName(type));
            }
            return null;
        }
        // Handled before the switch because object accepts every kind, while most cases below look
        // for one specific target type.
        if (type == typeof(object))
        {
            return ReadObject(L, idx);
        }
        // Nil was dealt with above, so a nullable can now be read as its underlying type: boxing
        // an int? that has a value gives a plain boxed int anyway.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            type = nullable;
        }
        switch (lt)
        {
            case LuaApi.LUA_TUSERDATA:
                {
                    object? o = UserDataObject(L, idx, out bool ours);
                    if (ours)
                    {
                        // A null object here means it was destroyed or its slot was emptied by
                        // Tick; it reads as null whatever type was asked for. Userdata that isn't
                        // ours falls through to the error.
                        if (o == null || type.IsInstanceOfType(o))
                        {
                            return o;
                        }
                        break;
                    }
                    break;
                }
            case LuaApi.LUA_TNUMBER:
                if (type.IsPrimitive || type == typeof(decimal))
                {
                    object n = LuaApi.lua_isinteger(L, idx) != 0 ? LuaApi.lua_tointegerx(L, idx, null) : LuaApi.lua_tonumberx(L, idx, null);
                    // Unlike the casts in Read, this conversion checks the range and rounds: 300
                    // for a byte throws OverflowException where Read gives 44, and 2.5 for an int
                    // becomes 2, as halves go to the even number.
                    return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
                }
                if (type.IsEnum)
                {
                    return Enum.ToObject(type, LuaStack.CheckInteger(L, idx));
                }
                if (type == typeof(string))
                {
                    return LuaStack.ToString(L, idx);
                }
                break;
            case LuaApi.LUA_TBOOLEAN:
                // Only a real Lua boolean reaches this case, so collection elements and other
                // boxed reads don't get the truthiness rule of Read.
                if (type == typeof(bool))
                {
                    return LuaApi.lua_toboolean(L, idx) != 0;
                }
                break;
            case LuaApi.LUA_TSTRING:
                // Strings aren't parsed as numbers here: "5" requested as an int ends in the
                // bad-argument error.
                if (type == typeof(string))
                {
                    return LuaStack.ToString(L, idx);
                }
                if (type == typeof(byte[]))
                {
                    return LuaStack.ToBytes(L, idx);
                }
                if (type.IsEnum)
                {
                    return Enum.Parse(type, LuaStack.ToString(L, idx)!);
                }
                if (type == typeof(char[]))
                {
                    return LuaStack.ToString(L, idx)!.ToCharArray();
                }
                break;
            case LuaApi.LUA_TFUNCTION:
                if (type == typeof(LuaFunction))
                {
                    return ReadFunctionRef(L, idx);
                }
                // Delegate and MulticastDelegate themselves declare no signature to build a
                // wrapper for, so only concrete delegate types are accepted.
                if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
                {
                    return GetDelegate(type, L, idx);
                }
                break;
            case LuaApi.LUA_TTABLE:
                if (type == typeof(LuaTable))
                {
                    return ReadTableRef(L, idx);
                }
                if (type == typeof(Type))
                {
                    // A class table stands for its C# type, so a script can pass the class itself
                    // where a Type is expected.
                    Type? t = m_Env.Binder.TypeOfClassTable(L, idx);
                    if (t != null)
                    {
                        return t;
                    }
                    break;
                }
                if (TryReadBoxedMath(L, idx, type, out object? math))
                {
                    return math;
                }
                if (TryReadCollection(L, idx, type, out object? collection))
                {
                    return collection;
                }
                break;
            case LuaApi.LUA_TLIGHTUSERDATA:
                if (type == typeof(IntPtr))
                {
                    return (IntPtr)LuaApi.lua_touserdata(L, idx);
                }
                break;
        }
        // Every case that breaks out ends here. The type has already been unwrapped, so a failed
        // int? is reported as "number".
        LuaStack.ThrowBadArgument(L, idx, FriendlyName(type));
        return null;
    }

    /// <summary>
    /// Names the expected type in script terms for error messages. A char counts as "number"
    /// because it is primitive and is passed as its code; types without a Lua counterpart, such as
    /// enums, keep their C# name.
    /// </summary>
    internal static string FriendlyName(Type type)
    {
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }
        if (type == typeof(LuaTable))
        {
            return "table";
        }
        if (type == typeof(string))
        {
            return "string";
        }
        if (type.IsPrimitive)
        {
            return type == typeof(bool) ? "boolean" : "number";
        }
        return type.Name;
    }

    // ---- collections ----------------------------------------------------------------------------------------

    private bool TryReadCollection(IntPtr L, int idx, Type type, out object? result)
    {
        result = null;
        // The loops below push values, which would shift a relative index: with the table on top,
        // -1 would mean the pushed element after the first push. Nested collections do arrive with
        // -1.
        idx = LuaApi.lua_absindex(L, idx);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            // The raw length ignores a __len metamethod. In a table with holes Lua may report any
            // border, so elements after a nil can be left out.
            int n = (int)LuaApi.lua_rawlen(L, idx);
            var array = Array.CreateInstance(element, n);
            // Each nesting level reserves its own room, because ReadAs may re-enter this method
            // for an element that is itself a table.
            LuaApi.lua_checkstack(L, 2);
            for (int i = 0; i < n; i++)
            {
                // Lua sequences start at 1 and C# arrays at 0, so element 1 goes to index 0.
                LuaApi.lua_rawgeti(L, idx, i + 1);
                try
                {
                    array.SetValue(ReadAs(L, -1, element), i);
                }
                finally
                {
                    // Popped in a finally block so that an element that can't be converted leaves
                    // the stack as it was when its exception passes through.
                    LuaApi.Pop(L, 1);
                }
            }
            result = array;
            return true;
        }
        if (!type.IsGenericType)
        {
            return false;
        }
        Type def = type.GetGenericTypeDefinition();
        Type[] args = type.GetGenericArguments();
        // The definition must match exactly: a class derived from List is refused, while the
        // listed interfaces all receive a List.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>))
        {
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
            int n = (int)LuaApi.lua_rawlen(L, idx);
            LuaApi.lua_checkstack(L, 2);
            for (int i = 0; i < n; i++)
            {
                LuaApi.lua_rawgeti(L, idx, i + 1);
                try
                {
                    list.Add(ReadAs(L, -1, args[0]));
                }
                finally
                {
                    LuaApi.Pop(L, 1);
                }
            }
            result = list;
            return true;
        }
        if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
        {
            var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
            LuaApi.lua_checkstack(L, 3);
            // A nil key starts the traversal. Each lua_next pops the previous key and pushes the
            // next key and value; at the end it pops the key and pushes nothing, so the stack is
            // balanced after the loop.
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, idx) != 0)
            {
                try
                {
                    object? key = ReadAs(L, -2, args[0]);
                    // A key can convert to null, for example a destroyed host object, and
                    // Dictionary rejects null keys, so that entry is skipped.
                    if (key != null)
                    {
                        // The indexer overwrites, so two Lua keys that convert to the same C# key
                        // don't fail: with int keys, 1 and 1.4 both become 1 and the one visited
                        // last wins.
                        map[key] = ReadAs(L, -1, args[1]);
                    }
                }
                catch
                {
                    // A failure must remove both key and value, while a normal pass removes only
                    // the value because lua_next needs the key; a shared finally block couldn't do
                    // both.
                    LuaApi.Pop(L, 2);
                    throw;
                }
                LuaApi.Pop(L, 1);
            }
            result = map;
            return true;
        }
        return false;
    }

    // ---- delegates ------------------------------------------------------------------------------------------

    private Delegate GetDelegate(Type delegateType, IntPtr L, int idx)
    {
        // The address identifies the function without taking a registry reference, so a cache hit
        // costs none; ReadFunctionRef runs only on a miss.
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, idx);
        if (m_Delegates.TryGetValue((key, delegateType), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? cached))
        {
            return cached;
        }
        return CreateDelegate(delegateType, ReadFunctionRef(L, idx), key);
    }

    /// <summary>The delegate for a script function: one per function and delegate type while C# holds it.</summary>
    public Delegate GetDelegate(Type delegateType, LuaFunction function)
    {
        // Here the function is already a reference, so it is pushed on the main state just long
        // enough to learn its address, then popped. On a miss the caller's LuaFunction is reused.
        IntPtr L = m_Env.MainState;
        function.Push(L);
        IntPtr key = (IntPtr)LuaApi.lua_topointer(L, -1);
        LuaApi.Pop(L, 1);
        if (m_Delegates.TryGetValue((key, delegateType), out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? cached))
        {
            return cached;
        }
        return CreateDelegate(delegateType, function, key);
    }

    private Delegate CreateDelegate(Type delegateType, LuaFunction function, IntPtr key)
    {
        Delegate d = DelegateFactory.Create(delegateType, function);
        // Assigning by index also replaces an entry whose delegate has been collected. The
        // delegate is reachable only through the caller once this returns.
        m_Delegates[(key, delegateType)] = new WeakReference<Delegate>(d);
        m_DelegateSources.AddOrUpdate(d, function);
        return d;
    }

    /// <summary>Forgets every delegate made from script functions (they fail on use once the VM is gone).</summary>
    internal void DropDelegates()
    {
        // The keys are addresses inside the VM and mean nothing once it is gone. Delegates that C#
        // still holds continue to exist, but PushObject can no longer map them back to a function.
        m_Delegates.Clear();
        m_DelegateSources.Clear();
    }

    /// <summary>Drops cache entries whose delegates C# no longer holds.</summary>
    internal void PruneDelegates()
    {
        if (m_Delegates.Count == 0)
        {
            return;
        }
        // Created only when a dead entry turns up, so a pass that finds none allocates no list.
        // Keys are removed after the walk to avoid changing the dictionary while it is enumerated;
        // m_DelegateSources needs no such pass, as its entries go with their keys.
        List<(IntPtr, Type)>? dead = null;
        foreach (KeyValuePair<(IntPtr, Type), WeakReference<Delegate>> pair in m_Delegates)
        {
            if (!pair.Value.TryGetTarget(out _))
            {
                (dead ??= new List<(IntPtr, Type)>()).Add(pair.Key);
            }
        }
        if (dead != null)
        {
            foreach ((IntPtr, Type) k in dead)
            {
                m_Delegates.Remove(k);
            }
        }
    }
}
