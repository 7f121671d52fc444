/*
 * Tests AppRepair, which deletes downloaded data on the start after a repair was requested. The
 * constructor fills the data folder with a small tree of two versions and two locales, and each
 * test either stores a request and runs RepairImmediateIfNeeded or calls a delete method directly.
 * Afterwards the tests compare what is left on disk with what the repair kind, the current version
 * and the patch locale should have removed. A folder beside that tree acts as a witness that links
 * and odd paths do not carry a deletion elsewhere.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class AppRepairTests : IDisposable
{
    // Relative to the persistent data folder: two versions by two locales of patches and packages, the cache
    // records and the game cache.
    private static readonly string[] s_Files =
    [
        "patches/1.2.3/cn/patches/1.pkg",
        "patches/1.2.3/cn/packages/base.pkg",
        "patches/1.2.3/en/patches/1.pkg",
        "patches/1.2.3/en/packages/base.pkg",
        "patches/1.2.2/cn/patches/1.pkg",
        "patches/1.2.2/cn/packages/base.pkg",
        "patches/1.2.2/en/patches/1.pkg",
        "patches/1.2.2/en/packages/base.pkg",
        "patches/cn_cache",
        "patches/en_cache",
        "gamecache/cc.pkg",
        "gamecache/bulletin/b.pkg",
    ];

    private readonly StartupTestHost m_Host = new();
    /// <summary>
    /// Holds keep.txt, which has to survive every test here; links and escaping paths are pointed
    /// at this folder.
    /// </summary>
    private readonly string m_Outside;

    public AppRepairTests()
    {
        m_Outside = Path.Combine(m_Host.Folder, "outside");
        StartupTestHost.Touch(Path.Combine(m_Outside, "keep.txt"));
        m_Host.RegisterConfig("prod", c =>
        {
            c.SupportedLocales = ["cn", "en"];
            c.AndroidUseInternalStorage = false;
        });
        // No choice is saved, so the device language makes cn the patch locale. Together with the
        // host's version 1.2.3 this decides which subfolder kinds 1 and 2 remove.
        AppConfig.Initialize("prod", "zh-CN");
        foreach (string file in s_Files)
        {
            StartupTestHost.Touch(Path.Combine(m_Host.Data, file));
        }
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Kind 1 removes the patches and kind 2 the packages of the current version and locale only,
    /// while 3 removes the whole patches folder, including the other versions and the cache
    /// records. Other numbers delete nothing, and the game cache stays as well.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "patches/1.2.3/cn/patches/" })]
    [InlineData(2, new[] { "patches/1.2.3/cn/packages/" })]
    [InlineData(3, new[] { "patches/" })]
    [InlineData(0, new string[0])]
    [InlineData(4, new string[0])]
    [InlineData(-1, new string[0])]
    public void ARepairDeletesItsKind_ThenTheGameCache_AfterTheRequestIsFlushedAway(int kind, string[] removed)
    {
        AppRepair.RequestRepairOnRestart(kind);
        Assert.True(m_Host.SavedPrefs().TryGetInt(AppRepair.REPAIR_PREFS_KEY, out int saved));
        Assert.Equal(kind, saved);
        var flushedAtDelete = new List<bool>();
        // Runs while a deletion is being logged, and so catches the state at that moment: the
        // request must already be gone from the saved preferences and the game cache must still
        // exist. An interrupted repair is therefore not repeated at the next start.
        m_Host.OnLog = line =>
        {
            if (line.StartsWith("[AppRepair] Delete ", StringComparison.Ordinal))
            {
                flushedAtDelete.Add(!m_Host.SavedPrefs().HasKey(AppRepair.REPAIR_PREFS_KEY) && Directory.Exists(Path.Combine(m_Host.Data, "gamecache")));
            }
        };

        AppRepair.RepairImmediateIfNeeded();

        bool repairs = removed.Length > 0;
        string[] gone = repairs ? [.. removed, "gamecache/"] : [];
        foreach (string file in s_Files)
        {
            bool expectGone = gone.Any(prefix => file.StartsWith(prefix, StringComparison.Ordinal));
            // Reads as "exists unless expected gone". For kind 1 only
            // patches/1.2.3/cn/patches/1.pkg and the two game cache files may be missing.
            Assert.True(File.Exists(Path.Combine(m_Host.Data, file)) != expectGone, file);
        }
        foreach (string folder in gone)
        {
            Assert.False(Directory.Exists(Path.Combine(m_Host.Data, folder)), folder);
        }
        // Two entries mean two deletions, the chosen folder and the game cache. The second is true
        // as well, because the line is logged before the folder is removed and the game cache
        // comes last.
        Assert.Equal(repairs ? new[] { true, true } : [], flushedAtDelete);
        // A request with an unknown number is not consumed; its key is still there after the call.
        Assert.Equal(repairs, !Prefs.HasKey(AppRepair.REPAIR_PREFS_KEY));
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TheRepair_FollowsThePatchLocale()
    {
        // The switch is made after the files were laid out for both locales, so the test can show
        // that only the en patches go and the cn ones stay.
        Assert.True(AppConfig.Instance!.SwitchToLocale("en"));
        AppRepair.RequestRepairOnRestart((int)AppRepair.RepairType.RepairPatches);

        AppRepair.RepairImmediateIfNeeded();

        Assert.False(Directory.Exists(Path.Combine(m_Host.Data, "patches/1.2.3/en/patches")));
        Assert.True(File.Exists(Path.Combine(m_Host.Data, "patches/1.2.3/cn/patches/1.pkg")));
        Assert.True(File.Exists(Path.Combine(m_Host.Data, "patches/1.2.3/en/packages/base.pkg")));
    }

    [Fact]
    public void LinksInsideAreRemoved_NeverFollowed()
    {
        string patches = Path.Combine(m_Host.Data, "patches/1.2.3/cn/patches");
        // Three kinds of link are placed in the tree: to a folder, to a file and to a target that
        // does not exist. The last one matters because existence checks that follow a link report
        // it as missing, and a link left behind would keep its parent folder from being removed.
        Directory.CreateSymbolicLink(Path.Combine(patches, "away"), m_Outside);
        File.CreateSymbolicLink(Path.Combine(patches, "file-away"), Path.Combine(m_Outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(patches, "dangling"), Path.Combine(m_Host.Folder, "nowhere"));
        AppRepair.RequestRepairOnRestart(3);

        AppRepair.RepairImmediateIfNeeded();

        Assert.False(Directory.Exists(Path.Combine(m_Host.Data, "patches")));
        Assert.True(File.Exists(Path.Combine(m_Outside, "keep.txt")));
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AFolderThatIsALink_IsRemovedItself_AndWhatItPointsAtStays()
    {
        string gameCache = Path.Combine(m_Host.Data, "gamecache");
        // The real folder has to make way first, so that a link can take its name.
        Directory.Delete(gameCache, true);
        Directory.CreateSymbolicLink(gameCache, m_Outside);

        AppRepair.ClearGameCache();

        // Path.Exists also reports a link whose target is missing, so this check would notice a
        // link that was left behind.
        Assert.False(Path.Exists(gameCache));
        Assert.True(File.Exists(Path.Combine(m_Outside, "keep.txt")));
    }

    [Theory]
    // A folder outside, one that climbs out, one reached through a linked parent, and the data folder itself.
    [InlineData("{outside}")]
    [InlineData("{data}/patches/../../outside")]
    [InlineData("{data}/linked/inner")]
    [InlineData("{data}")]
    [InlineData("{data}/")]
    [InlineData("")]
    public void AFolderNotInsideTheDataFolder_IsRefused_AndNothingIsDeleted(string template)
    {
        // Gives the {data}/linked/inner row a path that lies in the data folder by its text but
        // outside it on disk; comparing path prefixes alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(m_Host.Data, "linked"), m_Outside);
        Directory.CreateDirectory(Path.Combine(m_Outside, "inner"));
        StartupTestHost.Touch(Path.Combine(m_Outside, "inner", "keep.txt"));
        string path = template.Replace("{outside}", m_Outside).Replace("{data}", m_Host.Data);

        AppRepair.TryDeleteDirectory(path);

        Assert.True(File.Exists(Path.Combine(m_Outside, "keep.txt")));
        Assert.True(File.Exists(Path.Combine(m_Outside, "inner", "keep.txt")));
        Assert.All(s_Files, f => Assert.True(File.Exists(Path.Combine(m_Host.Data, f)), f));
        Assert.True(m_Host.Log.Contains(LogType.Error, "[AppRepair] Refused to delete"));
        // The line for a deletion is logged just ahead of it, so its absence shows that the
        // refusal came before any attempt.
        Assert.False(m_Host.Log.Contains(LogType.Log, "[AppRepair] Delete"));
    }

    [Fact]
    public void AMissingFolder_IsALoggedFailure_AndTheRepairGoesOn()
    {
        // With its target already gone, kind 2 logs one exception for the packages folder and
        // still goes on to remove the game cache.
        Directory.Delete(Path.Combine(m_Host.Data, "patches/1.2.3/cn/packages"), true);
        AppRepair.RequestRepairOnRestart(2);

        AppRepair.RepairImmediateIfNeeded();

        Assert.Equal(1, m_Host.Log.CountOf(LogType.Exception));
        Assert.False(Directory.Exists(Path.Combine(m_Host.Data, "gamecache")));
    }
}
