using System;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Script functions held by number, for passes that call many of them a frame: each slot keeps its own
/// references to up to <see cref="FUNCTIONS"/> functions and a state word that its owner defines, side by side in
/// one small array, so a pass reads the slots alone and not the objects that fill them (which, scattered over the
/// heap, cost a cache miss each). A slot's number stays its own until it is removed; removed numbers are reused.
/// Call them with <see cref="LuaCallRun.CallEach"/>. Main thread; the references go with
/// <see cref="Dispose"/> or with the environment.
/// </summary>
public sealed class LuaCallSlots : IDisposable
{
    /// <summary>Functions per slot.</summary>
    public const int FUNCTIONS = 2;

    private struct Slot
    {
        public int Ref0;
        public int Ref1;
        public int State;

        // The next free slot plus one while free; -1 while in use.
        public int Free;
    }

    private Slot[] m_Slots = new Slot[16];
    private int m_Used;
    private int m_FreeHead = -1;
    private int m_Live;

    public LuaCallSlots(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        Env = env;
    }

    /// <summary>The environment whose functions the slots hold.</summary>
    public LuaEnv Env { get; }

    /// <summary>True once <see cref="Dispose"/> ran; the slots are gone.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Slots in use.</summary>
    public int Count => m_Live;

    /// <summary>A new slot without functions and with state 0.</summary>
    public int Add()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        int slot;
        if (m_FreeHead >= 0)
        {
            slot = m_FreeHead;
            m_FreeHead = m_Slots[slot].Free - 1;
        }
        else
        {
            if (m_Used == m_Slots.Length)
            {
                Array.Resize(ref m_Slots, m_Slots.Length * 2);
            }
            slot = m_Used++;
        }
        m_Slots[slot] = new Slot { Free = -1 };
        m_Live++;
        return slot;
    }

    /// <summary>Releases the slot's functions; its number may come back from a later <see cref="Add"/>.</summary>
    public void Remove(int slot)
    {
        ref Slot s = ref InUse(slot);
        Release(s.Ref0);
        Release(s.Ref1);
        s = new Slot { Free = m_FreeHead + 1 };
        m_FreeHead = slot;
        m_Live--;
    }

    /// <summary>The owner's state word of a slot.</summary>
    public int GetState(int slot) => InUse(slot).State;

    /// <summary>Sets the owner's state word of a slot.</summary>
    public void SetState(int slot, int state) => InUse(slot).State = state;

    /// <summary>Whether the slot holds function <paramref name="index"/>.</summary>
    public bool HasFunction(int slot, int index) => RefAt(slot, index) != 0;

    /// <summary>
    /// Holds <paramref name="function"/> (a reference of the slot's own, so disposing the function later leaves the
    /// slot as it is) as function <paramref name="index"/>, releasing the one held before; null clears it.
    /// </summary>
    public void SetFunction(int slot, int index, LuaFunction? function)
    {
        ref Slot s = ref InUse(slot);
        CheckIndex(index);
        int r = 0;
        if (function != null)
        {
            if (function.Env != Env)
            {
                throw new ArgumentException("the function belongs to another Lua environment", nameof(function));
            }
            IntPtr L = Env.MainState;
            function.Push(L);
            r = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        ref int held = ref index == 0 ? ref s.Ref0 : ref s.Ref1;
        int old = held;
        held = r;
        Release(old);
    }

    /// <summary>Releases every slot.</summary>
    public void Dispose()
    {
        for (int i = 0; i < m_Used; i++)
        {
            if (m_Slots[i].Free == -1)
            {
                Release(m_Slots[i].Ref0);
                Release(m_Slots[i].Ref1);
            }
        }
        m_Slots = new Slot[16];
        m_Used = 0;
        m_FreeHead = -1;
        m_Live = 0;
        IsDisposed = true;
    }

    // The function's registry reference (0 for none); a dead environment fails as a held function's call would.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int CheckedRef(int slot, int index)
    {
        int r = RefAt(slot, index);
        if (r != 0 && Env.IsDisposed)
        {
            ThrowEnvDisposed();
        }
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RefAt(int slot, int index)
    {
        ref Slot s = ref InUse(slot);
        CheckIndex(index);
        return index == 0 ? s.Ref0 : s.Ref1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot InUse(int slot)
    {
        Slot[] slots = m_Slots;
        if ((uint)slot >= (uint)m_Used || (uint)slot >= (uint)slots.Length || slots[slot].Free != -1)
        {
            ThrowNoSlot(slot);
        }
        return ref slots[slot];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckIndex(int index)
    {
        if ((uint)index >= FUNCTIONS)
        {
            ThrowNoFunction(index);
        }
    }

    [DoesNotReturn]
    private static void ThrowNoSlot(int slot) => throw new ArgumentOutOfRangeException(nameof(slot), slot, "no such slot in use");

    [DoesNotReturn]
    private static void ThrowNoFunction(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "a slot holds functions 0 and 1");

    [DoesNotReturn]
    private static void ThrowEnvDisposed() =>
        throw new LuaException("the Lua environment has been disposed: a script value held from C# can no longer be used");

    private void Release(int r)
    {
        if (r != 0 && !Env.IsDisposed)
        {
            Env.Unref(r);
        }
    }
}
