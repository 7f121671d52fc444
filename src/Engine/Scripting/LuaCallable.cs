using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Engine.Scripting;

/// <summary>
/// A host function reachable from Lua: a C closure whose upvalues are a handle to this object and a handle to the
/// environment's translator. The one native entry catches every exception, so nothing ever unwinds into the VM.
/// </summary>
/// <remarks>
/// The translator comes with each call, so a callable of a type's members holds nothing of one environment: those
/// are made once per process and every environment's closures share their handle (<see cref="SharedHandle"/>).
/// </remarks>
internal abstract unsafe class LuaCallable
{
    private IntPtr m_SharedHandle;

    /// <summary>Reads arguments from <paramref name="L"/>, pushes results, returns their count.</summary>
    public abstract int Invoke(IntPtr L, ObjectTranslator t);

    // Per thread: environments of different threads (parallel tests) must not see each other's callbacks.
    [ThreadStatic]
    private static int s_Depth;

    /// <summary>True while a host callback runs on this thread: the VM is then on the native stack below it.</summary>
    public static bool InCallback => s_Depth > 0;

    /// <summary>Counts a host callable that runs without its own closure (the instance index calls it directly).</summary>
    public static void EnterCallback() => s_Depth++;

    public static void ExitCallback() => s_Depth--;

    public static readonly IntPtr Entry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Thunk;

    /// <summary>
    /// A handle to this callable that lives as long as the process, for callables that are type metadata (made
    /// once per process, never per environment).
    /// </summary>
    public IntPtr SharedHandle
    {
        get
        {
            IntPtr h = Volatile.Read(ref m_SharedHandle);
            if (h != IntPtr.Zero)
            {
                return h;
            }
            IntPtr made = GCHandle.ToIntPtr(GCHandle.Alloc(this));
            IntPtr won = Interlocked.CompareExchange(ref m_SharedHandle, made, IntPtr.Zero);
            if (won != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(made).Free();
                return won;
            }
            return made;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Thunk(IntPtr L)
    {
        // Native calls stay outside the protected region, where the JIT can inline them.
        void* handle = LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        void* translator = LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(2));
        s_Depth++;
        try
        {
            var callable = (LuaCallable)GCHandle.FromIntPtr((IntPtr)handle).Target!;
            return callable.Invoke(L, Unsafe.As<ObjectTranslator>(GCHandle.FromIntPtr((IntPtr)translator).Target!));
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
