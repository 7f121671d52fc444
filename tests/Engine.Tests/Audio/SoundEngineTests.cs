/*
 * Drives the static SoundEngine through whole scenarios and measures what comes out. Each test
 * gets its own HeadlessHost folder holding a small Init.bnk; Start then initialises the engine,
 * registers the bank folder and loads that init bank, Demo writes and loads a bank under test, and
 * Frames advances the host and renders. Results are read from the offline output's interleaved
 * stereo samples and from SoundEngine.Debug. The order matters: a bank can be found only after its
 * folder is added, and is refused until the init bank is in. Engine state is shared by the
 * process, so the tests belong to one xUnit collection and do not run beside each other.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Audio;
using TestKit;
using Xunit;

namespace Engine.Tests.Audio;

/// <summary>
/// The sound engine over banks made in code, mixed offline for exactly each frame's duration: levels by Goertzel,
/// pan, fades and their curves, object lifetimes, bank counts and failures, the file lookup's order and the outputs.
/// </summary>
[Collection("Engine")]
public sealed class SoundEngineTests : IDisposable
{
    /// <summary>
    /// Both ids have the top bit set, so they lie above long.MaxValue and exercise the full
    /// unsigned 64-bit range. Cut down to 32 bits they would shrink to 2 and 1.
    /// </summary>
    private const ulong OBJECT = 0x8000_0000_0000_0002;
    private const ulong LISTENER = 0x8000_0000_0000_0001;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the host and its folder are
    /// not shared. The initialiser runs before the constructor body, which already needs
    /// m_Host.Folder.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly string m_Banks;

    /// <summary>
    /// Init.bnk is only written here, not loaded, because one test checks what happens before it is
    /// loaded. The step comes before SoundEngine.Init creates an output, so it adds nothing to the
    /// frame counts the tests rely on.
    /// </summary>
    public SoundEngineTests()
    {
        m_Banks = Path.Combine(m_Host.Folder, "banks");
        Directory.CreateDirectory(m_Banks);
        File.WriteAllBytes(Path.Combine(m_Banks, "Init.bnk"), SoundBanks.Bank(SoundBanks.INIT_JSON));
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Brings the engine to the state where ordinary banks load, asserting each step so that a
    /// setup failure shows up here. With an output other than "offline" the cast gives null and the
    /// caller receives a fresh, unconnected OfflineAudioOutput that stays empty, so tests using
    /// "auto" or "wav:" ignore the result.
    /// </summary>
    private OfflineAudioOutput Start(string output = "offline")
    {
        Assert.Equal(SoundResult.Success, SoundEngine.Init(new SoundEngineSettings { Output = output }));
        Assert.Equal(SoundResult.Success, SoundEngine.AddBasePath(m_Banks, "", "", true));
        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank("Init.bnk", out _));
        return SoundEngine.Output as OfflineAudioOutput ?? new OfflineAudioOutput();
    }

    /// <summary>
    /// Needs Start first, as it relies on the folder being searched and the init bank being loaded.
    /// The file gets the .bnk extension while the load uses the bare name, so the engine has to add
    /// the extension itself.
    /// </summary>
    private void Demo(byte[] bank, string name = "Demo")
    {
        File.WriteAllBytes(Path.Combine(m_Banks, name + ".bnk"), bank);
        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank(name, out _));
    }

    /// <summary>
    /// Each pass advances the host one frame and then mixes that frame's duration, which is 800
    /// stereo sample frames, or 1/60 s at 48 kHz. So Frames(12) gives 9600 sample frames, or 0.2 s.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_Host.Step();
            SoundEngine.RenderAudio();
        }
    }

    /// <summary>
    /// A constant signal makes each output sample equal to the value times the current gain, so a
    /// fade can be checked at a single sample instead of over a measuring window.
    /// </summary>
    private static float[] Constant(float value, int frames)
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return samples;
    }

    /// <summary>
    /// Converts an amplitude ratio, not a power ratio, hence the factor 20: a ratio of 0.5 gives
    /// about -6.02 dB.
    /// </summary>
    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    [Theory]
    [InlineData(0f)]
    [InlineData(-6f)]
    public void AToneOnTheGlobalObjectRendersAt440HzAtItsAuthoredLevel(float volumeDb)
    {
        OfflineAudioOutput output = Start();
        // The tone lasts one second and only half a second is rendered, so the voice is still
        // alive when the debug list is read at the end.
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f)), volumeDb: volumeDb));

        // PostEvent returns a non-zero playing id on success and 0 when nothing was started.
        Assert.NotEqual(0u, SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT));
        Frames(30);

        Assert.Equal(30 * 800, output.Frames);
        // Turns decibels into a linear factor: at -6 dB it is 10^(-0.3), about 0.501, so the
        // expected amplitude is about 0.251.
        double expected = 0.5 * Math.Pow(10, volumeDb / 20);
        for (int channel = 0; channel < 2; channel++)
        {
            // The window starts 4800 sample frames in, past the onset, and is 0.1 s long. That
            // holds exactly 44 cycles of 440 Hz and 100 cycles of 1000 Hz, so neither probe leaks
            // into the other.
            double level = SoundBanks.Amplitude(output.Samples, channel, 4800, 4800, 440);
            Assert.InRange(Db(level / expected), -0.5, 0.5);
            // A probe at a frequency that was not played must stay under one hundredth of the
            // tone, 40 dB down, which would expose distortion or a wrong playback rate.
            Assert.True(SoundBanks.Amplitude(output.Samples, channel, 4800, 4800, 1000) < expected / 100);
        }
        SoundVoiceInfo voice = Assert.Single(SoundEngine.Debug.Voices);
        Assert.Equal("Tone", voice.Sound);
        // The voice reports its linear gain without the source's own amplitude, so the 0.5 is
        // divided out: 1 at 0 dB and about 0.501 at -6 dB.
        Assert.Equal(expected / 0.5, voice.GainLeft, 3);
    }

    /// <summary>
    /// The listener stands at the origin looking along +z with y up, so +x is on its right. Channel
    /// 0 is left and channel 1 is right, which is why x = 5 expects channel 1 to be the louder.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(-5f, 0)]
    public void APositionedSourceIsLouderOnItsSideOfTheListener(float x, int louder)
    {
        OfflineAudioOutput output = Start();
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f)), positioned: true));
        SoundEngine.RegisterGameObj(LISTENER, "listener");
        SoundEngine.SetPosition(LISTENER, Vector3.zero, new Vector3(0, 0, 1), Vector3.up);
        SoundEngine.AddDefaultListener(LISTENER);
        SoundEngine.RegisterGameObj(OBJECT, "source");
        SoundEngine.SetPosition(OBJECT, new Vector3(x, 0, 0), new Vector3(0, 0, 1), Vector3.up);

        SoundEngine.PostEvent("Play_Tone", OBJECT);
        Frames(12);

        // Twelve frames give 9600 sample frames, and the window covers 2400 to 7200, clear of the
        // onset and of the end. The near side must keep the full 0.5, so being 5 units away costs
        // no level with this bank.
        double near = SoundBanks.Amplitude(output.Samples, louder, 2400, 4800, 440);
        double far = SoundBanks.Amplitude(output.Samples, 1 - louder, 2400, 4800, 440);
        // Fully to one side the equal-power pan leaves the far ear nothing.
        Assert.InRange(near, 0.49, 0.51);
        Assert.True(far < 0.01, $"far side {far}");
    }

    [Fact]
    public void APositionedSourceWithoutAListenerIsSilentAndACentredOneIsEqualPower()
    {
        OfflineAudioOutput output = Start();
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f)), positioned: true));
        SoundEngine.RegisterGameObj(OBJECT);
        SoundEngine.SetPosition(OBJECT, new Vector3(0, 0, 3), new Vector3(0, 0, 1), Vector3.up);
        SoundEngine.PostEvent("Play_Tone", OBJECT);
        Frames(6);
        // Without a listener the positioned voice is mixed at no level, yet it stays alive: the
        // same playing event becomes audible below without being posted again.
        Assert.True(SoundBanks.Amplitude(output.Samples, 0, 0, 4800, 440) < 1e-6);

        SoundEngine.RegisterGameObj(LISTENER);
        SoundEngine.SetPosition(LISTENER, Vector3.zero, new Vector3(0, 0, 1), Vector3.up);
        SoundEngine.AddDefaultListener(LISTENER);
        // Drops the silent frames so that the windows below count from the moment the listener
        // exists. In all 18 frames are rendered, 0.3 s of the one-second tone, so the source does
        // not run out.
        output.Clear();
        Frames(12);
        // Equal power gives a centred source cos 45° = 0.7071 on each side, about 0.354 here.
        // Plain linear panning would give 0.25 and fail.
        Assert.InRange(SoundBanks.Amplitude(output.Samples, 0, 2400, 4800, 440), 0.5 * 0.700, 0.5 * 0.714);
        Assert.InRange(SoundBanks.Amplitude(output.Samples, 1, 2400, 4800, 440), 0.5 * 0.700, 0.5 * 0.714);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALinearFadeOfOneSecondIsAtHalfGainHalfwayEvenWhenItsObjectIsUnregistered(bool unregister)
    {
        OfflineAudioOutput output = Start();
        // The clip is only 0.1 s long, so it must loop to outlast the one-second fade. The bank is
        // not positioned, so no listener is needed.
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(Constant(0.5f, 4800)), extra: ", \"loop\": true"));
        SoundEngine.RegisterGameObj(OBJECT);
        SoundEngine.PostEvent("Play_Tone", OBJECT);
        Frames(3);
        // Marks where the fade begins, counted in sample frames: 3 * 800 = 2400. The positions
        // checked below are offsets from here.
        int start = output.Frames;

        // The fade lasts 1000 ms, which is 48000 sample frames or 60 host frames.
        Assert.Equal(SoundResult.Success, SoundEngine.ExecuteActionOnEvent(SoundEngine.GetIDFromString("Play_Tone"), EventAction.Stop, OBJECT, 1000, FadeCurve.Linear));
        Frames(15);
        // Unregistering happens a quarter of the way through the fade. The object must leave the
        // debug list at once, while its voice goes on fading along the same line, so both rows
        // share the checks below.
        if (unregister)
        {
            Assert.Equal(SoundResult.Success, SoundEngine.UnregisterGameObj(OBJECT));
            Assert.DoesNotContain(SoundEngine.Debug.Objects, o => o.Id == OBJECT);
        }
        // Together with the 15 frames above this makes 81, or 64800 sample frames, enough to pass
        // the end of the fade at 48000.
        Frames(66);

        ReadOnlySpan<float> s = output.Samples;
        // Samples are interleaved, so sample frame n is at 2 * n on the left and 2 * n + 1 on the
        // right. The last one before the stop is still 0.5; halfway it is 0.5 * 0.5 = 0.25, and at
        // three quarters, read on the right, 0.5 * 0.25 = 0.125.
        Assert.Equal(0.5f, s[2 * (start - 1)], 4);
        Assert.Equal(0.25f, s[2 * (start + 24000)], 3);
        Assert.Equal(0.125f, s[2 * (start + 36000) + 1], 3);
        Assert.Equal(0f, s[2 * (start + 48000 + 10)], 4);
        // Once the fade has ended the voice itself must be gone, not merely silent, although its
        // clip loops.
        Assert.Empty(SoundEngine.Debug.Voices);
    }

    [Fact]
    public void PauseAndResumeFadeOutHoldTheVoiceAndFadeBackIn()
    {
        OfflineAudioOutput output = Start();
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(Constant(0.5f, 4800)), extra: ", \"loop\": true"));
        uint ev = SoundEngine.GetIDFromString("Play_Tone");
        SoundEngine.PostEvent(ev, SoundEngine.GLOBAL_OBJECT);
        Frames(2);

        // A fade of 100 ms takes 6 host frames, so after the 12 rendered next the voice has been
        // held in silence for some time.
        SoundEngine.ExecuteActionOnEvent(ev, EventAction.Pause, SoundEngine.GLOBAL_OBJECT, 100, FadeCurve.Sine);
        Frames(12);
        // Unlike a stop, a pause keeps the voice in the list after its fade, which is what gives
        // Resume something to act on.
        Assert.True(Assert.Single(SoundEngine.Debug.Voices).Paused);
        int resumed = output.Frames;
        SoundEngine.ExecuteActionOnEvent(ev, EventAction.Resume, SoundEngine.GLOBAL_OBJECT, 0, FadeCurve.Linear);
        Frames(2);

        Assert.Equal(0f, output.Samples[2 * (resumed - 1)]);
        // The first block ramps from the held silence, so nothing clicks.
        Assert.Equal(0.5f, output.Samples[2 * (resumed + 300)], 4);
    }

    [Fact]
    public void BanksCountPerIdAndTheirDataGoesAtZero()
    {
        Start();
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(Constant(0.5f, 480))));

        // Loading a bank again is reported as BankAlreadyLoaded but still raises its count and
        // fills in the id, so it must be paired with an unload of its own. The name with the
        // extension leads to the same bank as the bare "Demo" used before.
        Assert.Equal(SoundResult.BankAlreadyLoaded, SoundEngine.LoadBank("Demo.bnk", out uint id));
        Assert.Equal(SoundEngine.GetIDFromString("Demo"), id);
        Assert.Equal(2, SoundEngine.Debug.BankCount("Demo.bnk"));

        Assert.Equal(SoundResult.Success, SoundEngine.UnloadBank(id));
        Assert.Equal(1, SoundEngine.Debug.BankCount("Demo.bnk"));
        // The first unload only lowers the count from 2 to 1, so the bank's events must still
        // play.
        Assert.NotEqual(0u, SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT));
        // No frame is rendered between the post and this unload, so the voice cannot have finished
        // by itself. The empty voice list below shows that dropping the last count ends voices
        // still using the bank's data.
        Assert.Equal(SoundResult.Success, SoundEngine.UnloadBank(id));

        Assert.Equal(0, SoundEngine.Debug.BankCount("Demo.bnk"));
        Assert.Empty(SoundEngine.Debug.Voices);
        Assert.Equal(0u, SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT));
        // A further unload reports IdNotFound, just like an id that was never loaded, and does not
        // push the count below zero.
        Assert.Equal(SoundResult.IdNotFound, SoundEngine.UnloadBank(id));
        Assert.Equal(SoundResult.IdNotFound, SoundEngine.UnloadBank(12345u));
    }

    public static TheoryData<string, byte[], SoundResult> BadBanks()
    {
        byte[] wav = SoundBanks.FloatWav(Constant(0.5f, 480));
        byte[] good = SoundBanks.ToneBank(wav);
        // Each row holds a label, the bank's bytes and the expected result. A zip keeps its
        // directory at the end, so half a file is no longer an archive. Media that the JSON names
        // but the bank lacks is FileNotFound, while content that is present but unreadable is
        // InvalidFile. The last row keeps a valid header that promises more data than its 100
        // bytes hold.
        return new TheoryData<string, byte[], SoundResult>
        {
            { "not a zip", "just text, not an archive"u8.ToArray(), SoundResult.InvalidFile },
            { "cut short", good[..(good.Length / 2)], SoundResult.InvalidFile },
            { "bad json", SoundBanks.Bank("{ \"name\": \"Demo\", \"sounds\": [ { \"name\": ", null), SoundResult.InvalidFile },
            { "json of the wrong kind", SoundBanks.Bank("{ \"name\": \"Demo\", \"sounds\": { \"x\": 1 } }", null), SoundResult.InvalidFile },
            { "media missing", SoundBanks.Bank("{ \"name\": \"Demo\", \"media\": [{ \"name\": \"tone\" }] }", null), SoundResult.FileNotFound },
            { "media not a sound", SoundBanks.ToneBank("RIFF0000WAVEjunk"u8.ToArray()), SoundResult.InvalidFile },
            { "wav data longer than the file", SoundBanks.ToneBank(wav[..100]), SoundResult.InvalidFile },
        };
    }

    [Theory]
    [MemberData(nameof(BadBanks))]
    public void ADamagedBankFailsByNameAndLoadsNothing(string why, byte[] bank, SoundResult expected)
    {
        Start();
        File.WriteAllBytes(Path.Combine(m_Banks, "Demo.bnk"), bank);

        // Assert.True is used instead of Assert.Equal because it can print the row's label when it
        // fails.
        Assert.True(expected == SoundEngine.LoadBank("Demo", out _), why);

        Assert.Equal(0, SoundEngine.Debug.BankCount("Demo.bnk"));
        // The warning must carry both the file name and the result's name, so that a log alone
        // tells which bank failed and how.
        Assert.Contains(m_Host.Lines(LogType.Warning), l => l.StartsWith("[SoundEngine] Bank Demo.bnk", StringComparison.Ordinal) && l.Contains(expected.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void ABankBeforeTheInitBankOrAMissingOneFailsByName()
    {
        // This test does not use Start, because it checks the error at each stage of the setup:
        // before Init, then before the init bank, then with everything in place.
        Assert.Equal(SoundResult.NotInitialized, SoundEngine.LoadBank("Demo", out _));
        SoundEngine.Init(new SoundEngineSettings { Output = "offline" });
        SoundEngine.AddBasePath(m_Banks, "", "", true);
        File.WriteAllBytes(Path.Combine(m_Banks, "Demo.bnk"), SoundBanks.ToneBank(SoundBanks.FloatWav(Constant(0.5f, 480))));

        Assert.Equal(SoundResult.InitBankNotLoaded, SoundEngine.LoadBank("Demo", out _));
        // A missing file is reported as FileNotFound even though the init bank is not loaded yet,
        // so the lookup takes place before that check.
        Assert.Equal(SoundResult.FileNotFound, SoundEngine.LoadBank("Nowhere", out _));
        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank(SoundEngine.INIT_BANK, out _));
        // The same file that was refused above now loads, which shows that the refused attempt
        // left nothing behind to block it.
        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank("Demo", out _));
        Assert.Contains("[SoundEngine] Bank Demo.bnk: InitBankNotLoaded (load Init.bnk first)", m_Host.Lines(LogType.Warning));
    }

    [Fact]
    public void ValuesThatAreNotFiniteAreRefusedAndNeverReachTheOutput()
    {
        OfflineAudioOutput output = Start();
        // The samples themselves contain NaN and infinity, so the engine has to deal with them in
        // the media as well as in call parameters. Four samples looped at 48 kHz repeat 12000
        // times a second.
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav([0.5f, float.NaN, float.PositiveInfinity, 0.5f]), positioned: true, extra: ", \"loop\": true"));
        SoundEngine.RegisterGameObj(LISTENER);
        SoundEngine.SetPosition(LISTENER, Vector3.zero, new Vector3(0, 0, 1), Vector3.up);
        SoundEngine.AddDefaultListener(LISTENER);
        SoundEngine.RegisterGameObj(OBJECT);
        // A valid position is set first, so the check after the refused calls can tell that they
        // left the old value in place.
        SoundEngine.SetPosition(OBJECT, new Vector3(1, 0, 0), new Vector3(0, 0, 1), Vector3.up);

        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.SetPosition(OBJECT, new Vector3(float.NaN, 0, 0), new Vector3(0, 0, 1), Vector3.up));
        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.SetPosition(OBJECT, new Vector3(1, 0, 0), new Vector3(0, float.PositiveInfinity, 1), Vector3.up));
        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.SetRTPCValue(1, float.NaN, OBJECT));
        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.SetObjectObstructionAndOcclusion(OBJECT, LISTENER, float.NegativeInfinity, 0));
        SoundEngine.PostEvent("Play_Tone", OBJECT);
        Frames(5);

        Assert.Equal(new Vector3(1, 0, 0), Assert.Single(SoundEngine.Debug.Objects, o => o.Id == OBJECT).Position);
        foreach (float sample in output.Samples)
        {
            Assert.True(float.IsFinite(sample));
        }
        // Silence would also be finite, so this makes sure the valid samples are still heard. It
        // probes the loop's own 12 kHz over the 5 * 800 sample frames rendered, on the right
        // because the source is at x = 1.
        Assert.True(SoundBanks.Amplitude(output.Samples, 1, 0, 4000, 12000) > 0.1);
    }

    [Fact]
    public void TheGlobalObjectIsAlwaysRegisteredAndNeverPositioned()
    {
        Start();
        Assert.Contains(SoundEngine.Debug.Objects, o => o.Id == SoundEngine.GLOBAL_OBJECT);
        // Removing or placing the global object is an invalid request, not an unknown id: it
        // exists, but these operations do not apply to it.
        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.UnregisterGameObj(SoundEngine.GLOBAL_OBJECT));
        Assert.Equal(SoundResult.InvalidParameter, SoundEngine.SetPosition(SoundEngine.GLOBAL_OBJECT, Vector3.one, new Vector3(0, 0, 1), Vector3.up));
        SoundEngine.RegisterGameObj(OBJECT);
        // Succeeds although the global object stays registered. OBJECT is gone afterwards, hence
        // the IdNotFound two lines further down.
        Assert.Equal(SoundResult.Success, SoundEngine.UnregisterAllGameObj());
        Assert.Equal(SoundEngine.GLOBAL_OBJECT, Assert.Single(SoundEngine.Debug.Objects).Id);
        Assert.Equal(SoundResult.IdNotFound, SoundEngine.UnregisterGameObj(OBJECT));
    }

    [Fact]
    public void GameParametersReadBackPerObjectOrGloballyAndOcclusionLowersTheLevel()
    {
        OfflineAudioOutput output = Start();
        // The curve maps the parameter's range of 0 to 100 onto -96 to 0 dB.
        string extra = ", \"parameters\": [{ \"parameter\": \"Volume\", \"points\": [[0, -96], [100, 0]] }]";
        byte[] bank = SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f)), extra: extra);
        File.WriteAllBytes(Path.Combine(m_Banks, "Demo.bnk"), bank);
        SoundEngine.LoadBank("Demo", out _);
        uint volume = SoundEngine.GetIDFromString("Volume");
        SoundEngine.RegisterGameObj(OBJECT);

        // Without an object the value is global; the next call sets one for OBJECT alone, which
        // takes precedence when that object is asked.
        SoundEngine.SetRTPCValue(volume, 50f);
        SoundEngine.SetRTPCValue(volume, 100f, OBJECT);
        // Passed by reference: it goes in as the scope asked for and comes back as the scope that
        // supplied the value. After the object's own value is reset, the same query falls back to
        // the global 50 and returns Global.
        var type = ParameterValueType.GameObject;
        Assert.Equal(SoundResult.Success, SoundEngine.GetRTPCValue(volume, OBJECT, 0, out float value, ref type));
        Assert.Equal((100f, ParameterValueType.GameObject), (value, type));
        SoundEngine.ResetRTPCValue(volume, OBJECT);
        Assert.Equal(SoundResult.Success, SoundEngine.GetRTPCValue(volume, OBJECT, 0, out value, ref type));
        Assert.Equal((50f, ParameterValueType.Global), (value, type));

        SoundEngine.PostEvent("Play_Tone", OBJECT);
        // With the object's value reset, the global 50 drives the curve, so the amplitude should
        // be about 0.5 * 0.004 = 0.002.
        Frames(12);
        // Half way along the curve: -48 dB.
        Assert.InRange(Db(SoundBanks.Amplitude(output.Samples, 0, 2400, 4800, 440) / 0.5), -48.5, -47.5);
    }

    [Fact]
    public void TheLookupTriesTheBasePathThenEachPlaceWithTheLanguageFolderFirst()
    {
        Start();
        string other = Path.Combine(m_Host.Folder, "other");
        Directory.CreateDirectory(Path.Combine(other, "sub", "French"));
        // The one-byte files are not valid banks, which is enough here because TryResolve only has
        // to find a path, not read a bank. Start has already added m_Banks to the places searched.
        File.WriteAllBytes(Path.Combine(other, "sub", "Demo.bnk"), [1]);
        File.WriteAllBytes(Path.Combine(other, "sub", "French", "Demo.bnk"), [2]);
        File.WriteAllBytes(Path.Combine(m_Banks, "Demo.bnk"), [3]);

        Assert.True(SoundEngine.TryResolve("Demo.bnk", out SoundFileSource source));
        Assert.Equal(Path.Combine(m_Banks, "Demo.bnk"), source.ArchivePath);

        // Passing false as the last argument puts this place ahead of m_Banks, which was added
        // with true, so its file now wins. The lookup list checked at the end shows the same
        // order.
        SoundEngine.AddBasePath(other, "", "sub", false);
        Assert.True(SoundEngine.TryResolve("Demo.bnk", out source));
        Assert.Equal(Path.Combine(other, "sub", "Demo.bnk"), source.ArchivePath);

        SoundEngine.SetCurrentLanguage("French");
        Assert.True(SoundEngine.TryResolve("Demo.bnk", out source));
        Assert.Equal((Path.Combine(other, "sub", "French", "Demo.bnk"), true), (source.ArchivePath, source.FromLanguageFolder));

        // The base path is tried before all the listed places and even beats the language folder.
        // It is kept apart from the list, which still holds just the two entries.
        SoundEngine.SetBasePath(m_Banks);
        Assert.True(SoundEngine.TryResolve("Demo.bnk", out source));
        Assert.True(source.FromBasePath);
        Assert.Equal([new SoundLookupEntry(other, "", "sub"), new SoundLookupEntry(m_Banks, "", "")], SoundEngine.Debug.Lookup);
        // Seen from m_Banks this path leads to a file that exists, so the lookup refuses the name
        // for climbing out of its folder and not because nothing is there.
        Assert.False(SoundEngine.TryResolve("../other/sub/Demo.bnk", out _));
    }

    [Fact]
    public void AZipInsideAZipIsSearchedUnderItsFindPath()
    {
        Start();
        byte[] inner = PackZip(new Dictionary<string, byte[]>
        {
            ["assets/Audio/GeneratedSoundBanks/Demo.bnk"] = SoundBanks.ToneBank(SoundBanks.FloatWav(Constant(0.5f, 480))),
        });
        string apk = Path.Combine(m_Host.Folder, "client.apk");
        // The package gets a single zero byte as its main archive and the real zip as audio.pkg.
        // That gives one inner archive that is present but unreadable and one that works.
        Engine.Assets.Build.PackageLayout.WriteFile(apk, [0], [new("audio.pkg", inner)]);

        // An absent inner archive and an absent outer file are both FileNotFound, while main.pkg
        // exists but is no zip and so gives InvalidFile.
        Assert.Equal(SoundResult.FileNotFound, SoundEngine.AddBasePath(apk, "missing.pkg", "x/", true));
        Assert.Equal(SoundResult.FileNotFound, SoundEngine.AddBasePath(Path.Combine(m_Host.Folder, "none.apk"), "", "x/", true));
        Assert.Equal(SoundResult.InvalidFile, SoundEngine.AddBasePath(apk, "main.pkg", "x/", true));
        Assert.Equal(SoundResult.Success, SoundEngine.AddBasePath(apk, "audio.pkg", "assets/Audio/GeneratedSoundBanks/", false));

        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank("Demo", out _));
        Assert.True(SoundEngine.TryResolve("Demo.bnk", out SoundFileSource source));
        // A source inside nested archives is reported by the outer file on disk, and its write
        // time is that file's too.
        Assert.Equal(apk, source.ArchivePath);
        Assert.Equal(File.GetLastWriteTimeUtc(apk), source.LastWriteTimeUtc);
    }

    [Fact]
    public void ADecodedBankIsSavedAsPcmWavAndLoadsAgainFromTheDecodedFolder()
    {
        Start();
        string decoded = Path.Combine(m_Host.Folder, "decoded");
        SoundEngine.SetDecodedBankPath(decoded);
        // The tone is made at 24 kHz, half the output rate, so the level check at the end also
        // covers resampling of the saved copy.
        File.WriteAllBytes(Path.Combine(m_Banks, "Demo.bnk"), SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 0.5, 0.5f, 24000), 24000)));

        Assert.Equal(SoundResult.Success, SoundEngine.LoadAndDecodeBank("Demo", true, out uint id));
        string copy = Path.Combine(decoded, "Demo.bnk");
        Assert.True(File.Exists(copy));
        // No temporary may remain beside the finished copy.
        Assert.Empty(Directory.GetFiles(decoded, "*.tmp*"));
        var zip = Engine.Assets.Zip.ZipDirectory.Read(copy);
        Assert.NotNull(zip.Find("media/1.wav"));

        // The loaded bank is unloaded and its source file deleted, so the load below can only be
        // served by the decoded copy.
        SoundEngine.UnloadBank(id);
        File.Delete(Path.Combine(m_Banks, "Demo.bnk"));
        SoundEngine.SetBasePath(decoded);
        Assert.Equal(SoundResult.Success, SoundEngine.LoadBank("Demo", out _));
        OfflineAudioOutput output = (OfflineAudioOutput)SoundEngine.Output!;
        SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT);
        Frames(10);
        Assert.InRange(SoundBanks.Amplitude(output.Samples, 0, 2400, 4800, 440), 0.49, 0.51);
    }

    [Fact]
    public void WithoutASoundDeviceAutoPicksTheNullOutputWithOneLine()
    {
        // A precondition and not part of the behaviour under test: on a machine with a sound
        // device the test fails here with this message.
        Assert.False(RaylibAudioOutput.DeviceLikelyPresent(), "this test needs a machine without a sound device");
        Start("auto");

        Assert.Equal("null", SoundEngine.Debug.Output);
        Assert.True(SoundEngine.Output!.IsSilent);
        string line = Assert.Single(m_Host.Lines(LogType.Log), l => l.StartsWith("[SoundEngine] Output", StringComparison.Ordinal));
        Assert.Equal("[SoundEngine] Output: null (no sound device; the output is silent)", line);
    }

    [Fact]
    public void TheWavOutputWritesEachFramesDurationAsFloatStereoAt48kHz()
    {
        string path = Path.Combine(m_Host.Folder, "out.wav");
        Start("wav:" + path);
        Demo(SoundBanks.ToneBank(SoundBanks.FloatWav(SoundBanks.Sine(440, 2, 0.5f))));
        SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT);
        Frames(90);
        // Term has to come before the file is read, so that the output has finished writing it.
        SoundEngine.Term();

        Assert.True(WavFile.TryRead(File.ReadAllBytes(path), long.MaxValue, out float[] samples, out int channels, out int rate, out _));
        // 90 host frames of 800 sample frames with 2 channels make 144000 floats, so no frame was
        // dropped or written twice.
        Assert.Equal((2, 48000, 90 * 800 * 2), (channels, rate, samples.Length));
        Assert.InRange(SoundBanks.Amplitude(samples, 1, 4800, 4800, 440), 0.49, 0.51);
    }

    [Theory]
    [InlineData(".ogg", "libvorbis")]
    [InlineData(".mp3", "libmp3lame")]
    public void OggAndMp3MediaDecodeAndATruncatedOggIsADamagedFile(string extension, string codec)
    {
        // The media is encoded at 44.1 kHz, so this covers resampling to 48 kHz as well as
        // decoding. The level range below is wider than for WAV because both codecs are lossy.
        byte[] encoded = Encode(SoundBanks.FloatWav(SoundBanks.Sine(440, 1, 0.5f, 44100), 44100), extension, codec);
        OfflineAudioOutput output = Start();
        Demo(SoundBanks.ToneBank(encoded, extension));
        SoundEngine.PostEvent("Play_Tone", SoundEngine.GLOBAL_OBJECT);
        Frames(20);
        Assert.InRange(SoundBanks.Amplitude(output.Samples, 0, 4800, 4800, 440), 0.45, 0.55);

        if (extension == ".ogg")
        {
            // The cut bank has its own name because Demo is already loaded and would only report
            // BankAlreadyLoaded. Its zip is intact; just the Ogg stream inside is cut to two
            // thirds.
            File.WriteAllBytes(Path.Combine(m_Banks, "Cut.bnk"), SoundBanks.ToneBank(encoded[..(encoded.Length * 2 / 3)], extension, name: "Cut"));
            Assert.Equal(SoundResult.InvalidFile, SoundEngine.LoadBank("Cut", out _));
        }
    }

    /// <summary>
    /// Runs the ffmpeg program, which must be on the path along with the named encoder. The files
    /// go through the host's folder, and a non-zero exit fails the test with ffmpeg's own error
    /// text.
    /// </summary>
    private byte[] Encode(byte[] wav, string extension, string codec)
    {
        string input = Path.Combine(m_Host.Folder, "in.wav");
        string result = Path.Combine(m_Host.Folder, "out" + extension);
        File.WriteAllBytes(input, wav);
        var start = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-nostdin", "-loglevel", "error", "-y", "-i", input, "-c:a", codec, "-b:a", "128k", result })
        {
            start.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(start)!;
        // Errors are read to the end before waiting for the exit. The other way round, a child
        // blocked on a full error pipe would never exit.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return File.ReadAllBytes(result);
    }

    private static byte[] PackZip(Dictionary<string, byte[]> entries)
    {
        using var stream = new MemoryStream();
        // The last argument keeps the memory stream open when the archive is disposed. Disposal
        // writes the zip's directory, so the bytes may be taken only after this block has ended.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            // In Create mode an archive allows one open entry at a time, so each entry's stream is
            // closed before the next is created.
            foreach (KeyValuePair<string, byte[]> e in entries)
            {
                using Stream s = zip.CreateEntry(e.Key, System.IO.Compression.CompressionLevel.NoCompression).Open();
                s.Write(e.Value);
            }
        }
        return stream.ToArray();
    }
}
