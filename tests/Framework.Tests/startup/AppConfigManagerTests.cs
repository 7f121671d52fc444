/*
 * Exercises the process-wide state behind AppConfigManager: the protocol flag, the rotating domain
 * list, the storage paths and the record of the installed version. A test that needs a
 * configuration first calls InitConfig, which registers an edited AppConfig asset and initializes
 * AppConfig from it, and then starts AppConfigManager, which reads its settings from that
 * instance. Results are read back through static properties, through Prefs and from the folders
 * made on disk. The StartupTestHost supplies the data folder, log, preferences and application
 * version, and disposing it ends each test.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using Engine.Device;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>
/// Tests of one xunit collection run one after another, which these need: AppConfigManager,
/// AppConfig, Prefs and JavaBridge are all reached through static members that parallel tests would
/// overwrite.
/// </summary>
[Collection("Engine")]
public sealed class AppConfigManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Reopen swaps in a host with another application version; Dispose then
    /// releases whichever host is current.
    /// </summary>
    private StartupTestHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(false, "a.example/x", "http://a.example/x")]
    [InlineData(true, "a.example/x", "https://a.example/x")]
    [InlineData(false, "http://a.example", "http://a.example")]
    [InlineData(true, "http://a.example", "https://a.example")]
    // Never downgraded: a secure address stays secure with HTTPS off.
    [InlineData(false, "https://a.example/p?q=1", "https://a.example/p?q=1")]
    [InlineData(true, "https://a.example", "https://a.example")]
    [InlineData(false, "https://http://a.example", "https://a.example")]
    [InlineData(true, "https://http://a.example", "https://a.example")]
    [InlineData(false, "", "http://")]
    [InlineData(true, null, "https://")]
    // Prefixes are compared case-sensitively.
    [InlineData(true, "HTTP://a.example", "https://HTTP://a.example")]
    [InlineData(false, "http://https://a.example", "http://https://a.example")]
    public void FixProtocol_PutsTheSchemeInFront(bool useHttps, string? url, string expected)
    {
        AppConfigManager.UseHttps = useHttps;

        Assert.Equal(expected, AppConfigManager.FixProtocol(url));
        Assert.Equal(useHttps, AppConfigManager.IsUseHttps());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialize_TakesTheProtocolFromTheConfiguration_AndMakesTheHostObjectUnderTheRoot(bool useHttps)
    {
        InitConfig(c => c.UseHttps = useHttps);
        // Set to the opposite of the configured value, so the check after Initialize passes only
        // if Initialize really overwrote it.
        AppConfigManager.UseHttps = !useHttps;

        AppConfigManager.Initialize();

        Assert.Equal(useHttps, AppConfigManager.UseHttps);
        GameObject host = GameObject.Find("AppConfigManager")!;
        Assert.NotNull(host.GetComponent<AppConfigManager>());
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, host.transform.parent);
        Assert.True(Directory.Exists(AppConfigManager.PatchesHomePath));
        Assert.True(Directory.Exists(AppConfigManager.GameCacheHomePath));

        AppConfigManager.Deinitialize();
        // One frame is run before the lookup, to let the host object go. The protocol flag is
        // static and outlives that object, as the last check shows.
        m_Host.Step();
        Assert.Null(GameObject.Find("AppConfigManager"));
        Assert.Equal(useHttps, AppConfigManager.UseHttps);
    }

    /// <summary>
    /// The first expected entry is the state before any step, where no domain is chosen and the
    /// current one is empty. With three domains, five steps give d0, d1, d2, d0, d1; with one
    /// domain each step returns d0 again; with an empty list the answer stays an empty string
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "", "d0", "d1", "d2", "d0", "d1" })]
    [InlineData(1, new[] { "", "d0", "d0", "d0" })]
    [InlineData(0, new[] { "", "", "" })]
    public void TheDomainsRotate_FromNoneThroughEachAndAround(int count, string[] expected)
    {
        InitConfig(c =>
        {
            // Cleared first, so that the list holds exactly count entries whatever a new asset
            // starts with.
            c.DomainList.Clear();
            for (int i = 0; i < count; i++)
            {
                c.DomainList.Add("d" + i.ToString(CultureInfo.InvariantCulture));
            }
        });
        AppConfigManager.Initialize();

        var seen = new string[expected.Length];
        seen[0] = AppConfigManager.GetCurDomain();
        for (int i = 1; i < expected.Length; i++)
        {
            seen[i] = AppConfigManager.GetNextDomain();
            // GetNextDomain both moves the rotation and returns the new entry, so the current
            // domain has to agree with it after each step.
            Assert.Equal(seen[i], AppConfigManager.GetCurDomain());
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ASecondInitialize_StartsTheDomainsOverButKeepsTheHandedOverValues()
    {
        InitConfig(c => c.DomainList = ["d0", "d1"]);
        AppConfigManager.Initialize();
        // Two steps move the rotation on to d1, so a restart can be told apart from a rotation
        // that was left where it stood.
        AppConfigManager.GetNextDomain();
        AppConfigManager.GetNextDomain();
        AppConfigManager.ChannelCode = "ch";
        AppConfigManager.UseSDK = true;
        AppConfigManager.ServerListUpdateSuccess = true;
        AppConfigManager.CurVersion = "1.2.3.45";

        AppConfigManager.Initialize();

        // An index of -1 stands for "none chosen yet", which is why the current domain is empty
        // again although two are configured.
        Assert.Equal(-1, AppConfigManager.DomainIndex);
        Assert.Equal("", AppConfigManager.GetCurDomain());
        Assert.Equal("ch", AppConfigManager.ChannelCode);
        Assert.True(AppConfigManager.UseSDK);
        Assert.True(AppConfigManager.IsServerListUpdateSuccess());
        Assert.Equal("1.2.3.45", AppConfigManager.GetCurrentVersion());
    }

    /// <summary>
    /// The device language en-US selects en, so the unforced row uses en folders. Forcing the
    /// default turns the same paths to cn. The cache record lies directly in the patches folder
    /// with the locale in its name, so it is shared by all versions, while the patches and packages
    /// lie below the version folder.
    /// </summary>
    [Theory]
    [InlineData(false, "en")]
    [InlineData(true, "cn")]
    public void TheStoragePaths_FollowTheVersionAndThePatchLocale(bool forced, string loc)
    {
        InitConfig(c =>
        {
            c.SupportedLocales = ["cn", "en"];
            c.DefaultLocale = "cn";
            c.ForcePatchUseDefaultLocale = forced;
        }, "en-US");
        AppConfigManager.Initialize();
        string data = Application.persistentDataPath;

        Assert.Equal(data + "/patches/", AppConfigManager.PatchesHomePath);
        Assert.Equal(data + "/patches/" + loc + "_cache", AppConfigManager.PatchesCacheJsonPath);
        Assert.Equal(data + "/patches/1.2.3/" + loc + "/Patches.json", AppConfigManager.PatchesJsonPath);
        Assert.Equal(data + "/patches/1.2.3/" + loc + "/patches/", AppConfigManager.PatchesPath);
        Assert.Equal(data + "/patches/1.2.3/" + loc + "/packages/", AppConfigManager.PackagesPath);
        Assert.Equal(data + "/gamecache/", AppConfigManager.GameCacheHomePath);
        Assert.Equal(data + "/gamecache/server_list.pkg", AppConfigManager.ServerlistZipPath);
        Assert.Equal(data + "/gamecache/cc.pkg", AppConfigManager.ClientConfigZipPath);
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void WithInternalStorage_TheGameCacheIsUnderTheActivitysFilesFolder_AndAFailingQueryKeepsTheDataFolder()
    {
        string files = Path.Combine(m_Host.Folder, "internal");
        // Builds the chain of fake Java objects that the lookup walks: the player class's
        // currentActivity, then getFilesDir, then getAbsolutePath, which hands back the folder
        // chosen above.
        JavaBridge.registry.Register(new JavaClassDefinition(DesktopJavaClasses.PLAYER_CLASS).StaticField("currentActivity",
            new JavaInstance("activity").Method("getFilesDir", _ => new JavaInstance("java.io.File").Method("getAbsolutePath", _ => files))));
        InitConfig(c => c.AndroidUseInternalStorage = true);

        AppConfigManager.InitHomePath();

        Assert.Equal(files + "/gamecache/", AppConfigManager.GameCacheHomePath);
        Assert.True(Directory.Exists(files + "/gamecache/"));

        // Registering the class again replaces the activity with one that has no getFilesDir. The
        // lookup now fails, which is logged as a single exception, and the path returns to the
        // persistent data folder instead of keeping the earlier internal one.
        JavaBridge.registry.Register(new JavaClassDefinition(DesktopJavaClasses.PLAYER_CLASS).StaticField("currentActivity", new JavaInstance("activity")));
        AppConfigManager.InitHomePath();

        Assert.Equal(Application.persistentDataPath + "/gamecache/", AppConfigManager.GameCacheHomePath);
        Assert.Equal(1, m_Host.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void BeforeInitHomePath_TheGameCacheFollowsTheRule()
    {
        // Read with no configuration at all, then again with internal storage switched off; both
        // give the persistent data folder.
        Assert.Equal(Application.persistentDataPath + "/gamecache/", AppConfigManager.GameCacheHomePath);
        InitConfig(c => c.AndroidUseInternalStorage = false);
        Assert.Equal(Application.persistentDataPath + "/gamecache/", AppConfigManager.GameCacheHomePath);
        // Reading the path does not create the folder; that is left to the initialization.
        Assert.False(Directory.Exists(AppConfigManager.GameCacheHomePath));
    }

    [Theory]
    // Installed version, application version, first activation.
    [InlineData(null, "1.2.3", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.2", "1.2.3", true)]
    [InlineData("1.2.4", "1.2.3", true)]
    [InlineData(null, "1.2", false)]
    [InlineData("1.2.2", "1.2", false)]
    public void FirstActivation_CountsAnyOtherVersion_ButNeverATwoPartOne(string? installed, string version, bool first)
    {
        // The application version is handed to the host's constructor, so the swap comes first and
        // the preferences below are set on the new host.
        Reopen(version);
        if (installed != null)
        {
            Prefs.SetString("INSTALL_VERSION", installed);
        }
        // A marker that differs from today's value, so it shows whether the call replaced the
        // install time. Saving it gives the file a known old content for the last check.
        Prefs.SetString("INSTALL_TIME", "5");
        Prefs.Save();
        string today = TimeUtil.GetTodayUnixTime().ToString(CultureInfo.InvariantCulture);

        AppConfigManager.SetFirstActivationStatus();

        Assert.Equal(first, AppConfigManager.FirstActivation);
        Assert.Equal(first, AppConfigManager.IsFirstActivationDay());
        // A first activation records the running version. Otherwise the record is untouched: with
        // nothing installed and version 1.2 the key is still absent, so the read falls back to
        // 0.0.0.
        Assert.Equal(first ? version : installed ?? "0.0.0", Prefs.GetString("INSTALL_VERSION", "0.0.0"));
        Assert.Equal(first ? today : "5", Prefs.GetString("INSTALL_TIME"));
        // The record goes out with the next flush, not by itself.
        Assert.True(m_Host.SavedPrefs().TryGetString("INSTALL_TIME", out string? saved));
        Assert.Equal("5", saved);
    }

    [Fact]
    public void TheActivationDay_IsTheDayOfTheRecordedInstall_AndStaysOnceSeen()
    {
        // The recorded version equals the host's 1.2.3, so this is no first activation, yet the
        // recorded day is today and still counts as the activation day.
        Prefs.SetString("INSTALL_VERSION", "1.2.3");
        Prefs.SetString("INSTALL_TIME", TimeUtil.GetTodayUnixTime().ToString(CultureInfo.InvariantCulture));

        AppConfigManager.SetFirstActivationStatus();
        Assert.False(AppConfigManager.FirstActivation);
        Assert.True(AppConfigManager.IsFirstActivationDay());

        // A time of 0 no longer matches today. The answer stays true because the status, once set,
        // is not taken back by a later call.
        Prefs.SetString("INSTALL_TIME", "0");
        AppConfigManager.SetFirstActivationStatus();
        Assert.True(AppConfigManager.IsFirstActivationDay());
    }

    /// <summary>
    /// Edits a new asset before registering it, so that AppConfig.Initialize sees the changes. Call
    /// it once per test: AppConfig keeps its first instance until it is deinitialized, and a second
    /// call would have no effect on it.
    /// </summary>
    private static void InitConfig(Action<AppConfig> edit, string language = "")
    {
        AppConfig asset = DataAsset.CreateInstance<AppConfig>();
        edit(asset);
        Resources.Register("prod", asset);
        AppConfig.Initialize("prod", language);
    }

    /// <summary>
    /// The old host is disposed before the new one is built, so that two hosts never share the
    /// static engine state.
    /// </summary>
    private void Reopen(string version)
    {
        m_Host.Dispose();
        m_Host = new StartupTestHost(version);
    }
}
