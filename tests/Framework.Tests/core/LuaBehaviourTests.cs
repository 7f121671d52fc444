/*
 * Runs small Lua scripts on LuaBehaviour and LuaExtendBehaviour components and checks when their
 * functions are called and what they can see. The fixture supplies the script sources, the running
 * VM, a Step that advances frames and the recorded log calls. Scripts append words to a global Lua
 * table named trace, and a test joins that table into one string and compares it, so a single
 * assertion covers which calls happened, in what order and how often.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Engine;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// Behaviours name their scripts with a .txt ending, while the sources below are keyed by .lua.
    /// The missing path has no source at all, which is what makes its load fail.
    /// </summary>
    private const string COUNTER = "assets/game/lua/counter.txt";
    private const string FAILING = "assets/game/lua/failing.txt";
    private const string RECORDER = "assets/game/lua/recorder.txt";
    private const string MISSING = "assets/game/lua/missing.txt";

    /// <summary>
    /// Names a script assigns stay in its own environment, while names it does not define, such as
    /// trace, are found among the globals. The failing script numbers its errors, so a repeated
    /// call can be told from a repeated log of one call.
    /// </summary>
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>
    {
        // Top-level state, a closure made in Awake and used each frame, and the chunk's own identity.
        ["assets/game/lua/counter.lua"] =
            "count = 0 chunk = debug.getinfo(1, 'f').func " +
            "function Awake() me = self.name tick = function() count = count + 1 return me .. ':' .. count end end " +
            "function Update() table.insert(trace, tick()) end",
        ["assets/game/lua/failing.lua"] = "function Update() n = (n or 0) + 1 error('update failed ' .. n) end",
        ["assets/game/lua/recorder.lua"] =
            "function Start() me = self.name table.insert(trace, 'start ' .. me) end " +
            "function Update() table.insert(trace, 'update ' .. me) end " +
            "function OnDestroy() table.insert(trace, 'destroy ' .. me) end",
        ["assets/game/lua/startonly.lua"] = "function Start() end",
        ["assets/game/lua/updateonly.lua"] = "function Update() end",
        ["assets/game/lua/lateonly.lua"] = "function LateUpdate() end",
        ["assets/game/lua/awakeonly.lua"] = "function Awake() table.insert(trace, 'awake') end",
        ["assets/game/lua/bound.lua"] = "function Awake() table.insert(trace, target.name .. ' ' .. tostring(none == nil) .. ' ' .. tostring(self == me)) end",
        ["assets/game/lua/waiter.lua"] =
            "function Start() self:YieldAndCallback(wait, function() table.insert(trace, 'cb ' .. frame()) end) end",
        ["assets/game/lua/physics.lua"] =
            "function OnTriggerEnter(other) table.insert(trace, 'enter ' .. other.name) end " +
            "function OnTriggerExit(other) table.insert(trace, 'exit ' .. other.name) end " +
            "function OnCollisionEnter(c) table.insert(trace, 'hit ' .. c.collider.name) end",
        ["assets/game/lua/broken.lua"] = "function Update(",
        ["assets/game/lua/stopper.lua"] = "function Update() table.insert(trace, 'stopping') Nemora.LuaManager.Deinitialize() end",
        ["assets/game/lua/busy.lua"] = "local n = 0 function Update() n = n + 1 end function LateUpdate() n = n - 0.5 end",
    });

    /// <summary>
    /// The trace table has to exist before a behaviour is added, because some scripts write to it
    /// from Awake. The frame function lets a script stamp its entry with the engine's frame number.
    /// </summary>
    public LuaBehaviourTests()
    {
        m_Fx.Env.DoString("trace = {}");
        m_Fx.Env.SetGlobal("frame", new Func<int>(() => Time.frameCount));
    }

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void TwoObjectsOfOneScript_ShareOneCompiledChunk_AndKeepTheirOwnState()
    {
        LuaBehaviour a = m_Fx.AddBehaviour<LuaBehaviour>("a", COUNTER);
        LuaBehaviour b = m_Fx.AddBehaviour<LuaBehaviour>("b", COUNTER);
        m_Fx.Env.SetGlobal("a", a.scriptData);
        m_Fx.Env.SetGlobal("b", b.scriptData);

        m_Fx.Step(2);

        // Each script stored its running chunk through debug.getinfo, so equal values mean one
        // compiled function was run for both objects. The second result shows that the two
        // environments are still different tables.
        Assert.Equal("true false", m_Fx.Run("return tostring(rawequal(a.chunk, b.chunk)) .. ' ' .. tostring(rawequal(a, b))"));
        Assert.Same(a, a.scriptData!.Get<LuaBehaviour>("self"));
        Assert.Same(b, b.scriptData!.Get<LuaBehaviour>("self"));
        // Each counter goes 1, 2 on its own, so neither object sees the other's count. The object
        // added last runs first within a frame.
        Assert.Equal("b:1,a:1,b:2,a:2", Trace());
        // rawget looks only at the global table's own keys, so nil for both names proves that the
        // script's assignments did not leak out of its environment.
        Assert.Equal("nil nil", m_Fx.Run("return tostring(rawget(_G, 'count')) .. ' ' .. tostring(rawget(_G, 'tick'))"));
    }

    [Fact]
    public void ACopyOfAScriptedObject_GetsAnEnvironmentOfItsOwn()
    {
        LuaBehaviour original = m_Fx.AddBehaviour<LuaBehaviour>("a", COUNTER);
        LuaBehaviour copy = Engine.Object.Instantiate(original);
        m_Fx.Step();

        Assert.NotNull(copy.scriptData);
        Assert.NotSame(original.scriptData, copy.scriptData);
        Assert.Same(copy, copy.scriptData!.Get<LuaBehaviour>("self"));
        Assert.Equal(2, LuaManager.UpdateBehaviourCount);
        // The copy is the newer object and runs first. Its count starts at 1 and its name comes
        // from its own Awake, so neither was taken over from the original.
        Assert.Equal("a(Clone):1,a:1", Trace());
    }

    [Fact]
    public void AScriptThatStopsTheHostFromItsUpdate_EndsThePassCleanly()
    {
        m_Fx.AddBehaviour<LuaBehaviour>("stopper", "assets/game/lua/stopper.txt");
        m_Fx.AddBehaviour<LuaBehaviour>("other", RECORDER);
        // The VM is captured before the steps because LuaManager.LuaEnv is null once the script
        // has stopped the host, and the disposed state could not be read any more.
        LuaEnvEx env = m_Fx.Env;
        m_Fx.Step(3);

        Assert.True(env.IsDisposed);
        Assert.Null(LuaManager.LuaEnv);
        Assert.Empty(m_Fx.LoggedExceptions());
        // A single dispose message over three frames shows that the stop took effect once and that
        // the stopper was not called again.
        Assert.Single(m_Fx.LogCalls, c => (c.Message as string) == "[LuaManager] LuaEnv disposed");
    }

    [Fact]
    public void AMissingScript_IsLoggedOncePerVm_AndItsObjectsGetNoFunctions()
    {
        LuaBehaviour first = m_Fx.AddBehaviour<LuaBehaviour>("first", MISSING);
        m_Fx.AddBehaviour<LuaBehaviour>("second", MISSING);
        m_Fx.AddBehaviour<LuaBehaviour>("broken", "assets/game/lua/broken.txt");
        m_Fx.Step();

        List<string> logged = m_Fx.LoggedExceptions();
        // Three objects give two entries: the two that share the missing path cause one, and the
        // script that does not compile causes the other. Failures are thus remembered per path
        // like compiled chunks.
        Assert.Equal(2, logged.Count);
        Assert.Contains(MISSING, logged[0]);
        Assert.Contains("broken.txt", logged[1]);
        // A failed load still leaves the object with an environment; it merely has no functions in
        // it, so the object never joins the update list.
        Assert.NotNull(first.scriptData);
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);

        // Clearing the cache also forgets the remembered failure, so the same path is tried and
        // logged again, which raises the total from 2 to 3.
        LuaBehaviour.ClearCachedChunks();
        m_Fx.AddBehaviour<LuaBehaviour>("third", MISSING);
        Assert.Equal(3, m_Fx.LoggedExceptions().Count);
    }

    /// <summary>
    /// An empty path is a valid case and lists nothing. A script with only Start is not listed
    /// either, which spares the frame pass an entry it would have nothing to call on.
    /// </summary>
    [Theory]
    [InlineData("assets/game/lua/startonly.txt", 0)]
    [InlineData("assets/game/lua/updateonly.txt", 1)]
    [InlineData("assets/game/lua/lateonly.txt", 1)]
    [InlineData("", 0)]
    public void OnlyScriptsWithUpdateOrLateUpdate_JoinTheUpdateList(string script, int listed)
    {
        m_Fx.AddBehaviour<LuaBehaviour>("o", script);
        m_Fx.Step();
        Assert.Equal(listed, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void GlobalFunctions_AreNotTakenForTheLifeEvents_ButAreForTheExtendedEvents()
    {
        // Neither script defines Update or OnEnable, so a lookup that falls through to the globals
        // would find these two. The trace shows that this happens for the extended OnEnable but
        // not for Update.
        m_Fx.Env.DoString("function Update() table.insert(trace, 'global update') end function OnEnable() table.insert(trace, 'global enable') end");
        m_Fx.AddBehaviour<LuaBehaviour>("plain", "assets/game/lua/awakeonly.txt");
        LuaExtendBehaviour extended = m_Fx.AddBehaviour<LuaExtendBehaviour>("extended", "assets/game/lua/awakeonly.txt");
        m_Fx.Step(2);
        // Switching off and on raises OnEnable a second time, which accounts for the second
        // "global enable"; the first came when the component was added.
        extended.enabled = false;
        extended.enabled = true;

        Assert.Equal("awake,awake,global enable,global enable", Trace());
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void AFailingUpdate_IsLoggedAsAnException_AndCalledAgain_WhileTheOthersRun()
    {
        m_Fx.AddBehaviour<LuaBehaviour>("bad", FAILING);
        m_Fx.AddBehaviour<LuaBehaviour>("good", RECORDER);
        m_Fx.Step(2);

        List<string> logged = m_Fx.LoggedExceptions();
        Assert.Equal(2, logged.Count);
        // The script counts its own calls, so "failed 1" followed by "failed 2" proves that it was
        // called again in the second frame after raising an error in the first.
        Assert.Contains("update failed 1", logged[0]);
        Assert.Contains("update failed 2", logged[1]);
        Assert.Equal("start good,update good,update good", Trace());
    }

    [Fact]
    public void OnDestroy_RunsOnce_WhetherTheScriptCallsDoDestroyFirstOrNot()
    {
        LuaBehaviour early = m_Fx.AddBehaviour<LuaBehaviour>("early", RECORDER);
        LuaBehaviour plain = m_Fx.AddBehaviour<LuaBehaviour>("plain", RECORDER);
        m_Fx.Step();
        m_Fx.Env.SetGlobal("early", early);
        // DoDestroy runs the script's OnDestroy at once and lets go of the environment. The
        // engine's later destruction of the same object must then find nothing left to run.
        m_Fx.Env.DoString("early:DoDestroy()");
        Assert.Null(early.scriptData);

        Engine.Object.Destroy(early.gameObject);
        Engine.Object.Destroy(plain.gameObject);
        m_Fx.Step(2);

        Assert.Equal("start early,start plain,update plain,update early,destroy early,destroy plain", Trace());
        // Waking a behaviour that has already been destroyed must not create a new environment for
        // it.
        early.DoAwake();
        Assert.Null(early.scriptData);
    }

    [Fact]
    public void BoundVariables_AppearAsGlobalsOfTheScript_LaterEntriesWin_AndEmptyReferencesAreNil()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        var gone = new GameObject("gone");
        // The object is destroyed before it is bound, so the array holds a reference that is not
        // null in C# but dead in the engine. The script must see it as nil.
        Engine.Object.DestroyImmediate(gone);
        var go = new GameObject("bound");
        // Keeping the object inactive delays Awake until SetActive(true), when the path and the
        // variables are already set.
        go.SetActive(false);
        LuaBehaviour b = go.AddComponent<LuaBehaviour>();
        b.scriptPath = "assets/game/lua/bound.txt";
        b.bindVariables = new[]
        {
            new Variable { name = "target", value = first },
            new Variable { name = "target", value = second },
            new Variable { name = "none", value = gone },
            new Variable { name = "me", value = b },
        };
        go.SetActive(true);

        // The three words answer the three cases: the later "target" replaced the first, the
        // destroyed reference compares equal to nil, and a bound reference to the behaviour is the
        // same value as self.
        Assert.Equal("second true true", Trace());
    }

    [Fact]
    public void ABehaviourCreatedBeforeTheVmStarts_StaysInert()
    {
        // The behaviour wakes while no VM exists, so it gets no environment. Starting the VM
        // afterwards does not go back to it, even though its script has a Start and an Update.
        LuaManager.Deinitialize();
        LuaBehaviour early = m_Fx.AddBehaviour<LuaBehaviour>("early", RECORDER);
        LuaManager.Initialize();
        m_Fx.Step(2);

        Assert.Null(early.scriptData);
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void YieldAndCallback_WithNothing_CallsBackOneFrameLater()
    {
        m_Fx.AddBehaviour<LuaBehaviour>("waiter", "assets/game/lua/waiter.txt");
        m_Fx.Step();
        int started = Time.frameCount;
        // No global named wait is set here, so the script passes nil. The callback is still
        // outstanding at the end of the frame in which Start ran; it comes in the next frame, and
        // the three further steps show that it is not repeated.
        Assert.Equal(string.Empty, Trace());

        m_Fx.Step();
        Assert.Equal("cb " + (started + 1), Trace());
        m_Fx.Step(3);
        Assert.Equal("cb " + (started + 1), Trace());
    }

    [Fact]
    public void YieldAndCallback_WithASequence_CallsBackInTheFrameItEnds()
    {
        int ended = -1;
        m_Fx.Env.SetGlobal("wait", Frames(3, () => ended = Time.frameCount));
        m_Fx.AddBehaviour<LuaBehaviour>("waiter", "assets/game/lua/waiter.txt");
        m_Fx.Step(6);

        // This guards the next line: if the sequence never finished, ended would still be -1. The
        // callback has to carry the same frame number as the sequence's last step.
        Assert.True(ended > 0);
        Assert.Equal("cb " + ended, Trace());
    }

    [Fact]
    public void TriggerAndCollisionEvents_ReachTheScriptThroughThePhysics()
    {
        BoxCollider gate = Box("gate", Vector3.zero, new Vector3(2f, 2f, 2f));
        gate.isTrigger = true;
        AddExtended(gate.gameObject, "assets/game/lua/physics.txt");
        SphereCollider ball = new GameObject("ball").AddComponent<SphereCollider>();
        ball.radius = 0.5f;
        ball.transform.position = new Vector3(-5f, 0f, 0f);
        Rigidbody body = ball.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // The gate covers x from -1 to 1 and the ball has radius 0.5, so they overlap roughly from
        // -1.5 to 1.5. Moving from -5 to 5 in steps of 0.2 goes in and out again, which must give
        // one enter and one exit.
        for (int i = 0; i <= 50; i++)
        {
            body.MovePosition(new Vector3(-5f + i * 0.2f, 0f, 0f));
            m_Fx.Step();
        }
        Assert.Equal("enter ball,exit ball", Trace());

        // Scripts look up trace by name on each call, so replacing the global table is enough to
        // start a new record for the second half.
        m_Fx.Env.DoString("trace = {}");
        Box("ground", new Vector3(20f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        // The crate's underside starts at 1.5 and the ground's top is at 0, so it falls freely and
        // lands within the 100 steps. Placing both at x = 20 keeps them clear of the gate and of
        // the ball, which stopped at 5.
        BoxCollider crate = Box("crate", new Vector3(20f, 2f, 0f), Vector3.one);
        crate.gameObject.AddComponent<Rigidbody>();
        AddExtended(crate.gameObject, "assets/game/lua/physics.txt");
        m_Fx.Step(100);
        Assert.Equal("hit ground", Trace());
    }

    [Fact]
    public void LoadFileFromVFS_ReadsWholeFiles_AndGivesNothingForEmptyMissingOrNoPath()
    {
        // A unique directory name keeps parallel or interrupted runs from meeting each other's
        // files.
        string loose = Path.Combine(Path.GetTempPath(), "nemora-vfs-loose-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(loose, "notes"));
        File.WriteAllBytes(Path.Combine(loose, "notes", "empty.txt"), Array.Empty<byte>());
        File.WriteAllBytes(Path.Combine(loose, "notes", "data.bin"), new byte[] { 1, 2, 3 });
        try
        {
            Assert.True(ResourceManager.Mount(loose));

            Assert.Equal(new byte[] { 1, 2, 3 }, LuaExtension.LoadFileFromVFS("notes/data.bin"));
            // An empty file gives null just as a missing one does, so a caller cannot tell the two
            // apart by the result. Only the null path is checked for a logged error.
            Assert.Null(LuaExtension.LoadFileFromVFS("notes/empty.txt"));
            Assert.Null(LuaExtension.LoadFileFromVFS("notes/absent.txt"));
            Assert.Null(LuaExtension.LoadFileFromVFS(null));
            Assert.Contains(m_Fx.LogCalls, c => c.Level == LogLevel.Error && (c.Message as string) == "LoadFileFromVFS filePath is null");
            Assert.Equal("3", m_Fx.Run("return tostring(#Nemora.LuaExtension.LoadFileFromVFS('notes/data.bin'))"));
        }
        finally
        {
            // The directory is unmounted before it is deleted, so the resource manager is not left
            // with a mount whose files are gone.
            ResourceManager.Unmount(loose);
            Directory.Delete(loose, true);
        }
    }

    [Fact]
    public void TheFramePassesOverScriptBehaviours_AllocateNothingOnceWarm()
    {
        for (int i = 0; i < 200; i++)
        {
            // The orders run from 0 to 6, so the 200 entries include many ties. The script only
            // does arithmetic on a local number and creates no strings or tables of its own.
            m_Fx.AddBehaviour<LuaBehaviour>("busy" + i, "assets/game/lua/busy.txt", updateOrder: i % 7);
        }
        // The first 300 frames absorb one-time costs such as Start calls and growing buffers, so
        // the second 300 show the steady state alone.
        m_Fx.Step(300);

        // The counter is cumulative and covers the current thread only, hence the difference of
        // two readings. Both are taken before the assertions, whose own allocations would
        // otherwise count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_Fx.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, an empty update list would also pass with zero bytes.
        Assert.Equal(200, LuaManager.UpdateBehaviourCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void IsNull_IsAMethodOfEveryEngineObject_AndTrueOnceDestroyed()
    {
        var go = new GameObject("soon gone");
        // The global is set while the object is alive, and the script keeps a usable handle after
        // the destruction, so the method can still be called on it and then answers true.
        m_Fx.Env.SetGlobal("go", go);
        Assert.Equal("false", m_Fx.Run("return tostring(go:IsNull())"));

        Engine.Object.DestroyImmediate(go);
        Assert.Equal("true", m_Fx.Run("return tostring(go:IsNull())"));
        Assert.True(LuaExtension.IsNull(null));
    }

    private static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Deactivating first means that the component wakes with its script path already set. The
    /// object may already carry colliders or a body, as the gate and the crate do.
    /// </summary>
    private static void AddExtended(GameObject go, string script)
    {
        go.SetActive(false);
        go.AddComponent<LuaExtendBehaviour>().scriptPath = script;
        go.SetActive(true);
    }

    /// <summary>
    /// The action runs in the step that follows the last yield, the same one that ends the
    /// sequence. With a count of 3, that is the fourth MoveNext.
    /// </summary>
    private static IEnumerator Frames(int count, Action done)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
        done();
    }

    /// <summary>
    /// table.concat on an empty table gives an empty string, so a test in which nothing was
    /// recorded compares with string.Empty and not with null.
    /// </summary>
    private string? Trace() => m_Fx.Run("return table.concat(trace, ',')");
}
