/*
 * Holds the state of one sequence: its enumerator, its current wait and the sequences waiting for
 * its end. CoroutineScheduler moves it from wait to wait and sets m_Done at the end.
 */
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>A running sequence started with <see cref="GameBehaviour.StartCoroutine"/>; yield it to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly GameBehaviour? m_Owner;
    internal readonly IEnumerator? m_Routine;
    /// <summary>
    /// Decides which of the next two fields counts: m_WaitUntil for the two timed kinds,
    /// m_WaitObject for Custom, Operation and Child.
    /// </summary>
    internal WaitKind m_Wait;
    internal double m_WaitUntil;
    internal object? m_WaitObject;
    internal int m_LastStepFrame = -1;
    internal bool m_Done;
    /// <summary>
    /// The first waiter has its own field, so a list is allocated only from the second on.
    /// </summary>
    internal Coroutine? m_Waiter;
    internal List<Coroutine>? m_MoreWaiters;

    internal Coroutine(GameBehaviour? owner, IEnumerator? routine)
    {
        m_Owner = owner;
        m_Routine = routine;
        m_Done = routine is null;
    }

    /// <summary>True once the sequence ended or was stopped.</summary>
    public bool isDone => m_Done;

    internal void AddWaiter(Coroutine waiter)
    {
        if (m_Waiter is null)
        {
            m_Waiter = waiter;
            return;
        }
        (m_MoreWaiters ??= new List<Coroutine>()).Add(waiter);
    }

    internal enum WaitKind : byte
    {
        None,
        NextFrame,
        GameSeconds,
        RealSeconds,
        Custom,
        Operation,
        Child,
        EndOfFrame,
        FixedUpdate,
    }
}
