/*
 * Gives the scripting code direct access to Lua's stack-based C functions, with the constants and
 * small helpers they need. Values pass through the stack of the given state: positive indices
 * count from the bottom, negative ones from the top, and those at or below LUA_REGISTRYINDEX
 * address the registry and upvalues. Callers must keep pushes and pops balanced and reserve room
 * with lua_checkstack, as the pushes do not grow the stack. SuppressGCTransition may stay only on
 * entries that are brief and cannot call back into managed code, for example through a finaliser.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Blittable imports of the Lua C API from the native library that KeraLua ships. KeraLua's own wrapper needs a
/// managed object per state and marshals strings on every call; the binding's callbacks run on any coroutine and must
/// not allocate, so they speak to the library through these raw entries. Entries that can neither allocate nor run
/// Lua code skip the GC transition.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string LIB = "lua54";

    /// <summary>
    /// Must match the stack limit the native library was built with, here 1000000, as upvalue
    /// indices are derived from it too.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Neither value is a live reference: luaL_ref returns LUA_REFNIL for nil, and luaL_unref
    /// ignores both.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_OK = 0;

    /// <summary>
    /// Reported for an index that holds no value, as opposed to one holding nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so the total is the
    /// first times 1024 plus the second.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCISRUNNING = 9;

    /// <summary>
    /// Upvalues lie just below the registry index: upvalue 1 is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>
    /// A negative index names the slot that becomes the new top: popping 2 sets the top to -3, and
    /// popping 0 sets it to -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_gettop(IntPtr L);

    // Dropping slots runs Lua code only for to-be-closed slots of a C function; the binding never marks any.
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_settop(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// A positive n turns the slots from idx up towards the top: with (o, k, v), idx 2 and n -1
    /// leave (o, v, k).
    /// </summary>
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_absindex(IntPtr L, int idx);

    // Grows the stack without raising and without running collector steps or finalisers.
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_type(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Accepts floats and numeric strings with an integral value: 3.0 gives 3, while 3.5 gives 0
    /// and clears isnum, which may be null.
    /// </summary>
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_toboolean(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_isinteger(IntPtr L, int idx);

    // Converts numbers in place, which allocates.
    [LibraryImport(LIB)]
    public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial ulong lua_rawlen(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void* lua_touserdata(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void* lua_topointer(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(IntPtr L, void* p);

    [LibraryImport(LIB)]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);

    [LibraryImport(LIB)]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    /// <summary>
    /// Replaces the key on top with the value found and returns that value's type, so the stack
    /// height stays the same.
    /// </summary>
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_rawget(IntPtr L, int idx);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_rawgeti(IntPtr L, int idx, long n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_rawgetp(IntPtr L, int idx, void* p);

    /// <summary>
    /// Pops the key and the value; a negative idx is resolved while both are still on the stack.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial void lua_rawset(IntPtr L, int idx);

    [LibraryImport(LIB)]
    public static partial void lua_rawseti(IntPtr L, int idx, long n);

    [LibraryImport(LIB)]
    public static partial void lua_rawsetp(IntPtr L, int idx, void* p);

    [LibraryImport(LIB)]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(LIB)]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a non-zero result.
    /// </summary>
    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops the table. Its __gc field must already be set, or the object is not marked for
    /// finalisation.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pops the function and its arguments; on failure one error object replaces the results and
    /// the status is not LUA_OK.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [LibraryImport(LIB)]
    public static partial int lua_gc(IntPtr L, int what, int arg);

    /// <summary>
    /// Pops a key and pushes the next pair, or returns 0 and pushes nothing at the end. Do not call
    /// lua_tolstring on a numeric key meanwhile: changing it in place confuses the traversal.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(LIB)]
    public static partial void lua_upvaluejoin(IntPtr L, int f1, int n1, int f2, int n2);

    /// <summary>
    /// Pushes the value and returns its name, or returns null and pushes nothing when n is out of
    /// range.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    [LibraryImport(LIB)]
    public static partial int luaL_ref(IntPtr L, int t);

    /// <summary>
    /// Frees the number for reuse, so a reference kept after this may later reach another value.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial void luaL_unref(IntPtr L, int t, int r);

    [LibraryImport(LIB)]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>
    /// Dropping a slot marked here runs its __close metamethod, so it must not go through
    /// lua_settop as imported above.
    /// </summary>
    [LibraryImport(LIB)]
    public static partial void lua_toclose(IntPtr L, int idx);

    /// <summary>
    /// Without a continuation the called function cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
}
