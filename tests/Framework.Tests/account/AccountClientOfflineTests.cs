/*
 * Checks the parts of the account client that can be tested without a server, calling them
 * directly or through an initialised SimpleSDK and then looking at the preferences, the credential
 * store and the host's log. xunit builds a new instance for each test, so each one starts with its
 * own HeadlessHost and an empty in-memory store, and Dispose takes the proxy manager down before
 * the host. The second class works on a real credential file instead: it starts a child process
 * that keeps saving, kills it and reads what was left. Both classes are in the "Engine"
 * collection, so they do not run in parallel with each other.
 */
using System;
using System.IO;
using System.Runtime.Versioning;
using System.Text.Json;
using System.Threading;
using Engine;
using Engine.Device;
using Nemora.Tests.core;
using Nemora.Tests.startup;
using TestKit;
using Xunit;

namespace Nemora.Tests.account;

/// <summary>What the account client does without a network: storage, signing, hosts, the overlay and the collect report.</summary>
[Collection("Engine")]
public sealed class AccountClientOfflineTests : IDisposable
{
    /// <summary>
    /// The part between "SimpleSDK." and the last dot is the record's product code, here "prod",
    /// which is what SdkTestKit.Record gives when no other code is passed.
    /// </summary>
    private const string PASSPORT_KEY = "Nemora.SimpleSDK.prod.Passport";
    private const string PASSWORD_KEY = "Nemora.SimpleSDK.prod.Password";

    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Kept in a field so that tests can look into the store directly, past the SDK that writes to
    /// it.
    /// </summary>
    private readonly MemoryCredentialStore m_Store = new();

    /// <summary>
    /// Field initialisers run before this body, so the host is already up when the store is put in
    /// place.
    /// </summary>
    public AccountClientOfflineTests() => Credentials.Use(m_Store);

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    [Fact]
    public void CredentialsStoredAsPreferences_MoveOnce_IntoTheProtectedStore()
    {
        // Both values must be in the preferences before initialisation. Afterwards they have to be
        // readable through the SDK, gone from the preferences and present in the store under the
        // same key.
        Prefs.SetString(PASSPORT_KEY, "old-player");
        Prefs.SetString(PASSWORD_KEY, "old-secret");
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        Assert.Equal("old-player", sdk.Get("Passport"));
        Assert.Equal("old-secret", sdk.Get("Password"));
        Assert.False(Prefs.HasKey(PASSPORT_KEY));
        Assert.False(Prefs.HasKey(PASSWORD_KEY));
        Assert.Equal("old-player", m_Store.Get(PASSPORT_KEY));

        // The store's value wins over a preference that turns up later.
        Prefs.SetString(PASSWORD_KEY, "stale");
        Assert.Equal("old-secret", sdk.Get("Password"));
        sdk.Set("Password", "new-secret");
        Assert.Equal("new-secret", m_Store.Get(PASSWORD_KEY));
        // The stale preference is gone by now as well; the test does not tell whether the read or
        // the write removed it.
        Assert.False(Prefs.HasKey(PASSWORD_KEY));
    }

    [Fact]
    public void TheDeviceId_IsAPlainPreference_OfTheProduct()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);

        SimpleSDKObject.UUID = "uuid-1";

        Assert.Equal("uuid-1", Prefs.GetString("Nemora.SimpleSDK.prod.UUID"));
        // The device id is set as UUID but read through the facade under the name "OmCode".
        Assert.Equal("uuid-1", sdk.Get("OmCode"));
        Assert.Null(m_Store.Get("Nemora.SimpleSDK.prod.UUID"));
    }

    [Fact]
    public void TheHostObject_LivesUnderThePersistentRoot_UntilTheFacadeFinalises()
    {
        SimpleSDK sdk = Initialized(PCUseSDKType.PC);
        GameObject host = SimpleSDKObject.m_Instance!.gameObject;

        Assert.Equal("SimpleSDKObject", host.name);
        Assert.Equal(DontDestroyOnLoadRoot.NAME, host.transform.parent?.name);
        sdk.FinalizeHandler();
        // One engine step runs between finalising and the asserts, so they describe the state
        // after that frame and not right after the call.
        m_Host.Step();
        Assert.Null(SimpleSDKObject.m_Instance);
        Assert.True(host.IsDestroyed);
    }

    /// <summary>
    /// The second row has the layout of the init signature: device id, app id, time, app key and
    /// key, joined without separators. The Chinese row pins the encoding, because ASCII text gives
    /// the same bytes in UTF-8 and in many other encodings.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("uuid-1app-1" + "1700000000000" + "app-keymd5-key", "61404dd3eea6a73b84a5648b14ad108c")]
    [InlineData("密钥", "cdb81cf67c392f7fd736c0c1e437bade")]
    public void CalcSign_IsTheLowerCaseHexMd5_OfTheUtf8Bytes(string text, string expected)
    {
        Assert.Equal(expected, SimpleSDKObject.CalcSign(text));
    }

    [Fact]
    public void TheNextHost_WrapsAtTheEndOfTheList()
    {
        SimpleSDKObject.DomainList = ["a", "b", "c"];

        // No host is current until GetNextDomain is first called, so that call gives "a" rather
        // than "b", and the fourth call comes back to "a".
        Assert.Equal("", SimpleSDKObject.GetCurDomain());
        Assert.Equal(["a", "b", "c", "a"], new[] { SimpleSDKObject.GetNextDomain(), SimpleSDKObject.GetNextDomain(), SimpleSDKObject.GetNextDomain(), SimpleSDKObject.GetNextDomain() });
    }

    [Fact]
    public void TheOverlay_SetsTheFieldsItNames_AndLeavesTheRest()
    {
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(PCUseSDKType.Android));
        // Fields are matched by name and nested objects are merged too, so paramAndroid changes
        // only its appID. ProductCode and PCUseParamType are not named here and must keep the
        // values of the registered record.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, SimpleSDKConfig.OVERLAY_FILE),
            "{ \"Key\": \"overlay-key\", \"domainlist\": [\"127.0.0.1:1\"], \"paramAndroid\": { \"appID\": \"overlay-app\" } }");

        SimpleSDK sdk = SimpleSDKConfig.Load();

        Assert.Equal("overlay-key", sdk.Key);
        Assert.Equal(["127.0.0.1:1"], sdk.domainlist);
        Assert.Equal("overlay-app", sdk.paramAndroid.appID);
        Assert.Equal("prod", sdk.ProductCode);
        Assert.Equal(PCUseSDKType.Android, sdk.PCUseParamType);
        Assert.True(m_Host.Log.Contains(LogType.Log, "[SimpleSDKConfig] settings overlaid from "));
    }

    /// <summary>
    /// The rows are cut-off JSON, a root that is not an object, and an object with a value of the
    /// wrong type. In the last one Key stands before the bad ProductId, so an overlay applied field
    /// by field until the error would leave "leaked-key" in the record; the asserts demand all or
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("{ \"Key\": \"leaked-key\", ")]
    [InlineData("[\"leaked-key\"]")]
    [InlineData("{ \"Key\": \"leaked-key\", \"ProductId\": \"not a number\" }")]
    public void AMalformedOverlay_IsLoggedAndIgnored_WithoutQuotingIt(string overlay)
    {
        SdkTestKit.RegisterConfig(0, SdkTestKit.Record(PCUseSDKType.Android));
        File.WriteAllText(Path.Combine(Application.persistentDataPath, SimpleSDKConfig.OVERLAY_FILE), overlay);

        SimpleSDK sdk = SimpleSDKConfig.Load();

        Assert.Equal("md5-key", sdk.Key);
        Assert.Equal(4711, sdk.ProductId);
        Assert.True(m_Host.Log.Contains(LogType.Error, "[SimpleSDKConfig] the overlay "));
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Message.Contains("leaked-key", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCollectReport_CarriesThePhonesSdkParameters_InTheScriptsJson()
    {
        using JsonDocument data = JsonDocument.Parse("{\"reportUrl\":\"http://127.0.0.1:9/_pg.gif\",\"gameCollecData\":\"{\\\"role\\\":\\\"r1\\\",\\\"sdk_info\\\":\\\"old\\\"}\"}");

        (string url, string body) = SimpleSDK.BuildGameCollect(data.RootElement, "{\"channel\":\"c\"}")!.Value;

        Assert.Equal("http://127.0.0.1:9/_pg.gif", url);
        Assert.Equal("{\"role\":\"r1\",\"sdk_info\":\"{\\u0022channel\\u0022:\\u0022c\\u0022}\"}", body);
    }

    /// <summary>
    /// In order: no reportUrl, an address that is not http, inner text that does not parse, and
    /// inner JSON that is an array. Each gives null and a warning instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"gameCollecData\":\"{}\"}")]
    [InlineData("{\"reportUrl\":\"file:///etc/passwd\",\"gameCollecData\":\"{}\"}")]
    [InlineData("{\"reportUrl\":\"http://127.0.0.1:9/\",\"gameCollecData\":\"{\"}")]
    [InlineData("{\"reportUrl\":\"http://127.0.0.1:9/\",\"gameCollecData\":\"[1]\"}")]
    public void ACollectReportWithoutAWebAddressOrAJsonObject_IsDropped(string json)
    {
        using JsonDocument data = JsonDocument.Parse(json);

        Assert.Null(SimpleSDK.BuildGameCollect(data.RootElement, ""));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[SimpleSDK] a collect report"));
    }

    /// <summary>
    /// The http and https rows pass, a loopback address with a port included; other schemes and an
    /// empty address do not.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app.apk", true)]
    [InlineData("http://127.0.0.1:8/x", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///tmp/x", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void OnlyWebAddresses_AreOpenedForAnUpdate(string address, bool web)
    {
        Assert.Equal(web, SimpleAppUpdateUI.IsWebAddress(address));
    }

    /// <summary>
    /// Initialises a record directly, without a registered configuration or the proxy manager. The
    /// assert makes a failed set-up show here and not as a puzzling failure later in the test.
    /// </summary>
    private static SimpleSDK Initialized(PCUseSDKType type)
    {
        SimpleSDK sdk = SdkTestKit.Record(type);
        Assert.True(sdk.InitializeHandler());
        return sdk;
    }
}

/// <summary>The credential file written by a process that is killed at random moments.</summary>
[Collection("Engine")]
[SupportedOSPlatform("linux")]
public sealed class CredentialFileKillTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void AWriterKilledAtRandomMoments_AlwaysLeavesAWholeOwnerOnlyFile()
    {
        Directory.CreateDirectory(m_Host.Folder);
        string path = Path.Combine(m_Host.Folder, FileCredentialStore.FILE_NAME);
        // The fixed seed repeats the same delays in each run, though not the exact point at which
        // the child is hit.
        var random = new System.Random(71);
        // Highest passport number read so far. Each round must get beyond it, so the child has to
        // finish at least one save and carry on from the number in the file.
        int last = 0;
        for (int round = 0; round < 12; round++)
        {
            using (DotnetChild child = ChildProcess.Start("credential-save-loop", path))
            {
                // Waiting for this line keeps the kill from landing while the child is still
                // starting up. The delay after it is 0 to 39 ms, as the upper bound of Next is
                // exclusive.
                Assert.Equal("saving", child.ReadLine());
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
            }
            var store = new FileCredentialStore(path);
            // Both values are one character followed by the round's number, and the password has
            // an 'x' after its number: a password starting "p17x" gives 17. With passport 17 the
            // password may carry 16 or 17. A torn file would fail in the parsing.
            int passport = int.Parse(store.Get("passport")![1..]);
            string password = store.Get("password")!;
            int written = int.Parse(password[1..password.IndexOf('x')]);
            Assert.True(passport > last, "round " + round);
            // The two values are two writes: a kill between them leaves the password one behind.
            Assert.InRange(written, passport - 1, passport);
            // Equality, not a flag test: any permission for the group or for others fails it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            last = passport;
        }
    }
}
