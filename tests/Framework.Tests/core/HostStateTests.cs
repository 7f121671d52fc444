/*
 * Checks that what the framework's static managers remember ends with the engine host it was made
 * in. A table maps a name to two static lambdas: one leaves state in the first host and returns a
 * witness, the other gets that witness in the second host and asserts that nothing came across.
 * The one theory takes its rows from the table's keys, so a new entry becomes a test by itself.
 * The static calls act on the current host, so the first host must be disposed before the second
 * is made.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Device;
using Engine.Scripting;
using Nemora.Audio;
using Nemora.Headphone;
using Nemora.Tests.input;
using TestKit;
using Xunit;
using static Nemora.Tests.core.ResourceContent;

namespace Nemora.Tests.core;

/// <summary>
/// Every framework manager keeps what lives as long as an engine host in that host's slot store: a host is made,
/// used, stepped and disposed, and the next host sees nothing of it through the manager's own static calls.
/// </summary>
[Collection("Engine")]
public sealed class HostStateTests : IDisposable
{
    // A case leaves state in the first host (on the resource test host when it reads content) and checks the second.
    private sealed record StateCase(Func<CaptureLogSink, object?> Leave, Action<CaptureLogSink, object?> Check, bool Content = false);

    /// <summary>
    /// Static lambdas cannot capture, so a case can pass something to its check only through the
    /// return value. Keys must be unique: this form of initializer lets a repeated key replace the
    /// earlier case without an error.
    /// </summary>
    private static readonly Dictionary<string, StateCase> s_Cases = new()
    {
        ["persistent root"] = new(
            static _ => DontDestroyOnLoadRoot.Root,
            static (_, first) =>
            {
                // The C# reference outlives the engine object, which is why a destroyed witness
                // can still be asked for IsDestroyed and compared by reference.
                Assert.True(((GameObject)first!).IsDestroyed);
                Assert.NotSame(first, DontDestroyOnLoadRoot.Root);
            }),
        ["script VM"] = new(
            static _ =>
            {
                LuaManager.Initialize();
                return LuaManager.LuaEnv;
            },
            static (_, first) =>
            {
                Assert.True(((LuaEnvEx)first!).IsDisposed);
                // Both getters give null before Initialize has run in this host; reading them does
                // not build a VM.
                Assert.Null(LuaManager.LuaEnv);
                Assert.Null(LuaManager.instance);
            }),
        ["script update handlers"] = new(
            static _ =>
            {
                // Subscribed before any VM: no host object's destruction takes the handler away.
                var updates = new int[1];
                // The one-element array is a counter shared by the handler and the check: if the
                // handler were still subscribed in the second host, the count would rise in the
                // array the check holds. Other cases below use the same device.
                LuaManager.update += () => updates[0]++;
                return updates;
            },
            static (_, first) =>
            {
                // A VM is started and a frame stepped so that update handlers have their chance to
                // run; without that, a count of zero would prove nothing.
                LuaManager.Initialize();
                EngineHost.Current!.Step(HeadlessHost.DT);
                Assert.Equal(0, ((int[])first!)[0]);
                Assert.Equal(0, LuaManager.UpdateBehaviourCount);
                LuaManager.Deinitialize();
            }),
        ["resource manager"] = new(
            static _ =>
            {
                ResourceManager.Initialize();
                ResourceManager.Locale = "zh";
                // A synchronous load, an asynchronous load that is not awaited here and a
                // preserved asset give the different counters in the check something that could
                // leak.
                Assert.NotNull(ResourceManager.LoadAsset(ALPHA, typeof(TextAsset)));
                ResourceManager.LoadAssetAsync(BETA, typeof(TextAsset));
                ResourceManager.Preserve(ALPHA);
                return null;
            },
            static (_, _) =>
            {
                Assert.False(ResourceManager.IsInitialized);
                // PhysFS keeps its state for the whole process, so its init flag and mounts are
                // asked directly and not only through the manager.
                Assert.Equal(0, PhysFS_DLL.PHYSFS_isInit());
                Assert.Equal(0, PhysFS_DLL.MountCount);
                Assert.Equal(0, ResourceManager.LoadedAssetBundlesCount());
                Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
                Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
                Assert.Equal(0, ResourceManager.AsyncLoadTasksCount());
                Assert.Equal(string.Empty, ResourceManager.Locale);
                Assert.Null(ResourceManager.PackagePath);
                Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
            },
            Content: true),
        ["SDK door"] = new(
            static _ =>
            {
                // The fake Java classes must be registered before Initialize, which then picks the
                // Android proxy.
                FakeJavaSdk.Register(reportProxy: true);
                SDKProxyManager.Initialize();
                var answers = new List<string>();
                SDKProxyManager.onMsgFromSDKProxy += answers.Add;
                Assert.IsType<AndroidSDKProxy>(SDKProxyManager.proxy);
                return answers;
            },
            static (_, first) =>
            {
                Assert.Null(SDKProxyManager.go);
                Assert.Null(SDKProxyManager.proxy);
                // Receive sends a message through the new host's door, and the first host's list
                // must stay empty because its handler belonged to the old one.
                SDKProxyManager.Receive("probe", new EmptyEventData());
                Assert.Empty((List<string>)first!);
            }),
        ["virtual input"] = new(
            static _ =>
            {
                InputManager.instance.Create();
                InputManager.RegisterVirtualAxis(new VirtualAxis("First Axis"));
                InputManager.SetTouch(new Vector2(10, 10), 0);
                return InputManager.activeInput;
            },
            static (_, first) =>
            {
                // The witness must not be null, or the null activeInput on the next line would say
                // nothing about a reset.
                Assert.NotNull(first);
                Assert.Null(InputManager.activeInput);
                Assert.False(InputManager.AxisExists("First Axis"));
                Assert.Equal(0, InputManager.touchCount);
            }),
        ["touch hub"] = new(
            static _ =>
            {
                // Subscribed with no hub made: no hub's destruction takes the handler away.
                TouchUISystem.Override = new FakeUI();
                var clicks = new int[1];
                ScreenTouch.On_Click += _ => clicks[0]++;
                ScreenTouch.UIToSceneEvent(new TouchGesture { gestureType = TouchGestureType.On_Click });
                // One click is heard here, so the handler works; the check expects this 1 to stay
                // 1.
                Assert.Equal(1, clicks[0]);
                return clicks;
            },
            static (_, first) =>
            {
                Assert.Null(TouchUISystem.Override);
                // The hub is made before the event is raised, so the click passes through a live
                // hub and still must not reach the old handler.
                ScreenTouch hub = ScreenTouch.instance;
                ScreenTouch.UIToSceneEvent(new TouchGesture { gestureType = TouchGestureType.On_Click });
                Assert.Equal(1, ((int[])first!)[0]);
                Assert.Same(hub, ScreenTouch.instance);
            }),
        ["log front"] = new(
            static _ =>
            {
                var appender = new RecordingAppender("first");
                Logger.AddAppender(appender);
                Logger.enableLog = false;
                return appender;
            },
            static (console, first) =>
            {
                Assert.True(Logger.enableLog);
                // The error must reach the new host's console once, which shows that logging is on
                // again, and must not reach the first host's appender.
                Logger.LogError("second host");
                Assert.Empty(((RecordingAppender)first!).Calls);
                Assert.Equal(1, console.CountOf(LogType.Error));
            }),
        ["request set-up"] = new(
            static _ =>
            {
                WebRequestUtil.Locale = "zh_CN";
                return WebRequestUtil.certificateHandler;
            },
            static (_, first) =>
            {
                Assert.Null(WebRequestUtil.Locale);
                // The getter hands out a handler without one being assigned, so the comparison is
                // by identity: the second host must get its own.
                Assert.NotSame(first, WebRequestUtil.certificateHandler);
            }),
        ["update manifest"] = new(
            static _ => UpdateManager.PatchConfig = new PatchesConfig { Packages = new List<Package> { new Package { Name = "sub.pkg" } } },
            static (_, _) =>
            {
                Assert.Null(UpdateManager.PatchConfig);
                // With no manifest set, the lookup answers null and does not throw.
                Assert.Null(UpdateManager.GetPackageInfo("sub.pkg"));
            }),
        ["configuration"] = new(
            static _ =>
            {
                AppConfig.Initialize("prod", "en-US");
                var changes = new int[1];
                AppConfig.LocaleChanged += () => changes[0]++;
                // The tuple is boxed on return, so the check has to unbox it with the same element
                // types.
                return (AppConfig.Instance, changes);
            },
            static (_, first) =>
            {
                (AppConfig instance, int[] changes) = ((AppConfig, int[]))first!;
                Assert.True(instance.IsDestroyed);
                Assert.Null(AppConfig.Instance);
                AppConfig.Initialize("prod", "en-US");
                Assert.NotSame(instance, AppConfig.Instance);
                // Moving from en-US to another locale is the moment a leftover LocaleChanged
                // handler would be heard.
                AppConfig.Instance!.SwitchToLocale("cn");
                Assert.Equal(0, changes[0]);
            }),
        ["configuration manager"] = new(
            static _ =>
            {
                AppConfigManager.Initialize();
                AppConfigManager.ChannelCode = "ch";
                AppConfigManager.UseHttps = true;
                // Asking for a domain gives DomainIndex cause to leave its starting value, -1,
                // which the check expects to find again.
                AppConfigManager.GetNextDomain();
                return AppConfigManager.HostObject;
            },
            static (_, first) =>
            {
                Assert.True(((GameObject)first!).IsDestroyed);
                Assert.Null(AppConfigManager.HostObject);
                Assert.Equal(string.Empty, AppConfigManager.ChannelCode);
                Assert.False(AppConfigManager.UseHttps);
                Assert.Equal(-1, AppConfigManager.DomainIndex);
            }),
        ["restart"] = new(
            static _ =>
            {
                Startup.Restart();
                // The lookup comes straight after Restart with no step between, so the Startup
                // object has to exist at once; otherwise the check would have no witness.
                return GameObject.Find("Startup");
            },
            static (_, first) =>
            {
                Assert.True(((GameObject)first!).IsDestroyed);
                Assert.False(Startup.IsRestarting);
            }),
        ["entry into the game"] = new(
            static _ =>
            {
                GameEntry.InitializeOnLoad();
                return DefaultStartup.onBeforeEnterGame;
            },
            static (_, _) => Assert.Null(DefaultStartup.onBeforeEnterGame)),
        ["direct text-asset access"] = new(
            static log =>
            {
                // Direct access has to be switched on in each host. The check reads a new asset
                // with the same text, so the missing switch is what makes it fail there.
                GameEntry.TryEnableTextAssetHack();
                var text = new TextAsset("abc");
                Assert.True(LuaExtension.GetTextAssetData(text, out _, out _));
                return text;
            },
            static (log, first) => Assert.False(LuaExtension.GetTextAssetData(new TextAsset("abc"), out _, out _))),
        ["voice bridge"] = new(
            static _ =>
            {
                var recorder = new JavaInstance("com.nemora.core.AudioEncoder").Method("start", static _ => null);
                JavaBridge.registry.Register(new JavaClassDefinition("com.nemora.core.AudioEncoder").Singleton(recorder));
                // With the fake recorder registered the call gives 0; the same call gives -1 in
                // the second host, so the Java registry must not carry over either.
                Assert.Equal(0, Voice.RecordStart("/tmp/voice.amr"));
                return null;
            },
            static (_, _) => Assert.Equal(-1, Voice.RecordStart("/tmp/voice.amr"))),
        ["headphone service"] = new(
            static _ =>
            {
                HeadphoneStateService.Start(null);
                return GameObject.Find(HeadphoneStateService.GLOBALLISTENERNAME);
            },
            static (_, first) =>
            {
                Assert.True(((GameObject)first!).IsDestroyed);
                // Starting again has to build a new listener object; a started mark left from the
                // first host could prevent that.
                HeadphoneStateService.Start(null);
                Assert.NotNull(GameObject.Find(HeadphoneStateService.GLOBALLISTENERNAME));
            }),
        ["image picker numbers"] = new(
            static _ => new GameObject("Picker").AddComponent<ImagePicker>().gameObject.name,
            static (_, first) =>
            {
                // The picker adds a number to its object's name. A counter that lived on would
                // name the second host's first picker Picker2.
                Assert.Equal("Picker1", first);
                Assert.Equal("Picker1", new GameObject("Picker").AddComponent<ImagePicker>().gameObject.name);
            }),
        ["device score"] = new(
            static _ =>
            {
                PerformanceScore.Init("FIRST HOST\t90");
                return PerformanceScore.GetPerformanceDetail();
            },
            static (_, first) =>
            {
                Assert.Equal(0f, PerformancePlugin.GetScoreFromMap("FIRST HOST"));
                // The Cpu entry is compared and not the outer dictionary, so a new dictionary
                // wrapped around an old entry would still fail.
                Assert.NotSame(((Dictionary<string, object>)first!)["Cpu"], PerformanceScore.GetPerformanceDetail()["Cpu"]);
            }),
        ["usage reports"] = new(
            static _ =>
            {
                CollectionManager.PageEventCollection.SetSwitch(true);
                Assert.True(CollectionManager.PageEventCollection.bSwitch);
                return CollectionManager.PageEventCollection;
            },
            static (_, first) =>
            {
                Assert.NotSame(first, CollectionManager.PageEventCollection);
                Assert.False(CollectionManager.PageEventCollection.bSwitch);
            }),
        ["application events"] = new(
            static _ =>
            {
                var pauses = new int[1];
                AppRuntime.On_ApplicationPause = _ => pauses[0]++;
                AppRuntime.Initialize();
                return pauses;
            },
            static (_, first) =>
            {
                Assert.Null(AppRuntime.On_ApplicationPause);
                Assert.Null(AppRuntime.go);
                // Pausing the second host raises the event for which the first host's callback was
                // set, and the count must stay at zero.
                EngineHost.Current!.SetPaused(true);
                Assert.Equal(0, ((int[])first!)[0]);
            }),
        ["network probe"] = new(
            static _ =>
            {
                // The probe is pointed at the local machine, so the case needs no outside network.
                ZNPingTool.strUrlBrfore = "http://127.0.0.1:9/d?dn=";
                ZNPingTool.SetCheckInterval(1f);
                ZNPingTool.CreatePing("127.0.0.1");
                return GameObject.Find("ZNPingTool");
            },
            static (_, first) =>
            {
                Assert.True(((GameObject)first!).IsDestroyed);
                Assert.Null(GameObject.Find("ZNPingTool"));
                Assert.Equal(string.Empty, ZNPingTool.strUrlBrfore);
                // The check interval is back at 3 after the first host set it to 1.
                Assert.Equal(3f, ZNPingTool.State.nCheckInterval);
                Assert.Equal(0f, ZNPingTool.GetPingSignalResult());
            }),
        ["strings table"] = new(
            static _ =>
            {
                Strings.Instance.UpdateData(["k"], ["v"]);
                return Strings.Instance;
            },
            static (_, first) =>
            {
                Assert.NotSame(first, Strings.Instance);
                // A key without a string comes back as itself, so "k" shows that the table is
                // empty; "v" would mean that the old data survived.
                Assert.Equal("k", Strings.Instance.Get("k"));
            }),
        ["shared UI materials"] = new(
            static _ => UITextBase.defaultTextMaterial,
            static (_, first) =>
            {
                Assert.True(((Material)first!).IsDestroyed);
                // Reading the property builds a new material for this host, so UI text never draws
                // with the destroyed one.
                Assert.NotSame(first, UITextBase.defaultTextMaterial);
            }),
        ["atlas cache"] = new(
            static _ =>
            {
                AtlasCache.Current.Put("assets/atlas/a/a.asset", DataAsset.CreateInstance<Atlas>());
                return null;
            },
            static (_, _) => Assert.Empty(AtlasCache.Current.Entries)),
        ["remote textures"] = new(
            static _ => RemoteTexture2DManager.Load("http://127.0.0.1:9/x.png", "x.png", null).localPath,
            static (_, _) =>
            {
                Assert.Null(RemoteTexture2DManager.instance);
                Assert.Empty(RemoteTexture2DManager.sCache);
            }),
        ["scene picker"] = new(
            static _ =>
            {
                var reports = new int[1];
                SceneRaycastControl.OnTouchSceneModel += _ => reports[0]++;
                SceneRaycastControl.instance.AddLayer(8);
                return SceneRaycastControl.instance;
            },
            static (_, first) =>
            {
                Assert.True(((SceneRaycastControl)first!).IsDestroyed);
                // The backing field is read first because the instance property creates a picker
                // when there is none; asking the property here would hide a leftover.
                Assert.Null(SceneRaycastControl._instance);
                SceneRaycastControl picker = SceneRaycastControl.instance;
                Assert.NotSame(first, picker);
                Assert.Empty(picker.layerList);
            }),
        ["sound file lookup"] = new(
            static _ =>
            {
                // A folder is an archive of the lookup too.
                string archive = Path.Combine(Application.temporaryCachePath, "sounds");
                // The directory has to exist before Mount is called on it.
                Directory.CreateDirectory(archive);
                Assert.True(AudioManager.Mount(archive, "banks", true));
                AudioController.Instance.basePath = "first/";
                return null;
            },
            static (_, _) =>
            {
                Assert.Empty(AudioManager.GetBasePaths());
                Assert.Equal(AudioPathGetter.DEFAULT_BASE_PATH, AudioController.Instance.basePath);
            }),
        ["late-update handlers"] = new(
            static _ =>
            {
                var calls = new int[1];
                BehindController.On_lateAction += () => calls[0]++;
                new GameObject("Behind").AddComponent<BehindController>();
                EngineHost.Current!.Step(HeadlessHost.DT);
                // The handler must have been heard at least once, or its silence in the second
                // host would mean nothing.
                Assert.True(calls[0] > 0);
                return calls;
            },
            static (_, first) =>
            {
                int[] calls = (int[])first!;
                // The first host runs three more frames after this case leaves its state, so the
                // count is read afresh and only a further rise is a failure.
                int heard = calls[0];
                new GameObject("Behind").AddComponent<BehindController>();
                EngineHost.Current!.Step(HeadlessHost.DT);
                Assert.Equal(heard, calls[0]);
            }),
        ["scene timers"] = new(
            static _ => SceneTimerControl.instance,
            static (_, first) =>
            {
                Assert.True(((SceneTimerControl)first!).IsDestroyed);
                Assert.Null(SceneTimerControl._instance);
                Assert.NotSame(first, SceneTimerControl.instance);
            }),
        ["tween pause"] = new(
            static _ =>
            {
                // This and several cases below are plain settings: the case leaves a value that
                // differs from the default, the check expects the default, and no witness is
                // needed, so null is returned.
                CTweenManager.gbHangUp = true;
                return null;
            },
            static (_, _) => Assert.False(CTweenManager.gbHangUp)),
        ["effect quality"] = new(
            static _ =>
            {
                TweenReset.quality = (int)TweenReset.QUALITY_TYPE.LOW;
                return null;
            },
            static (_, _) => Assert.Equal((int)TweenReset.QUALITY_TYPE.HIGH, TweenReset.quality)),
        ["billboard target"] = new(
            static _ =>
            {
                // Assert.Null compares the reference, so a destroyed transform that was still held
                // would fail the check; the field itself must be empty.
                TweenBillboard.customLookTarget = new GameObject("Target").transform;
                return null;
            },
            static (_, _) => Assert.Null(TweenBillboard.customLookTarget)),
        ["camera distance"] = new(
            static _ =>
            {
                CameraController.lastCurDistance = 12f;
                return null;
            },
            static (_, _) => Assert.Equal(0f, CameraController.lastCurDistance)),
        ["panel effects switch"] = new(
            static _ =>
            {
                UIConfigs.canDoPanelEffect = false;
                return null;
            },
            static (_, _) => Assert.True(UIConfigs.canDoPanelEffect)),
        ["map points"] = new(
            static _ =>
            {
                MapPointsDataTool.AddMapPointsDataToList("first", DataAsset.CreateInstance<MapPointsData>());
                // Finding the entry here shows that the same lookup works while the data is
                // present.
                Assert.NotNull(MapPointsDataTool.GetMapPointsDataByMapID("first"));
                return null;
            },
            static (_, _) => Assert.Null(MapPointsDataTool.GetMapPointsDataByMapID("first"))),
        ["safe-area manager"] = new(
            static _ =>
            {
                UISafeAreaManager manager = new GameObject("UIRoot", typeof(RectTransform)).AddComponent<UISafeAreaManager>();
                Assert.Same(manager, UISafeAreaManager.Instance);
                return manager;
            },
            static (log, first) =>
            {
                Assert.Null(UISafeAreaManager.Instance);
                new GameObject("UIRoot", typeof(RectTransform)).AddComponent<UISafeAreaManager>();
                // A new manager has to be accepted without an error, as the first one in its host.
                Assert.Equal(0, log.CountOf(LogType.Error));
            }),
        ["singletons"] = new(
            // The host's end destroys the singleton, which counts as the application quitting.
            static _ => CellPoolService.Instance,
            static (log, first) =>
            {
                // The asserts cover three ways a quitting mark could carry over: no instance at
                // all, the old instance handed out again, or a warning in the log.
                CellPoolService? next = CellPoolService.Instance;
                Assert.NotNull(next);
                Assert.NotSame(first, next);
                Assert.Equal(0, log.CountOf(LogType.Warning));
            }),
    };

    /// <summary>
    /// xUnit makes this content anew for each row, also for the cases that do not read it.
    /// </summary>
    private readonly ResourceContent m_Content = new();

    public static TheoryData<string> Managers()
    {
        var data = new TheoryData<string>();
        foreach (string name in s_Cases.Keys)
        {
            // Only the name goes into the row: xUnit can serialize a string and list the rows one
            // by one, which it could not do with the delegates. The test looks the case up again
            // by name.
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Managers))]
    public void NothingOfTheFirstHost_SurvivesIntoTheSecond(string manager)
    {
        StateCase c = s_Cases[manager];
        object? left;
        HostSlots firstSlots;
        if (c.Content)
        {
            using var first = new ResourceTestHost(m_Content);
            first.Step();
            left = c.Leave(first.Log);
            // Three more frames let work begun by the case, such as an asynchronous load, go on
            // inside the first host before it ends.
            first.Step(3);
            // The slot store is kept in a local because it must be looked at after disposal, when
            // this host is no longer the current one.
            firstSlots = EngineHost.Current!.Slots;
            // An empty store here would mean that the manager keeps its state elsewhere, and the
            // zero expected after disposal would then pass without testing anything.
            Assert.True(firstSlots.Count > 0, manager + " kept nothing in the host's slots");
        }
        else
        {
            using var first = new HeadlessHost();
            first.Step();
            left = c.Leave(first.Log);
            first.Step(3);
            firstSlots = first.Host.Slots;
            Assert.True(firstSlots.Count > 0, manager + " kept nothing in the host's slots");
        }

        // Each using declaration ends with its block, so the first host is already disposed here
        // and its store must have been emptied.
        Assert.Equal(0, firstSlots.Count);
        using var second = new HeadlessHost();
        second.Step();
        c.Check(second.Log, left);
        // A last frame shows that the second host still runs after the check has used its
        // managers.
        second.Step();
    }

    /// <summary>
    /// xUnit calls this after the test method has returned, so the content outlives both hosts.
    /// </summary>
    public void Dispose() => m_Content.Dispose();
}
