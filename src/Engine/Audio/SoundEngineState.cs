/*
 * Keeps the shared state of one sound engine and answers lookups by id for buses, parameters,
 * curves, events, sounds, media and switches. Those answers come from private tables that Rebuild
 * merges out of Banks, so a change to Banks has no effect on them until Rebuild runs. Values set
 * on an object win over bank defaults. MixCallback puts suspension and fault handling around the
 * mixer, so a failing mix gives silence instead of an exception.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Engine.Audio;

/// <summary>The sound engine of one host: banks, objects, voices, the lookup, the output. Disposed with the host.</summary>
internal sealed class SoundEngineState : IDisposable
{
    /// <summary>
    /// Reserved id: the constructor registers Global under it in Objects, so no other object may
    /// use it.
    /// </summary>
    public const ulong GLOBAL = ulong.MaxValue;

    public readonly SoundLookup Lookup = new();
    public readonly Dictionary<ulong, SoundObject> Objects = new();
    public readonly List<ulong> Listeners = new();
    public readonly Dictionary<uint, float> GlobalParameters = new();
    public readonly Dictionary<uint, uint> States = new();
    public readonly Dictionary<uint, int> Prepared = new();
    public readonly List<LoadedBank> Banks = new();
    public readonly Dictionary<string, PcmData> ExternalMedia = new(StringComparer.Ordinal);
    public readonly SoundMixer Mixer;
    /// <summary>
    /// Bound to Mix, not to Mixer.Mix; calling the mixer directly would skip the suspend check and
    /// the fault handling.
    /// </summary>
    public readonly AudioMixCallback MixCallback;
    public readonly SoundObject Global = new(GLOBAL, "Global", true);

    public SoundEngineSettings Settings = new();
    public IAudioOutput? Output;
    public bool Initialized;
    public bool Suspended;
    public bool LogForwarding = true;
    public string DecodedBankPath = string.Empty;
    public Func<GameObject?, ulong>? SceneObjectHash;
    public uint NextPlayingId = 1;
    public int LastRenderedFrame = -1;
    /// <summary>
    /// Set at the first mixer fault and not reset in this class, so a fault that repeats on each
    /// buffer logs one line, not a flood.
    /// </summary>
    public bool MixerFaultLogged;
    public Curves OcclusionCurves;

    /// <summary>
    /// These tables are derived data: Rebuild clears and refills them from Banks, so an entry
    /// written here by other code would be lost at the next rebuild.
    /// </summary>
    private readonly Dictionary<uint, BusDef> m_Buses = new();
    private readonly Dictionary<uint, ParameterDef> m_Parameters = new();
    private readonly Dictionary<uint, SoundCurve> m_Attenuations = new();
    private readonly Dictionary<uint, SoundDef> m_Sounds = new();
    private readonly Dictionary<uint, EventDef> m_Events = new();
    private readonly Dictionary<uint, MediaDef> m_Media = new();
    private readonly Dictionary<uint, GroupDef> m_Switches = new();

    public SoundEngineState()
    {
        Mixer = new SoundMixer(this);
        MixCallback = Mix;
        Objects[GLOBAL] = Global;
    }

    public struct Curves
    {
        public SoundCurve? OcclusionVolume, OcclusionLowpass, ObstructionVolume, ObstructionLowpass;
    }

    public sealed class LoadedBank
    {
        public BankDef Def = null!;
        public string FileName = string.Empty;
        public int Count;
    }

    /// <summary>The listener's pose: the first default listener that has a position.</summary>
    public SoundPosition? Listener
    {
        get
        {
            foreach (ulong id in Listeners)
            {
                // An id without an object, or with an object that has no position yet, is passed
                // over, so the second listener can supply the pose when the first has none.
                if (Objects.TryGetValue(id, out SoundObject? o) && o.PositionCount > 0)
                {
                    return o.Positions[0];
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Sums the volumes from a bus up through its parents; adding decibels multiplies gains, so -6
    /// dB under a parent of -3 dB gives -9. The walk stops at id 0, at an unknown id or after 16
    /// buses, which keeps a parent cycle from looping forever. An unknown bus gives 0 dB, no
    /// change.
    /// </summary>
    public float BusDb(uint bus)
    {
        float db = 0f;
        for (int depth = 0; bus != 0 && depth < 16 && m_Buses.TryGetValue(bus, out BusDef? b); depth++)
        {
            db += b.VolumeDb;
            bus = b.Parent;
        }
        return db;
    }

    /// <summary>
    /// The object's own value wins, then the global value, then the bank's default, then 0.
    /// </summary>
    public float ParameterValue(uint id, SoundObject o)
    {
        if (o.Parameters.TryGetValue(id, out float v) || GlobalParameters.TryGetValue(id, out v))
        {
            return v;
        }
        return m_Parameters.TryGetValue(id, out ParameterDef? p) ? p.Default : 0f;
    }

    public bool ParameterKnown(uint id) => m_Parameters.ContainsKey(id) || GlobalParameters.ContainsKey(id);

    /// <summary>
    /// The limits are sorted first because Math.Clamp throws when min exceeds max: with Min 10 and
    /// Max 0, a value of 12 becomes 10. A parameter that no bank defines passes unchanged.
    /// </summary>
    public float ClampParameter(uint id, float value) =>
        m_Parameters.TryGetValue(id, out ParameterDef? p) ? Math.Clamp(value, Math.Min(p.Min, p.Max), Math.Max(p.Min, p.Max)) : value;

    public SoundCurve? Attenuation(uint id) => m_Attenuations.TryGetValue(id, out SoundCurve? c) ? c : null;

    public EventDef? Event(uint id) => m_Events.TryGetValue(id, out EventDef? e) ? e : null;

    public SoundDef? Sound(uint id) => m_Sounds.TryGetValue(id, out SoundDef? s) ? s : null;

    public MediaDef? Media(uint id) => m_Media.TryGetValue(id, out MediaDef? m) ? m : null;

    /// <summary>
    /// Banks can share a media id, so the instance is compared as well; the id alone could name the
    /// wrong bank. 0 means no loaded bank holds it.
    /// </summary>
    public uint BankOfMedia(MediaDef media)
    {
        foreach (LoadedBank b in Banks)
        {
            if (b.Def.Media.TryGetValue(media.Id, out MediaDef? m) && ReferenceEquals(m, media))
            {
                return b.Def.Id;
            }
        }
        return 0;
    }

    /// <summary>
    /// Without a value set on the object, the group's first value is the default; an unknown or
    /// empty group gives 0.
    /// </summary>
    public uint SwitchValue(uint group, SoundObject o)
    {
        if (o.Switches.TryGetValue(group, out uint value))
        {
            return value;
        }
        return m_Switches.TryGetValue(group, out GroupDef? g) && g.Values.Length > 0 ? g.Values[0] : 0;
    }

    /// <summary>Rebuilds the merged tables from the loaded banks, in load order (a later bank's entry wins).</summary>
    public void Rebuild()
    {
        // Everything is emptied first, so entries of a bank that has left Banks do not linger.
        m_Buses.Clear();
        m_Parameters.Clear();
        m_Attenuations.Clear();
        m_Sounds.Clear();
        m_Events.Clear();
        m_Media.Clear();
        m_Switches.Clear();
        OcclusionCurves = default;
        foreach (LoadedBank b in Banks)
        {
            BankDef d = b.Def;
            Merge(m_Buses, d.Buses);
            Merge(m_Parameters, d.Parameters);
            Merge(m_Attenuations, d.Attenuations);
            Merge(m_Sounds, d.Sounds);
            Merge(m_Events, d.Events);
            Merge(m_Media, d.Media);
            Merge(m_Switches, d.Switches);
            // A bank without a curve of its own leaves the one from an earlier bank in place.
            OcclusionCurves.OcclusionVolume = d.OcclusionVolume ?? OcclusionCurves.OcclusionVolume;
            OcclusionCurves.OcclusionLowpass = d.OcclusionLowpass ?? OcclusionCurves.OcclusionLowpass;
            OcclusionCurves.ObstructionVolume = d.ObstructionVolume ?? OcclusionCurves.ObstructionVolume;
            OcclusionCurves.ObstructionLowpass = d.ObstructionLowpass ?? OcclusionCurves.ObstructionLowpass;
        }
    }

    private static void Merge<T>(Dictionary<uint, T> into, Dictionary<uint, T> from)
    {
        foreach (KeyValuePair<uint, T> pair in from)
        {
            into[pair.Key] = pair.Value;
        }
    }

    /// <summary>Writes a bank whose media are all PCM WAV (the decoded copy), through a temporary file and a rename.</summary>
    public static void WriteDecoded(string path, BankDef bank)
    {
        LocalFile.WriteReplacing(path, stream =>
        {
            // The stream belongs to the caller, so the archive leaves it open; disposing the
            // archive writes the zip's directory before the callback returns.
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, true, Encoding.UTF8);
            // A zip being created allows one open entry at a time, so this one is closed before
            // the media entries start.
            using (Stream json = zip.CreateEntry(BankReader.JSON_ENTRY, CompressionLevel.NoCompression).Open())
            {
                json.Write(Encoding.UTF8.GetBytes(bank.Json));
            }
            foreach (MediaDef media in bank.Media.Values)
            {
                if (media.Pcm == null || media.Loose)
                {
                    continue;
                }
                string name = BankReader.MEDIA_FOLDER + media.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".wav";
                using Stream entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                WavFile.Write16(entry, media.Pcm.Samples, 2, MediaDecoder.RATE);
            }
        });
    }

    private void Mix(Span<float> stereo)
    {
        // The mixer is not run while suspended; the buffer is still cleared, since old samples in
        // it would be heard.
        if (Suspended)
        {
            stereo.Clear();
            return;
        }
        try
        {
            Mixer.Mix(stereo);
        }
        catch (Exception e)
        {
            // A fault in the mixer must not take the frame down: silence, and one line on the main thread.
            stereo.Clear();
            // Ending the voices keeps the next call from running into the same failing voice.
            Mixer.EndAll();
            if (!MixerFaultLogged)
            {
                MixerFaultLogged = true;
                string message = "[SoundEngine] The mixer failed and went silent: " + e.GetType().Name + ": " + e.Message;
                EngineHost.Current?.RunOnMainThread(() => Debug.LogError(message));
            }
        }
    }

    public void Dispose()
    {
        // Voices end before the output is released; clearing Output makes a second Dispose skip
        // it.
        Mixer.EndAll();
        Output?.Dispose();
        Output = null;
        Initialized = false;
    }
}
