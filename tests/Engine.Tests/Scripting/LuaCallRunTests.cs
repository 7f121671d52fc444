/*
 * Checks that calls grouped in a LuaCallRun behave like separate LuaFunction.Call calls, in
 * results, error text and traceback, and that they leave the Lua stack at its former height. Tests
 * usually record a failure or the stack top outside a run, make the calls inside it, and compare
 * once the run has been disposed. Runs call either one function at a time or, through CallEach,
 * the functions held in a LuaCallSlots, whose state bits decide what is called and where to stop.
 * The remaining tests cover disposal during a run, functions of another environment and the
 * release of slots.
 */
using System;
using System.Collections.Generic;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public sealed class LuaCallRunTests : IDisposable
{
    private readonly LuaEnv m_Env = new();
    /// <summary>
    /// Lets the script's stop callback reach the slots, which are created only after that callback
    /// has been registered.
    /// </summary>
    private LuaCallSlots? m_Slots;

    public void Dispose() => m_Env.Dispose();

    [Fact]
    public void ACallInARunFailsAsASingleCallDoesAndTheRunGoesOn()
    {
        m_Env.DoString("n = 0 function bad() local x = nil return x.y end function good() n = n + 1 end", "=calls");
        LuaFunction bad = m_Env.Global.Get<LuaFunction>("bad")!;
        LuaFunction good = m_Env.Global.Get<LuaFunction>("good")!;
        int top = LuaStack.GetTop(m_Env.State);
        // The same failure is taken once outside a run, as the reference for message and
        // traceback.
        LuaException alone = Assert.Throws<LuaException>(() => bad.Call());

        LuaException inRun;
        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(good);
            inRun = Failure(run, bad);
            run.Call(good);
        }

        Assert.Equal(alone.Message, inRun.Message);
        Assert.Equal(alone.ScriptTraceback, inRun.ScriptTraceback);
        Assert.True(inRun.FromScript);
        // A count of 2 shows that the call after the failing one still ran.
        Assert.Equal(2, m_Env.DoString<int>("return n"));
        Assert.Equal(top, LuaStack.GetTop(m_Env.State));
    }

    [Fact]
    public void AnEnvironmentDisposedInsideARunFailsTheRestAsSingleCallsWouldAndClosesWhenTheRunEnds()
    {
        // The script disposes the environment from within its own call, so the Lua state is still
        // in use at that moment and may close only when the run ends.
        m_Env.SetGlobal("stop", new Action(m_Env.Dispose));
        m_Env.SetGlobal("nested", new Func<int>(() => m_Env.DoString<int>("return 7")));
        m_Env.DoString("function inner() got = nested() end function stopper() stop() end function after() end");
        LuaFunction inner = m_Env.Global.Get<LuaFunction>("inner")!;
        LuaFunction stopper = m_Env.Global.Get<LuaFunction>("stopper")!;
        LuaFunction after = m_Env.Global.Get<LuaFunction>("after")!;

        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(inner);
            Assert.Equal(7, m_Env.DoString<int>("return got"));
            run.Call(stopper);
            Assert.True(m_Env.IsDisposed);
            Assert.Contains("has been disposed", Failure(run, after).Message);
        }

        Assert.Throws<LuaException>(() => m_Env.DoString("return 1"));
        using LuaCallRun late = m_Env.BeginCallRun();
        // Beginning a run on a disposed environment does not throw; the failure comes with the
        // first call. The test class then disposes m_Env a second time, which must be harmless.
        Assert.Contains("has been disposed", Failure(late, after).Message);
    }

    [Fact]
    public void AFunctionOfAnotherEnvironmentIsCalledThroughItsOwn()
    {
        using var other = new LuaEnv();
        other.DoString("n = 0 function f() n = n + 1 end");
        LuaFunction f = other.Global.Get<LuaFunction>("f")!;
        // The stack checked is that of the environment that owns the run, while the function and
        // its counter n belong to the other one.
        int top = LuaStack.GetTop(m_Env.State);

        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(f);
        }

        Assert.Equal(1, other.DoString<int>("return n"));
        Assert.Equal(top, LuaStack.GetTop(m_Env.State));
    }

    [Fact]
    public void CallEachCallsTheSlotsInOrderStopsWhereAskedAndFailsAsASingleCallDoes()
    {
        m_Env.SetGlobal("stop", new Action(() => m_Slots!.Dispose()));
        m_Env.DoString(@"trace = ''
function mark(s) return function() trace = trace .. s end end
function bad() local x = nil return x.y end
function stopper() trace = trace .. 'S' stop() end", "=calls");
        LuaFunction bad = m_Env.Global.Get<LuaFunction>("bad")!;
        LuaException alone = Assert.Throws<LuaException>(() => bad.Call());
        using var slots = new LuaCallSlots(m_Env);
        m_Slots = slots;
        // State bit 1: call; bit 2: stop here. Slot function 1 of "a" is its late one.
        var ids = new List<int>();
        // Only a, b and stopper should leave a trace: off lacks the call bit, none has no
        // function, here stops the pass, bad fails, and after comes when the slots are already
        // disposed.
        foreach ((string name, int state) in new[] { ("a", 1), ("off", 0), ("none", 1), ("here", 3), ("bad", 1), ("b", 1), ("stopper", 1), ("after", 1) })
        {
            int id = slots.Add();
            slots.SetState(id, state);
            if (name == "bad")
            {
                slots.SetFunction(id, 0, bad);
            }
            else if (name != "none")
            {
                using LuaFunction f = name == "stopper" ? m_Env.Global.Get<LuaFunction>("stopper")! : m_Env.Global.Get<LuaFunction>("mark")!.Invoke<string, LuaFunction>(name)!;
                slots.SetFunction(id, 0, f);
            }
            ids.Add(id);
        }
        // The slot keeps its own reference: the caller's may go.
        bad.Dispose();
        int top = LuaStack.GetTop(m_Env.State);

        int next = 0;
        LuaException? failure = null;
        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            // The last three arguments are the function index, the bit that asks for a call and
            // the bit that stops. The pass calls a, skips two slots and halts at index 3 without
            // calling it, so the caller steps over it with next++.
            run.CallEach(slots, ids.ToArray(), ref next, 0, 1, 2);
            Assert.Equal(3, next);
            next++;
            try
            {
                run.CallEach(slots, ids.ToArray(), ref next, 0, 1, 2);
            }
            catch (LuaException e)
            {
                failure = e;
            }
            // Index 4 failed, yet next is already 5, so the caller can go on after an exception
            // without repeating the failing slot.
            Assert.Equal(5, next);
            // Disposing the slots inside a call ends the calls after it.
            run.CallEach(slots, ids.ToArray(), ref next, 0, 1, 2);
            Assert.Equal(7, next);
        }

        Assert.Equal("abS", m_Env.Global.Get<string>("trace"));
        Assert.NotNull(failure);
        Assert.Equal(alone.Message, failure.Message);
        Assert.Equal(alone.ScriptTraceback, failure.ScriptTraceback);
        Assert.Equal(top, LuaStack.GetTop(m_Env.State));
    }

    [Fact]
    public void CallEachOutsideARunOfItsEnvironmentCallsEachAsASingleCall()
    {
        m_Env.DoString("n = 0 function f() n = n + 1 end");
        using var slots = new LuaCallSlots(m_Env);
        int id = slots.Add();
        slots.SetState(id, 1);
        slots.SetFunction(id, 1, m_Env.Global.Get<LuaFunction>("f"));
        using var other = new LuaEnv();
        int next = 0;

        // A default run belongs to no environment, and the run below belongs to another one. Both
        // must still make the calls: 2 + 1 = 3.
        LuaCallRun none = default;
        none.CallEach(slots, [id, id], ref next, 1, 1, 0);
        next = 0;
        using (LuaCallRun run = other.BeginCallRun())
        {
            run.CallEach(slots, [id], ref next, 1, 1, 0);
        }

        Assert.Equal(3, m_Env.DoString<int>("return n"));
        Assert.Equal(1, next);
    }

    [Fact]
    public void RemovedSlotsReleaseTheirFunctionsAndTheirNumbersComeBack()
    {
        using var slots = new LuaCallSlots(m_Env);
        // Each function keeps alive a value that marks its collection.
        m_Env.DoString(@"gone = 0
function make() local mark = setmetatable({}, { __gc = function() gone = gone + 1 end }) return function() return mark end end");
        LuaFunction make = m_Env.Global.Get<LuaFunction>("make")!;
        int first = slots.Add();
        int second = slots.Add();
        foreach ((int slot, int index) in new[] { (first, 0), (first, 0), (first, 1), (second, 0) })
        {
            using LuaFunction f = make.Invoke<LuaFunction>()!;
            // f is disposed at the end of each pass, which leaves the slot's own reference as the
            // only thing that keeps the closure, and so its mark, alive.
            slots.SetFunction(slot, index, f);
        }
        slots.Remove(first);
        m_Env.DoString("collectgarbage() collectgarbage()");

        // The function replaced in place and the removed slot's two are collected; the second slot's stays.
        Assert.Equal(3, m_Env.DoString<int>("return gone"));
        Assert.Equal(1, slots.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => slots.GetState(first));
        Assert.Throws<ArgumentOutOfRangeException>(() => slots.SetFunction(second, 2, null));
        // The freed number is handed out again, and the checks below make sure that it comes back
        // empty and that the second slot kept its function.
        Assert.Equal(first, slots.Add());
        Assert.False(slots.HasFunction(first, 0));
        Assert.True(slots.HasFunction(second, 0));

        using var other = new LuaEnv();
        other.DoString("function g() end");
        Assert.Throws<ArgumentException>(() => slots.SetFunction(second, 0, other.Global.Get<LuaFunction>("g")));
        slots.Dispose();
        m_Env.DoString("collectgarbage() collectgarbage()");
        // Disposing the slots releases the last of the four closures, so the count rises from 3 to
        // 4.
        Assert.Equal(4, m_Env.DoString<int>("return gone"));
        Assert.True(slots.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => slots.Add());
    }

    // A lambda cannot capture a ref struct; the run is passed by value (it holds no state of its own).
    private static LuaException Failure(LuaCallRun run, LuaFunction f)
    {
        // Only a LuaException counts as the expected failure. Another exception passes through to
        // the test, and a call that succeeds ends in the throw below.
        try
        {
            run.Call(f);
        }
        catch (LuaException e)
        {
            return e;
        }
        throw new Xunit.Sdk.XunitException("the call did not fail");
    }
}
