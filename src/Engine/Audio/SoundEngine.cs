using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// The sound engine: banks of sounds and events, objects by 64-bit id with positions, game parameters, states and
/// switches, a default listener, a mixer and an output. Main thread only. Its state lives in the host's slot store;
/// only an opened sound device is shared by the process. The id of all bits set is the global object: always
/// registered, never positioned. Calls answer a <see cref="SoundResult"/> and never throw on bad input.
/// </summary>
public static class SoundEngine
{
    /// <summary>The global object (all bits set).</summary>
    public const ulong GLOBAL_OBJECT = SoundEngineState.GLOBAL;

    /// <summary>The environment variable that overrides <see cref="SoundEngineSettings.Output"/>.</summary>
    public const string OUTPUT_VARIABLE = "NEMORA_AUDIO_OUTPUT";

    /// <summary>The bank every other bank needs loaded first.</summary>
    public const string INIT_BANK = "Init.bnk";

    private const string LOG = "[SoundEngine] ";

    private static SoundEngineState? Read() => HostSlots.Current is { } slots && slots.TryGet(out SoundEngineState? s) ? s : null;

    private static SoundEngineState S => HostSlots.Require().Get<SoundEngineState>();

    private static SoundEngineState? Running() => Read() is { Initialized: true } s ? s : null;

    /// <summary>True between <see cref="Init"/> and <see cref="Term"/>.</summary>
    public static bool IsInitialized => Read()?.Initialized ?? false;

    /// <summary>The output in use, or null before start-up.</summary>
    public static IAudioOutput? Output => Read()?.Output;

    /// <summary>The 32-bit id of a name: FNV-1 over its lower-cased UTF-8 bytes.</summary>
    public static uint GetIDFromString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name.ToLowerInvariant()))
        {
            hash *= 16777619;
            hash ^= b;
        }
        return hash;
    }

    // ---- Start and stop ----

    /// <summary>Starts the engine and opens its output. No sound device is no failure: the null output is used, with one log line.</summary>
    public static SoundResult Init(SoundEngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SoundEngineState s = S;
        if (s.Initialized)
        {
            return SoundResult.AlreadyInitialized;
        }
        if (settings.MaxVoices < 1 || settings.MaxFileBytes < 1 || settings.MaxDecodedBytes < 1)
        {
            return SoundResult.InvalidParameter;
        }
        s.Settings = settings;
        s.Output = OpenOutput(Environment.GetEnvironmentVariable(OUTPUT_VARIABLE) is { Length: > 0 } env ? env : settings.Output);
        s.Initialized = true;
        s.Suspended = false;
        s.MixerFaultLogged = false;
        s.LastRenderedFrame = Time.frameCount;
        return SoundResult.Success;
    }

    /// <summary>Stops the engine: voices, banks, objects but the global one and listeners go, the output closes. The lookup stays.</summary>
    public static void Term()
    {
        if (Read() is not { Initialized: true } s)
        {
            return;
        }
        s.Mixer.EndAll();
        s.Banks.Clear();
        s.Prepared.Clear();
        s.ExternalMedia.Clear();
        s.Rebuild();
        s.Objects.Clear();
        s.Objects[GLOBAL_OBJECT] = s.Global;
        s.Listeners.Clear();
        s.Output?.Dispose();
        s.Output = null;
        s.Initialized = false;
    }

    /// <summary>Whether the engine writes its warnings to the log console.</summary>
    public static void SetLogForwarding(bool enabled) => S.LogForwarding = enabled;

    private static IAudioOutput OpenOutput(string choice)
    {
        string c = choice.Trim();
        if (c.StartsWith("wav:", StringComparison.OrdinalIgnoreCase) && c.Length > 4)
        {
            try
            {
                var wav = new WavFileAudioOutput(c[4..]);
                Log("Output: wav file " + wav.Path + " (nothing is heard)");
                return wav;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log("Output: cannot write " + c[4..] + " (" + e.Message + "); the null output is in use and the output is silent");
                return new NullAudioOutput();
            }
        }
        switch (c.ToLowerInvariant())
        {
            case "null":
                Log("Output: null (the output is silent)");
                return new NullAudioOutput();
            case "offline":
                Log("Output: offline (mixed in memory; the output is silent)");
                return new OfflineAudioOutput();
            case "raylib":
            case "auto":
                if (c.Equals("auto", StringComparison.OrdinalIgnoreCase) && !RaylibAudioOutput.DeviceLikelyPresent())
                {
                    Log("Output: null (no sound device; the output is silent)");
                    return new NullAudioOutput();
                }
                if (RaylibAudioOutput.TryOpen(out RaylibAudioOutput? device, out string? why))
                {
                    Log("Output: raylib (the sound device)");
                    return device!;
                }
                Log("Output: null (the sound device did not open: " + why + "; the output is silent)");
                return new NullAudioOutput();
            default:
                Log("Output: null (unknown output \"" + c + "\"; the output is silent)");
                return new NullAudioOutput();
        }
    }

    private static void Log(string message)
    {
        if (Read()?.LogForwarding ?? true)
        {
            Engine.Debug.Log(LOG + message);
        }
    }

    private static void Warn(string message)
    {
        if (Read()?.LogForwarding ?? true)
        {
            Engine.Debug.LogWarning(LOG + message);
        }
    }

    // ---- File lookup and language ----

    /// <summary>
    /// Adds a place to the file lookup: <paramref name="archive"/> a zip or a folder, <paramref name="innerArchive"/>
    /// a zip stored inside it ("" for none), <paramref name="findPath"/> the folder inside them; last when
    /// <paramref name="append"/>, else first. Works before start-up too.
    /// </summary>
    public static SoundResult AddBasePath(string archive, string innerArchive, string findPath, bool append) =>
        S.Lookup.Add(archive, innerArchive, findPath, append);

    /// <summary>Removes every place of the lookup that names <paramref name="archive"/>.</summary>
    public static SoundResult RemoveBasePath(string archive) => archive is null ? SoundResult.InvalidParameter : S.Lookup.Remove(archive);

    /// <summary>The folder tried before the lookup's places when it exists.</summary>
    public static SoundResult SetBasePath(string path)
    {
        if (path is null || path.Contains('\0'))
        {
            return SoundResult.InvalidParameter;
        }
        S.Lookup.BasePath = path;
        return SoundResult.Success;
    }

    public static string GetBasePath() => Read()?.Lookup.BasePath ?? string.Empty;

    /// <summary>The folder under which decoded copies of banks are saved (with the language's folder when the bank came from one).</summary>
    public static SoundResult SetDecodedBankPath(string path)
    {
        if (path is null || path.Contains('\0'))
        {
            return SoundResult.InvalidParameter;
        }
        S.DecodedBankPath = path;
        return SoundResult.Success;
    }

    public static SoundResult SetCurrentLanguage(string language)
    {
        if (language is null || language.Contains('\0') || language.Contains('/') || language.Contains('\\') || language == "." || language == "..")
        {
            return SoundResult.InvalidParameter;
        }
        S.Lookup.Language = language;
        return SoundResult.Success;
    }

    public static string GetCurrentLanguage() => Read()?.Lookup.Language ?? string.Empty;

    /// <summary>Where the lookup finds <paramref name="fileName"/> now; false when nowhere.</summary>
    public static bool TryResolve(string fileName, out SoundFileSource source)
    {
        source = default;
        if (Read() is not { } s)
        {
            return false;
        }
        // A budget of 0 reads nothing but still finds the place.
        SoundResult r = s.Lookup.Read(fileName, 0, out _, out source);
        return r is SoundResult.Success or SoundResult.BudgetExceeded;
    }

    // ---- Banks ----

    /// <summary>
    /// Loads a bank by file name (".bnk" added when missing) through the lookup. A bank already loaded answers
    /// <see cref="SoundResult.BankAlreadyLoaded"/> and counts one more load; its data goes when the count is 0.
    /// </summary>
    public static SoundResult LoadBank(string name, out uint bankId) => Load(name, false, false, out bankId);

    /// <summary>As <see cref="LoadBank"/>, decoding every media to PCM; with <paramref name="save"/> the decoded bank is written to the decoded-bank folder.</summary>
    public static SoundResult LoadAndDecodeBank(string name, bool save, out uint bankId) => Load(name, true, save, out bankId);

    private static SoundResult Load(string name, bool decode, bool save, out uint bankId)
    {
        bankId = 0;
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0'))
        {
            return SoundResult.InvalidParameter;
        }
        string fileName = name.EndsWith(".bnk", StringComparison.OrdinalIgnoreCase) ? name : name + ".bnk";
        foreach (SoundEngineState.LoadedBank loaded in s.Banks)
        {
            if (string.Equals(loaded.FileName, fileName, StringComparison.OrdinalIgnoreCase))
            {
                loaded.Count++;
                bankId = loaded.Def.Id;
                return SoundResult.BankAlreadyLoaded;
            }
        }
        SoundResult r = s.Lookup.Read(fileName, s.Settings.MaxFileBytes, out byte[]? bytes, out SoundFileSource source);
        if (r != SoundResult.Success)
        {
            Warn("Bank " + fileName + ": " + r);
            return r;
        }
        r = BankReader.Read(bytes!, fileName, s.Settings, out BankDef? bank, out string? problem);
        if (r != SoundResult.Success)
        {
            Warn("Bank " + fileName + " from " + source.ArchivePath + ": " + r + " (" + problem + ")");
            return r;
        }
        bool initLoaded = false;
        foreach (SoundEngineState.LoadedBank loaded in s.Banks)
        {
            initLoaded |= loaded.Def.IsInit;
            if (loaded.Def.Id == bank!.Id)
            {
                loaded.Count++;
                bankId = loaded.Def.Id;
                return SoundResult.BankAlreadyLoaded;
            }
        }
        if (!bank!.IsInit && !initLoaded)
        {
            Warn("Bank " + fileName + ": " + SoundResult.InitBankNotLoaded + " (load " + INIT_BANK + " first)");
            return SoundResult.InitBankNotLoaded;
        }
        if (decode && save && s.DecodedBankPath.Length > 0)
        {
            string folder = source.FromLanguageFolder && s.Lookup.Language.Length > 0 ? Path.Combine(s.DecodedBankPath, s.Lookup.Language) : s.DecodedBankPath;
            try
            {
                Directory.CreateDirectory(folder);
                SoundEngineState.WriteDecoded(Path.Combine(folder, Path.GetFileName(fileName)), bank);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn("Bank " + fileName + ": the decoded copy was not saved (" + e.Message + ")");
            }
        }
        s.Banks.Add(new SoundEngineState.LoadedBank { Def = bank, FileName = fileName, Count = 1 });
        s.Rebuild();
        bankId = bank.Id;
        return SoundResult.Success;
    }

    /// <summary>Drops one load of a bank; at 0 its data goes and the voices playing its media end.</summary>
    public static SoundResult UnloadBank(uint bankId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        for (int i = 0; i < s.Banks.Count; i++)
        {
            SoundEngineState.LoadedBank b = s.Banks[i];
            if (b.Def.Id != bankId)
            {
                continue;
            }
            if (--b.Count > 0)
            {
                return SoundResult.Success;
            }
            s.Banks.RemoveAt(i);
            s.Mixer.EndAll(v => v.BankId == bankId);
            s.Rebuild();
            return SoundResult.Success;
        }
        return SoundResult.IdNotFound;
    }

    /// <summary>Unloads a bank by file name.</summary>
    public static SoundResult UnloadBank(string name)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        string fileName = name is not null && name.EndsWith(".bnk", StringComparison.OrdinalIgnoreCase) ? name : name + ".bnk";
        foreach (SoundEngineState.LoadedBank b in s.Banks)
        {
            if (string.Equals(b.FileName, fileName, StringComparison.OrdinalIgnoreCase))
            {
                return UnloadBank(b.Def.Id);
            }
        }
        return SoundResult.IdNotFound;
    }

    /// <summary>Unloads every bank whatever its count, ending all voices.</summary>
    public static SoundResult ClearBanks()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        s.Mixer.EndAll();
        s.Banks.Clear();
        s.Prepared.Clear();
        s.ExternalMedia.Clear();
        s.Rebuild();
        return SoundResult.Success;
    }

    // ---- Prepared events (loose media) ----

    /// <summary>Reads and decodes the loose media of an event's sounds through the lookup ("ID.wav", ".ogg" or ".mp3"); counted.</summary>
    public static SoundResult PrepareEvent(uint eventId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (s.Event(eventId) is not { } ev)
        {
            return SoundResult.IdNotFound;
        }
        foreach (MediaDef media in LooseMedia(s, ev))
        {
            if (media.Pcm != null)
            {
                continue;
            }
            SoundResult r = SoundResult.FileNotFound;
            foreach (string ext in BankReader.MediaExtensions)
            {
                r = s.Lookup.Read(media.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext, s.Settings.MaxFileBytes, out byte[]? bytes, out _);
                if (r == SoundResult.Success)
                {
                    r = MediaDecoder.Decode(bytes!, s.Settings.MaxDecodedBytes, out media.Pcm);
                }
                if (r != SoundResult.FileNotFound)
                {
                    break;
                }
            }
            if (r != SoundResult.Success)
            {
                Warn("Prepare event " + ev.Name + ": media " + media.Id + ": " + r);
                return r;
            }
        }
        s.Prepared[eventId] = s.Prepared.GetValueOrDefault(eventId) + 1;
        return SoundResult.Success;
    }

    /// <summary>Drops one preparation; at 0 the event's loose media are let go.</summary>
    public static SoundResult UnprepareEvent(uint eventId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!s.Prepared.TryGetValue(eventId, out int count))
        {
            return SoundResult.IdNotFound;
        }
        if (count > 1)
        {
            s.Prepared[eventId] = count - 1;
            return SoundResult.Success;
        }
        s.Prepared.Remove(eventId);
        if (s.Event(eventId) is { } ev)
        {
            foreach (MediaDef media in LooseMedia(s, ev))
            {
                media.Pcm = null;
            }
        }
        return SoundResult.Success;
    }

    /// <summary>Drops every preparation.</summary>
    public static SoundResult ClearPreparedEvents()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        foreach (uint id in new List<uint>(s.Prepared.Keys))
        {
            s.Prepared[id] = 1;
            UnprepareEvent(id);
        }
        return SoundResult.Success;
    }

    private static List<MediaDef> LooseMedia(SoundEngineState s, EventDef ev)
    {
        var list = new List<MediaDef>();
        foreach (ActionDef a in ev.Actions)
        {
            if (a.Kind == ActionKind.Play && s.Sound(a.Target) is { } sound)
            {
                AddMedia(s, sound, list, 0);
            }
        }
        return list;
    }

    private static void AddMedia(SoundEngineState s, SoundDef sound, List<MediaDef> list, int depth)
    {
        if (s.Media(sound.Media) is { Loose: true } m && !list.Contains(m))
        {
            list.Add(m);
        }
        if (sound.Cases != null && depth < 8)
        {
            foreach (uint target in sound.Cases.Values)
            {
                if (s.Sound(target) is { } inner)
                {
                    AddMedia(s, inner, list, depth + 1);
                }
            }
        }
    }

    // ---- Events ----

    /// <summary>Posts an event on an object; the playing id, or 0 when it was not posted (engine down, unknown event or object).</summary>
    public static uint PostEvent(uint eventId, ulong objectId, uint flags = 0, ReadOnlySpan<ExternalSource> externals = default)
    {
        if (Running() is not { } s || s.Event(eventId) is not { } ev || !s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return 0;
        }
        uint playingId = s.NextPlayingId++;
        if (s.NextPlayingId == 0)
        {
            s.NextPlayingId = 1;
        }
        foreach (ActionDef a in ev.Actions)
        {
            switch (a.Kind)
            {
                case ActionKind.Play:
                    Play(s, ev, a.Target, o, playingId, externals, 0);
                    break;
                case ActionKind.Stop:
                    foreach (Voice v in s.Mixer.Voices)
                    {
                        if (v.Sound.Id == a.Target && (objectId == GLOBAL_OBJECT || v.Object == o))
                        {
                            v.Ended = true;
                        }
                    }
                    break;
                case ActionKind.SetState:
                    s.States[a.Group] = a.Value;
                    break;
                case ActionKind.SetSwitch:
                    o.Switches[a.Group] = a.Value;
                    break;
            }
        }
        return playingId;
    }

    /// <summary>Posts an event by name.</summary>
    public static uint PostEvent(string eventName, ulong objectId) => eventName is null ? 0 : PostEvent(GetIDFromString(eventName), objectId);

    private static void Play(SoundEngineState s, EventDef ev, uint soundId, SoundObject o, uint playingId, ReadOnlySpan<ExternalSource> externals, int depth)
    {
        if (s.Sound(soundId) is not { } sound || depth > 8)
        {
            Warn("Event " + ev.Name + ": sound " + soundId + ": " + SoundResult.IdNotFound);
            return;
        }
        if (sound.Cases != null)
        {
            if (sound.Cases.TryGetValue(s.SwitchValue(sound.SwitchGroup, o), out uint chosen))
            {
                Play(s, ev, chosen, o, playingId, externals, depth + 1);
            }
            return;
        }
        PcmData? pcm = null;
        uint bankId = 0;
        if (sound.External != 0)
        {
            foreach (ExternalSource x in externals)
            {
                if (x.Cookie == sound.External)
                {
                    pcm = External(s, x.FileName);
                    break;
                }
            }
        }
        else if (s.Media(sound.Media) is { } media)
        {
            pcm = media.Pcm;
            bankId = s.BankOfMedia(media);
        }
        if (pcm == null)
        {
            Warn("Event " + ev.Name + ": the media of " + sound.Name + " is not loaded");
            return;
        }
        List<Voice> voices = s.Mixer.Voices;
        while (voices.Count >= s.Settings.MaxVoices)
        {
            // Past the cap the oldest voice gives way.
            voices[0].Ended = true;
            voices.RemoveAt(0);
        }
        Voice v = s.Mixer.Rent();
        v.PlayingId = playingId;
        v.EventId = ev.Id;
        v.Sound = sound;
        v.Pcm = pcm;
        v.Object = o;
        v.BankId = bankId;
        voices.Add(v);
    }

    private static PcmData? External(SoundEngineState s, string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return null;
        }
        if (s.ExternalMedia.TryGetValue(fileName, out PcmData? cached))
        {
            return cached;
        }
        if (s.Lookup.Read(fileName, s.Settings.MaxFileBytes, out byte[]? bytes, out _) != SoundResult.Success
            || MediaDecoder.Decode(bytes!, s.Settings.MaxDecodedBytes, out PcmData? pcm) != SoundResult.Success)
        {
            return null;
        }
        s.ExternalMedia[fileName] = pcm!;
        return pcm;
    }

    /// <summary>
    /// Stops, pauses or resumes the voices of an event on an object (the global object: on every object) over
    /// <paramref name="transitionMs"/> with a fade curve (0 to 9).
    /// </summary>
    public static SoundResult ExecuteActionOnEvent(uint eventId, EventAction action, ulong objectId, int transitionMs, FadeCurve curve)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (action is < EventAction.Stop or > EventAction.Resume || curve is < FadeCurve.Log3 or > FadeCurve.Constant || transitionMs < 0)
        {
            return SoundResult.InvalidParameter;
        }
        if (s.Event(eventId) is null)
        {
            return SoundResult.IdNotFound;
        }
        int length = (int)Math.Min((long)transitionMs * MediaDecoder.RATE / 1000, int.MaxValue);
        long clock = s.Mixer.Clock;
        foreach (Voice v in s.Mixer.Voices)
        {
            if (v.EventId != eventId || (objectId != GLOBAL_OBJECT && v.Object.Id != objectId) || v.Ended)
            {
                continue;
            }
            switch (action)
            {
                case EventAction.Stop:
                    v.Paused = false;
                    v.StartFade(clock, 0f, length, curve, FadeEnd.Stop);
                    if (length == 0)
                    {
                        v.Ended = true;
                    }
                    break;
                case EventAction.Pause:
                    v.StartFade(clock, 0f, length, curve, FadeEnd.Pause);
                    if (length == 0)
                    {
                        v.Paused = true;
                        v.After = FadeEnd.None;
                    }
                    break;
                case EventAction.Resume:
                    if (v.Paused || v.After == FadeEnd.Pause)
                    {
                        v.Paused = false;
                        v.StartFade(clock, 1f, length, curve, FadeEnd.None);
                    }
                    break;
            }
        }
        return SoundResult.Success;
    }

    /// <summary>Ends the voices of an object at once (the global object: every voice).</summary>
    public static void StopAll(ulong objectId = GLOBAL_OBJECT)
    {
        if (Running() is { } s)
        {
            s.Mixer.EndAll(objectId == GLOBAL_OBJECT ? null : v => v.Object.Id == objectId);
        }
    }

    /// <summary>Ends the voices of one playing id.</summary>
    public static void StopPlayingID(uint playingId)
    {
        if (Running() is { } s)
        {
            s.Mixer.EndAll(v => v.PlayingId == playingId);
        }
    }

    // ---- States, switches, game parameters ----

    public static SoundResult SetState(uint group, uint state)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        s.States[group] = state;
        return SoundResult.Success;
    }

    public static SoundResult SetState(string group, string state) =>
        group is null || state is null ? SoundResult.InvalidParameter : SetState(GetIDFromString(group), GetIDFromString(state));

    public static SoundResult GetState(uint group, out uint state)
    {
        state = 0;
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        return s.States.TryGetValue(group, out state) ? SoundResult.Success : SoundResult.IdNotFound;
    }

    public static SoundResult SetSwitch(uint group, uint state, ulong objectId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        o.Switches[group] = state;
        return SoundResult.Success;
    }

    public static SoundResult GetSwitch(uint group, ulong objectId, out uint state)
    {
        state = 0;
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        state = s.SwitchValue(group, o);
        return SoundResult.Success;
    }

    /// <summary>Sets a game parameter on an object, or globally on the global object. A value that is not finite is refused.</summary>
    public static SoundResult SetRTPCValue(uint parameterId, float value, ulong objectId = GLOBAL_OBJECT)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!float.IsFinite(value))
        {
            return SoundResult.InvalidParameter;
        }
        value = s.ClampParameter(parameterId, value);
        if (objectId == GLOBAL_OBJECT)
        {
            s.GlobalParameters[parameterId] = value;
            return SoundResult.Success;
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        o.Parameters[parameterId] = value;
        return SoundResult.Success;
    }

    /// <summary>
    /// Reads a game parameter: the global value (<see cref="ParameterValueType.Global"/>) or the object's, falling
    /// back to the global one (the type then says Global). The playing id is not used by this engine.
    /// </summary>
    public static SoundResult GetRTPCValue(uint parameterId, ulong objectId, uint playingId, out float value, ref ParameterValueType type)
    {
        value = 0f;
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (type == ParameterValueType.GameObject && objectId != GLOBAL_OBJECT)
        {
            if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
            {
                return SoundResult.IdNotFound;
            }
            if (o.Parameters.TryGetValue(parameterId, out value))
            {
                return SoundResult.Success;
            }
            type = ParameterValueType.Global;
        }
        else if (type != ParameterValueType.Global && type != ParameterValueType.GameObject)
        {
            return SoundResult.InvalidParameter;
        }
        if (!s.ParameterKnown(parameterId))
        {
            return SoundResult.IdNotFound;
        }
        value = s.ParameterValue(parameterId, s.Global);
        return SoundResult.Success;
    }

    /// <summary>Returns a game parameter to its default, on an object or globally.</summary>
    public static SoundResult ResetRTPCValue(uint parameterId, ulong objectId = GLOBAL_OBJECT)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (objectId == GLOBAL_OBJECT)
        {
            s.GlobalParameters.Remove(parameterId);
            return SoundResult.Success;
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        o.Parameters.Remove(parameterId);
        return SoundResult.Success;
    }

    // ---- Objects and the listener ----

    /// <summary>Registers an object under any 64-bit id but the global one's (already registered); a second call renames it.</summary>
    public static SoundResult RegisterGameObj(ulong objectId, string? name = null)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (objectId == GLOBAL_OBJECT)
        {
            return SoundResult.Success;
        }
        if (s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            o.Name = name ?? o.Name;
            return SoundResult.Success;
        }
        s.Objects[objectId] = new SoundObject(objectId, name ?? string.Empty, false);
        return SoundResult.Success;
    }

    /// <summary>Unregisters an object; its voices go on to their end (a running fade included) where it last was.</summary>
    public static SoundResult UnregisterGameObj(ulong objectId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (objectId == GLOBAL_OBJECT)
        {
            return SoundResult.InvalidParameter;
        }
        if (!s.Objects.Remove(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        o.Registered = false;
        s.Listeners.Remove(objectId);
        return SoundResult.Success;
    }

    /// <summary>Unregisters every object but the global one.</summary>
    public static SoundResult UnregisterAllGameObj()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        foreach (SoundObject o in s.Objects.Values)
        {
            o.Registered = o.IsGlobal;
        }
        s.Objects.Clear();
        s.Objects[GLOBAL_OBJECT] = s.Global;
        s.Listeners.Clear();
        return SoundResult.Success;
    }

    /// <summary>Places an object. Positions that are not finite are refused and change nothing; the global object has none.</summary>
    public static SoundResult SetPosition(ulong objectId, Vector3 position, Vector3 forward, Vector3 up)
    {
        var p = new SoundPosition(position, forward, up);
        return SetMultiplePositions(objectId, new ReadOnlySpan<SoundPosition>(in p), MultiPositionType.MultipleSources);
    }

    /// <summary>Gives an object several positions, heard as <paramref name="type"/> says.</summary>
    public static SoundResult SetMultiplePositions(ulong objectId, ReadOnlySpan<SoundPosition> positions, MultiPositionType type)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (objectId == GLOBAL_OBJECT || type is not (MultiPositionType.MultipleSources or MultiPositionType.MultipleDirections))
        {
            return SoundResult.InvalidParameter;
        }
        foreach (SoundPosition p in positions)
        {
            if (!p.IsFinite)
            {
                return SoundResult.InvalidParameter;
            }
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o))
        {
            return SoundResult.IdNotFound;
        }
        o.SetPositions(positions, type);
        return SoundResult.Success;
    }

    public static SoundResult AddDefaultListener(ulong objectId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!s.Objects.ContainsKey(objectId) || objectId == GLOBAL_OBJECT)
        {
            return SoundResult.IdNotFound;
        }
        if (!s.Listeners.Contains(objectId))
        {
            s.Listeners.Add(objectId);
        }
        return SoundResult.Success;
    }

    public static SoundResult RemoveDefaultListener(ulong objectId)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        return s.Listeners.Remove(objectId) ? SoundResult.Success : SoundResult.IdNotFound;
    }

    /// <summary>Sets how obstructed and occluded (0 to 1, clamped) an object is toward a listener; values that are not finite are refused.</summary>
    public static SoundResult SetObjectObstructionAndOcclusion(ulong objectId, ulong listenerId, float obstruction, float occlusion)
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        if (!float.IsFinite(obstruction) || !float.IsFinite(occlusion))
        {
            return SoundResult.InvalidParameter;
        }
        if (!s.Objects.TryGetValue(objectId, out SoundObject? o) || !s.Objects.ContainsKey(listenerId))
        {
            return SoundResult.IdNotFound;
        }
        o.Obstruction = Math.Clamp(obstruction, 0f, 1f);
        o.Occlusion = Math.Clamp(occlusion, 0f, 1f);
        return SoundResult.Success;
    }

    /// <summary>The hook that gives scene objects their ids (null to remove it).</summary>
    public static void SetSceneObjectHash(Func<GameObject?, ulong>? hash) => S.SceneObjectHash = hash;

    /// <summary>A scene object's id through the hook; the global object's without one.</summary>
    public static ulong GetSceneObjectID(GameObject? gameObject) => Read()?.SceneObjectHash is { } hash ? hash(gameObject) : GLOBAL_OBJECT;

    // ---- Suspend, wake, render ----

    /// <summary>Silences the output; voices hold where they are until <see cref="WakeupFromSuspend"/>.</summary>
    public static SoundResult Suspend()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        s.Suspended = true;
        return SoundResult.Success;
    }

    public static SoundResult WakeupFromSuspend()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        s.Suspended = false;
        return SoundResult.Success;
    }

    /// <summary>
    /// Mixes the frame: the output takes the frame's real duration. A second call in the same frame mixes nothing,
    /// so frames are never counted twice.
    /// </summary>
    public static SoundResult RenderAudio()
    {
        if (Running() is not { } s)
        {
            return SoundResult.NotInitialized;
        }
        int frame = Time.frameCount;
        if (frame == s.LastRenderedFrame)
        {
            return SoundResult.Success;
        }
        s.LastRenderedFrame = frame;
        s.Output?.Render(s.MixCallback, Time.unscaledDeltaTime);
        return SoundResult.Success;
    }

    // ---- Debug ----

    /// <summary>A snapshot of objects, live voices with their gains, banks with counts, lookup order, prepared events, parameters and occlusion.</summary>
    public static SoundEngineDebug Debug
    {
        get
        {
            if (Read() is not { } s)
            {
                return new SoundEngineDebug();
            }
            var objects = new List<SoundObjectInfo>();
            foreach (SoundObject o in s.Objects.Values)
            {
                objects.Add(new SoundObjectInfo(o.Id, o.Name, o.PositionCount > 0 ? o.Positions[0].Position : default, o.PositionCount, o.Obstruction, o.Occlusion));
            }
            var voices = new List<SoundVoiceInfo>();
            foreach (Voice v in s.Mixer.Voices)
            {
                if (!v.Ended)
                {
                    float l = v.GainL, r = v.GainR;
                    if (!v.HasGain)
                    {
                        s.Mixer.Gains(v, s.Mixer.Clock, out l, out r, out _, out _);
                    }
                    voices.Add(new SoundVoiceInfo(v.PlayingId, v.EventId, v.Object.Id, v.Sound.Name, l, r, v.Paused, !v.FadeDone(s.Mixer.Clock)));
                }
            }
            var banks = new List<SoundBankInfo>();
            foreach (SoundEngineState.LoadedBank b in s.Banks)
            {
                banks.Add(new SoundBankInfo(b.Def.Id, b.FileName, b.Count, b.Def.DecodedBytes));
            }
            return new SoundEngineDebug
            {
                Initialized = s.Initialized,
                Suspended = s.Suspended,
                Output = s.Output?.Name ?? string.Empty,
                Language = s.Lookup.Language,
                BasePath = s.Lookup.BasePath,
                Lookup = new List<SoundLookupEntry>(s.Lookup.Entries),
                Objects = objects,
                Voices = voices,
                Banks = banks,
                PreparedEvents = new Dictionary<uint, int>(s.Prepared),
                Parameters = new Dictionary<uint, float>(s.GlobalParameters),
                Listeners = new List<ulong>(s.Listeners),
                MixedFrames = s.Mixer.Clock,
            };
        }
    }
}
