using System;
using System.Collections;
using System.Globalization;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class StartSceneDialogTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly RecordingSdk m_Sdk = new();
    private readonly DefaultStartup m_Startup;
    private readonly GameObject m_Template;

    public StartSceneDialogTests()
    {
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
        CollectionManager.PatchCollection.SetSwitch(true);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        new GameObject("Background", typeof(RectTransform)).transform.SetParent(canvas.transform, false);
        m_Template = StartSceneKit.DialogTemplate(canvas.transform);
        m_Startup = StartSceneKit.Controller<DefaultStartup>();
        m_Startup.obbErrorDialog = m_Template;
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    private static string Content(DefaultStartup.DialogObj d) => d.content!.text;

    // The de-DE number format (the test host runs without culture data): comma decimals, dot groups, "%" after a blank.
    private static CultureInfo GermanLike()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.PercentDecimalSeparator = ",";
        culture.NumberFormat.PercentGroupSeparator = ".";
        culture.NumberFormat.PercentPositivePattern = 0;
        return culture;
    }

    [Fact]
    public void Dialogs_ReplaceInPlace_StackInOrder_AndReuseAClosedOneInFront()
    {
        int a = -1, b = -1, c = -1;
        Assert.Equal(0, m_Startup.CreateDialog(ref a, "first", "ok", null));
        Assert.Same(m_Template.transform, m_Startup.Dialogs[0].tran);

        // Reopening a key replaces its dialog: the old one is hidden first and taken again.
        Assert.Equal(0, m_Startup.CreateDialog(ref a, "again", "ok", null));
        Assert.Single(m_Startup.Dialogs);
        Assert.Equal("again", Content(m_Startup.Dialogs[0]));

        m_Startup.CreateDialog(ref b, "second", "ok", null);
        m_Startup.CreateDialog(ref c, "third", "ok", null);
        Transform parent = m_Template.transform.parent!;
        Assert.Equal(["Background", "again", "second", "third"], Order(parent));

        m_Startup.DestroyDialog(ref b);
        Assert.Equal(-1, b);
        Assert.False(m_Startup.Dialogs[1].Active());
        int d = -1;
        Assert.Equal(1, m_Startup.CreateDialog(ref d, "fourth", "ok", null));
        Assert.Equal(3, m_Startup.Dialogs.Count);
        Assert.Equal(["Background", "again", "third", "fourth"], Order(parent));

        // Closing a closed key does nothing to the order of the next one.
        m_Startup.DestroyDialog(ref b);
        m_Startup.DestroyDialog(ref a);
        int e = -1;
        m_Startup.CreateDialog(ref e, "fifth", "ok", null);
        Assert.Equal(["Background", "third", "fourth", "fifth"], Order(parent));

        string[] Order(Transform p)
        {
            var names = new System.Collections.Generic.List<string>();
            for (int i = 0; i < p.childCount; i++)
            {
                Transform child = p.GetChild(i);
                if (child.name == "Background")
                {
                    names.Add(child.name);
                }
                else if (child.gameObject.activeSelf)
                {
                    names.Add(child.Find("Panel/obbErrorMsg")!.GetComponent<UITextBase>()!.text);
                }
            }
            return names.ToArray();
        }
    }

    [Fact]
    public void OneButtonSitsInTheMiddle_TwoPutTheRightOneAside_AndClicksReachOnlyTheLatestActions()
    {
        int key = -1, rights = 0, lefts = 0, stale = 0;
        m_Startup.CreateDialog(ref key, "two", "quit", () => stale++, "retry", () => stale++);
        m_Startup.CreateDialog(ref key, "two", "quit", () => rights++, "retry", () => lefts++);
        DefaultStartup.DialogObj dialog = m_Startup.Dialogs[key];
        Assert.Equal(new Vector3(116, -116, 0), dialog.rightBtn!.transform.localPosition);
        Assert.True(dialog.leftBtn!.gameObject.activeSelf);
        Assert.Equal("retry", dialog.leftTxt!.text);
        Assert.Equal("quit", dialog.rightTxt!.text);
        dialog.rightBtn.onClick.Invoke();
        dialog.leftBtn.onClick.Invoke();
        Assert.Equal((1, 1, 0), (rights, lefts, stale));

        m_Startup.CreateDialog(ref key, "one", "ok", () => rights++);
        Assert.Equal(new Vector3(0, -116, 0), dialog.rightBtn.transform.localPosition);
        Assert.False(dialog.leftBtn.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0L, "0.00B")]
    [InlineData(1024L, "1,024.00B")]
    [InlineData(1025L, "1.00KB")]
    [InlineData(1048576L, "1,024.00KB")]
    [InlineData(1048577L, "1.00MB")]
    [InlineData(1073741825L, "1.00GB")]
    [InlineData(5368709120L * 1024, "5,120.00GB")]
    public void FormatSize_TakesTheLargestUnitExceeded_InEveryLocale(long size, string text)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (CultureInfo culture in new[] { CultureInfo.InvariantCulture, GermanLike() })
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal(text, DefaultStartup.FormatSize(size));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Progress_ShowsBarSizesAndSpeed_AndAZeroTotalShowsNothingDone()
    {
        StartSceneKit.ProgressTexts(m_Startup);
        m_Startup.msgInfo!.text = "status";
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = GermanLike();
        try
        {
            m_Startup.UpdateResDownloadProgress(1, "auralis_13.pkg", 512 * 1024, 1024 * 1024, 1000);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Equal(string.Empty, m_Startup.msgInfo.text);
        Assert.Equal(0.5f, m_Startup.resProgressBar!.size);
        Assert.Equal("更新文件(audio_13.pkg)下载中50.00 %(512.00KB/1,024.00KB)", m_Startup.resSizeText!.text);
        Assert.Equal("1,000.00B/s", m_Startup.resSpeedText!.text);

        m_Startup.UpdateResDownloadProgress(1, "14.pkg", 0, 0, 0);
        Assert.Equal(0f, m_Startup.resProgressBar.size);
        Assert.Equal("更新文件(14.pkg)下载中0.00 %(0.00B/0.00B)", m_Startup.resSizeText.text);

        m_Startup.OnOBBDownloadProgress("10", "40", "5");
        Assert.Equal(0.25f, m_Startup.obbProgressBar!.size);
        Assert.Equal("更新文件(main.obb)下载中25.00 %(10.00B/40.00B)", m_Startup.obbSizeText!.text);
        m_Startup.OnOBBDownloadProgress("x", "40", "5");
        Assert.Equal(0.25f, m_Startup.obbProgressBar.size);
    }

    [Fact]
    public void ProgressReport_GoesOutAfterAMinuteOfOneFile_AndEveryMinuteAfter_ANewFileRestartsIt()
    {
        StartSceneKit.ProgressTexts(m_Startup);
        int Reports() => m_Sdk.Payloads("collectGameDownload").Count(p => p["processState"] == "2");

        m_Startup.UpdateResDownloadProgress(1, "13.pkg", 0, 1024 * 1024, 1);
        m_Host.Host.Step(59f);
        m_Startup.UpdateResDownloadProgress(1, "13.pkg", 1024, 1024 * 1024, 1);
        Assert.Equal(0, Reports());

        // A new file measures from its first call.
        m_Startup.UpdateResDownloadProgress(2, "14.pkg", 0, 2048 * 1024, 1);
        m_Host.Host.Step(30f);
        m_Startup.UpdateResDownloadProgress(2, "14.pkg", 1024, 2048 * 1024, 1);
        Assert.Equal(0, Reports());
        m_Host.Host.Step(30f);
        m_Startup.UpdateResDownloadProgress(2, "14.pkg", 60 * 1024 * 10, 2048 * 1024, 1);
        Assert.Equal(1, Reports());
        var first = m_Sdk.Payloads("collectGameDownload").Last(p => p["processState"] == "2");
        Assert.Equal(("2", "14.pkg", "10.00:29.30:600.00:2048.00"), (first["eventType"], first["patchId"], first["extraParams"]));
        Assert.Contains("8050", m_Sdk.Steps);

        m_Host.Host.Step(30f);
        m_Startup.UpdateResDownloadProgress(2, "14.pkg", 700 * 1024, 2048 * 1024, 1);
        Assert.Equal(1, Reports());
        m_Host.Host.Step(30f);
        m_Startup.UpdateResDownloadProgress(2, "14.pkg", 720 * 1024, 2048 * 1024, 1);
        Assert.Equal(2, Reports());
    }

    public static TheoryData<string, NetworkReachability, string, string, string, bool, bool> PromptCases => new()
    {
        // mode, network, type, notify size (KiB), check storage, prompt shown, storage compared
        { "1", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "1", "1", false, false },
        { "1", NetworkReachability.ReachableViaCarrierDataNetwork, "3", "1", "0", true, false },
        { "2", NetworkReachability.ReachableViaCarrierDataNetwork, "3", "1", "1", false, false },
        { "2", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "1", "0", true, false },
        { "3", NetworkReachability.NotReachable, "3", "1", "0", true, false },
        { "0", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "1", "1", false, false },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "0", "1", "1", false, false },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "0", "1", false, true },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "none", "1", false, true },
        // 3 KiB asked; patch only: 2 KiB is below the size, package only: 4 KiB above it.
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "2", "3", "0", false, false },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "1", "3", "0", true, false },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "6", "0", false, false },
        { "3", NetworkReachability.ReachableViaLocalAreaNetwork, "3", "5", "0", true, false },
    };

    [Theory]
    [MemberData(nameof(PromptCases))]
    public void DownloadPrompt_ByModeNetworkTypeAndSize(string mode, NetworkReachability network, string type, string notifyKiB, string checkStorage, bool prompt, bool compared)
    {
        Application.internetReachability = network;
        m_Sdk.Values["SDAvailableSize"] = "0";
        AppConfigManager.ClientConfig = new ClientConfig
        {
            res_notify_mode = mode,
            res_notify_type = type,
            res_notify_size = notifyKiB,
            is_check_device_storage = checkStorage,
            check_device_storage = "1024",
        };
        bool ended = Run(m_Startup.OnShouldStartDownload(4096, 2048));

        // No free storage at all: a comparison always refuses and waits on the storage dialog.
        Assert.Equal(prompt || compared, !ended);
        Assert.Equal(prompt, m_Startup.Dialogs.Any(d => d.Active() && Content(d).StartsWith("有新资源包（", StringComparison.Ordinal)));
        Assert.Equal(compared, m_Sdk.Steps.Contains("7080"));
        if (prompt)
        {
            // Download: the sequence ends and a second prompt of the same controller neither shows nor waits.
            DefaultStartup.DialogObj shown = m_Startup.Dialogs.First(d => d.Active());
            shown.leftBtn!.onClick.Invoke();
            Assert.False(shown.Active());
            Assert.True(Run(m_Startup.OnShouldStartDownload(4096, 2048)));
            Assert.DoesNotContain(m_Startup.Dialogs, d => d.Active());
        }
    }

    [Theory]
    [InlineData("0.5", "1073741824", true)]
    [InlineData("2", "1073741824", false)]
    [InlineData("not a size", "1", true)]
    [InlineData("10737418240", "9223372036854775807", false)]
    public void StorageBelowTheMinimum_ReportsAndOffersQuitOrRestart(string freeGiB, string neededBytes, bool refused)
    {
        m_Sdk.Values["SDAvailableSize"] = freeGiB;
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        AppConfigManager.ClientConfig = new ClientConfig
        {
            res_notify_mode = "3",
            res_notify_type = "3",
            res_notify_size = "0",
            is_check_device_storage = "1",
            check_device_storage = neededBytes,
        };
        bool ended = Run(m_Startup.OnShouldStartDownload(0, 0));
        Assert.Equal(!refused, ended);
        Assert.Equal(refused, m_Sdk.Steps.Contains("7080"));
        if (!refused)
        {
            return;
        }
        DefaultStartup.DialogObj dialog = m_Startup.Dialogs.Single(d => d.Active());
        Assert.Equal("游戏启动失败，请检查是否有足够的磁盘空间！>=" + DefaultStartup.FormatSize(long.Parse(neededBytes, CultureInfo.InvariantCulture)), Content(dialog));
        Assert.Equal(("退出", "重试"), (dialog.rightTxt!.text, dialog.leftTxt!.text));

        dialog.leftBtn!.onClick.Invoke();
        Assert.False(dialog.Active());
        Assert.True(Startup.IsRestarting);
        dialog.rightBtn!.onClick.Invoke();
        Assert.Contains(m_Sdk.Messages, m => m.Contains("\"doExit\"", StringComparison.Ordinal));
    }

    // Runs a sequence for a few frames' worth of steps; true when it ended.
    private bool Run(IEnumerator routine)
    {
        for (int i = 0; i < 30; i++)
        {
            if (!routine.MoveNext())
            {
                return true;
            }
            m_Host.Step();
        }
        return false;
    }
}
