/*
 * Drives sequences from yield to yield: Start registers one and calls Step, Step runs MoveNext,
 * Schedule turns the yielded value into a wait, and a later pass or the end of a child leads back
 * to Step. The host's frame calls RunFixed, RunPolled, RunOperationWaiters, RunEndOfFrame and
 * Compact in that order. Finish only marks a sequence as done; the passes and Compact drop its
 * list entries later.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Runs the host's sequences. Waits that are checked every frame sit in one list; end-of-frame and
/// fixed-step waits in their own; a sequence waiting for another is resumed by that one's end.
/// Passes read a snapshot count and compact in place, so starting or stopping sequences inside a pass is safe.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineHost m_Host;
    private readonly List<Coroutine> m_All = new();
    private readonly List<Coroutine> m_Polled = new();
    private List<Coroutine> m_EndOfFrame = new();
    private List<Coroutine> m_EndOfFrameRun = new();
    private List<Coroutine> m_Fixed = new();
    private List<Coroutine> m_FixedRun = new();
    /// <summary>
    /// Counts finished sequences still in m_All. Finish raises it and Compact resets it, so with 5
    /// entries and 2 dead, Count gives 3.
    /// </summary>
    private int m_Dead;
    /// <summary>
    /// Counts sequences whose m_Wait is Operation. Schedule raises it and ClearWait lowers it; at
    /// zero, RunOperationWaiters skips the scan of the polled list.
    /// </summary>
    private int m_OperationWaiters;

    public CoroutineScheduler(EngineHost host) => m_Host = host;

    public int Count => m_All.Count - m_Dead;

    public Coroutine Start(GameBehaviour owner, IEnumerator routine)
    {
        GameObject? go = owner.m_GameObject;
        if (owner.IsDestroyed || go is null || !go.m_ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because {owner.name} is inactive or destroyed", owner);
            // With a null routine the handle is done from birth. It is not registered, so the
            // counts stay unchanged, and a sequence that yields it goes on next frame.
            return new Coroutine(owner, null);
        }
        var co = new Coroutine(owner, routine);
        m_All.Add(co);
        owner.m_CoroutineCount++;
        // Runs the code up to its first yield inside this call, so the handle may be done on
        // return. Registration comes first because Finish lowers the owner's count and raises
        // m_Dead for an entry it expects in m_All.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.m_Done)
        {
            return;
        }
        // Must precede Finish's resuming of waiters and give back the operation count. The entry
        // itself stays in its wait list until a pass sees m_Done.
        ClearWait(co);
        Finish(co, true);
    }

    /// <summary>
    /// Matches the enumerator instance given to Start, and stops at the first hit. Calling the same
    /// iterator method again makes another instance, which does not match.
    /// </summary>
    public void StopEnumerator(GameBehaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < m_All.Count; i++)
        {
            Coroutine co = m_All[i];
            if (!co.m_Done && co.m_Owner == owner && co.m_Routine == routine)
            {
                Stop(co);
                return;
            }
        }
    }

    public void StopAll(GameBehaviour owner)
    {
        if (owner.m_CoroutineCount == 0)
        {
            return;
        }
        // Stop marks entries without removing them, so the index stays valid. Count is read anew
        // each turn, which also reaches sequences started by Dispose code during the loop.
        for (int i = 0; i < m_All.Count; i++)
        {
            Coroutine co = m_All[i];
            if (!co.m_Done && co.m_Owner == owner)
            {
                Stop(co);
            }
        }
    }

    /// <summary>Phase 5: sequences waiting for the next frame, for seconds or for a condition.</summary>
    public void RunPolled() => RunPolled(false);

    /// <summary>Phase 6, after operations completed: sequences waiting for those operations.</summary>
    public void RunOperationWaiters()
    {
        if (m_OperationWaiters > 0)
        {
            RunPolled(true);
        }
    }

    /// <summary>Phase 9: sequences waiting for the end of the frame.</summary>
    public void RunEndOfFrame() => RunSwapped(ref m_EndOfFrame, ref m_EndOfFrameRun, Coroutine.WaitKind.EndOfFrame);

    /// <summary>After each fixed step: sequences waiting for it.</summary>
    public void RunFixed() => RunSwapped(ref m_Fixed, ref m_FixedRun, Coroutine.WaitKind.FixedUpdate);

    /// <summary>Drops finished sequences from the registry; once per frame.</summary>
    public void Compact()
    {
        if (m_Dead == 0)
        {
            return;
        }
        // Moves live entries forward in start order: with 5 entries and 2 done, w ends at 3 and
        // the last 2 slots go.
        int w = 0;
        for (int r = 0; r < m_All.Count; r++)
        {
            Coroutine co = m_All[r];
            if (!co.m_Done)
            {
                m_All[w++] = co;
            }
        }
        m_All.RemoveRange(w, m_All.Count - w);
        m_Dead = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < m_All.Count; i++)
        {
            Stop(m_All[i]);
        }
        // Emptied only after the loop, since stopping a sequence can put its waiter back into the
        // polled list.
        m_All.Clear();
        m_Polled.Clear();
        m_EndOfFrame.Clear();
        m_Fixed.Clear();
        m_Dead = 0;
        m_OperationWaiters = 0;
    }

    /// <summary>
    /// Entries added by Step land at or after count and wait for a later pass. With 4 entries of
    /// which one steps and yields null, 3 survive in slots 0 to 2, the new entry moves from slot 4
    /// to 3, and the list is cut to 4.
    /// </summary>
    private void RunPolled(bool operationsOnly)
    {
        List<Coroutine> list = m_Polled;
        int count = list.Count;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            Coroutine co = list[r];
            if (co.m_Done)
            {
                continue;
            }
            if (IsReady(co, operationsOnly))
            {
                Step(co);
            }
            else
            {
                list[w++] = co;
            }
        }
        // Keep what was added during the pass, after the survivors.
        int tail = list.Count - count;
        for (int k = 0; k < tail; k++)
        {
            list[w + k] = list[count + k];
        }
        list.RemoveRange(w + tail, list.Count - (w + tail));
    }

    private void RunSwapped(ref List<Coroutine> waiting, ref List<Coroutine> run, Coroutine.WaitKind kind)
    {
        if (waiting.Count == 0)
        {
            return;
        }
        (waiting, run) = (run, waiting);
        // New waits now go to the other list, so a sequence that yields the same wait again runs
        // in the next pass. With one list, this loop would keep finding it and not end.
        List<Coroutine> current = run;
        for (int i = 0; i < current.Count; i++)
        {
            Coroutine co = current[i];
            if (!co.m_Done && co.m_Wait == kind)
            {
                Step(co);
            }
        }
        current.Clear();
    }

    private bool IsReady(Coroutine co, bool operationsOnly)
    {
        // Allows no polled step in a frame where the sequence already ran. One started in frame 10
        // that yields null is passed over in frame 10 and steps in frame 11; this also holds for a
        // wait of zero seconds.
        if (co.m_LastStepFrame == m_Host.TimeState.m_FrameCount)
        {
            return false;
        }
        switch (co.m_Wait)
        {
            case Coroutine.WaitKind.Operation:
                return ((AsyncOperation)co.m_WaitObject!).isDone;
            case Coroutine.WaitKind.NextFrame:
                return !operationsOnly;
            case Coroutine.WaitKind.GameSeconds:
                return !operationsOnly && m_Host.TimeState.m_Time >= co.m_WaitUntil;
            case Coroutine.WaitKind.RealSeconds:
                return !operationsOnly && m_Host.TimeState.m_UnscaledTime >= co.m_WaitUntil;
            case Coroutine.WaitKind.Custom:
                if (operationsOnly)
                {
                    return false;
                }
                try
                {
                    return !((CustomYieldInstruction)co.m_WaitObject!).keepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e, co.m_Owner);
                    // A condition that throws counts as fulfilled, so the sequence goes on instead
                    // of logging the same exception every frame.
                    return true;
                }
            default:
                return !operationsOnly;
        }
    }

    private void Step(Coroutine co)
    {
        if (co.m_Done)
        {
            return;
        }
        ClearWait(co);
        co.m_LastStepFrame = m_Host.TimeState.m_FrameCount;
        IEnumerator routine = co.m_Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e, co.m_Owner);
            more = false;
        }
        // The sequence may have been stopped by its own code during MoveNext. Finish has then
        // already run, and a second run would count it twice.
        if (co.m_Done)
        {
            return;
        }
        if (!more)
        {
            Finish(co, false);
            return;
        }
        Schedule(co, routine.Current);
    }

    private void Schedule(Coroutine co, object? value)
    {
        TimeState time = m_Host.TimeState;
        switch (value)
        {
            case null:
                Poll(co, Coroutine.WaitKind.NextFrame);
                break;
            case WaitForSeconds seconds:
                // The deadline is met by the first polled frame at or past it: yielded at time 10
                // with 0.5 seconds, it is ready once m_Time reaches 10.5.
                co.m_WaitUntil = time.m_Time + seconds.m_Seconds;
                Poll(co, Coroutine.WaitKind.GameSeconds);
                break;
            case WaitForSecondsRealtime real:
                co.m_WaitUntil = time.m_UnscaledTime + real.waitTime;
                Poll(co, Coroutine.WaitKind.RealSeconds);
                break;
            case WaitForEndOfFrame:
                co.m_Wait = Coroutine.WaitKind.EndOfFrame;
                m_EndOfFrame.Add(co);
                break;
            case WaitForFixedUpdate:
                co.m_Wait = Coroutine.WaitKind.FixedUpdate;
                m_Fixed.Add(co);
                break;
            case Coroutine other:
                WaitFor(co, other);
                break;
            case AsyncOperation op:
                if (op.isDone)
                {
                    Poll(co, Coroutine.WaitKind.NextFrame);
                }
                else
                {
                    co.m_WaitObject = op;
                    m_OperationWaiters++;
                    Poll(co, Coroutine.WaitKind.Operation);
                }
                break;
            // A CustomYieldInstruction is also an IEnumerator, so this case has to come before
            // that one to be polled rather than started as a nested sequence.
            case CustomYieldInstruction custom:
                co.m_WaitObject = custom;
                Poll(co, Coroutine.WaitKind.Custom);
                break;
            case IEnumerator nested:
                // The nested enumerator becomes a sequence of the same owner and takes its first
                // step here. If it ends at once, WaitFor finds it done and the parent goes on next
                // frame.
                WaitFor(co, Start(co.m_Owner!, nested));
                break;
            default:
                Poll(co, Coroutine.WaitKind.NextFrame);
                break;
        }
    }

    private void WaitFor(Coroutine co, Coroutine other)
    {
        // A finished sequence has already resumed its waiters, and one waiting for itself would
        // never end, so both cases become a one-frame wait.
        if (other.m_Done || other == co)
        {
            Poll(co, Coroutine.WaitKind.NextFrame);
            return;
        }
        co.m_Wait = Coroutine.WaitKind.Child;
        co.m_WaitObject = other;
        other.AddWaiter(co);
    }

    private void Poll(Coroutine co, Coroutine.WaitKind kind)
    {
        co.m_Wait = kind;
        m_Polled.Add(co);
    }

    private void ClearWait(Coroutine co)
    {
        if (co.m_Wait == Coroutine.WaitKind.Operation)
        {
            m_OperationWaiters--;
        }
        co.m_Wait = Coroutine.WaitKind.None;
        co.m_WaitObject = null;
    }

    private void Finish(Coroutine co, bool stopped)
    {
        // Set before any foreign code runs, so a Stop from Dispose or from a resumed waiter
        // returns early and the counts change once per sequence.
        co.m_Done = true;
        m_Dead++;
        if (co.m_Owner is not null)
        {
            co.m_Owner.m_CoroutineCount--;
        }
        // Disposing a C# iterator runs its pending finally blocks. One that ran to its end or
        // threw has already run them.
        if (stopped && co.m_Routine is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e, co.m_Owner);
            }
        }
        Coroutine? first = co.m_Waiter;
        List<Coroutine>? more = co.m_MoreWaiters;
        co.m_Waiter = null;
        co.m_MoreWaiters = null;
        Resume(first, co, stopped);
        if (more is not null)
        {
            for (int i = 0; i < more.Count; i++)
            {
                Resume(more[i], co, stopped);
            }
        }
    }

    // A sequence waiting for one that ended goes on at once; for one that was stopped, next frame.
    private void Resume(Coroutine? waiter, Coroutine ended, bool stopped)
    {
        // Waiter links are not removed when a waiter is stopped, so this checks that it still
        // waits for this very sequence.
        if (waiter is null || waiter.m_Done || waiter.m_Wait != Coroutine.WaitKind.Child || waiter.m_WaitObject != ended)
        {
            return;
        }
        // Polling keeps the waiter's code out of the Stop call. A sequence that threw comes here
        // with stopped false, so its waiter steps at once, as after a normal end.
        if (stopped)
        {
            ClearWait(waiter);
            Poll(waiter, Coroutine.WaitKind.NextFrame);
        }
        else
        {
            Step(waiter);
        }
    }
}
