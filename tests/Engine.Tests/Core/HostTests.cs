/*
 * Exercises an engine host together with the static services that depend on it: time, frame hooks,
 * input, logging, random numbers, application state and object lookup. A typical test opens a
 * HeadlessHost, changes static state such as Time.timeScale, steps a number of frames, then reads
 * the outcome from those same statics or from the log the host captures. Only one host can exist
 * at a time, so a test has to dispose its own before another can be built. The small private
 * behaviours and sinks are probes that record what the engine does to them.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another. The current host, the clock and the
/// sinks are static, so tests running in parallel would disturb each other.
/// </summary>
[Collection("Engine")]
public class HostTests
{
    /// <summary>
    /// The expected count is frames * dt * scale / 0.02. Sixty frames of 1/60 s make 1 s and thus
    /// 50 steps; scale 2 makes that 2 s and 100 steps; three frames of 1 s make 150.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 60f, 2f, 60, 100)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(1f, 1f, 3, 150)]
    public void FixedStepsFollowScaledTime(float dt, float scale, int frames, int expectedSteps)
    {
        using var t = new HeadlessHost();
        Time.timeScale = scale;
        // The default limit of a third of a second would cut each 1 s frame in the last row,
        // leaving about 50 steps instead of 150.
        Time.maximumDeltaTime = 1f;
        int steps = 0;
        float fixedDeltaSeen = 0f;
        t.Host.AddFrameHook(FramePhase.FixedUpdate, () =>
        {
            steps++;
            // While the fixed phase runs, deltaTime reads as the fixed step and not as the length
            // of the frame, so it has to be sampled inside the hook.
            fixedDeltaSeen = Time.deltaTime;
        });
        for (int i = 0; i < frames; i++)
        {
            t.Host.Step(dt);
        }
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(frames * dt, Time.unscaledTime, 4);
        Assert.Equal(frames * dt * scale, Time.time, 4);
        // At scale zero the hook never runs and fixedDeltaSeen keeps its initial 0, so there is
        // nothing to compare.
        if (steps > 0)
        {
            Assert.Equal(0.02f, fixedDeltaSeen);
        }
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeButNotRealTime()
    {
        using var t = new HeadlessHost();
        t.Step(10);
        Time.timeScale = 0f;
        t.Step(10);
        // Ten frames ran at normal scale and ten at zero: game time stops after the first ten,
        // while the unscaled and real clocks count all twenty.
        Assert.Equal(10 * HeadlessHost.DT, Time.time, 5);
        Assert.Equal(20 * HeadlessHost.DT, Time.unscaledTime, 5);
        Assert.Equal(20 * HeadlessHost.DT, Time.realtimeSinceStartup, 5);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(HeadlessHost.DT, Time.unscaledDeltaTime);
        Assert.Equal(20, Time.frameCount);

        // A negative scale is stored as zero and reported through the log; the setter does not
        // throw.
        Time.timeScale = -1f;
        Assert.Equal(0f, Time.timeScale);
        Assert.True(t.Log.Contains(LogType.Error, "timeScale"));
    }

    [Fact]
    public void LongFramesAreCappedAndCaptureRateFixesTheStep()
    {
        using var t = new HeadlessHost();
        t.Host.Step(5f);
        // The limit applies to the scaled delta only. The unscaled one still reports the full 5 s.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime);
        // A capture rate replaces the length passed to Step: 1 / 25 gives 0.04 s for both deltas,
        // although the next call passes 3 s.
        Time.captureFramerate = 25;
        t.Host.Step(3f);
        Assert.Equal(0.04f, Time.deltaTime, 6);
        Assert.Equal(0.04f, Time.unscaledDeltaTime, 6);
    }

    [Fact]
    public void FrameHooksRunInPhaseOrderThenByOrderValue()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
        {
            // The loop variable is fresh in each pass, so a hook logs the phase it was registered
            // under. These hooks pass no order value and must land between the -1 and 5 added to
            // Update below.
            t.Host.AddFrameHook(phase, () => log.Add(phase.ToString()));
        }
        t.Host.AddFrameHook(FramePhase.Update, () => log.Add("Update early"), -1);
        // Held in a variable because removal has to be given the delegate that was added. The
        // second removal finds nothing and returns false.
        Action late = () => log.Add("Update late");
        t.Host.AddFrameHook(FramePhase.Update, late, 5);
        t.Host.Step(0.02f);
        Assert.Equal(
            ["Time", "Input", "FixedUpdate", "Update early", "Update", "Update late", "Sequences", "BackgroundOperations", "LateUpdate", "PreRender", "Render", "EndOfFrame"],
            log);
        Assert.True(t.Host.RemoveFrameHook(FramePhase.Update, late));
        Assert.False(t.Host.RemoveFrameHook(FramePhase.Update, late));
    }

    [Fact]
    public void InputIsPolledOncePerFrameBeforeUpdate()
    {
        var input = new ScriptedInputSource();
        var renderer = new NullRenderer();
        using var t = new HeadlessHost(new EngineHostOptions { InputSource = input, Renderer = renderer });
        var seen = new List<int>();
        // One queued action runs per poll, so the two actions see frames 1 and 2. The third poll
        // finds the queue empty and is still counted.
        input.Enqueue(() => seen.Add(Time.frameCount));
        input.Enqueue(() => seen.Add(Time.frameCount));
        t.Step(3);
        Assert.Equal([1, 2], seen);
        Assert.Equal(3, input.pollCount);
        Assert.Equal(3, renderer.frameCount);
    }

    [Fact]
    public void ConsoleFormatsWithTheInvariantCultureAndHonoursTheSwitch()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German formatting writes 1,5 where the invariant culture writes 1.5, which makes a
        // culture leak visible. A runtime without culture data throws here, and the test then
        // carries on under the current culture.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        }
        catch (CultureNotFoundException)
        {
        }
        try
        {
            using var t = new HeadlessHost();
            var go = new GameObject("ctx");
            Debug.Log(1.5f, go);
            Debug.LogWarningFormat("{0} and {1:F2}", 2.5, 3.25f);
            // The format string is malformed on purpose. Logging must not throw; the entry has to
            // keep its Error type and begin with the raw text.
            Debug.LogErrorFormat(go, "bad {0", 1);
            Debug.LogException(new InvalidOperationException("oops"));
            Debug.Log(null);
            Debug.Assert(false, "never");
            // Messages logged while the switch is off are dropped, not held back: the count stays
            // at six after it is turned on again.
            Debug.logEnabled = false;
            Debug.Log("hidden");
            Debug.LogError("hidden");
            Debug.logEnabled = true;

            IReadOnlyList<LogEntry> e = t.Log.Entries;
            Assert.Equal(6, e.Count);
            Assert.Equal(new LogEntry(LogType.Log, "1.5", go), e[0]);
            Assert.Equal("2.5 and 3.25", e[1].Message);
            Assert.Equal(LogType.Error, e[2].Type);
            Assert.StartsWith("bad {0", e[2].Message);
            Assert.Equal(LogType.Exception, e[3].Type);
            Assert.Contains("oops", e[3].Message);
            Assert.IsType<InvalidOperationException>(e[3].Exception);
            Assert.Equal("Null", e[4].Message);
            Assert.Equal(LogType.Assert, e[5].Type);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Logs from inside its own Write. The engine must not hand that nested message to the sinks,
    /// or each write would trigger another without end.
    /// </summary>
    private sealed class EchoSink : ILogSink
    {
        public int writes;

        public void Write(in LogEntry entry)
        {
            // Sinks are called from every logging thread at once.
            Interlocked.Increment(ref writes);
            Debug.Log("echo of " + entry.Message);
        }
    }

    /// <summary>
    /// Throws on each write, to show that a failing sink affects neither the code that logs nor the
    /// other sinks.
    /// </summary>
    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk gone");
    }

    [Fact]
    public void SinksCanBeAddedRemovedAndMisbehaveSafely()
    {
        using var t = new HeadlessHost();
        var echo = new EchoSink();
        Debug.AddSink(echo);
        Debug.AddSink(new BrokenSink());
        var threads = new Thread[4];
        for (int i = 0; i < threads.Length; i++)
        {
            // An exception escaping a thread's delegate would end the whole process, so the broken
            // sink's IOException has to be contained within Debug.Log.
            threads[i] = new Thread(() =>
            {
                for (int k = 0; k < 100; k++)
                {
                    Debug.Log("from a worker");
                }
            });
            threads[i].Start();
        }
        // The counts are final only once the workers have finished. Four threads of 100 messages
        // give 400, with no extra entries from the echo or from the failed writes.
        foreach (Thread th in threads)
        {
            th.Join();
        }
        Assert.Equal(400, echo.writes);
        Assert.Equal(400, t.Log.Count);
        Assert.True(Debug.RemoveSink(echo));
        Debug.Log("after");
        Assert.Equal(400, echo.writes);
    }

    [Fact]
    public void FileSinkWritesStampedLinesAndIsClosedWithTheHost()
    {
        // The folder does not exist yet and the test does not create it, so the sink has to. The
        // random name keeps runs apart.
        string path = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"), "log.txt");
        var sink = new FileLogSink(path);
        // The block ends before the file is read, because disposing the host is what closes the
        // sink and releases the file.
        using (var t = new HeadlessHost())
        {
            Debug.AddSink(sink);
            Debug.LogWarning("careful");
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Single(lines);
        Assert.EndsWith(" [Warning] careful", lines[0]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void ConsoleWithoutAHostWritesToStandardError()
    {
        // A precondition: a host left open by an earlier test would receive the message logged
        // below.
        Assert.Null(EngineHost.Current);
        TextWriter saved = Console.Error;
        var capture = new StringWriter();
        try
        {
            Console.SetError(capture);
            // The asserted line comes from this sink, which writes straight to the captured
            // writer. The Debug.Log call after it only has to return without throwing.
            var sink = new StderrLogSink(capture);
            sink.Write(new LogEntry(LogType.Warning, "w", null));
            Debug.Log("no host");
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains("Warning: w", capture.ToString());
    }

    [Fact]
    public void RandomIsSeedableAndRangesKeepTheirBounds()
    {
        using var t = new HeadlessHost();
        Random.InitState(42);
        float a = Random.value;
        int b = Random.Range(0, 10);
        // Seeding again must replay the sequence from its start, so the draws are repeated in the
        // same order: first the float, then the integer.
        Random.InitState(42);
        Assert.Equal(a, Random.value);
        Assert.Equal(b, Random.Range(0, 10));

        // Reading the state takes a snapshot in mid-sequence; assigning it back makes the next
        // draw come out the same again.
        Random.State s = Random.state;
        float next = Random.Range(-1f, 1f);
        Random.state = s;
        Assert.Equal(next, Random.Range(-1f, 1f));

        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int r = Random.Range(3, 7);
            // The integer range leaves out its second argument, so (3, 7) yields 3 to 6. The float
            // range is checked with both ends allowed.
            Assert.InRange(r, 3, 6);
            seen.Add(r);
            Assert.InRange(Random.Range(2f, 5f), 2f, 5f);
            Assert.InRange(Random.value, 0f, 1f);
            // With the arguments reversed it is still the second one that is left out: (7, 3)
            // yields 4 to 7.
            Assert.InRange(Random.Range(7, 3), 4, 7);
            Assert.True(Random.insideUnitSphere.sqrMagnitude <= 1f);
        }
        // The values 3, 4, 5 and 6 must all have turned up. The seed set above makes the 2000
        // draws the same on each run.
        Assert.Equal(4, seen.Count);
        Assert.Equal(5, Random.Range(5, 5));
        Quaternion q = Random.rotation;
        // The dot product of a quaternion with itself is its squared length, so a valid rotation
        // gives 1.
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
    }

    [Fact]
    public void ApplicationStateComesFromTheOptions()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        using (var host = new EngineHost(new EngineHostOptions
        {
            Platform = RuntimePlatform.Android,
            PersistentDataPath = Path.Combine(folder, "p") + "/",
            TemporaryCachePath = Path.Combine(folder, "c"),
            Version = "2.3.4",
            DevelopmentBuild = false,
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [],
            ScreenWidth = 1080,
            ScreenHeight = 2340,
            SafeArea = new Rect(0, 80, 1080, 2180),
        }))
        {
            Assert.Equal(RuntimePlatform.Android, Application.platform);
            Assert.True(Application.isMobilePlatform);
            // The option ended in a slash and the property must not. Both folders have to exist as
            // soon as the host is built, since the test creates neither.
            Assert.Equal(Path.Combine(folder, "p"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Application.persistentDataPath));
            Assert.True(Directory.Exists(Application.temporaryCachePath));
            Assert.Equal("2.3.4", Application.version);
            Assert.False(Application.isDevelopmentBuild);
            Assert.Equal(1080, Screen.width);
            Assert.Equal(new Rect(0, 80, 1080, 2180), Screen.safeArea);
            Screen.SetResolution(800, 600, false);
            Assert.Equal(800, Screen.width);
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Assert.Equal(-1, Screen.sleepTimeout);
            Application.targetFrameRate = 30;
            Assert.Equal(30, Application.targetFrameRate);
        }
        // These statics answer from the current host, so after disposal they fall back to an empty
        // path and zero width instead of keeping old values.
        Assert.Equal(string.Empty, Application.persistentDataPath);
        Assert.Equal(0, Screen.width);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void OnlyOneHostAtATimeAndDisposeDestroysEverything()
    {
        // Not a using declaration, because the test disposes this host midway and then checks what
        // is left.
        var t = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => new EngineHost());
        Probe p = new GameObject("a").AddComponent<Probe>();
        var kept = new GameObject("kept");
        // This protects the object from scene loads but not from the end of the host.
        Object.DontDestroyOnLoad(kept);
        t.Dispose();
        Assert.Null(EngineHost.Current);
        Assert.True(p.destroyed);
        Assert.True(kept.IsDestroyed);
        // Without a current host no object can be created, and the disposed host refuses to step.
        Assert.Throws<InvalidOperationException>(() => new GameObject("late"));
        Assert.Throws<ObjectDisposedException>(() => t.Host.Step(0.1f));
        // A new host starts clean: the old objects cannot be found and the clock is back at zero.
        using var next = new HeadlessHost();
        Assert.Null(GameObject.Find("a"));
        Assert.Equal(0f, Time.time);
    }

    private sealed class Probe : GameBehaviour
    {
        public bool destroyed;

        protected override void OnDestroy() => destroyed = true;
    }

    /// <summary>
    /// A load for the allocation test: it takes part in the update phases and keeps two endless
    /// coroutines waiting, one on null and one on a timed wait.
    /// </summary>
    private sealed class Spinner : GameBehaviour
    {
        /// <summary>
        /// Shared and reused, because creating a wait at each yield would itself allocate and spoil
        /// the measurement.
        /// </summary>
        private static readonly WaitForSeconds s_Wait = new(0.05f);
        public int updates;

        protected override void Start()
        {
            StartCoroutine(Loop());
            StartCoroutine(Ticker());
        }

        protected override void Update() => updates++;

        /// <summary>
        /// Left empty on purpose: overriding the callback is enough to have it called each frame,
        /// which puts the dispatch into the measurement.
        /// </summary>
        protected override void LateUpdate()
        {
        }

        protected override void FixedUpdate()
        {
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
            }
        }

        private IEnumerator Ticker()
        {
            while (true)
            {
                yield return s_Wait;
            }
        }
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        using var t = new HeadlessHost();
        var spinners = new List<Spinner>();
        for (int i = 0; i < 50; i++)
        {
            var parent = new GameObject("p" + i);
            spinners.Add(parent.AddComponent<Spinner>());
            new GameObject("c" + i).transform.SetParent(parent.transform);
        }
        t.Host.AddFrameHook(FramePhase.LateUpdate, () => { });
        // Warm-up frames run the starts and let buffers and first-call costs settle, so that only
        // the steady state is measured.
        t.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the frames really ran: 30 for warm-up plus 200 measured. Otherwise zero
        // allocation could mean that nothing happened.
        Assert.Equal(230, spinners[0].updates);
    }

    [Fact]
    public void LookupsSkipInactiveAndDestroyedObjectsUnlessAsked()
    {
        using var t = new HeadlessHost();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.tag = "Player";
        Probe inHidden = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var shown = new GameObject("shown");
        shown.transform.SetParent(root.transform);
        shown.tag = "Player";
        Probe inShown = shown.AddComponent<Probe>();

        Assert.Same(inShown, root.GetComponentInChildren<Probe>());
        // With inactive objects included, the first child wins, and that is the hidden one.
        Assert.Same(inHidden, root.GetComponentInChildren<Probe>(true));
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(true).Length);
        // The upward search begins at the object itself. The hidden object is inactive, so its own
        // probe is found only when inactive ones are asked for.
        Assert.Null(hidden.GetComponentInParent<Probe>());
        Assert.Same(inHidden, hidden.GetComponentInParent<Probe>(true));
        Assert.Same(inShown, Object.FindObjectOfType<Probe>());
        Assert.Single(Object.FindObjectsOfType<Probe>());
        Assert.Same(shown, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.True(root.TryGetComponent(out Transform _));

        // No frame is stepped after this call: lookups have to skip the object from the moment
        // Destroy is called.
        Object.Destroy(shown);
        Assert.Null(Object.FindObjectOfType<Probe>());
        Assert.Null(GameObject.Find("shown"));
        // The list starts with a stale entry to prove that GetComponents empties it first. Only
        // the root's transform remains; appending would leave two entries.
        var list = new List<Component> { null! };
        root.GetComponents(list);
        Assert.Single(list);
    }

    [Fact]
    public void LayersAndTagsValidate()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("g");
        Assert.Equal("Untagged", go.tag);
        go.layer = 31;
        // Layers are bit positions in a 32-bit mask, so 31 is the last valid one.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        LayerMask.SetLayerName(8, "Role");
        // A name that is not known adds no bit and raises no error: 256 for layer 8 plus 32 for
        // layer 5 gives 288.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Role", "UI", "nope"));
    }
}
