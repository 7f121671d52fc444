/*
 * Holds a sound bank in memory as plain data, which BankReader fills from bank.json and the
 * decoded media. A BankDef keeps its entries in dictionaries keyed by 32-bit id, and entries refer
 * to each other by id rather than by object, with 0 for no reference. SoundCurve turns an input
 * such as a distance or an occlusion level into decibels or a low-pass amount, and DbToGain turns
 * decibels into a linear factor.
 */
using System;
using System.Collections.Generic;

namespace Engine.Audio;

/// <summary>A piecewise linear curve over (x, y) points sorted by x; flat beyond its ends.</summary>
internal sealed class SoundCurve(float[] xs, float[] ys)
{
    /// <summary>
    /// Interpolates between the first point at or above x and the one before it: over (0, 0) and
    /// (50, -40), x = 25 gives t = 0.5 and so -20. Where two points share an x, that x gives the
    /// first one's y and larger values start from the second's.
    /// </summary>
    public float Evaluate(float x)
    {
        if (xs.Length == 0)
        {
            return 0f;
        }
        if (x <= xs[0])
        {
            return ys[0];
        }
        for (int i = 1; i < xs.Length; i++)
        {
            if (x <= xs[i])
            {
                float span = xs[i] - xs[i - 1];
                float t = span > 0f ? (x - xs[i - 1]) / span : 1f;
                return ys[i - 1] + (ys[i] - ys[i - 1]) * t;
            }
        }
        return ys[^1];
    }
}

internal sealed class BusDef
{
    public uint Id;
    public string Name = string.Empty;
    public float VolumeDb;
    public uint Parent;
}

internal sealed class ParameterDef
{
    public uint Id;
    public string Name = string.Empty;
    public float Default;
    public float Min = float.MinValue;
    public float Max = float.MaxValue;
}

internal sealed class GroupDef
{
    public uint Id;
    public string Name = string.Empty;
    public uint[] Values = [];
}

internal sealed class MediaDef
{
    public uint Id;
    public string Name = string.Empty;
    public string? File;
    public bool Loose;
    public PcmData? Pcm;
}

internal readonly record struct ParameterCurve(uint Parameter, bool Lowpass, SoundCurve Curve);

internal sealed class SoundDef
{
    public uint Id;
    public string Name = string.Empty;
    public uint Media;
    public float VolumeDb;
    public uint Bus;
    public bool Loop;
    public bool Positioned;
    public uint Attenuation;
    public float Lowpass;
    public ParameterCurve[] Parameters = [];
    public uint SwitchGroup;
    /// <summary>
    /// Null when the sound has no switch; otherwise maps a case's id to the id it selects.
    /// </summary>
    public Dictionary<uint, uint>? Cases;
    public uint External;
}

internal enum ActionKind
{
    Play,
    Stop,
    SetState,
    SetSwitch,
}

/// <summary>
/// Play and Stop fill Target and leave Group and Value 0; SetState and SetSwitch do the reverse.
/// </summary>
internal readonly record struct ActionDef(ActionKind Kind, uint Target, uint Group, uint Value);

internal sealed class EventDef
{
    public uint Id;
    public string Name = string.Empty;
    public ActionDef[] Actions = [];
}

/// <summary>What one bank file declared, with its embedded media decoded.</summary>
internal sealed class BankDef
{
    public uint Id;
    public string Name = string.Empty;
    public bool IsInit;
    public readonly Dictionary<uint, BusDef> Buses = new();
    public readonly Dictionary<uint, ParameterDef> Parameters = new();
    public readonly Dictionary<uint, GroupDef> States = new();
    public readonly Dictionary<uint, GroupDef> Switches = new();
    public readonly Dictionary<uint, SoundCurve> Attenuations = new();
    public readonly Dictionary<uint, MediaDef> Media = new();
    public readonly Dictionary<uint, SoundDef> Sounds = new();
    public readonly Dictionary<uint, EventDef> Events = new();
    public SoundCurve? OcclusionVolume, OcclusionLowpass, ObstructionVolume, ObstructionLowpass;

    /// <summary>The bank.json text, kept to write a decoded copy.</summary>
    public string Json = string.Empty;

    public long DecodedBytes
    {
        get
        {
            long total = 0;
            foreach (MediaDef media in Media.Values)
            {
                // Media without Pcm, such as loose ones just after reading, count as 0.
                total += media.Pcm?.Bytes ?? 0;
            }
            return total;
        }
    }

    /// <summary>
    /// 0 dB gives 1 and -6 dB about 0.5; from -96 dB down the result is exactly 0, where the
    /// formula alone would leave a tiny gain.
    /// </summary>
    public static float DbToGain(float db) => db <= -96f ? 0f : MathF.Pow(10f, db / 20f);
}
