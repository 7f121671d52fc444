using System;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Modules;

/// <summary>The few C API entries the native modules need beyond the binding's own imports.</summary>
internal static unsafe partial class ModuleApi
{
    private const string LIB = "lua54";

    [LibraryImport(LIB)]
    public static partial int lua_setiuservalue(IntPtr L, int idx, int n);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial void lua_copy(IntPtr L, int fromidx, int toidx);

    [LibraryImport(LIB)]
    public static partial int lua_getstack(IntPtr L, int level, byte* ar);

    [LibraryImport(LIB)]
    public static partial int lua_getinfo(IntPtr L, byte* what, byte* ar);

    [LibraryImport(LIB), SuppressGCTransition]
    public static partial int lua_getiuservalue(IntPtr L, int idx, int n);
}
