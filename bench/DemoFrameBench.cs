using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Nemora;
using Nemora.Client;

namespace Bench;

/// <summary>
/// One frame of the demo world booted headless on the null device (scripts, framework managers, the figure's
/// animator, the readout), idle and walking, beside a bare engine frame of the same scene built in code: the same
/// ground, light, camera, animated figure and label, with no scripts and no framework.
/// </summary>
[MemoryDiagnoser]
public class DemoFrameBench
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    private const float STEP = 1f / 60f;

    private EngineHost? m_Host;
    private LocalContentServer? m_Server;

    [Params(false, true)]
    public bool Walking { get; set; }

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetupDemo()
    {
        string folder = TempFolder();
        AppLayout layout = AppBuilder.Build(ContentFolder(), Path.Combine(AppContext.BaseDirectory, "builtin"), folder, asPackage: true);
        // The client's real boot: the start-up sequence fetches the patch from a local content server.
        m_Server = LocalContentServer.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentFolder = ContentFolder(),
            PatchFolder = Path.Combine(Path.GetDirectoryName(ContentFolder())!, "content-patches"),
        }).GetAwaiter().GetResult();
        var input = new ScriptedInputSource { screenHeight = HEIGHT };
        m_Host = new EngineHost(Nemora.Client.Program.HostOptions(layout, new RenderPipeline(new NullDevice(WIDTH, HEIGHT)), WIDTH, HEIGHT, input, [], Path.Combine(folder, "persistent")));
        ConfigurationServer.Use(m_Server.BaseUrl);
        StartScene.Start(layout);
        StepUntil(() => GameObject.Find("Start Button") != null);
        // A click on the title's Start button loads the world.
        input.MouseMove(new Vector2(WIDTH / 2f, HEIGHT / 2f + 117f)).MouseDown().MouseUp();
        StepUntil(() => GameObject.Find("Hero") != null && Camera.main != null);
        if (Walking)
        {
            input.KeyDown(KeyCode.RightArrow);
        }

        Steps(600);
    }

    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare()
    {
        AppLayout layout = AppBuilder.Build(ContentFolder(), null, TempFolder(), asPackage: false);
        m_Host = new EngineHost(new EngineHostOptions { Renderer = new RenderPipeline(new NullDevice(WIDTH, HEIGHT)), PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        BareScene.Build(layout.BundleFolder, Walking);
        Steps(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public void BareFrame() => m_Host!.Step(STEP);

    [Benchmark]
    public void DemoFrame() => m_Host!.Step(STEP);

    private void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_Host!.Step(STEP);
        }
    }

    // Bundle reads run in the background, so the wait is bounded in real time.
    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new InvalidOperationException("the demo did not get there in 30 s");
            }
            m_Host!.Step(STEP);
            Thread.Sleep(1);
        }
    }

    private static string ContentFolder() => Nemora.Client.Program.DefaultContentFolder() ?? throw new InvalidOperationException("no demo content above " + AppContext.BaseDirectory);

    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "nemora-bench", Guid.NewGuid().ToString("N"));

    /// <summary>The demo world's objects made directly, from the demo's own bundles.</summary>
    private static class BareScene
    {
        public static void Build(string bundles, bool walking)
        {
            Light sun = new GameObject("Sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.intensity = 1.1f;
            sun.transform.rotation = Quaternion.Euler(45f, -30f, 0f);
            RenderSettings.ambientMode = AmbientMode.Trilight;

            var ground = new GameObject("Ground");
            ground.AddComponent<MeshFilter>().sharedMesh = Load<Mesh>(bundles, "assets/game/meshes/ground.mesh");
            ground.AddComponent<MeshRenderer>().sharedMaterial = Load<Material>(bundles, "assets/game/materials/ground.mat");

            var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera camera = cameraObject.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0.45f, 0.62f, 0.82f, 1f);

            var hero = new GameObject("Hero");
            GameObject figure = Engine.Object.Instantiate(Load<GameObject>(bundles, AppBuilder.CHARACTER), hero.transform);
            figure.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
            figure.AddComponent<Footsteps>();
            Animator animator = figure.GetComponent<Animator>()!;
            animator.runtimeAnimatorController = Load<RuntimeAnimatorController>(bundles, "assets/game/characters/hero.controller");
            animator.SetBool("walk", walking);
            Walker walker = hero.AddComponent<Walker>();
            walker.walking = walking;
            walker.follower = cameraObject.transform;

            var canvasObject = new GameObject("Readout", typeof(RectTransform));
            canvasObject.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
            var labelObject = new GameObject("Readout Label", typeof(RectTransform));
            var rt = (RectTransform)labelObject.transform;
            rt.SetParent(canvasObject.transform, false);
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(0f, 1f);
            rt.pivot = new Vector2(0f, 1f);
            rt.sizeDelta = new Vector2(480f, 64f);
            rt.anchoredPosition = new Vector2(14f, -10f);
            Text text = labelObject.AddComponent<Text>();
            text.fontSize = 22;
            text.alignment = TextAnchor.UpperLeft;
            text.raycastTarget = false;
            text.text = "<color=#7CFC8A>60 fps</color>\nscript memory 0 KB";
        }

        private static T Load<T>(string bundles, string path)
            where T : Engine.Object
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, path)) ?? throw new InvalidOperationException("no bundle " + path);
            return bundle.LoadAsset<T>(Path.GetFileNameWithoutExtension(path)) ?? throw new InvalidOperationException("no asset in " + path);
        }
    }

    /// <summary>What the hero's and the world's scripts do each frame, in code: walk right, and the camera follows.</summary>
    private sealed class Walker : GameBehaviour
    {
        public bool walking;
        public Transform? follower;

        protected override void Update()
        {
            if (walking)
            {
                transform.position += Vector3.right * (2.2f * Time.deltaTime);
            }
        }

        protected override void LateUpdate()
        {
            Vector3 target = transform.position;
            follower!.position = target + new Vector3(0f, 5f, -8f);
            follower.LookAt(target + Vector3.up);
        }
    }
}
