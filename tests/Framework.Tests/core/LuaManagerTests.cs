/*
 * Covers the host side of scripting: starting and stopping the VM, the functions it offers to Lua,
 * and the list that drives each frame's Update and LateUpdate calls. Frame tests add behaviours
 * with a chosen order, put values straight into each script's environment, step the engine and
 * compare the joined trace table. LuaManager is static, so a stop followed by a start inside a
 * test replaces the VM that the fixture had started, and a test that needs the old one must keep
 * its own reference to it.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// The script never sets name itself. A test has to put it into the environment before the
    /// first frame, because LateUpdate joins it to a string and would raise an error on nil.
    /// </summary>
    private const string ORDER_SCRIPT = "function Update() table.insert(trace, name) end function LateUpdate() table.insert(trace, 'late ' .. name) end";

    /// <summary>
    /// Besides name, the meddler reads act and victim and the spawner reads other; the tests store
    /// these in each script's environment. The spawner's registered flag limits it to a single
    /// registration, since its Update runs every frame.
    /// </summary>
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>
    {
        ["assets/game/lua/order.lua"] = ORDER_SCRIPT,
        // Each frame: records itself, then fails, removes or switches off the behaviour its script names.
        ["assets/game/lua/meddler.lua"] =
            "function Update() table.insert(trace, name) if act == 'fail' then error('meddler failed') " +
            "elseif act == 'destroy' then Engine.Object.DestroyImmediate(victim) elseif act == 'disable' then victim.enabled = false " +
            "elseif act == 'deactivate' then victim.gameObject:SetActive(false) end end " +
            "function LateUpdate() table.insert(trace, 'late ' .. name) end",
        ["assets/game/lua/spawner.lua"] =
            "function Update() table.insert(trace, name) if not registered then registered = true Nemora.LuaManager.RegisterForUpdate(other) end end " +
            "function LateUpdate() table.insert(trace, 'late ' .. name) end",
    });

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Initialize_Twice_MakesOneVmAndOneHostObject()
    {
        // The fixture has already started the VM, so the call below is the second start. It must
        // hand back the same VM and leave a single host component under the persistent root.
        LuaEnvEx first = m_Fx.Env;
        LuaManager.Initialize();

        Assert.Same(first, LuaManager.LuaEnv);
        Assert.NotNull(LuaManager.instance);
        Assert.Single(DontDestroyOnLoadRoot.Root.GetComponentsInChildren<LuaManager>());
        Assert.Equal("LuaManager", LuaManager.instance!.gameObject.name);
        Assert.True(LuaManager.TotalUsedMemory > 0);
    }

    [Fact]
    public void Deinitialize_Twice_DisposesOnceAndLogsOnce()
    {
        LuaEnvEx env = m_Fx.Env;
        LuaManager.Deinitialize();
        LuaManager.Deinitialize();
        // The step lets the engine finish destroying the host object, so the search by name that
        // follows finds nothing. The second stop must add no second log entry.
        m_Fx.Step();

        Assert.True(env.IsDisposed);
        Assert.Null(LuaManager.LuaEnv);
        Assert.Null(LuaManager.instance);
        Assert.Null(GameObject.Find("LuaManager"));
        Assert.Single(m_Fx.LogCalls, c => c.Level == LogLevel.Infomation && (c.Message as string) == "[LuaManager] LuaEnv disposed");
    }

    [Fact]
    public void StopAndStartInOneFrame_TheOldHostsDestructionKeepsTheNewVm()
    {
        LuaManager.Deinitialize();
        LuaManager.Initialize();
        LuaEnvEx fresh = m_Fx.Env;
        // The old host object is destroyed only as frames advance, when the new VM is already
        // running. These steps let that destruction happen, and it must not take the new VM down
        // with it.
        m_Fx.Step(2);

        Assert.Same(fresh, LuaManager.LuaEnv);
        Assert.False(fresh.IsDisposed);
        Assert.NotNull(LuaManager.instance);
    }

    [Fact]
    public void Prelude_RunsInterpreted_AndTheNativeModulesOpenAsTablesInOrder()
    {
        // The jit table is missing from the globals by the time test code runs. The eleven module
        // names are then loaded through require, and each must yield a table.
        Assert.Equal("nil", m_Fx.Run("return tostring(jit)"));
        Assert.Equal(
            "table table table table table table table table table table table",
            m_Fx.Run("local t = {} for _, n in ipairs({'pb','pb.buffer','pb.conv','pb.slice','zlib','lz4','rapidjson','pack','struct','timeouts','timeout'}) do t[#t + 1] = type(require(n)) end return table.concat(t, ' ')"));
    }

    [Theory]
    [InlineData("print('text')")]
    [InlineData("print(nil)")]
    [InlineData("print(1, 2.5, nil, 'x')")]
    [InlineData("print()")]
    [InlineData("print(setmetatable({}, { __tostring = function() return 'fine' end }))")]
    public void Print_WritesNothing(string chunk)
    {
        // Counting before and after isolates this chunk from anything the console received while
        // the fixture started.
        int before = m_Fx.Console.Entries.Count;
        m_Fx.Env.DoString(chunk);
        Assert.Equal(before, m_Fx.Console.Entries.Count);
    }

    [Fact]
    public void Print_RaisesTheFailureOfTostring()
    {
        // Although print writes nothing, it still converts its arguments, so an error inside
        // __tostring reaches the caller. The failing value comes second, which shows that later
        // arguments are converted too.
        var e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("print(1, setmetatable({}, { __tostring = function() error('broken tostring') end }))"));
        Assert.Contains("broken tostring", e.Message);

        // This chunk removes tostring from the VM's globals for good, so it has to stay the last
        // one in the test.
        e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("tostring = nil print(1)"));
        Assert.Contains("can not get tostring in print:", e.Message);
    }

    [Fact]
    public void ListToTable_CopiesAnyHostListFromKeyOne_AndRefusesWhatIsNoList()
    {
        m_Fx.Env.SetGlobal("empty", new List<int>());
        m_Fx.Env.SetGlobal("three", new List<string> { "a", "b", "c" });
        m_Fx.Env.SetGlobal("array", new[] { 10, 20 });

        // next returning nil shows that the table has no keys at all, which a length of 0 alone
        // would not prove.
        Assert.Equal("table 0 nil", m_Fx.Run("local t = zbind.list_to_table(empty) return type(t) .. ' ' .. #t .. ' ' .. tostring(next(t))"));
        Assert.Equal("3 a b c", m_Fx.Run("local t = zbind.list_to_table(three) return #t .. ' ' .. t[1] .. ' ' .. t[2] .. ' ' .. t[3]"));
        // Keys start at 1 for arrays as well as lists: elements 1 and 2 are 10 and 20, which add
        // up to 30.
        Assert.Equal("30", m_Fx.Run("local t = zbind.list_to_table(array) return tostring(t[1] + t[2])"));

        var e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("zbind.list_to_table()"));
        Assert.Contains(LuaStack.HOST_ERROR_PREFIX, e.Message);
        // A Lua table is refused too: the function takes host lists only and fails in the same way
        // as when called without an argument.
        e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("zbind.list_to_table({1, 2})"));
        Assert.Contains(LuaStack.HOST_ERROR_PREFIX, e.Message);
    }

    [Fact]
    public void TextAssetToString_ReadsTheText_AndGivesNothingForNoAsset()
    {
        GameEntry.TryEnableTextAssetHack();
        m_Fx.Env.SetGlobal("short", new TextAsset("hi"));
        // The last character lies outside ASCII and takes two bytes in UTF-8, so 101 characters
        // become 102 bytes. Mixing up the two lengths would cut or pad the result.
        m_Fx.Env.SetGlobal("long", new TextAsset(new string('x', 100) + "é"));
        var gone = new TextAsset("gone");
        m_Fx.Env.SetGlobal("gone", gone);
        // The asset is destroyed after the script received it, so Lua holds a value that is not
        // nil but refers to a dead object. It must read as nil, just like passing nil, whereas a
        // live object of another type raises an error.
        Engine.Object.DestroyImmediate(gone);
        m_Fx.Env.SetGlobal("notText", new GameObject("not text"));

        Assert.Equal("hi", m_Fx.Run("return zbind.textasset_tostring(short)"));
        Assert.Equal(new string('x', 100) + "é", m_Fx.Run("return zbind.textasset_tostring(long)"));
        Assert.Equal("true true", m_Fx.Run("return tostring(zbind.textasset_tostring(gone) == nil) .. ' ' .. tostring(zbind.textasset_tostring(nil) == nil)"));
        var e = Assert.Throws<LuaException>(() => m_Fx.Env.DoString("zbind.textasset_tostring(notText)"));
        Assert.Contains(LuaStack.HOST_ERROR_PREFIX, e.Message);
        // select('#') counts returned values, so 0 means that these functions return nothing at
        // all, which differs from returning nil.
        Assert.Equal("0 0", m_Fx.Run("return select('#', zbind.begin_sample('frame')) .. ' ' .. select('#', zbind.end_sample())"));
    }

    [Fact]
    public void UpdateOrder_EqualOrdersRunNewestFirst_LowerOrdersFirst()
    {
        m_Fx.Env.DoString("trace = {}");
        Ordered("A", 5);
        Ordered("B", 5);
        Ordered("C", 3);
        Ordered("D", 7);
        m_Fx.Step();

        // Order 3 comes before 5 and 5 before 7; of the two at 5, B was added later and runs
        // first. The late pass starts only after all updates and keeps the same order.
        Assert.Equal("C,B,A,D,late C,late B,late A,late D", Trace());
    }

    [Fact]
    public void ABehaviourRegisteredDuringAPass_StartsInTheNextFramesUpdatePass()
    {
        m_Fx.Env.DoString("trace = {}");
        UnlistedBehaviour other = m_Fx.AddBehaviour<UnlistedBehaviour>("other", "assets/game/lua/order.txt");
        other.scriptData!.Set("name", "other");
        LuaBehaviour spawner = Ordered("spawner", 0, "assets/game/lua/spawner.txt");
        spawner.scriptData!.Set("other", other);
        m_Fx.Step();
        // The behaviour registered in the middle of the update pass is left out of this frame's
        // late pass as well, so it never gets a LateUpdate without an Update before it.
        Assert.Equal("spawner,late spawner", Trace());

        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();
        // The newcomer now takes its sorted place ahead of the spawner, and from this frame on it
        // gets both calls.
        Assert.Equal("other,spawner,late other,late spawner", Trace());
    }

    [Fact]
    public void ADestroyedBehaviour_LeavesTheListAtTheNextPass_AndIsNotCalledAgain()
    {
        m_Fx.Env.DoString("trace = {}");
        LuaBehaviour a = Ordered("A", 0);
        Ordered("B", 1);
        m_Fx.Step();
        Assert.Equal(2, LuaManager.UpdateBehaviourCount);

        Engine.Object.Destroy(a.gameObject);
        m_Fx.Step();
        // The trace is cleared after the first step following the destruction, so the comparison
        // covers only a frame in which the entry has already been dropped.
        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();

        Assert.Equal("B,late B", Trace());
        Assert.Equal(1, LuaManager.UpdateBehaviourCount);
    }

    /// <summary>
    /// The meddler has order 1 and its victim order 2, so the victim's turn is still to come when
    /// the meddler acts. Failing leaves all four running. Destroying brings the list down to 3
    /// within the same frame, while a disabled or deactivated victim is only skipped and stays
    /// listed, hence 4.
    /// </summary>
    [Theory]
    [InlineData("fail", "A,M,V,B,late A,late M,late V,late B", 4)]
    [InlineData("destroy", "A,M,B,late A,late M,late B", 3)]
    [InlineData("disable", "A,M,B,late A,late M,late B", 4)]
    [InlineData("deactivate", "A,M,B,late A,late M,late B", 4)]
    public void ABehaviourThatFailsOrStopsALaterOne_MidPass_TheRestOfThePassRunsAsBefore(string act, string trace, int listed)
    {
        m_Fx.Env.DoString("trace = {}");
        Ordered("A", 0);
        LuaBehaviour meddler = Ordered("M", 1, "assets/game/lua/meddler.txt");
        LuaBehaviour victim = Ordered("V", 2);
        Ordered("B", 3);
        meddler.scriptData!.Set("act", act);
        meddler.scriptData!.Set("victim", victim);
        m_Fx.Step();

        Assert.Equal(trace, Trace());
        Assert.Equal(listed, LuaManager.UpdateBehaviourCount);
        AppendCall[] failures = m_Fx.LogCalls.FindAll(c => c.Level == LogLevel.Exception).ToArray();
        if (act == "fail")
        {
            AppendCall failure = Assert.Single(failures);
            // The log entry names the behaviour that failed as its context, so the error can be
            // traced to its object even though one pass serves all of them.
            Assert.Same(meddler, failure.Context);
            var e = Assert.IsType<LuaException>(failure.Message);
            Assert.Contains("meddler failed", e.Message);
            // The traceback ends at the script's own function, as a single protected call from C# gives it.
            Assert.EndsWith("in function <[string \"assets/game/lua/meddler.txt\"]:1>", e.ScriptTraceback);
        }
        else
        {
            Assert.Empty(failures);
        }
    }

    [Fact]
    public void UpdateEvent_RunsBeforeTheBehaviours_AndAFailingHandlerSkipsTheRestOfThatFrame()
    {
        m_Fx.Env.DoString("trace = {}");
        Ordered("A", 0);
        m_Fx.Step();
        bool fail = true;
        // The handler captures the fail variable itself, so changing it later alters the next
        // frame without subscribing again.
        Action handler = () =>
        {
            m_Fx.Env.DoString("table.insert(trace, 'event')");
            if (fail)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        LuaManager.update += handler;

        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();
        // The exception does not leave Step, but it ends that frame's update pass before A is
        // reached. The late pass is separate and still runs.
        Assert.Equal("event,late A", Trace());

        fail = false;
        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();
        Assert.Equal("event,A,late A", Trace());

        // The event is static and would otherwise keep this handler after the test. Removal works
        // because the same delegate was kept in a variable.
        LuaManager.update -= handler;
        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();
        Assert.Equal("A,late A", Trace());
    }

    [Fact]
    public void AnUnbalancedRelease_DumpsTheScriptStackThroughTheVm_OnlyWhileItRuns()
    {
        m_Fx.Env.DoString("dumps = 0 function dump(s) dumps = dumps + 1 last = s end");
        ResourceManager.UnloadSyncLoadedBundle("assets/game/lua/nothing.txt");
        Assert.Equal("1", m_Fx.Run("return tostring(dumps)"));
        Assert.Contains("stack traceback", m_Fx.Run("return last"));

        LuaManager.Deinitialize();
        // With the VM stopped, the same unbalanced release must return without trying to run Lua;
        // the cleared runner is what prevents it.
        ResourceManager.UnloadSyncLoadedBundle("assets/game/lua/nothing.txt");
        Assert.Null(ResourceManager.ScriptChunkRunner);
    }

    [Fact]
    public void Scripts_SeeTheHostClasses()
    {
        Assert.Equal("true true", m_Fx.Run("return tostring(Nemora.LuaManager.LuaEnv ~= nil) .. ' ' .. tostring(Nemora.LuaManager.TotalUsedMemory > 0)"));
        // The result 1 shows that version parts are compared as numbers: 10 is greater than 9,
        // whereas comparing the text would place "1.2.10" before "1.2.9".
        Assert.Equal("1", m_Fx.Run("return tostring(Nemora.AppConfigManager.CheckVersion('1.2.10', '1.2.9'))"));
    }

    [Fact]
    public void AnExposureTheHostAdds_JoinsTheRunningVmAtOnce_AndEveryVmTheHostStartsAfter()
    {
        int registered = 0;
        void Register(LuaBinder binder)
        {
            registered++;
            binder.Register(typeof(ExposedProbe), "Probe");
        }

        LuaManager.AddExposure(Register);
        // Two delegates made from the same local function in the same scope compare equal, so the
        // second add is recognised as a repeat and the callback is not run again.
        LuaManager.AddExposure(Register);
        Assert.Equal(1, registered);
        Assert.Equal("42", m_Fx.Run("return tostring(Probe.Answer())"));

        // A restart's VM gets it again, after the framework's own list.
        LuaManager.Deinitialize();
        LuaManager.Initialize();
        // The count rises from 1 to 2, so the restart ran the callback exactly once, although it
        // had been passed in twice.
        Assert.Equal(2, registered);
        Assert.Equal("42 true", m_Fx.Run("return tostring(Probe.Answer()) .. ' ' .. tostring(Nemora.LuaManager.LuaEnv ~= nil)"));
    }

    private static class ExposedProbe
    {
        public static int Answer() => 42;
    }

    [Fact]
    public void ASubclassReplacingItsUpdateFunction_WhileListed_IsCalledAsTheFieldNowSays()
    {
        m_Fx.Env.DoString("trace = {} function swapped() table.insert(trace, 'swapped') end");
        // This behaviour lists itself when it starts. What follows shows that each pass must
        // follow the current value of the luaUpdate field and not a function remembered at that
        // time.
        SwappingBehaviour s = m_Fx.AddBehaviour<SwappingBehaviour>("S", "assets/game/lua/order.txt");
        s.scriptData!.Set("name", "S");
        m_Fx.Step();
        Assert.Equal("S,late S", Trace());

        LuaFunction swapped = m_Fx.Env.Global.Get<LuaFunction>("swapped")!;
        s.Swap(swapped);
        Assert.Equal("swapped,late S", Frame());

        // A released function fails as calling it directly would, each frame, against its behaviour.
        LuaFunction released = m_Fx.Env.Global.Get<LuaFunction>("swapped")!;
        released.Dispose();
        s.Swap(released);
        Assert.Equal("late S", Frame());
        AppendCall failure = Assert.Single(m_Fx.LogCalls, c => c.Level == LogLevel.Exception);
        Assert.Same(s, failure.Context);
        Assert.IsType<ObjectDisposedException>(failure.Message);

        s.Swap(swapped);
        s.enabled = false;
        // While disabled, the behaviour gets neither call, and it picks up again with its current
        // function once enabled.
        Assert.Equal("", Frame());
        s.enabled = true;
        Assert.Equal("swapped,late S", Frame());
        // A null function means there is nothing to call: the update is skipped without an error,
        // so the count of logged exceptions below stays at one.
        s.Swap(null);
        Assert.Equal("late S", Frame());
        Assert.Single(m_Fx.LogCalls, c => c.Level == LogLevel.Exception);
    }

    [Fact]
    public void ABehaviourRegisteredTwice_IsCalledTwiceAPass_AndBothEntriesLeaveWhenItIsDestroyed()
    {
        m_Fx.Env.DoString("trace = {}");
        UnlistedBehaviour twice = m_Fx.AddBehaviour<UnlistedBehaviour>("T", "assets/game/lua/order.txt");
        twice.scriptData!.Set("name", "T");
        // Registration does not look for an existing entry, so two calls give two entries and two
        // calls per pass. With A, that makes the three listed below.
        LuaManager.RegisterForUpdate(twice);
        LuaManager.RegisterForUpdate(twice);
        Ordered("A", 0);
        Assert.Equal("A,T,T,late A,late T,late T", Frame());
        Assert.Equal(3, LuaManager.UpdateBehaviourCount);

        Engine.Object.Destroy(twice.gameObject);
        // One destruction removes both entries in the same frame, which takes the count from 3 to
        // 1.
        Assert.Equal("A,late A", Frame());
        Assert.Equal(1, LuaManager.UpdateBehaviourCount);
        // A restarted VM starts with an empty list and lists anew.
        LuaManager.Deinitialize();
        m_Fx.Step();
        LuaManager.Initialize();
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    // One frame's trace.
    private string? Frame()
    {
        // Each call starts with a new trace table, so the result holds only the frame stepped here
        // and nothing from earlier ones.
        m_Fx.Env.DoString("trace = {}");
        m_Fx.Step();
        return Trace();
    }

    /// <summary>
    /// The environment exists as soon as the behaviour is added, so name can be stored right away,
    /// before the first step calls a function that reads it.
    /// </summary>
    private LuaBehaviour Ordered(string name, int order, string script = "assets/game/lua/order.txt")
    {
        LuaBehaviour b = m_Fx.AddBehaviour<LuaBehaviour>(name, script, order);
        b.scriptData!.Set("name", name);
        return b;
    }

    private string? Trace() => m_Fx.Run("return table.concat(trace, ',')");

    /// <summary>A script behaviour whose C# replaces its update function.</summary>
    private sealed class SwappingBehaviour : LuaBehaviour
    {
        /// <summary>
        /// The assignment goes straight to the base class's field without telling the update list.
        /// Null is allowed and leaves the behaviour without an update call.
        /// </summary>
        public void Swap(LuaFunction? f) => luaUpdate = f;
    }

    /// <summary>A script behaviour that does not put itself in the update list when it starts.</summary>
    private sealed class UnlistedBehaviour : LuaBehaviour
    {
        /// <summary>
        /// Leaving out the base call keeps the behaviour off the list, so a test decides with
        /// RegisterForUpdate when, and how many times, it is entered.
        /// </summary>
        protected override void Start()
        {
        }
    }
}
