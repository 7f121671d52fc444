using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// A host function reachable from Lua: a C closure whose first upvalue is a handle to this object. The one native
/// entry catches every exception, so nothing ever unwinds into the VM.
/// </summary>
internal abstract unsafe class LuaCallable
{
    /// <summary>Reads arguments from <paramref name="L"/>, pushes results, returns their count.</summary>
    public abstract int Invoke(IntPtr L);

    // Per thread: environments of different threads (parallel tests) must not see each other's callbacks.
    [ThreadStatic]
    private static int s_Depth;

    /// <summary>True while a host callback runs on this thread: the VM is then on the native stack below it.</summary>
    public static bool InCallback => s_Depth > 0;

    /// <summary>Counts a host callable that runs without its own closure (the instance index calls it directly).</summary>
    public static void EnterCallback() => s_Depth++;

    public static void ExitCallback() => s_Depth--;

    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Thunk;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Thunk(IntPtr L)
    {
        // Native calls stay outside the protected region, where the JIT can inline them.
        void* handle = LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        s_Depth++;
        try
        {
            var callable = (LuaCallable)GCHandle.FromIntPtr((IntPtr)handle).Target!;
            return callable.Invoke(L);
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
        finally
        {
            s_Depth--;
        }
    }
}
