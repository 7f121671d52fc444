/*
 * Tests how CommonUtil.MountPackage looks a package up in the patch configuration and mounts its
 * archive for resources and for sound, plus two smaller helpers for glyph loading and sound paths.
 * ResourceContent builds the archives in a scratch folder, Package registers one of them under a
 * name, and the results are read through ResourceManager, AudioManager and the log. The
 * configuration is static, so Dispose clears it for the next test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Nemora.Audio;
using Xunit;
using static Nemora.Tests.core.ResourceContent;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class CommonUtilPackageTests : IDisposable
{
    private const string EXTRA = "assets/game/data/extra.txt";

    private readonly ResourceContent m_Content = new();
    private readonly ResourceTestHost m_Host;

    public CommonUtilPackageTests()
    {
        m_Host = new ResourceTestHost(m_Content);
        // The resource manager starts after the content and the host exist, since it depends on
        // both.
        ResourceManager.Initialize();
    }

    public void Dispose()
    {
        UpdateManager.PatchConfig = null;
        m_Host.Dispose();
        m_Content.Dispose();
    }

    private string Package(string name, string path)
    {
        // Replaces the whole configuration with this one package. The path is just recorded, so a
        // test can register a package whose file does not exist.
        UpdateManager.PatchConfig = new PatchesConfig { Packages = new List<Package> { new Package { Name = name, Path = path } } };
        return path;
    }

    private static string? Text(string path) => (ResourceManager.LoadAsset(path, typeof(TextAsset)) as TextAsset)?.text;

    [Fact]
    public void APackage_GoesBehindTheResourceArchives_AndInFrontOfTheSoundLookup_AndASecondCallRepeatsBoth()
    {
        // ALPHA is also in the main archive and EXTRA is new, so one archive shows both what a
        // package may add and what it may not override.
        SortedDictionary<string, byte[]> bundles = m_Content.BuildTexts("sub", (ALPHA, "alpha from sub"), (EXTRA, "extra from sub"));
        string path = Package("sub.pkg", WriteArchive(Path.Combine(m_Content.Scratch, "sub.pkg"), bundles));
        string earlier = WriteArchive(Path.Combine(m_Content.Scratch, "voice.pkg"), bundles);
        // A sound path mounted earlier, needed to show that the package is placed in front of it.
        Assert.True(AudioManager.Mount(earlier, "banks/", true));

        CommonUtil.MountPackage("sub.pkg");

        // Behind the main archive: it adds files but hides none.
        Assert.Equal("alpha", Text(ALPHA));
        Assert.Equal("extra from sub", Text(EXTRA));
        Assert.Equal([new AudioBasePath(path, "", "assets/Audio/GeneratedSoundBanks/"), new AudioBasePath(earlier, "", "banks/")], AudioManager.GetBasePaths());
        Assert.Equal(["MountPackage  path : " + path, "GetFindPath  path : assets/Audio/GeneratedSoundBanks/"], m_Host.Lines(LogType.Warning));

        // Nothing is remembered from the first call: the sound list grows from two entries to
        // three, with the package twice in front, and two more warnings make four.
        CommonUtil.MountPackage("sub.pkg");

        Assert.Equal(3, AudioManager.GetBasePaths().Count);
        Assert.Equal(path, AudioManager.GetBasePaths()[0].ArchivePath);
        Assert.Equal(path, AudioManager.GetBasePaths()[1].ArchivePath);
        Assert.Equal(4, m_Host.Lines(LogType.Warning).Count);
        Assert.Equal("extra from sub", Text(EXTRA));
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void AnUnknownPackage_IsLoggedAndMountsNothing()
    {
        Package("sub.pkg", Path.Combine(m_Content.Scratch, "sub.pkg"));

        // The name is not in the configuration, so the call ends with one error before the
        // resource or sound side is reached.
        CommonUtil.MountPackage("other.pkg");

        Assert.Equal(["Mount package failed, package not exist : other.pkg"], m_Host.Lines(LogType.Error));
        Assert.Empty(m_Host.Lines(LogType.Warning));
        Assert.Empty(AudioManager.GetBasePaths());
    }

    [Fact]
    public void APackageWithoutItsFile_LogsBothFailures_AtEachCall()
    {
        string path = Package("late.pkg", Path.Combine(m_Content.Scratch, "late.pkg"));

        CommonUtil.MountPackage("late.pkg");
        // The repeated call tries again and logs again, so an archive that was missing at first is
        // not written off after one failure.
        CommonUtil.MountPackage("late.pkg");

        Assert.Equal(["[ResourceManager] Failed to mount: " + path, "[ResourceManager] Failed to mount: " + path], m_Host.Lines(LogType.Error));
        // The log holds other warnings too, so just the sound mount's own message is counted, once
        // per call.
        Assert.Equal(2, m_Host.Lines(LogType.Warning).FindAll(l => l == "Auralis AddBasePath " + path + " error FileNotFound").Count);
        Assert.Empty(AudioManager.GetBasePaths());
    }

    [Fact]
    public void LargenFontTexture_ReleasesTheGlyphListItLoaded()
    {
        SortedDictionary<string, byte[]> bundles = m_Content.BuildTexts("glyphs", (CommonUtil.GLYPH_LIST_PATH, "abc\u4e2d"));
        Assert.True(ResourceManager.Mount(WriteArchive(Path.Combine(m_Content.Scratch, "glyphs.pkg"), bundles)));
        var text = new GameObject("Label", typeof(RectTransform)).AddComponent<Engine.UI.Text>();
        text.font = Font.GetDefault();
        // The count of loaded bundles is taken after mounting and before the call, so an equal
        // count afterwards means the glyph list was released.
        int before = ResourceManager.ActiveSyncLoadedBundlesCount();

        CommonUtil.LargenFontTexture(text);
        // A null label is accepted and must neither log an error nor leave the glyph list loaded.
        CommonUtil.LargenFontTexture(null);

        Assert.Equal(before, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    /// <summary>
    /// Outer spaces are trimmed, backslashes become forward slashes and a closing slash is added,
    /// so "banks" becomes "banks/"; an empty base path stays empty and does not turn into a lone
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("  assets\\Audio\\Banks ", "assets/Audio/Banks/")]
    [InlineData("banks", "banks/")]
    [InlineData("", "")]
    public void TheFindPath_IsTheBasePathWithUniformSlashes(string basePath, string expected)
    {
        // GetFindPath takes no argument; it reads the base path from this shared controller.
        AudioController.Instance.basePath = basePath;
        Assert.Equal(expected, AudioPathGetter.GetFindPath());
    }
}
