/*
 * Plays the demo game from boot to world without a window. Each test creates a BootedDemo, which
 * builds the application into a temp folder, starts an engine host on the null device and points
 * it at a content server. The test then queues scripted input and advances frames, with Steps for
 * an exact amount of game time or StepUntil for work that finishes in the background. Results are
 * read from the engine's live objects and from the captured log, and most tests end by requiring
 * that no error or exception was logged. EnterWorld is the common way from the title into the
 * world scene.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using ContentServer;
using Engine;
using Engine.Rendering;
using TestKit;
using Xunit;
using Object = Engine.Object;

namespace Nemora.Client.Tests;

/// <summary>The demo booted headless on the null device through the real start-up against a local content server, driven by scripted input.</summary>
[Collection("Engine")]
public sealed class DemoGameTests : IClassFixture<ContentServerFixture>
{
    private const string TITLE_SCENE = "assets/game/scenes/start.scene";
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    /// <summary>
    /// Game time per frame. It is fixed, so frame counts convert directly: 60 steps are one second
    /// of play, however long they really take.
    /// </summary>
    private const float STEP = 1f / 60f;
    /// <summary>
    /// Real time, not game time: the longest that StepUntil waits for a condition.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(20);

    // The title's start button in window pixels (origin top left): its centre lies 1.3 of the camera's 4 half-height
    // units below the middle.
    private static readonly Vector2 s_Button = new(WIDTH / 2f, HEIGHT / 2f + 1.3f * HEIGHT / 8f);

    private readonly string m_Server;

    /// <summary>
    /// Only the address is kept. The server is shared by the class, while each test boots an engine
    /// host of its own.
    /// </summary>
    public DemoGameTests(ContentServerFixture server)
    {
        m_Server = server.Server.BaseUrl;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BootRunsTheInitScriptAndShowsTheTitle(bool asPackage)
    {
        using var demo = new BootedDemo(m_Server, asPackage);
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());

        Assert.True(demo.Log.Contains(LogType.Log, "[demo] init: the demo game starts"), demo.Dump());
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] title screen"), demo.Dump());
        Assert.Equal(TITLE_SCENE, SceneManager.GetActiveScene().path);
        Assert.NotNull(GameObject.Find("Start Button"));
        // The log is dumped as the failure message, since the boot's own entries are what explains
        // a missing button or a stray error.
        Assert.True(demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception) == 0, demo.Dump());

        // The start button breathes through a script tween.
        Transform button = GameObject.Find("Start Button")!.transform;
        float before = button.localScale.x;
        demo.Steps(20);
        // Twenty frames are a third of a second. The scale must have grown from where it was,
        // without passing the tween's upper bound of 1.08.
        Assert.True(button.localScale.x > before && button.localScale.x <= 1.08f, button.localScale.ToString());
    }

    [Fact]
    public async Task WithNoServerTheRetryDialogKeepsAskingAndOnceTheServerIsUpTheNextRetryGoesIntoTheGame()
    {
        // Nothing listens on this port yet, so the configuration request fails. The same port is
        // given to the real server later, which leaves the client's address valid.
        int port = LoopbackPorts.FindClosedPort();
        string url = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var demo = new BootedDemo(url);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            DefaultStartup.DialogObj? dialog = null;
            // The condition also stores the dialog it finds, so the lines after the wait can use
            // it without a second search.
            Assert.True(demo.StepUntil(() => (dialog = OpenDialog()) is not null), demo.Dump());
            Assert.Equal("加载服务器配置失败！", dialog!.content!.text);
            dialog.rightBtn!.onClick.Invoke();
            // Two frames let the click take effect before the loop looks for an open dialog again.
            demo.Steps(2);
        }
        DefaultStartup.DialogObj? last = null;
        Assert.True(demo.StepUntil(() => (last = OpenDialog()) is not null), demo.Dump());
        // One request from the boot and one from each of the three retries make four, so a client
        // that retried by itself would be caught here.
        Assert.Equal(4, CountOf(demo.Log, "[AppConfigManager] RemoteConfigUrl:" + url));
        Assert.Null(GameObject.Find("Start Button"));

        // The server starts while the fourth dialog is still open; only the click after it
        // triggers the request that succeeds.
        await using LocalContentServer server = await DemoContent.StartServerAsync(patched: true, port);
        last!.rightBtn!.onClick.Invoke();

        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] init: the demo game starts"), demo.Dump());
        Assert.Equal(TITLE_SCENE, SceneManager.GetActiveScene().path);
    }

    /// <summary>
    /// Gives the first open dialog of the start-up object, or null when there is no such object or
    /// none of its dialogs is showing.
    /// </summary>
    private static DefaultStartup.DialogObj? OpenDialog()
    {
        GameStartup? startup = Object.FindObjectOfType<GameStartup>();
        return startup?.Dialogs.FirstOrDefault(d => d.Active());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBuiltInResourcesLoadInBothLayouts(bool asPackage)
    {
        // Both layouts are built with the builtin resources folder. Loading by name must work in
        // either, without waiting for the boot to finish.
        using var demo = new BootedDemo(m_Server, asPackage, withResources: true);

        Assert.NotNull(Resources.Load("simplesdk"));
        Assert.Equal("nemora", SimpleSDKConfig.Load().ProductCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFrameworkBootsBeforeSceneZeroAndARestartBringsTheTitleBack(bool asPackage)
    {
        using var demo = new BootedDemo(m_Server, asPackage);
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());

        Assert.True(demo.Log.Contains(LogType.Log, "[Startup] ProductCode:nemora DeviceLanguage:"), demo.Dump());
        Assert.Equal("nemora", AppConfig.Instance!.ProductCode);
        Assert.Equal(60, Application.targetFrameRate);
        // That message would mean the configuration did not come from the server, so the test
        // insists on its absence.
        Assert.False(demo.Log.Contains(LogType.Log, "fallback to use appconfig"), demo.Dump());

        Startup.Restart();
        // The start-up object is there again as soon as Restart returns. The wait below therefore
        // needs both its disappearance and a button, so it cannot end before the second boot is
        // over.
        Assert.NotNull(GameObject.Find("Startup"));
        Assert.True(demo.StepUntil(() => GameObject.Find("Startup") == null && GameObject.Find("Start Button") != null), demo.Dump());

        // The init script ran once for each boot, which shows that the restart set up the script
        // side anew.
        Assert.Equal(2, CountOf(demo.Log, "[demo] init: the demo game starts"));
        Assert.Equal(TITLE_SCENE, SceneManager.GetActiveScene().path);
        Assert.True(demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception) == 0, demo.Dump());
    }

    // Zero frames held: pressed and released between two frames, as a touchpad tap gives.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    public void AClickOnTheButtonLoadsTheWorld(int framesHeld)
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());
        demo.Input.MouseMove(s_Button).MouseDown();
        // With zero, no frame runs between press and release, so both events reach the engine in
        // the same frame.
        demo.Steps(framesHeld);
        demo.Input.MouseUp();

        Assert.True(demo.StepUntil(() => SceneManager.GetActiveScene().path == "assets/game/scenes/world.scene"));
        // The world's script reports after its scene has become active, so a few frames pass
        // before the log is checked.
        demo.Steps(2);
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] world loaded"));
        Assert.NotNull(GameObject.Find("Hero"));
        // The hero's figure is dressed from its body part by the mesh combiner.
        SkinnedMeshManifest? dressed = GameObject.Find("Hero")!.GetComponentInChildren<SkinnedMeshManifest>();
        Assert.Equal("CombinedMesh", dressed?.MeshRenderer?.gameObject.name);
        // One renderer must remain: a figure still carrying its separate body part beside the
        // combined mesh would be drawn twice.
        Assert.Single(GameObject.Find("Hero")!.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.NotNull(GameObject.Find("Ground"));
        Assert.NotNull(GameObject.Find("Readout Label"));
        Assert.Null(GameObject.Find("Start Button"));
        Assert.True(demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception) == 0, demo.Dump());
    }

    [Fact]
    public void F5InTheWorldRestartsThroughTheEmptySceneAndTheStartSceneBackIntoTheWorldWithAsManyRootObjects()
    {
        using var demo = new BootedDemo(m_Server);
        EnterWorld(demo);
        Assert.True(demo.StepUntil(() => GameObject.Find("Readout Label") != null), demo.Dump());
        demo.Steps(3);
        // Taken once the world has settled, as the reference for the second visit.
        int roots = RootCount();

        var scenes = new System.Collections.Generic.List<string>();
        demo.Input.TapKey(KeyCode.F5);
        // StepUntil evaluates this condition before each frame, which makes it a handy place to
        // watch the active scene as well as to decide when to stop.
        Assert.True(demo.StepUntil(() =>
        {
            string path = SceneManager.GetActiveScene().path;
            // Only changes are recorded, so a scene that stays active for many frames appears once
            // in a row.
            if (scenes.Count == 0 || scenes[^1] != path)
            {
                scenes.Add(path);
            }
            return GameObject.Find("Startup") == null && GameObject.Find("Start Button") != null;
        }), demo.Dump());
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] F5: restarting"), demo.Dump());
        // The world scene is recorded first, before the key has been handled; SkipWhile drops it
        // and the order is compared from the restart scene on.
        Assert.Equal([StartScene.RESTART_SCENE, StartScene.SCENE, TITLE_SCENE], scenes.SkipWhile(p => p != StartScene.RESTART_SCENE).Take(3));

        EnterWorld(demo);
        Assert.True(demo.StepUntil(() => GameObject.Find("Readout Label") != null), demo.Dump());
        demo.Steps(3);
        // An equal count means that nothing marked to survive scene changes was left behind or
        // created twice by the restart.
        Assert.Equal(roots, RootCount());
        Assert.Equal(2, CountOf(demo.Log, "[demo] world loaded"));
        Assert.True(demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception) == 0, demo.Dump());
    }

    /// <summary>
    /// Counts the transforms without a parent, which gives one for each root object found.
    /// </summary>
    private static int RootCount() => Object.FindObjectsOfType<Transform>().Count(t => t.parent == null);

    [Fact]
    public void AClickBesideTheButtonStaysOnTheTitle()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());
        // Window coordinates start at the top left, so this is (40, 680), near the lower-left
        // corner and far from the button.
        demo.Input.MouseMove(new Vector2(40f, HEIGHT - 40f)).MouseDown();
        demo.Steps(1);
        demo.Input.MouseUp();
        // Half a second of frames gives a wrongly accepted click time to change the scene.
        demo.Steps(30);

        Assert.Equal(TITLE_SCENE, SceneManager.GetActiveScene().path);
    }

    [Fact]
    public void InTheWorldCPlaysTheCutsceneAndBSwitchesToTheBattleCamera()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);
        // The plot camera is reached through the component that refers to it and is kept, since it
        // is inactive at this point.
        GameObject plotCamera = GameObject.Find("Shots")!.GetComponent<PlotSimpleControl>()!.plotCamera!.gameObject;
        CameraBrain brain = plotCamera.GetComponent<CameraBrain>()!;
        Assert.False(plotCamera.activeSelf); // the cutscene set-up starts reset

        // The key is held for one full frame and the release gets a frame of its own, so the
        // script can see both changes.
        demo.Input.KeyDown(KeyCode.C);
        demo.Steps(1);
        demo.Input.KeyUp(KeyCode.C);
        demo.Steps(1);
        Assert.True(plotCamera.activeSelf);
        Assert.Equal("Plot Camera A", brain.ActiveVirtualCamera!.name);
        // Two seconds in, the cutscene is on its way from camera A to camera B. Progress is
        // accepted between 0.4 and 0.6, as the exact frame of the cut may shift a little.
        demo.Steps(60 + 60);
        Assert.Equal("Plot Camera B", brain.ActiveVirtualCamera!.name);
        Assert.True(brain.IsBlending);
        Assert.Equal((int)CameraBlendStyle.Linear, brain.defaultBlend.style);
        Assert.InRange(brain.BlendProgress, 0.4f, 0.6f);
        // Five more seconds take the cutscene past its end, where the plot camera must be switched
        // off again.
        demo.Steps(5 * 60);
        Assert.False(plotCamera.activeSelf);
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] plot: done"), demo.Dump());

        Transform camera = Camera.main!.transform;
        demo.Input.KeyDown(KeyCode.B);
        demo.Steps(1);
        demo.Input.KeyUp(KeyCode.B);
        demo.Steps(1);
        BattleCameraControl battle = camera.GetComponent<BattleCameraControl>()!;
        Assert.True(battle.enabled);
        // The two controllers would both move the main camera, so switching to battle has to
        // disable the follow controller.
        Assert.False(camera.GetComponent<CameraController>()!.enabled);
        Vector3 look = GameObject.Find("Hero")!.transform.position + battle.targetOffset;
        // The camera must keep its distance from the point it looks at, the hero's position plus
        // the offset, and not from the hero's feet.
        Assert.Equal(battle.curDistance, Vector3.Distance(camera.position, look), 0.01f);
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void TheHeroWalksSixHundredFramesWithoutAnErrorAndItsStepsLand()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());
        // Press and release are queued without a frame between them, the shortest possible click.
        demo.Input.MouseMove(s_Button).MouseDown().MouseUp();
        Assert.True(demo.StepUntil(() => GameObject.Find("Hero") != null));
        demo.Steps(2);

        demo.Input.KeyDown(KeyCode.UpArrow);
        demo.Steps(300);
        // The up arrow stays held, so the second five seconds are walked diagonally.
        demo.Input.KeyDown(KeyCode.LeftArrow);
        demo.Steps(300);
        demo.Input.KeyUp(KeyCode.UpArrow).KeyUp(KeyCode.LeftArrow);
        demo.Steps(1);

        Footsteps feet = GameObject.Find("Hero")!.transform.Find("Figure")!.GetComponent<Footsteps>()!;
        // Two steps a walk cycle, a cycle a second or so: ten seconds of walking take well over ten steps.
        Assert.InRange(feet.steps, 10, 40);
        Assert.Contains(feet.lastFoot, new[] { "left", "right" });
        Assert.True(demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception) == 0, demo.Dump());
    }

    [Fact]
    public void InTheWorldTheRightArrowWalksTheHeroToTheCamerasRightRunningAfterHalfASecondAndTheCameraFollows()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);
        Transform hero = GameObject.Find("Hero")!.transform;
        Transform camera = Camera.main!.transform;
        CameraController follow = camera.GetComponent<CameraController>()!;
        Assert.Same(hero.gameObject, follow.targetGameobject);
        // The scene's stick, anchored at the lower left by the world script, is the camera's.
        Joystick stick = GameObject.FindWithTag("joystick")!.GetComponent<Joystick>()!;
        Assert.Same(stick, follow.joystick);
        var stickRect = (RectTransform)stick.transform;
        Assert.Equal((Vector2.zero, new Vector2(170f, 170f)), (stickRect.anchorMin, stickRect.anchoredPosition));
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
        // The camera's turn is measured against this starting angle further down.
        float yaw = follow.xCurRotate;
        Vector3 right = camera.right;
        // The camera looks down on the scene, so the height is removed to compare directions on
        // the ground.
        right.y = 0f;

        Animator animator = hero.Find("Figure")!.GetComponent<Animator>()!;
        Assert.False(animator.GetBool("walk"));
        demo.Input.KeyDown(KeyCode.RightArrow);
        // Twelve frames, 0.2 seconds, for the hero to turn and pick up speed before the
        // measurement starts.
        demo.Steps(12);
        Assert.True(animator.GetBool("walk"));
        // Walking: 3 m/s to the camera's right, once the hero has turned that way.
        Vector3 a = hero.position;
        demo.Steps(12);
        Vector3 b = hero.position;
        // Distance over time: 12 frames are 0.2 seconds, so 3 m/s means about 0.6 units, with a
        // tenth of the speed as tolerance.
        Assert.Equal(3f, Vector3.Distance(a, b) / (12 * STEP), 0.3f);
        Assert.True(Vector3.Angle(b - a, right) < 15f, $"the hero walks to the camera's right: {b - a}, {right}");
        // Running after half a second: twice as fast.
        demo.Steps(18);
        // The key has now been down for 12 + 12 + 18 = 42 frames, or 0.7 seconds, which is past
        // the half second after which the hero runs.
        Vector3 c = hero.position;
        demo.Steps(12);
        Vector3 d = hero.position;
        // At 6 m/s the same 12 frames cover about 1.2 units.
        Assert.Equal(6f, Vector3.Distance(c, d) / (12 * STEP), 0.6f);
        Assert.Equal(10, animator.GetInteger("steps"));
        // Walking sideways turns the camera toward the walk.
        Assert.True(follow.xCurRotate - yaw > 5f, $"the camera turned by {follow.xCurRotate - yaw}");

        demo.Input.KeyUp(KeyCode.RightArrow);
        demo.Steps(30); // the axis eases back to rest
        Assert.False(animator.GetBool("walk"));
        Assert.Equal(0, animator.GetInteger("steps"));
        Vector3 look = hero.position + follow.targetOffset;
        // With the hero at rest, the camera has caught up and is back at its set distance. The
        // wider tolerance allows for the last of its easing.
        Assert.Equal(follow.curDistance, Vector3.Distance(camera.position, look), 0.05f);
        Assert.True(Vector3.Angle(camera.forward, look - camera.position) < 0.5f, "the camera looks at the hero");
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void InTheWorldADragOnTheStickWalksTheHero()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);
        Transform hero = GameObject.Find("Hero")!.transform;
        Animator animator = hero.Find("Figure")!.GetComponent<Animator>()!;
        // Read before the drag, because walking sideways turns the camera.
        Vector3 right = Camera.main!.transform.right;

        // The stick's centre in window pixels (origin top left), dragged 60 pixels to the right and held there.
        demo.Input.MouseMove(new Vector2(170f, HEIGHT - 170f)).MouseDown();
        for (int i = 1; i <= 6; i++)
        {
            // A frame runs before each move, so the drag is spread over several frames and ends at
            // x = 170 + 60 = 230.
            demo.Steps(1);
            demo.Input.MouseMove(new Vector2(170f + 10f * i, HEIGHT - 170f));
        }
        demo.Steps(60);
        Assert.True(animator.GetBool("walk"));
        // The position itself serves as the path walked, so it is measured from the world's
        // origin, on the ground plane.
        Vector3 walked = hero.position;
        walked.y = 0f;
        Assert.True(walked.magnitude > 2f, $"the hero walked to {hero.position}");
        // The limit is wider than in the arrow key test, as the camera turns along during the
        // longer walk and bends the path.
        Assert.True(Vector3.Angle(walked, right) < 30f, $"the hero walked to the camera's right: {walked}, {right}");

        demo.Input.MouseUp();
        demo.Steps(30);
        Assert.False(animator.GetBool("walk"));
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void InTheWorldAClickBeyondABlockWalksTheHeroAroundItAndStopsThere()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);
        Transform hero = GameObject.Find("Hero")!.transform;
        RoleController role = hero.GetComponent<RoleController>()!;
        Bounds block = GameObject.Find("Block A")!.GetComponent<BoxCollider>()!.bounds;
        // Beyond the block, seen past its right side: the straight line there cuts through the block's footprint.
        var goal = new Vector3(1.2f, 0f, 8f);
        Vector3 screen = Camera.main!.WorldToScreenPoint(goal);
        int ends = 0;
        // Counts the ends of the walk, so that the loop can stop on the first and the test can
        // tell one from none.
        role.NavMeshEnd += () => ends++;

        // WorldToScreenPoint counts y from the bottom and the scripted mouse from the top, hence
        // HEIGHT - y.
        demo.Input.MouseMove(new Vector2(screen.x, HEIGHT - screen.y)).MouseDown();
        demo.Steps(1);
        demo.Input.MouseUp();
        bool beside = false;
        // At most 900 frames, 15 seconds of game time. A hero that never arrives leaves ends at 0
        // and fails below.
        for (int frame = 0; frame < 900 && ends == 0; frame++)
        {
            demo.Steps(1);
            Vector3 p = hero.position;
            // Checked after each frame on x and z alone: the hero must not enter the block's
            // footprint at any height.
            Assert.False(p.x > block.min.x && p.x < block.max.x && p.z > block.min.z && p.z < block.max.z, $"the hero stands in the block at {p}");
            // Latched once the hero is level with the block. Without it, a path that never went
            // past the block could satisfy the other checks.
            beside |= p.z > block.min.z && p.z < block.max.z;
        }

        Assert.Equal(1, ends);
        Assert.True(beside, "the hero never passed the block");
        Vector3 end = hero.position;
        // The goal lies at height zero, so the hero's own height is left out of the distance.
        end.y = 0f;
        Assert.True(Vector3.Distance(end, goal) < 0.2f, $"the hero stopped at {hero.position}");
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    /// <summary>
    /// Takes a demo that is booting or on the title into the world by clicking the start button. It
    /// can be called again after a restart, as the F5 test does.
    /// </summary>
    private static void EnterWorld(BootedDemo demo)
    {
        Assert.True(demo.StepUntil(() => GameObject.Find("Start Button") != null), demo.Dump());
        demo.Input.MouseMove(s_Button).MouseDown();
        demo.Steps(1);
        demo.Input.MouseUp();
        // Both are needed by the callers: the hero, and a main camera to take directions and
        // screen points from.
        Assert.True(demo.StepUntil(() => GameObject.Find("Hero") != null && Camera.main != null), demo.Dump());
        demo.Steps(2);
    }

    [Fact]
    public void InTheWorldAClickIsLogged()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);

        demo.Input.MouseMove(new Vector2(100f, 200f)).MouseDown();
        demo.Steps(1);
        demo.Input.MouseUp();
        demo.Steps(1);

        // The script sees y counted from the bottom: 720 - 200 = 520.
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] click at 100, 520"), demo.Dump());
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void InTheWorldPSavesTheCamerasPicture()
    {
        using var demo = new BootedDemo(m_Server, asPackage: true);
        EnterWorld(demo);

        demo.Input.KeyDown(KeyCode.P);
        demo.Steps(1);
        demo.Input.KeyUp(KeyCode.P);
        demo.Steps(1);

        // The persistent folder is the test's own, so a picture from an earlier run cannot be
        // mistaken for this one.
        string path = Application.persistentDataPath + "/capture.png";
        Assert.True(demo.Log.Contains(LogType.Log, "[demo] captured " + path), demo.Dump());
        // The starting size does not matter, since LoadImage resizes the texture to the picture it
        // decodes. That makes the size check below meaningful.
        var saved = new Texture2D(2, 2);
        Assert.True(saved.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((WIDTH, HEIGHT), (saved.width, saved.height));
        Assert.Equal(0, demo.Log.CountOf(LogType.Error) + demo.Log.CountOf(LogType.Exception));
    }

    /// <summary>
    /// Counts log entries of any type that contain the text; an entry holding it twice still counts
    /// once.
    /// </summary>
    private static int CountOf(CaptureLogSink log, string text)
    {
        int count = 0;
        foreach (LogEntry e in log.Entries)
        {
            count += e.Message.Contains(text, StringComparison.Ordinal) ? 1 : 0;
        }
        return count;
    }

    /// <summary>A fresh engine host on the null device with the demo booted from a temp application folder.</summary>
    private sealed class BootedDemo : IDisposable
    {
        private readonly EngineHost m_Host;

        /// <summary>
        /// Without a data folder the demo writes to "persistent" inside its own temp folder.
        /// Passing withResources as false builds the application without the builtin resources.
        /// </summary>
        public BootedDemo(string server, bool asPackage = true, bool withResources = true, string? data = null)
        {
            string? resources = withResources ? Path.Combine(AppContext.BaseDirectory, "builtin") : null;
            string folder = DemoContent.NewTempFolder();
            AppLayout layout = AppBuilder.Build(DemoContent.Folder, resources, folder, asPackage);
            // The source needs the window's height to turn y from the top into y from the bottom.
            Input = new ScriptedInputSource { screenHeight = HEIGHT };
            var pipeline = new RenderPipeline(new NullDevice(WIDTH, HEIGHT));
            // The boot writes preferences and reports: into the test's own folder, not the user's.
            m_Host = new EngineHost(Program.HostOptions(layout, pipeline, WIDTH, HEIGHT, Input, new ILogSink[] { Log }, data ?? Path.Combine(folder, "persistent")));
            // The order matters: the host must exist before anything runs in it, and the server
            // address must be set before the start scene begins the boot.
            ConfigurationServer.Use(server);
            StartScene.Start(layout);
        }

        /// <summary>
        /// Created by an initializer, which runs before the constructor's body, so the sink is
        /// ready when the host options are built and catches the boot from its first entry.
        /// </summary>
        public CaptureLogSink Log { get; } = new();

        public ScriptedInputSource Input { get; }

        /// <summary>
        /// Advances exactly count frames and none for zero. It does not pause between them, so work
        /// on background threads may still be unfinished afterwards; StepUntil is for that.
        /// </summary>
        public void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                m_Host.Step(STEP);
            }
        }

        // Bundle reads run on a background thread, so the wait is bounded in real time rather than in frames.
        public bool StepUntil(Func<bool> done)
        {
            var clock = Stopwatch.StartNew();
            // The condition is tested before the first step, so one that already holds costs no
            // frame.
            while (!done())
            {
                // Running out of time gives false instead of an exception, which lets the caller
                // fail with the log as its message.
                if (clock.Elapsed > s_Patience)
                {
                    return false;
                }
                m_Host.Step(STEP);
                // A short pause leaves the background reads time to finish, where a tight loop
                // would burn through thousands of frames.
                Thread.Sleep(1);
            }
            return true;
        }

        /// <summary>
        /// Puts the log into one string, an entry per line with its type first, for use as an
        /// assertion message.
        /// </summary>
        public string Dump()
        {
            var text = new System.Text.StringBuilder();
            foreach (LogEntry e in Log.Entries)
            {
                text.Append(e.Type).Append(": ").Append(e.Message).Append('\n');
            }
            return text.ToString();
        }

        public void Dispose()
        {
            // The host goes first, so that whatever it still reports while shutting down happens
            // before the crash hook is removed.
            m_Host.Dispose();
            // The boot hooks the process's crash handler; nothing of a test stays hooked.
            Engine.Device.CrashReporter.Disable();
        }
    }
}
