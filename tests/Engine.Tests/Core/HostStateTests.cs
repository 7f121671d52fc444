/*
 * Runs one shared scenario over a table of subsystems. For each name, a first host is made, the
 * case's Leave step puts state into it, and the host is disposed; a second host then runs the
 * case's Check step with whatever Leave returned. Both hosts load from the same bundles, built
 * once by the test instance, so a difference between them comes from the hosts and not from the
 * content. Adding an entry to the table adds a test.
 */
using System;
using System.Collections.Generic;
using Engine.Animating;
using Engine.Assets.Build;
using Engine.Assets.Serialization;
using Engine.Device;
using Engine.Rendering;
using Engine.Simulation;
using Engine.Tests.Assets;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>
/// Every engine subsystem keeps what lives as long as a host in that host's slot store: a host is made, used,
/// stepped and disposed, and the next host sees nothing of it through the subsystem's own static door.
/// </summary>
[Collection("Engine")]
public sealed class HostStateTests : IDisposable
{
    private const string TEXT = "assets/state/a.txt";
    private const string TEMPLATE = "assets/state/t.prefab";

    // Each case leaves some state in the first host (returning what the check needs) and checks the second host.
    private sealed record StateCase(Func<HostStateTests, HeadlessHost, object?> Leave, Action<HostStateTests, HeadlessHost, object?> Check);

    /// <summary>
    /// The key is both the test's argument and the text of its failure message. The lambdas are
    /// static and reach the built bundles through the test instance passed to them.
    /// </summary>
    private static readonly Dictionary<string, StateCase> s_Cases = new()
    {
        ["loaded bundles"] = new(
            static (t, _) =>
            {
                AssetBundle bundle = AssetBundle.LoadFromMemory(t.m_Build.Bundles[TEXT])!;
                bundle.LoadAsset<TextAsset>(TEXT);
                return bundle;
            },
            static (t, _, first) =>
            {
                // The bundle was never unloaded by the case itself, so only the end of the first
                // host can have done it.
                Assert.True(((AssetBundle)first!).IsUnloaded);
                Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
                // The name is free again.
                Assert.NotNull(AssetBundle.LoadFromMemory(t.m_Build.Bundles[TEXT]));
            }),
        ["orphaned assets"] = new(
            static (t, _) =>
            {
                AssetBundle bundle = AssetBundle.LoadFromMemory(t.m_Build.Bundles[TEXT])!;
                TextAsset text = bundle.LoadAsset<TextAsset>(TEXT)!;
                // Unloading with false drops the bundle but keeps the asset it loaded, which is
                // then tracked as an orphan.
                bundle.Unload(false);
                Assert.Equal(1, AssetTracker.OrphanCount);
                return text;
            },
            static (t, _, first) =>
            {
                AssetBundle bundle = AssetBundle.LoadFromMemory(t.m_Build.Bundles[TEXT])!;
                bundle.LoadAsset<TextAsset>(TEXT);
                bundle.Unload(false);
                // The second host makes one orphan of its own. A count of 2 would mean that the
                // first host's orphan was still tracked.
                Assert.Equal(1, AssetTracker.OrphanCount);
            }),
        ["object templates"] = new(
            static (t, _) => LoadTemplate(t).transform.parent!.gameObject,
            static (t, _, first) =>
            {
                // The holder is the parent under which the loaded template sits. It must die with
                // its host, and loading the same template again must produce a new one.
                GameObject holder = (GameObject)first!;
                Assert.True(holder.IsDestroyed);
                Assert.NotSame(holder, LoadTemplate(t).transform.parent!.gameObject);
            }),
        ["built-in resources"] = new(
            static (_, _) =>
            {
                Resources.Register("state/probe", new TextAsset("first"));
                Assert.NotNull(Resources.Load<TextAsset>("state/probe"));
                return null;
            },
            static (_, _, _) => Assert.Null(Resources.Load<TextAsset>("state/probe"))),
        ["unused-asset pass"] = new(
            static (_, _) => Resources.UnloadUnusedAssets(),
            static (_, _, first) => Assert.NotSame(first, Resources.UnloadUnusedAssets())),
        ["default font and its atlas"] = new(
            static (_, _) =>
            {
                Font font = Font.GetDefault()!;
                font.RequestCharactersInTexture("永字", 24);
                // A one-element array is used as the counter because the handler and the later
                // check must share the same storage; a returned int would be a copy.
                var rebuilt = new int[1];
                Font.textureRebuilt += _ => rebuilt[0]++;
                return (font, rebuilt);
            },
            static (_, _, first) =>
            {
                (Font font, int[] rebuilt) = ((Font, int[]))first!;
                Font next = Font.GetDefault()!;
                Assert.NotSame(font, next);
                Assert.Equal(0, next.Atlas!.GlyphCount);
                // Ten characters at size 24 do not fit in a 32 by 32 atlas, which pushes the
                // second host's font to rebuild. The first host's handler must not hear of it, so
                // its counter stays at 0.
                next.ResetAtlas(32, 32);
                next.RequestCharactersInTexture("一二三四五六七八九十", 24);
                Assert.Equal(0, rebuilt[0]);
            }),
        ["crash log"] = new(
            static (_, _) =>
            {
                CrashLog.Start();
                Debug.Log("a line of the first host");
                Assert.Contains(CrashLog.Recent(), l => l.Contains("a line of the first host", StringComparison.Ordinal));
                return null;
            },
            static (_, _, _) =>
            {
                // Read before Start, so that the empty result covers what the first host logged
                // and not just what a restart might clear.
                Assert.Empty(CrashLog.Recent());
                CrashLog.Start();
                Debug.Log("a line of the second host");
                Assert.DoesNotContain(CrashLog.Recent(), l => l.Contains("first host", StringComparison.Ordinal));
            }),
        ["java classes"] = new(
            static (_, _) =>
            {
                JavaBridge.registry.Register(new JavaClassDefinition("com.example.FirstHost"));
                return JavaBridge.registry;
            },
            static (_, _, first) =>
            {
                Assert.NotSame(first, JavaBridge.registry);
                Assert.False(JavaClass.Exists("com.example.FirstHost"));
                // The new registry is not simply empty: the desktop classes are present again
                // without any registration by the test.
                Assert.True(JavaClass.Exists(DesktopJavaClasses.MAIN_ACTIVITY));
            }),
        ["device figures"] = new(
            static (_, _) =>
            {
                DeviceInfo.SetGraphicsDevice("First GPU", "Vendor", "OpenGL 3.3", 256, 4);
                DeviceInfo.SetNativeDisplay(1, 1);
                DeviceControl.brightness = 0.5f;
                return null;
            },
            static (_, _, _) =>
            {
                // The check expects the defaults of a host that was given no graphics device, with
                // brightness back at -1, its unset value.
                Assert.Equal("Null Device", DeviceInfo.graphicsDeviceName);
                Assert.NotEqual(1, DeviceInfo.nativeDisplayWidth);
                Assert.Equal(-1f, DeviceControl.brightness);
            }),
        ["input names reported"] = new(
            static (_, host) =>
            {
                Engine.Input.GetAxis("No Such Axis");
                Engine.Input.GetAxis("No Such Axis");
                // Two reads of the same unknown axis give one error, so reported names are
                // remembered.
                Assert.Equal(1, host.Log.CountOf(LogType.Error));
                return null;
            },
            static (_, host, _) =>
            {
                Engine.Input.GetAxis("No Such Axis");
                // Here the error must appear again. A count of 0 would mean that the first host's
                // memory of the name had survived.
                Assert.Equal(1, host.Log.CountOf(LogType.Error));
            }),
        ["render system"] = new(
            static (_, _) =>
            {
                Shader.EnableKeyword("FIRST_HOST");
                new GameObject("Camera").AddComponent<Camera>();
                // The handler is left attached on purpose; the static event must read as null in
                // the next host.
                Camera.onPostRender += _ => { };
                return RenderSystem.Current;
            },
            static (_, _, first) =>
            {
                Assert.NotSame(first, RenderSystem.Current);
                Assert.False(Shader.IsKeywordEnabled("FIRST_HOST"));
                Assert.Equal(0, Camera.allCamerasCount);
                Assert.Null(Camera.onPostRender);
            }),
        ["UI system"] = new(
            static (_, _) =>
            {
                new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
                new GameObject("EventSystem").AddComponent<EventSystems.EventSystem>();
                return UISystem.Get();
            },
            static (_, _, first) =>
            {
                // Find does not create a UI system while Get does, so Find has to come first or
                // the check would see the system it made itself.
                Assert.Null(UISystem.Find());
                Assert.Null(EventSystems.EventSystem.current);
                UISystem next = UISystem.Get();
                Assert.NotSame(first, next);
                Assert.Equal(0, next.Canvases.Count);
            }),
        ["text rebuild tracking"] = new(
            static (_, _) =>
            {
                var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
                var text = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
                text.transform.SetParent(canvas.transform, false);
                text.text = "first";
                return text;
            },
            static (_, host, first) =>
            {
                // The first host's text is not told about the second host's rebuilds.
                Font font = Font.GetDefault()!;
                // The small atlas forces rebuild work in the second host. A destroyed text still
                // subscribed to it could throw, which the exception count below would show.
                font.ResetAtlas(32, 32);
                font.RequestCharactersInTexture("一二三四五六七八九十", 14);
                Assert.True(((Text)first!).IsDestroyed);
                Assert.Equal(0, host.Log.CountOf(LogType.Exception));
            }),
        ["physics scene"] = new(
            static (_, host) =>
            {
                new GameObject("Box").AddComponent<BoxCollider>();
                host.Step(2);
                // The ray starts at height 5 and goes down 10 units through the origin, where the
                // box stands. The hit proves that the scene was really in use before the host
                // ended.
                Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f));
                return PhysicsBinding.Find();
            },
            static (_, _, first) =>
            {
                // Without this, a first host that never had a physics scene would pass the checks
                // that follow.
                Assert.NotNull(first);
                Assert.Null(PhysicsBinding.Find());
                Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, 10f));
            }),
        ["animation pass"] = new(
            static (_, _) =>
            {
                new GameObject("Clip player").AddComponent<Engine.Animation>();
                Assert.True(HostSlots.Require().TryGet(out AnimationSystem? pass) && pass.PlayerCount == 1);
                return pass;
            },
            static (_, _, first) =>
            {
                new GameObject("Clip player").AddComponent<Engine.Animation>();
                Assert.True(HostSlots.Require().TryGet(out AnimationSystem? pass));
                Assert.NotSame(first, pass);
                // One player is added in each host, so 2 would mean that the first host's player
                // was still counted.
                Assert.Equal(1, pass!.PlayerCount);
            }),
    };

    private readonly ContentFolder m_Content = new();
    private readonly BundlerResult m_Build;

    /// <summary>
    /// xUnit creates a new instance for each case, so each one gets its own content folder and its
    /// own build, made before either host exists.
    /// </summary>
    public HostStateTests()
    {
        m_Content
            .Add(TEXT, "text of the first host")
            .Add(TEMPLATE, """{"root": {"name": "T", "children": [{"name": "Child"}]}}""");
        m_Build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
    }

    /// <summary>
    /// Passes on the names alone; the test looks the case up again by its key.
    /// </summary>
    public static TheoryData<string> Subsystems()
    {
        var data = new TheoryData<string>();
        foreach (string name in s_Cases.Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Subsystems))]
    public void NothingOfTheFirstHostSurvivesIntoTheSecond(string subsystem)
    {
        StateCase c = s_Cases[subsystem];
        object? left;
        HostSlots firstSlots;
        // The block ends the first host before the second is made, so the two never overlap.
        using (var first = NewHost())
        {
            first.Step();
            left = c.Leave(this, first);
            first.Step(3);
            // The store is kept beyond its host so that its count can be read once the host is
            // disposed.
            firstSlots = first.Host.Slots;
            // Guards against an empty pass: a case that put nothing in the store would prove
            // nothing about its disposal.
            Assert.True(firstSlots.Count > 0, subsystem + " kept nothing in the host's slots");
        }

        Assert.Equal(0, firstSlots.Count);
        using var second = NewHost();
        second.Step();
        c.Check(this, second, left);
        // One more step after the check lets leftovers that fail only while a frame runs come to
        // light.
        second.Step();
    }

    /// <summary>
    /// Called by xUnit after each case, which removes that instance's content folder.
    /// </summary>
    public void Dispose() => m_Content.Dispose();

    /// <summary>
    /// Each host gets a new scripted input source, so no input state can pass between hosts through
    /// the options.
    /// </summary>
    private static HeadlessHost NewHost() => new(new EngineHostOptions { InputSource = new ScriptedInputSource() });

    /// <summary>
    /// Used by both halves of the template case. The assertion makes sure that the object is a
    /// stored template, since the case goes on to read its parent as the holder.
    /// </summary>
    private static GameObject LoadTemplate(HostStateTests t)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(t.m_Build.Bundles[TEMPLATE])!;
        GameObject template = bundle.LoadAsset<GameObject>(TEMPLATE)!;
        Assert.True(TemplateStore.IsTemplate(template));
        return template;
    }
}
