using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using Engine;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>
/// Tests drive the static collections of CollectionManager and read what the host captured: sent
/// JSON texts in Sent, log output in Log and Lines. The shared "Engine" collection keeps tests that
/// use this static state from running at the same time.
/// </summary>
[Collection("Engine")]
public sealed class UsageReportTests : IDisposable
{
    /// <summary>
    /// Matched letter for letter, with the step number appended, as in "...skipped:1000".
    /// </summary>
    private const string SKIP_STARTUP = "[CollectionManager] StartupCollection already sended, report skipped:";

    /// <summary>
    /// Outlives the hosts of one test, which is how switches and records carry over a simulated
    /// restart. Each test case gets a new, empty store.
    /// </summary>
    private readonly MemoryPrefsStore m_Store = new();
    /// <summary>
    /// Replaced whenever a test restarts the application. Tests that build a new host themselves
    /// dispose the current one first.
    /// </summary>
    private ReportTestHost m_Host;

    public UsageReportTests()
    {
        m_Host = new ReportTestHost(m_Store);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The expected switch state of each collection when the store holds no value for it.
    /// </summary>
    public static TheoryData<string, bool> SwitchDefaults => new()
    {
        { "startup", true },
        { "exception", true },
        { "gamebase", true },
        { "patch", false },
        { "page", false },
        { "full", false },
    };

    [Theory]
    [MemberData(nameof(SwitchDefaults))]
    public void WithNoStoredSwitch_StartupExceptionAndGameBaseReport_PatchPageAndFullDoNot(string kind, bool on)
    {
        Assert.Equal(on, Collection(kind).bSwitch);

        Report(kind);

        // The full collection has no case in Report, so nothing can be sent for it whatever its
        // switch says.
        Assert.Equal(on && kind != "full" ? 1 : 0, m_Host.Sent.Count);
        string? skip = SkipLine(kind);
        if (skip is not null)
        {
            // The skip line must appear when the switch is off and be absent when it is on. Kinds
            // without such a line return null from SkipLine and are not checked here.
            Assert.Equal(!on, m_Host.Log.Contains(LogType.Log, skip));
        }
    }

    /// <summary>
    /// The flag says whether SetSwitch changes the running collection. For startup it does not: the
    /// switch stays on and one report goes out, although 0 is already stored. After the restart the
    /// switch is off and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("startup", false)]
    [InlineData("exception", true)]
    [InlineData("page", true)]
    [InlineData("patch", true)]
    public void SetSwitch_ActsAtOnceOnlyOnImmediateCollections_AndEveryCollectionFromTheNextStart(string kind, bool immediate)
    {
        bool before = Collection(kind).bSwitch;

        Collection(kind).SetSwitch(!before);
        Report(kind);

        Assert.Equal(immediate ? !before : before, Collection(kind).bSwitch);
        Assert.Equal((immediate ? !before : before) ? 1 : 0, m_Host.Sent.Count);
        // The new value is stored at once for every kind, as 1 for on and 0 for off. A missing key
        // becomes -1, which matches neither.
        Assert.Equal(before ? 0 : 1, m_Store.TryGetInt(Collection(kind).GetPrefKey(), out int stored) ? stored : -1);

        m_Host = m_Host.Restart();
        Report(kind);

        Assert.Equal(!before, Collection(kind).bSwitch);
        // The restarted host begins with an empty Sent list, so the count covers the second report
        // alone.
        Assert.Equal(!before ? 1 : 0, m_Host.Sent.Count);
    }

    [Fact]
    public void StartupStep_GoesOutOncePerVersion_AndAgainUnderANewVersion()
    {
        // The same step is reported twice on purpose: the first call sends and records it, the
        // second finds the record and logs the skip.
        CollectionManager.StartupCollection.Report(StartupContants.game_start);
        CollectionManager.StartupCollection.Report(StartupContants.game_start);

        Assert.Single(m_Host.Sent);
        Assert.Single(m_Host.Lines, l => l == SKIP_STARTUP + "1000");
        // The record is the version followed by the sent steps, separated by bars.
        Assert.Equal("1.0.0|1000", Stored(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP));

        // Restarting without an argument keeps the version, so the stored step still blocks the
        // report. The record is also written to the log.
        m_Host = m_Host.Restart();
        CollectionManager.StartupCollection.Report(StartupContants.game_start);

        Assert.Empty(m_Host.Sent);
        Assert.Contains("[CollectionManager] StartupCollection Recorded Events:1.0.0|1000", m_Host.Lines);

        // Under 1.0.1 the record belongs to another version and no longer blocks step 1000.
        m_Host = m_Host.Restart("1.0.1");
        CollectionManager.StartupCollection.Report(StartupContants.game_start);

        Assert.Equal(["{\"eventName\":\"collectGameStart\",\"eventData\":{\"eventId\":\"1000\"}}"], m_Host.Sent);
    }

    [Fact]
    public void ARecordOfAnOlderVersion_IsReplacedByTheFirstStepSentUnderTheNewOne()
    {
        // The host is replaced so that the record is already in the store when the new one starts.
        m_Host.Dispose();
        m_Store.SetString(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP, "1.0.0|1000|2000");
        m_Host = new ReportTestHost(m_Store, "1.0.1");

        CollectionManager.StartupCollection.Report(StartupContants.receive_w001);

        // The whole old record is replaced, not extended: steps 1000 and 2000 are gone along with
        // version 1.0.0.
        Assert.Equal("1.0.1|3000", Stored(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP));

        CollectionManager.StartupCollection.Report(StartupContants.game_start);
        CollectionManager.StartupCollection.Report(StartupContants.send_w001);

        // Both steps go out again although the old record listed them. New steps are appended in
        // the order sent, not sorted.
        Assert.Equal("1.0.1|3000|1000|2000", Stored(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP));
        Assert.Equal(3, m_Host.Sent.Count);
    }

    [Fact]
    public void StartupSwitchedOff_LogsTheSkip_AndRecordsNothing()
    {
        m_Host.Dispose();
        // Written before the new host starts, because the startup switch takes effect from the
        // next start.
        m_Store.SetInt(CollectionPrefKeys.PREFS_SWITCH_REPORT_STARTUP, 0);
        m_Host = new ReportTestHost(m_Store);

        CollectionManager.StartupCollection.Report(StartupContants.game_start);

        Assert.Empty(m_Host.Sent);
        Assert.Contains("[CollectionManager] StartupCollection switch off, report skipped:1000", m_Host.Lines);
        // A skipped step must leave no record, otherwise it would count as sent.
        Assert.False(m_Store.HasKey(CollectionPrefKeys.PREFS_RECORD_COLLECTION_STEP));
    }

    /// <summary>
    /// Type 101 needs a valid version that is newer than the stored one, or no stored one. Going
    /// from 1.2.0 back to 1.0.0 gives 102, and so do "1.0", which has two parts, and "1.0.x", which
    /// has a part that is not a number.
    /// </summary>
    [Theory]
    // stored version (null: none), application version, the type each of two starts sends
    [InlineData(null, "1.0.0", "101", "102")]
    [InlineData("1.0.0", "1.0.1", "101", "102")]
    [InlineData("1.2.0", "1.0.0", "102", "102")]
    [InlineData(null, "1.0", "102", "102")]
    [InlineData("1.0.0", "1.0.x", "102", "102")]
    public void GameBaseStart_Sends101OnlyOnTheFirstStartOfAVersion(string? stored, string version, string first, string second)
    {
        m_Host.Dispose();
        if (stored is not null)
        {
            // With null the key stays absent, which stands for an application that has not run
            // before.
            m_Store.SetString(CollectionPrefKeys.PREFS_RECORD_GAME_ACTIVE, stored);
        }
        m_Host = new ReportTestHost(m_Store, version);

        // Both starts pass 101; the collection itself turns it into 102 when the start is not the
        // first of its version.
        CollectionManager.GameBaseCollection.Report(101, "");
        string firstSent = Assert.Single(m_Host.Sent);
        m_Host = m_Host.Restart();
        CollectionManager.GameBaseCollection.Report(101, "");

        Assert.Equal(GameBase(first), firstSent);
        Assert.Equal(GameBase(second), Assert.Single(m_Host.Sent));
        // The version is stored even when 102 was sent: 1.0.0 replaces the higher 1.2.0, and
        // "1.0.x" is kept as it is.
        Assert.Equal(version, Stored(CollectionPrefKeys.PREFS_RECORD_GAME_ACTIVE));
    }

    /// <summary>
    /// Builds the exact text expected for an empty extra parameter. Key order counts, since the
    /// tests compare strings and not parsed JSON.
    /// </summary>
    private static string GameBase(string type) =>
        "{\"eventName\":\"collectGameBase\",\"eventData\":{\"extra_param\":\"\",\"collectType\":\"" + type + "\"}}";

    [Fact]
    public void GameBase_FirstStartSends101_OtherTypesPassUnchanged_AndOffSendsNothing()
    {
        CollectionManager.GameBaseCollection.Report(101, "");
        CollectionManager.GameBaseCollection.Report(103, "36");

        Assert.Equal(
            [
                "{\"eventName\":\"collectGameBase\",\"eventData\":{\"extra_param\":\"\",\"collectType\":\"101\"}}",
                "{\"eventName\":\"collectGameBase\",\"eventData\":{\"extra_param\":\"36\",\"collectType\":\"103\"}}",
            ],
            m_Host.Sent);

        // The switch goes off and the version goes up together, so a report that ignored the
        // switch would be sent as 101 and change the stored version.
        CollectionManager.GameBaseCollection.SetSwitch(false);
        m_Host = m_Host.Restart("2.0.0");
        // Counted after the restart, so the host's own start-up lines do not matter. The count
        // must stay the same because this collection logs no skip line.
        int lines = m_Host.Log.Count;
        CollectionManager.GameBaseCollection.Report(101, "");

        Assert.Empty(m_Host.Sent);
        Assert.Equal(lines, m_Host.Log.Count);
        // The stored version is still 1.0.0: a report stopped by the switch does not mark 2.0.0 as
        // started.
        Assert.Equal("1.0.0", Stored(CollectionPrefKeys.PREFS_RECORD_GAME_ACTIVE));
    }

    [Fact]
    public void ExceptionReport_SendsItsValues_ThenResetsThem()
    {
        ExceptionCollection c = CollectionManager.ExceptionCollection;
        c.ErrorCode = ExceptionErrorCodes.patches;
        c.ErrorInfo = "manifest: 404";
        c.ErrorUrl = "http://cdn.test/Patches.json";

        // The first call sends the three values and resets them; the second shows the reset state,
        // which is code 0 and empty strings rather than null.
        c.Report();
        c.Report();

        Assert.Equal(
            [
                "{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"3\",\"errorInfo\":\"manifest: 404\",\"errorUrl\":\"http://cdn.test/Patches.json\"}}",
                "{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"0\",\"errorInfo\":\"\",\"errorUrl\":\"\"}}",
            ],
            m_Host.Sent);
    }

    [Fact]
    public void PageReport_SendsNullForWhatWasNeverSet_AndClearsOnlyThePageAndButtonIds()
    {
        PageEventCollection c = CollectionManager.PageEventCollection;
        // Page reports are off by default, and this switch acts at once, so no restart is needed.
        c.SetSwitch(true);

        // Three reports show three states: nothing set gives null, then the set values go out,
        // then the page and button ids are empty strings. The extra parameter, ppi and url keep
        // their values until they are set again.
        c.Report();
        c.PageId = "bag";
        c.ButtonId = "sell";
        c.ExtraParam = "x=1";
        c.PPI = "326";
        c.Url = "au-1";
        c.Report();
        c.Report();

        Assert.Equal(
            [
                "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":null,\"buttonID\":null,\"extraParams\":null,\"ppi\":null,\"au\":null}}",
                "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":\"bag\",\"buttonID\":\"sell\",\"extraParams\":\"x=1\",\"ppi\":\"326\",\"au\":\"au-1\"}}",
                "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":\"\",\"buttonID\":\"\",\"extraParams\":\"x=1\",\"ppi\":\"326\",\"au\":\"au-1\"}}",
            ],
            m_Host.Sent);
    }

    [Fact]
    public void PatchReport_KeepsKindIdAndUrl_ClearsTheExtraParameters_AndLogsTheSkipWhenOff()
    {
        PatchCollection c = CollectionManager.PatchCollection;
        // Reported while the switch is still off, which produces the skip line ending in 1 and no
        // message.
        c.Report(PatchCollectionContants.patch_download_start);
        c.SetSwitch(true);
        c.EventType = PatchCollectionContants.type_event_package;
        c.PatchId = "p7";
        c.PatchUrl = "http://cdn.test/p7.zip";
        c.ExtraParam = "speed=3";

        // The first report sends the extra parameter and clears it, so the second carries an empty
        // string. Event type, patch id and url are set once and serve both.
        c.Report(PatchCollectionContants.patch_download_start);
        c.Report(PatchCollectionContants.patch_download_finsh);

        Assert.Contains("[CollectionManager] PatchCollection switch off, report skipped:1", m_Host.Lines);
        Assert.Equal(
            [
                "{\"eventName\":\"collectGameDownload\",\"eventData\":{\"eventType\":\"2\",\"processState\":\"1\",\"patchId\":\"p7\",\"url\":\"http://cdn.test/p7.zip\",\"extraParams\":\"speed=3\"}}",
                "{\"eventName\":\"collectGameDownload\",\"eventData\":{\"eventType\":\"2\",\"processState\":\"3\",\"patchId\":\"p7\",\"url\":\"http://cdn.test/p7.zip\",\"extraParams\":\"\"}}",
            ],
            m_Host.Sent);
    }

    [Fact]
    public void EverySentMessage_IsLoggedAsThePrefixAndTheSameJson_AndOutsideTextStaysInsideItsString()
    {
        ExceptionCollection c = CollectionManager.ExceptionCollection;
        // Holds a quote, a backslash, a line break, a control character and a non-ASCII character.
        // Unescaped, the first four would break the JSON or end the string early.
        c.ErrorInfo = "quote \" backslash \\ line\nbreak\u0001 \u4e2d";
        c.Report();
        CollectionManager.StartupCollection.Report(StartupContants.game_start);

        List<string> sent = m_Host.Sent;
        Assert.Equal(2, sent.Count);
        // Each message must be logged exactly once, with the same text that was sent.
        foreach (string json in sent)
        {
            Assert.Single(m_Host.Lines, l => l == "[CollectionManager] " + json);
        }
        using JsonDocument doc = JsonDocument.Parse(sent[0]);
        JsonElement data = doc.RootElement.GetProperty("eventData");
        // Parsing must give back the same text. The count of three below shows that the text added
        // no property beside errorCode, errorInfo and errorUrl.
        Assert.Equal("quote \" backslash \\ line\nbreak\u0001 \u4e2d", data.GetProperty("errorInfo").GetString());
        Assert.Equal(3, data.EnumerateObject().Count());
    }

    [Fact]
    public void AMessageWithoutAnEventName_IsAnErrorAndNothingIsSent()
    {
        // The full collection is off by default, yet the missing name is still reported, so Send
        // does not stop silently at the switch.
        CollectionManager.FullCollection.Send(null!, []);

        Assert.Empty(m_Host.Sent);
        // The two spaces after the bracket belong to the matched text.
        Assert.True(m_Host.Log.Contains(LogType.Error, "[CollectionManager]  JSON Serialize error"));
    }

    [Fact]
    public void NoReportOrLogLine_CarriesTheAccountsCredentials()
    {
        SDKProxyManager.Set("Passport", "player-one");
        SDKProxyManager.Set("Password", "hunter2-secret");
        SDKProxyManager.Set("Token", "tok-123456");
        // Page and patch reports are off by default. Without these two lines they would send
        // nothing and their messages would escape the search.
        CollectionManager.PageEventCollection.SetSwitch(true);
        CollectionManager.PatchCollection.SetSwitch(true);

        CollectionManager.StartupCollection.Report(StartupContants.game_start);
        CollectionManager.GameBaseCollection.Report(101, "");
        CollectionManager.PatchCollection.Report(PatchCollectionContants.patch_check_success);
        CollectionManager.ExceptionCollection.Report();
        CollectionManager.PageEventCollection.Report();

        // Confirms that all five kinds were sent, so the search below runs over real messages.
        Assert.Equal(5, m_Host.Sent.Count);
        // Sent messages are logged too, so searching the lines covers both. Field names are looked
        // for as well as values, ignoring case.
        foreach (string line in m_Host.Lines)
        {
            foreach (string secret in new[] { "Passport", "Password", "player-one", "hunter2-secret", "tok-123456", "token" })
            {
                Assert.DoesNotContain(secret, line, StringComparison.OrdinalIgnoreCase);
            }
        }
    }

    /// <summary>
    /// Returns the base type, which is enough for the switch and its key. Reporting differs from
    /// one collection to the next and goes through Report.
    /// </summary>
    private static BaseCollection Collection(string kind) => kind switch
    {
        "startup" => CollectionManager.StartupCollection,
        "exception" => CollectionManager.ExceptionCollection,
        "gamebase" => CollectionManager.GameBaseCollection,
        "patch" => CollectionManager.PatchCollection,
        "page" => CollectionManager.PageEventCollection,
        "full" => CollectionManager.FullCollection,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Uses fixed steps, and SkipLine depends on them: game_start gives the suffix 1000 and
    /// patch_download_start gives 1. A kind without a case, such as "full", does nothing.
    /// </summary>
    private static void Report(string kind)
    {
        switch (kind)
        {
            case "startup":
                CollectionManager.StartupCollection.Report(StartupContants.game_start);
                break;
            case "exception":
                CollectionManager.ExceptionCollection.Report();
                break;
            case "gamebase":
                CollectionManager.GameBaseCollection.Report(101, "");
                break;
            case "patch":
                CollectionManager.PatchCollection.Report(PatchCollectionContants.patch_download_start);
                break;
            case "page":
                CollectionManager.PageEventCollection.Report();
                break;
        }
    }

    /// <summary>
    /// Null means that no skip line is expected. That is the case for gamebase, which stays silent
    /// when off, and for full, which is not reported.
    /// </summary>
    private static string? SkipLine(string kind) => kind switch
    {
        "startup" => "[CollectionManager] StartupCollection switch off, report skipped:1000",
        "exception" => "[CollectionManager] ExceptionCollection switch off, report skipped",
        "patch" => "[CollectionManager] PatchCollection switch off, report skipped:1",
        "page" => "[CollectionManager] PageEventCollection switch off, report skipped",
        _ => null,
    };

    /// <summary>
    /// Returns null for a missing key, so comparing it with an expected text fails instead of
    /// throwing.
    /// </summary>
    private string? Stored(string key) => m_Store.TryGetString(key, out string? v) ? v : null;
}
