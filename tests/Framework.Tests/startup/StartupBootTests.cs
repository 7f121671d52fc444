using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Device;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The cold boot before scene 0 and the in-process restart, on a host with a start scene and a restart scene.</summary>
[Collection("Engine")]
public sealed class StartupBootTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly List<string> m_Journal = new();
    private readonly string? m_Language = Environment.GetEnvironmentVariable("LC_ALL");

    public StartupBootTests()
    {
        // The built-in account client reads the device's language where POSIX keeps it.
        Environment.SetEnvironmentVariable("LC_ALL", "zh_CN.UTF-8");
        m_Host.RegisterSdk("nemora");
        SceneManager.RegisterScene("start", _ => m_Journal.Add("scene 0: config " + (AppConfig.Instance != null) + ", manager " + (AppConfigManager.HostObject != null)));
        SceneManager.RegisterScene("restart", _ => m_Journal.Add("scene 1"));
        Startup.AddStartupHook(m_Host.Host);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("LC_ALL", m_Language);
        m_Host.Dispose();
    }

    [Fact]
    public void TheColdBoot_RunsBeforeSceneZero_InItsOrder()
    {
        m_Host.RegisterConfig("nemora", c => c.SupportedLocales = ["cn", "en"]);
        m_Host.OnLog = line =>
        {
            if (line.StartsWith("[CollectionManager] ", StringComparison.Ordinal))
            {
                m_Journal.Add("report, SDK host " + (SDKProxyManager.go != null));
            }
            else if (line.StartsWith("[Startup] ", StringComparison.Ordinal) || line.StartsWith("[AppConfig] Locale", StringComparison.Ordinal))
            {
                m_Journal.Add(line);
            }
        };

        m_Host.Step();

        Assert.Equal(
            [
                "report, SDK host True",
                "report, SDK host True",
                "[Startup] ProductCode:nemora DeviceLanguage:zh-Hans",
                "[AppConfig] Locale : cn",
                "scene 0: config True, manager True",
            ],
            m_Journal);
        Assert.True(CrashReporter.isEnabled);
        Assert.Equal("nemora", AppConfig.Instance!.ProductCode);
        Assert.Equal("cn", WebRequestUtil.Locale);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, AppConfigManager.HostObject!.transform.parent);
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, SDKProxyManager.go!.transform.parent);
    }

    [Theory]
    [InlineData(true, true, 24)]
    [InlineData(false, false, 90)]
    [InlineData(true, false, 30)]
    public void TheBootSetsTheFrameRate_TheConsoleSwitch_AndTheScreenSleep(bool lockScreen, bool useLog, int fps)
    {
        m_Host.RegisterConfig("nemora", c =>
        {
            c.StartupLockScreen = lockScreen;
            c.UseLog = useLog;
            c.StartupFPS = fps;
        });

        m_Host.Step();

        Assert.Equal(fps, Application.targetFrameRate);
        Assert.Equal(useLog, Debug.logEnabled);
        Assert.Equal(lockScreen ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void APendingRepair_IsDoneBeforeTheConfigurationManagerExists()
    {
        m_Host.RegisterConfig("nemora", c => c.SupportedLocales = ["cn"]);
        string patch = Path.Combine(m_Host.Data, "patches/1.2.3/cn/patches/1.pkg");
        StartupTestHost.Touch(patch);
        StartupTestHost.Touch(Path.Combine(m_Host.Data, "gamecache/cc.pkg"));
        AppRepair.RequestRepairOnRestart(1);
        m_Host.OnLog = line =>
        {
            if (line.StartsWith("[AppRepair] Delete ", StringComparison.Ordinal))
            {
                m_Journal.Add("delete, manager " + (GameObject.Find("AppConfigManager") != null));
            }
        };

        m_Host.Step();

        Assert.Equal(["delete, manager False", "delete, manager False", "scene 0: config True, manager True"], m_Journal);
        Assert.False(File.Exists(patch));
        Assert.False(File.Exists(Path.Combine(m_Host.Data, "gamecache/cc.pkg")));
        Assert.True(Directory.Exists(Path.Combine(m_Host.Data, "gamecache")));
        Assert.False(Prefs.HasKey(AppRepair.REPAIR_PREFS_KEY));
    }

    [Fact]
    public void ARestart_PassesOnceThroughSceneOne_AndBootsAnew_AndALaterOneWorks()
    {
        m_Host.RegisterConfig("nemora", c => c.DomainList = ["d0", "d1"]);
        m_Host.Step();
        GameObject sdkBefore = SDKProxyManager.go!;
        GameObject managerBefore = AppConfigManager.HostObject!;
        AppConfig configBefore = AppConfig.Instance!;
        AppConfigManager.GetNextDomain();
        AppConfigManager.ChannelCode = "kept";
        m_Journal.Clear();

        Startup.Restart();
        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));
        m_Host.Step();

        Assert.Equal(["scene 1", "scene 0: config True, manager True"], m_Journal);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.True(sdkBefore.IsDestroyed);
        Assert.True(managerBefore.IsDestroyed);
        Assert.True(configBefore.IsDestroyed);
        Assert.NotSame(configBefore, AppConfig.Instance);
        Assert.NotNull(SDKProxyManager.go);
        Assert.NotSame(sdkBefore, SDKProxyManager.go);
        Assert.NotNull(AppConfigManager.HostObject);
        Assert.Equal(-1, AppConfigManager.DomainIndex);
        Assert.Equal("kept", AppConfigManager.ChannelCode);
        Assert.Null(GameObject.Find("Startup"));

        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));
        Assert.Equal(["scene 1", "scene 0: config True, manager True", "scene 1", "scene 0: config True, manager True"], m_Journal);
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void ARepairRequestedBeforeARestart_HappensBetweenSceneOneAndSceneZero()
    {
        m_Host.RegisterConfig("nemora", c => c.SupportedLocales = ["cn"]);
        m_Host.Step();
        string patch = Path.Combine(m_Host.Data, "patches/1.2.2/en/patches/1.pkg");
        string cache = Path.Combine(m_Host.Data, "gamecache/cc.pkg");
        StartupTestHost.Touch(patch);
        StartupTestHost.Touch(cache);
        var seen = new List<string>();
        void OnLoaded(Scene scene, LoadSceneMode mode) => seen.Add(scene.buildIndex + ": " + File.Exists(patch) + " " + File.Exists(cache));
        SceneManager.sceneLoaded += OnLoaded;

        AppRepair.RequestRepairOnRestart(3);
        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));

        SceneManager.sceneLoaded -= OnLoaded;
        Assert.Equal(["1: True True", "0: False False"], seen);
        Assert.True(Directory.Exists(AppConfigManager.PatchesHomePath));
    }
    [Fact]
    public void ARestartWhoseBootFails_StillEndsInSceneZero_SoALaterOneCanMendIt()
    {
        m_Host.RegisterConfig("nemora");
        m_Host.Step();
        // The core library says there is a platform SDK whose class is missing: the SDK bridge's start throws.
        JavaBridge.registry.Register(new JavaClassDefinition(AndroidSDKProxy.MAIN_ACTIVITY_CLASS).Static("hasSDKProxyManager", _ => true));

        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));

        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1, m_Host.Log.CountOf(LogType.Exception));
        Assert.Null(AppConfig.Instance);

        JavaBridge.registry.Register(new JavaClassDefinition(AndroidSDKProxy.MAIN_ACTIVITY_CLASS).Static("hasSDKProxyManager", _ => false));
        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));
        Assert.NotNull(AppConfig.Instance);
        Assert.NotNull(AppConfigManager.HostObject);
    }
}
