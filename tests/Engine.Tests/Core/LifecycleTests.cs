/*
 * Pins down when the engine calls a behaviour's callbacks and what happens on enabling, disabling,
 * destroying, scene loading and quitting. Recorder writes each callback, prefixed with the frame
 * number, to a static log. CallbacksRunInFrameOrder takes a named Scenario from a table, runs its
 * setup and its per-frame actions in a fresh host and compares the whole log with the expected
 * one. The remaining tests cover single rules with small probe behaviours; those that read the
 * static log clear it first.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>Logs every callback as "frame name.Callback".</summary>
    private class Recorder : GameBehaviour
    {
        public static readonly List<string> s_Log = new();

        public Action<Recorder>? onStart;
        public Action<Recorder>? onUpdate;

        /// <summary>
        /// The prefix is 0 until the first step, so entries made during setup can be told from
        /// those of frame 1.
        /// </summary>
        public static void Write(string text) => s_Log.Add(Time.frameCount + " " + text);

        protected void Note(string callback) => Write(gameObject.name + "." + callback);

        protected override void Awake() => Note("Awake");

        protected override void OnEnable() => Note("OnEnable");

        protected override void Start()
        {
            Note("Start");
            // Called after the note, so whatever the hook does appears after Start in the log. The
            // same holds for onUpdate.
            onStart?.Invoke(this);
        }

        protected override void FixedUpdate() => Note("FixedUpdate");

        protected override void Update()
        {
            Note("Update");
            onUpdate?.Invoke(this);
        }

        protected override void LateUpdate() => Note("LateUpdate");

        protected override void OnDisable() => Note("OnDisable");

        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// One row of the table: Setup runs at frame 0, then Frames steps are made, and Expected must
    /// equal the complete log, with no entry extra or missing.
    /// </summary>
    private sealed class Scenario
    {
        public int Frames = 2;
        public Action<HeadlessHost>? Setup;
        /// <summary>
        /// Keyed by frame number, counting from 1. The action runs in the Time phase, ahead of the
        /// fixed, start and update callbacks of that frame.
        /// </summary>
        public readonly Dictionary<int, Action> AtFrameStart = new();
        public string[] Expected = Array.Empty<string>();
    }

    private static Recorder Make(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        // The active state is set before the component is added; on an active object AddComponent
        // would run Awake and OnEnable immediately.
        go.SetActive(active);
        return go.AddComponent<Recorder>();
    }

    /// <summary>
    /// StartCoroutine runs this up to its first yield at once, so the first entry falls between
    /// Start and Update of the same frame.
    /// </summary>
    private static IEnumerator Sequence()
    {
        Recorder.Write("seq begins");
        yield return null;
        Recorder.Write("seq after null");
        yield return new WaitForEndOfFrame();
        Recorder.Write("seq at end of frame");
    }

    /// <summary>
    /// In these lists a behaviour gets no FixedUpdate in the frame in which it starts, because the
    /// fixed phase comes before the start calls.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_Scenarios = new()
    {
        ["creation, enable, start before the first update, then fixed, update, late"] = new Scenario
        {
            Setup = _ => Make("A"),
            Expected =
            [
                "0 A.Awake", "0 A.OnEnable",
                "1 A.Start", "1 A.Update", "1 A.LateUpdate",
                "2 A.FixedUpdate", "2 A.Update", "2 A.LateUpdate",
            ],
        },
        ["sequences resume after update and before late update; end-of-frame waits after it"] = new Scenario
        {
            Setup = _ => Make("A").onStart = r => r.StartCoroutine(Sequence()),
            Expected =
            [
                "0 A.Awake", "0 A.OnEnable",
                "1 A.Start", "1 seq begins", "1 A.Update", "1 A.LateUpdate",
                "2 A.FixedUpdate", "2 A.Update", "2 seq after null", "2 A.LateUpdate", "2 seq at end of frame",
            ],
        },
        ["destroy goes at the end of the frame and the object reads destroyed from the call on"] = CreateDestroyScenario(),
        ["deactivating a parent disables the children's behaviours; reactivating enables them"] = CreateDeactivateScenario(),
        ["a behaviour added during update is created at once and starts next frame"] = new Scenario
        {
            Frames = 3,
            Setup = _ =>
            {
                Recorder a = Make("A");
                a.onUpdate = r =>
                {
                    // Frame 2 creates B in the middle of A's update. Awake and OnEnable run inside
                    // that call, so they are logged before the line below; Start and the first
                    // updates wait for frame 3.
                    if (Time.frameCount == 2)
                    {
                        Make("B");
                        Recorder.Write("A added B");
                    }
                };
            },
            Expected =
            [
                "0 A.Awake", "0 A.OnEnable",
                "1 A.Start", "1 A.Update", "1 A.LateUpdate",
                "2 A.FixedUpdate", "2 A.Update", "2 B.Awake", "2 B.OnEnable", "2 A added B", "2 A.LateUpdate",
                "3 A.FixedUpdate", "3 B.Start", "3 A.Update", "3 B.Update", "3 A.LateUpdate", "3 B.LateUpdate",
            ],
        },
        ["an object created inactive wakes on its first activation"] = CreateInactiveScenario(),
        ["behaviours start in creation order whatever order they were enabled in"] = new Scenario
        {
            Frames = 1,
            Setup = _ =>
            {
                Recorder a = Make("A", active: false);
                Make("B");
                // A was created first but wakes after B. The log must show Awake in the order B, A
                // and Start in the order A, B.
                a.gameObject.SetActive(true);
            },
            Expected =
            [
                "0 B.Awake", "0 B.OnEnable", "0 A.Awake", "0 A.OnEnable",
                "1 A.Start", "1 B.Start", "1 A.Update", "1 B.Update", "1 A.LateUpdate", "1 B.LateUpdate",
            ],
        },
        ["a disabled behaviour gets no updates and starts when first enabled"] = CreateDisabledScenario(),
    };

    private static Scenario CreateDestroyScenario()
    {
        var s = new Scenario { Frames = 3 };
        // Captured by the setup and by the frame actions, which is how a later frame reaches the
        // object that the setup made.
        Recorder? a = null;
        s.Setup = _ => a = Make("A");
        s.AtFrameStart[2] = () =>
        {
            // Called before the updates of frame 2, so A gets none in that frame. OnDisable and
            // OnDestroy still wait for its end.
            Object.Destroy(a!.gameObject);
            // The component must read as destroyed together with its object, even though OnDestroy
            // has not run yet.
            Recorder.Write("A destroyed at once: " + Object.IsNullOrDestroyed(a.gameObject) + " " + a.IsDestroyed);
        };
        s.AtFrameStart[3] = () => Recorder.Write("A destroyed next frame: " + Object.IsNullOrDestroyed(a));
        s.Expected =
        [
            "0 A.Awake", "0 A.OnEnable",
            "1 A.Start", "1 A.Update", "1 A.LateUpdate",
            "2 A destroyed at once: True True", "2 A.OnDisable", "2 A.OnDestroy",
            "3 A destroyed next frame: True",
        ];
        return s;
    }

    private static Scenario CreateDeactivateScenario()
    {
        var s = new Scenario { Frames = 3 };
        Recorder? p = null;
        s.Setup = _ =>
        {
            p = Make("P");
            Make("C", p.transform);
        };
        // OnDisable runs inside this call, parent before child, and frame 2 then has no updates at
        // all.
        s.AtFrameStart[2] = () => p!.gameObject.SetActive(false);
        // Reactivating repeats OnEnable but neither Awake nor Start. Both behaviours have already
        // started, so they get FixedUpdate in this same frame.
        s.AtFrameStart[3] = () => p!.gameObject.SetActive(true);
        s.Expected =
        [
            "0 P.Awake", "0 P.OnEnable", "0 C.Awake", "0 C.OnEnable",
            "1 P.Start", "1 C.Start", "1 P.Update", "1 C.Update", "1 P.LateUpdate", "1 C.LateUpdate",
            "2 P.OnDisable", "2 C.OnDisable",
            "3 P.OnEnable", "3 C.OnEnable", "3 P.FixedUpdate", "3 C.FixedUpdate", "3 P.Update", "3 C.Update", "3 P.LateUpdate", "3 C.LateUpdate",
        ];
        return s;
    }

    private static Scenario CreateInactiveScenario()
    {
        var s = new Scenario { Frames = 2 };
        Recorder? a = null;
        s.Setup = _ => a = Make("A", active: false);
        // Nothing is logged before this. The activation comes ahead of the start calls of frame 2,
        // so waking, starting and updating all fit into that frame.
        s.AtFrameStart[2] = () => a!.gameObject.SetActive(true);
        s.Expected = ["2 A.Awake", "2 A.OnEnable", "2 A.Start", "2 A.Update", "2 A.LateUpdate"];
        return s;
    }

    private static Scenario CreateDisabledScenario()
    {
        var s = new Scenario { Frames = 2 };
        Recorder? a = null;
        s.Setup = _ =>
        {
            var go = new GameObject("A");
            // The object has to be inactive while the component is added, so that enabled can be
            // cleared before it wakes. Activation then brings Awake alone; OnEnable and Start wait
            // for frame 2.
            go.SetActive(false);
            a = go.AddComponent<Recorder>();
            a.enabled = false;
            go.SetActive(true);
        };
        s.AtFrameStart[2] = () => a!.enabled = true;
        s.Expected = ["0 A.Awake", "2 A.OnEnable", "2 A.Start", "2 A.Update", "2 A.LateUpdate"];
        return s;
    }

    /// <summary>
    /// Hands xUnit only the names, which it can display and pass around as plain strings; a
    /// scenario holding delegates is looked up inside the test.
    /// </summary>
    public static TheoryData<string> ScenarioNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in s_Scenarios.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void CallbacksRunInFrameOrder(string scenario)
    {
        Scenario s = s_Scenarios[scenario];
        Recorder.s_Log.Clear();
        // One fixed step per frame from the second frame on.
        using var t = new HeadlessHost(new EngineHostOptions { FixedDeltaTime = HeadlessHost.DT });
        // Registered before the setup runs, and looked up by the current frame number; frames
        // without an action are skipped.
        t.Host.AddFrameHook(FramePhase.Time, () =>
        {
            if (s.AtFrameStart.TryGetValue(Time.frameCount, out Action? a))
            {
                a();
            }
        });
        s.Setup?.Invoke(t);
        t.Step(s.Frames);
        Assert.Equal(s.Expected, Recorder.s_Log);
        // An exception in a callback is logged and does not reach the test, so it has to be
        // checked for separately.
        Assert.Equal(0, t.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void PersistentObjectSurvivesSingleSceneLoadAndOthersDoNot()
    {
        using var t = new HeadlessHost();
        GameObject? kept = null;
        GameObject? child = null;
        GameObject? other = null;
        GameObject? next = null;
        // The scene takes its name from the file part of the path, so this one is called first. It
        // is loaded by the first step without a LoadScene call.
        SceneManager.RegisterScene("Assets/Scenes/first.scene", _ =>
        {
            kept = new GameObject("kept");
            child = new GameObject("child");
            child.transform.SetParent(kept.transform);
            // Moves the object together with its child into a separate scene, which is why the
            // child survives too.
            Object.DontDestroyOnLoad(kept);
            other = new GameObject("other");
        });
        SceneManager.RegisterScene("second", _ => next = new GameObject("next"));

        t.Step();
        Assert.Equal("first", SceneManager.GetActiveScene().name);
        Assert.Equal("DontDestroyOnLoad", kept!.scene.name);
        Assert.Equal("DontDestroyOnLoad", child!.scene.name);

        SceneManager.LoadScene("second");
        // LoadScene only queues the change: the old objects live on until the next step.
        Assert.False(other!.IsDestroyed);
        t.Step();

        Assert.True(other.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("other"));
        Assert.Equal("second", next!.scene.name);
        Assert.Equal("second", SceneManager.GetActiveScene().name);
        // The scene that holds the persistent objects is not included in this count.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void OnlyOverriddenFrameCallbacksAreListed()
    {
        // The set lists per-frame and application callbacks, so a type that overrides only Awake
        // gives None. Inherited overrides count, and so does one with an empty body, as
        // DerivedRecorder shows.
        Assert.Equal(CallbackSet.None, CallbackTable.For(typeof(Quiet)));
        Assert.Equal(CallbackSet.Update | CallbackSet.LateUpdate | CallbackSet.FixedUpdate, CallbackTable.For(typeof(Recorder)));
        Assert.Equal(CallbackSet.Update | CallbackSet.LateUpdate | CallbackSet.FixedUpdate | CallbackSet.ApplicationPause, CallbackTable.For(typeof(DerivedRecorder)));
    }

    private sealed class Quiet : GameBehaviour
    {
        protected override void Awake()
        {
        }
    }

    private sealed class DerivedRecorder : Recorder
    {
        protected override void OnApplicationPause(bool pauseStatus)
        {
        }
    }

    // Keeps a copy of its live state through the engine's hook alone.
    private sealed class Mirror : GameBehaviour
    {
        public bool live;
        public bool destroyed;
        public int changes;

        /// <summary>
        /// The values are read inside the hook, so the engine has to update its own state before
        /// calling it; otherwise the copy would lag one change behind.
        /// </summary>
        protected override void OnLiveStateChanged()
        {
            live = isActiveAndEnabled;
            destroyed = IsDestroyed;
            changes++;
        }
    }

    [Theory]
    [InlineData("disable, enable")]
    [InlineData("deactivate parent, activate parent")]
    [InlineData("deactivate self, disable, activate self, enable")]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    [InlineData("disable, destroy")]
    [InlineData("deactivate parent, destroy parent")]
    [InlineData("destroy parent now")]
    public void TheLiveStateHookKeepsACopyInStepWithEveryChange(string steps)
    {
        using var t = new HeadlessHost();
        var parent = new GameObject("P");
        var go = new GameObject("M");
        go.transform.SetParent(parent.transform, false);
        Mirror m = go.AddComponent<Mirror>();
        t.Step();
        Assert.True(m.live);
        // A step name has to match a case below exactly, since the switch has no default branch.
        foreach (string step in steps.Split(", "))
        {
            // Taken before the step, to tell whether the hook ran and whether it had to.
            int before = m.changes;
            (bool, bool) was = (m.isActiveAndEnabled, m.IsDestroyed);
            switch (step)
            {
                case "disable": m.enabled = false; break;
                case "enable": m.enabled = true; break;
                case "deactivate parent": parent.SetActive(false); break;
                case "activate parent": parent.SetActive(true); break;
                case "deactivate self": go.SetActive(false); break;
                case "activate self": go.SetActive(true); break;
                case "destroy": Engine.Object.Destroy(m); break;
                case "destroy now": Engine.Object.DestroyImmediate(m); break;
                case "destroy parent": Engine.Object.Destroy(parent); break;
                case "destroy parent now": Engine.Object.DestroyImmediate(parent); break;
            }
            Assert.Equal((m.isActiveAndEnabled, m.IsDestroyed), (m.live, m.destroyed));
            // A step that changes neither (disabling an inactive behaviour) need not call it.
            Assert.True(m.changes > before || was == (m.isActiveAndEnabled, m.IsDestroyed), step);
            // Destroy finishes at the end of the frame, so the copy is compared once right after
            // the call and again after this step.
            t.Step();
            Assert.Equal((m.isActiveAndEnabled, m.IsDestroyed), (m.live, m.destroyed));
        }
    }

    private sealed class Thrower : GameBehaviour
    {
        public int updates;

        protected override void Update()
        {
            // Counted before the throw, so the total shows that the behaviour is still called in
            // the frame after its first exception.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedAndTheFrameGoesOn()
    {
        Recorder.s_Log.Clear();
        using var t = new HeadlessHost();
        Thrower thrower = new GameObject("T").AddComponent<Thrower>();
        Make("A");
        t.Step(2);
        Assert.Equal(2, thrower.updates);
        Assert.Equal(2, t.Log.CountOf(LogType.Exception));
        // A comes after the thrower, so its last callback of frame 2 proves that neither the phase
        // nor the frame was cut short.
        Assert.Contains("2 A.LateUpdate", Recorder.s_Log);
        Assert.Same(thrower, t.Log.Entries[0].Context);
    }

    [Fact]
    public void DestroyedComponentGoesAtEndOfFrameAndObjectStays()
    {
        Recorder.s_Log.Clear();
        using var t = new HeadlessHost();
        Recorder a = Make("A");
        t.Step();
        Object.Destroy(a);
        // The component is out of reach at once, while its reference to the object can still be
        // read.
        Assert.Null(a.gameObject.GetComponent<Recorder>());
        t.Step();
        Assert.False(a.gameObject.IsDestroyed);
        Assert.Single(a.gameObject.GetComponents<Component>());
        // Only the last two entries matter: A had no update in frame 2, and its closing callbacks
        // ran at the end of that frame.
        Assert.Equal(["2 A.OnDisable", "2 A.OnDestroy"], Recorder.s_Log.GetRange(Recorder.s_Log.Count - 2, 2));
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksNowAndDestroysChildren()
    {
        Recorder.s_Log.Clear();
        using var t = new HeadlessHost();
        Recorder p = Make("P");
        Recorder c = Make("C", p.transform);
        Object.DestroyImmediate(p.gameObject);
        Assert.True(c.gameObject.IsDestroyed);
        // The first four entries are Awake and OnEnable of P and C. All OnDisable calls come
        // before the first OnDestroy, parent first, and still at frame 0.
        Assert.Equal(["0 P.OnDisable", "0 C.OnDisable", "0 P.OnDestroy", "0 C.OnDestroy"], Recorder.s_Log.GetRange(4, 4));
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("later");
        Object.Destroy(go, 0.1f);
        // Five frames must fall short of the 0.1 s delay and seven must pass it, so both counts
        // depend on the length of HeadlessHost.DT.
        t.Step(5);
        Assert.False(go.IsDestroyed);
        t.Step(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyingTransformIsRefused()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("g");
        // An object cannot exist without its transform, so the request is logged as an error and
        // the object stays.
        Object.Destroy(go.transform);
        t.Step();
        Assert.False(go.IsDestroyed);
        Assert.True(t.Log.Contains(LogType.Error, "Transform"));
    }

    [Fact]
    public void ApplicationEventsReachActiveBehavioursAndEvents()
    {
        using var t = new HeadlessHost();
        var seen = new List<string>();
        AppListener listener = new GameObject("L").AddComponent<AppListener>();
        // Has to be set before any event is sent, since the callbacks use it without a null check.
        // The inactive listener gets it too, so an unwanted call would show up in the list.
        listener.seen = seen;
        AppListener inactive = new GameObject("I").AddComponent<AppListener>();
        inactive.seen = seen;
        inactive.gameObject.SetActive(false);
        Application.focusChanged += f => seen.Add("event focus " + f);
        Application.pauseChanged += p => seen.Add("event pause " + p);
        Application.quitting += () => seen.Add("event quitting");
        t.Host.SetFocus(false);
        t.Host.SetPaused(true);
        // Repeats the current state and must not send a second notification.
        t.Host.SetPaused(true);
        t.Step();
        // Quitting is only requested here and takes effect in the next step. The static event
        // comes before the behaviours' callbacks, as with focus and pause.
        Application.Quit();
        t.Step();
        Assert.Equal(["event focus False", "L focus False", "event pause True", "L pause True", "event quitting", "L quit"], seen);
        Assert.True(t.Host.HasQuit);
        // Two steps were made after the pause, yet only one frame is counted.
        Assert.Equal(1, Time.frameCount);
    }

    private sealed class AppListener : GameBehaviour
    {
        public List<string>? seen;

        protected override void OnApplicationFocus(bool hasFocus) => seen!.Add(name + " focus " + hasFocus);

        protected override void OnApplicationPause(bool pauseStatus) => seen!.Add(name + " pause " + pauseStatus);

        protected override void OnApplicationQuit() => seen!.Add(name + " quit");
    }
}
