using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Engine.Audio;
using Nemora.Audio;
using TestKit;
using Xunit;

namespace Nemora.Tests.audio;

/// <summary>
/// The sound engine's start-up on an application package holding "audio.pkg", and banks by reference count over
/// banks made in code: the start-up's lines, what is mounted in which order, the deferred unloads, failures by name
/// and decoded copies.
/// </summary>
[Collection("Engine")]
public sealed class AudioControllerTests : IDisposable
{
    private const string FIND = "assets/Audio/GeneratedSoundBanks/";

    private readonly HeadlessHost m_Host;
    private readonly string m_Apk;

    public AudioControllerTests()
    {
        string folder = Path.Combine(Path.GetTempPath(), "nemora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        m_Apk = Path.Combine(folder, "client.apk");
        WritePackage(m_Apk, SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 0.5, 0.5f))));
        m_Host = new HeadlessHost(new EngineHostOptions { DataPath = m_Apk });
        m_Host.Step();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(Path.GetDirectoryName(m_Apk)!, true);
    }

    private static void WritePackage(string path, byte[] demo)
    {
        var audio = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [FIND + "Init.bnk"] = SoundBanks.Bank(SoundBanks.INIT_JSON),
            [FIND + "Demo.bnk"] = demo,
        };
        PackageLayout.WriteFile(path, [0], [new("audio.pkg", Bundler.PackArchive(audio, _ => false))]);
    }

    private static void Start()
    {
        AudioController.Instance.Init(new AudioStartSettings { output = "offline" });
        AudioBankLoader.LoadBank("Init", false, false);
    }

    private void LateFrame()
    {
        m_Host.Step();
        AudioController.Instance.LateUpdate();
    }

    private List<string> Lines(LogType type) => m_Host.Lines(type).FindAll(l => !l.StartsWith("[SoundEngine]", StringComparison.Ordinal));

    [Fact]
    public void Init_LogsItsSettingsAndMountsAudioPkg_AndASecondInitMountsNothing()
    {
        string patch = Path.Combine(m_Host.Folder, "7.pkg");
        File.Copy(m_Apk, patch);
        UpdateManager.respkgs.Add(new ResPkg { Name = "7.pkg", Path = patch });
        UpdateManager.respkgs.Add(new ResPkg { Name = "8.pkg", Path = Path.Combine(m_Host.Folder, "8.pkg") });
        UpdateManager.respkgs.Add(new ResPkg { Name = "9.pkg", Path = m_Apk });

        AudioController.Instance.Init(new AudioStartSettings { output = "offline" });

        Assert.Equal(
            [
                "Auralink: Initialize sound engine ...",
                "streamingPoolSize 100",
                "defaultPoolSize 2048, monitorPoolSize 128, monitorQueuePoolSize 64",
                "lowerPoolSize 2048, memoryCutoffThreshold 0.95",
                "spatialAudioPoolSize 1024, maxSoundPropagationDepth 8, diffractionFlags 11",
                "preparePoolSize 5120",
                "Auralink: Add audio.pkg success.",
                "Auralink: Sound engine initialized.",
            ],
            Lines(LogType.Log));
        Assert.Empty(Lines(LogType.Warning));
        // Downloaded packages go in front in list order, so the last one wins; a missing file is skipped without a word.
        Assert.Equal(
            [new SoundLookupEntry(m_Apk, "", FIND), new SoundLookupEntry(patch, "", FIND), new SoundLookupEntry(m_Apk, "audio.pkg", FIND)],
            SoundEngine.Debug.Lookup);
        Assert.Equal("English(US)", SoundEngine.GetCurrentLanguage());

        AudioBankLoader.LoadBank("Init", false, false);
        AudioController.Instance.Init(new AudioStartSettings { output = "offline" });
        Assert.Equal(3, SoundEngine.Debug.Lookup.Count);
        Assert.Equal(1, AudioBankLoader.GetHandle("Init")!.RefCount);
        Assert.Single(Lines(LogType.Log), l => l == "Auralink: Sound engine initialized.");
    }

    [Fact]
    public void TwoLoadsAndTwoUnloads_MakeOneEngineLoad_AndOneUnloadAtTheLateFrameAfterTheSecond()
    {
        Start();
        AudioBankLoader.LoadBank("Demo", false, false);
        AudioBankLoader.LoadBank("Demo", false, false);
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));

        AudioBankLoader.UnloadBank("Demo");
        LateFrame();
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        AudioBankLoader.UnloadBank("Demo");
        AudioBankLoader.UnloadBank("Nowhere");
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.Null(AudioBankLoader.GetHandle("Demo"));
        Assert.Single(AudioBankLoader.BanksToUnload);

        LateFrame();
        Assert.Equal(0, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.Empty(AudioBankLoader.BanksToUnload);
        Assert.Empty(Lines(LogType.Warning));
    }

    [Fact]
    public void ABankReloadedBeforeTheLateFrame_GetsANewHandle_AndTheEnginesCountKeepsItLoaded()
    {
        Start();
        AudioBankLoader.LoadBank("Demo", false, false);
        AudioBankLoader.BankHandle first = AudioBankLoader.GetHandle("Demo")!;
        AudioBankLoader.UnloadBank("Demo");

        AudioBankLoader.LoadBank("Demo", false, false);
        Assert.NotSame(first, AudioBankLoader.GetHandle("Demo"));
        Assert.Equal(2, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.Equal(["Auralink: Bank Demo failed to load (BankAlreadyLoaded)"], Lines(LogType.Warning));

        LateFrame();
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.NotEqual(0u, SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT));
    }

    [Fact]
    public void ABankBeforeTheInitBank_AMissingAndACorruptOne_FailByName_AndStillCountAReference()
    {
        AudioController.Instance.Init(new AudioStartSettings { output = "offline" });
        AudioBankLoader.LoadBank("Demo", false, false);
        AudioBankLoader.LoadBank("Init", false, false);
        AudioBankLoader.LoadBank("Missing", false, false);

        Assert.Equal(["Auralink: Bank Demo failed to load (InitBankNotLoaded)", "Auralink: Bank Missing failed to load (FileNotFound)"], Lines(LogType.Warning));
        Assert.Equal(1, AudioBankLoader.GetHandle("Demo")!.RefCount);
        Assert.Equal(1, AudioBankLoader.GetHandle("Missing")!.RefCount);

        AudioBankLoader.UnloadBank("Missing");
        LateFrame();
        Assert.Null(AudioBankLoader.GetHandle("Missing"));
    }

    [Fact]
    public void BankCalls_WhileTheEngineIsDown_LogNothing()
    {
        AudioBankLoader.LoadBank("Demo", false, false);
        AudioController.ActivateAudio(false);
        AudioController.Instance.Terminate();
        Assert.Empty(Lines(LogType.Warning));
        Assert.Equal(1, AudioBankLoader.GetHandle("Demo")!.RefCount);
    }

    [Fact]
    public void FocusLoss_SuspendsTheEngine_AndFocusWakesIt()
    {
        Start();
        AudioController.Instance.OnApplicationFocus(false);
        Assert.True(SoundEngine.Debug.Suspended);
        AudioController.Instance.OnApplicationPause(false);
        Assert.False(SoundEngine.Debug.Suspended);
    }

    [Fact]
    public void ADecodedCopy_InTheLanguageFolder_WinsOverTheRoot_AndIsUsedWhileNewerThanTheArchive()
    {
        Start();
        string root = AudioController.GetDecodedBankFullPath();
        string language = Path.Combine(root, "English(US)");
        Directory.CreateDirectory(language);
        File.WriteAllBytes(Path.Combine(root, "Demo.bnk"), [1]);
        File.WriteAllBytes(Path.Combine(language, "Demo.bnk"), SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 0.5, 0.5f)), name: "Decoded"));
        DateTime archive = File.GetLastWriteTimeUtc(m_Apk);
        File.SetLastWriteTimeUtc(Path.Combine(language, "Demo.bnk"), archive.AddMinutes(1));

        var handle = new AudioBankLoader.DecodableBankHandle("Demo", false);
        Assert.Equal((language, false), (handle.decodedBankPath, handle.decodeBank));
        AudioBankLoader.LoadBank("Demo", true, false);
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.Equal(SoundEngine.GetIDFromString("Decoded"), AudioBankLoader.GetHandle("Demo")!.BankID);
        Assert.Equal(AudioPathGetter.GetSoundbankBasePath(), SoundEngine.GetBasePath());
    }

    [Fact]
    public void ADecodedCopy_OlderThanTheArchiveTheBankNowComesFrom_IsDecodedAgainAndSaved()
    {
        Start();
        string root = AudioController.GetDecodedBankFullPath();
        Directory.CreateDirectory(root);
        string copy = Path.Combine(root, "Demo.bnk");
        File.WriteAllBytes(copy, [1]);
        File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(m_Apk).AddMinutes(-1));

        var handle = new AudioBankLoader.DecodableBankHandle("Demo", true);
        Assert.True(handle.decodeBank);
        AudioBankLoader.LoadBank("Demo", true, true);

        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.NotNull(Engine.Assets.Zip.ZipDirectory.Read(copy).Find("media/1.wav"));
        // Nothing resolves the bank: the earliest time, so any decoded copy is used.
        File.Delete(m_Apk);
        Assert.False(new AudioBankLoader.DecodableBankHandle("Demo", false).decodeBank);
    }

    [Theory]
    [InlineData("  a\\b\\c  ", '/', '\\', true, "a/b/c/")]
    [InlineData("\\a\\b", '/', '\\', true, "/a/b/")]
    [InlineData("a/b/", '/', '\\', true, "a/b/")]
    [InlineData("a\\b", '/', '\\', false, "a/b")]
    [InlineData("\\\\x/y", '\\', '/', true, "x\\y\\")]
    [InlineData("", '/', '\\', true, "")]
    public void FixSlashes_TrimsTurnsAndEndsWithOneSeparator(string path, char separator, char bad, bool trailing, string expected)
    {
        AudioPathGetter.FixSlashes(ref path, separator, bad, trailing);
        Assert.Equal(expected, path);
    }
}
