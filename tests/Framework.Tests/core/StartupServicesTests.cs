/*
 * Checks three startup helpers: version comparison, the cache folder path and package lookup in
 * the patch manifest. The lookup reads a static manifest, which the test sets and Dispose clears.
 */
using System;
using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class StartupServicesTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        // Left in place, the static manifest would leak into later tests, where the lookup is
        // expected to find nothing at first.
        UpdateManager.PatchConfig = null;
        m_Host.Dispose();
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9 and 02 equals 2. Text that cannot be parsed gives 0,
    /// the same as equality: 99999999999 is beyond the int range and yields 0, not -1.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("0.0.0", "1.0.0", -1)]
    [InlineData("2.0.0", "1.9.9", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.02.3", "1.2.3", 0)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.2.0.0", "1.2.0", 0)]
    [InlineData("", "1.2.0", 0)]
    [InlineData("1.x.0", "1.2.0", 0)]
    [InlineData("1.2.0", "1.2.99999999999", 0)]
    public void CheckVersion_ComparesThreeNumericParts(string version1, string version2, int expected)
    {
        Assert.Equal(expected, AppConfigManager.CheckVersion(version1, version2));
    }

    [Fact]
    public void GameCacheHomePath_IsUnderThePersistentDataFolder_AndEndsWithASlash()
    {
        Assert.Equal(Application.persistentDataPath + "/gamecache/", AppConfigManager.GameCacheHomePath);
    }

    [Fact]
    public void GetPackageInfo_FindsTheFirstPackageOfTheName_InTheLoadedManifestOnly()
    {
        Assert.Null(UpdateManager.GetPackageInfo("voice_base.pkg"));

        var first = new Package { Name = "voice_base.pkg", Type = "voice", Size = 10, Path = "/p/voice_base.pkg", Auto = 0 };
        var second = new Package { Name = "voice_base.pkg", Auto = 1 };
        // The two entries share a name and differ in Auto, so Assert.Same shows that the earlier
        // one wins. The upper-case lookup below shows that case matters.
        UpdateManager.PatchConfig = new PatchesConfig { Packages = new List<Package> { new Package { Name = "main.pkg" }, first, second } };

        Assert.Same(first, UpdateManager.GetPackageInfo("voice_base.pkg"));
        Assert.Equal("/p/voice_base.pkg", UpdateManager.GetPackageInfo("voice_base.pkg")!.Path);
        Assert.Null(UpdateManager.GetPackageInfo("VOICE_BASE.pkg"));
        Assert.Null(UpdateManager.GetPackageInfo("absent.pkg"));
        Assert.Empty(first.SegCrc);
    }
}
