/*
 * Checks how scenes are loaded, activated and unloaded, on a headless host whose frames advance
 * only when a test calls Step. A test that needs registered scenes calls RegisterThree once the
 * host exists, and the first Step then replaces the initial Untitled scene with the first one
 * registered. Later loads are requests: the test asks for one, steps, and then looks at the scene
 * list, the objects and the log. SceneManager is static, so each test creates its own host first
 * and disposes it at the end.
 */
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class SceneTests
{
    /// <summary>
    /// Registration order gives the build index: start is 0, town is 1 and ui is 2, which the tests
    /// that load by number rely on. Each builder creates one root object, so finding that object by
    /// name shows whether its scene was built. The builders and both event handlers write to the
    /// same list, which makes their relative order testable.
    /// </summary>
    private static void RegisterThree(List<string> log)
    {
        SceneManager.RegisterScene("Assets/start.scene", s => { new GameObject("start-root"); log.Add("built start"); });
        SceneManager.RegisterScene("Assets/town.scene", s => { new GameObject("town-root"); log.Add("built town"); });
        SceneManager.RegisterScene("Assets/ui.scene", s => { new GameObject("ui-root"); log.Add("built ui"); });
        SceneManager.sceneLoaded += (s, m) => log.Add("loaded " + s.name + " " + m);
        SceneManager.sceneUnloaded += s => log.Add("unloaded " + s.name);
    }

    [Fact]
    public void StartupHooksRunAroundTheFirstSceneLoad()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        // The after hook is added before the before hook on purpose: the expected log shows that
        // the stage, not the order of adding, decides when a hook runs.
        t.Host.AddStartupHook(StartupStage.AfterSceneLoad, () => log.Add("after " + SceneManager.GetActiveScene().name));
        t.Host.AddStartupHook(StartupStage.BeforeSceneLoad, () => log.Add("before " + SceneManager.GetActiveScene().name));
        t.Step();
        // The old scene is unloaded before the new one is built, and the loaded event comes only
        // once the builder has run.
        Assert.Equal(["before Untitled", "unloaded Untitled", "built start", "loaded start Single", "after start"], log);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndItsObjects()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        t.Step();
        SceneManager.LoadScene("ui", LoadSceneMode.Additive);
        t.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("start", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("start-root"));
        Assert.Equal("ui", GameObject.Find("ui-root")!.scene.name);
        Assert.True(SceneManager.GetSceneByName("ui").isLoaded);
        // The ui scene holds only its own root, so the additive load did not move start-root into
        // it.
        Assert.Single(SceneManager.GetSceneByName("ui").GetRootGameObjects());

        // A load without a mode is a single load: it drops both open scenes, the additive one
        // included, and leaves only town.
        SceneManager.LoadScene(1);
        t.Step();
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("ui-root"));
        Assert.Null(GameObject.Find("start-root"));
        Assert.False(SceneManager.GetSceneByName("ui").IsValid());
    }

    [Fact]
    public void SyncLoadHappensAtTheEndOfTheFrame()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        t.Step();
        var seen = new List<bool>();
        t.Host.AddFrameHook(FramePhase.Update, () =>
        {
            // One frame has already run, so the load is requested in the first of the two frames
            // stepped below.
            if (Time.frameCount == 2)
            {
                SceneManager.LoadScene("town");
            }
        });
        t.Host.AddFrameHook(FramePhase.EndOfFrame, () => seen.Add(GameObject.Find("town-root") is not null));
        t.Step(2);
        // The end-of-frame hook of frame 2 still finds no town-root, and the one of frame 3 does.
        // The scene is therefore built after the hooks of the requesting frame, not inside
        // LoadScene.
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        t.Step();
        AsyncOperation op = SceneManager.LoadSceneAsync("town")!;
        // Held back before any frame runs; otherwise the load could activate during the steps
        // below.
        op.allowSceneActivation = false;
        int completions = 0;
        op.completed += _ => completions++;
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        t.Step(5);
        Assert.False(op.isDone);
        // Progress stops at 0.9 while activation is held back, however many frames pass, and
        // nothing of the scene is built until then. Once activation is allowed, one step finishes
        // the load.
        Assert.Equal(0.9f, op.progress);
        Assert.Null(GameObject.Find("town-root"));

        op.allowSceneActivation = true;
        t.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completions);
        Assert.Equal("town", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("town-root"));
    }

    [Fact]
    public void AsyncLoadCanBeAwaitedByASequence()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        t.Step();
        Waiter w = new GameObject("waiter").AddComponent<Waiter>();
        // The load replaces the current scene, so the waiter must be kept out of it; otherwise it
        // would be destroyed together with the sequence that is waiting.
        Object.DontDestroyOnLoad(w.gameObject);
        w.StartCoroutine(w.Load());
        t.Step(3);
        // The load is requested after frame 1 and the sequence resumes in frame 3, exactly once.
        Assert.Equal([3], w.doneAt);
        Assert.Equal("ui", SceneManager.GetActiveScene().name);
    }

    private sealed class Waiter : GameBehaviour
    {
        public readonly List<int> doneAt = new();

        public System.Collections.IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync(2);
            doneAt.Add(Time.frameCount);
        }
    }

    [Fact]
    public void UnknownScenesAndLastSceneUnloadAreRefused()
    {
        using var t = new HeadlessHost();
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        SceneManager.LoadScene(7);
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()));
        // Three refused requests leave three errors: an unknown name, an index with no scene, and
        // unloading the only scene.
        Assert.Equal(3, t.Log.CountOf(LogType.Error));
        t.Step();
        // With no scene registered, the first step has nothing to load and Untitled stays.
        Assert.Equal("Untitled", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void UnloadSceneAsyncDestroysItsObjects()
    {
        using var t = new HeadlessHost();
        var log = new List<string>();
        RegisterThree(log);
        t.Step();
        SceneManager.LoadScene("ui", LoadSceneMode.Additive);
        t.Step();
        // The reference is taken while the object can still be found by name, so its destroyed
        // state can be read after the unload.
        GameObject ui = GameObject.Find("ui-root")!;
        AsyncOperation op = SceneManager.UnloadSceneAsync("ui")!;
        t.Step();
        Assert.True(op.isDone);
        Assert.True(ui.IsDestroyed);
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void NewObjectsGoToTheActiveSceneAndCanMove()
    {
        using var t = new HeadlessHost();
        Scene extra = SceneManager.CreateScene("extra");
        var go = new GameObject("g");
        // Creating a scene does not make it active, so the new object still lands in Untitled.
        Assert.Equal("Untitled", go.scene.name);
        SceneManager.MoveGameObjectToScene(go, extra);
        Assert.Equal(extra, go.scene);
        Assert.True(SceneManager.SetActiveScene(extra));
        Assert.Equal(extra, new GameObject("h").scene);
        // The two roots are g, which was moved in, and h, which was created after extra became
        // active.
        Assert.Equal(2, extra.rootCount);
    }
}
