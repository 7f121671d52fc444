using System;

namespace Engine.Audio;

/// <summary>What a fade does when it ends.</summary>
internal enum FadeEnd
{
    None,
    Stop,
    Pause,
}

/// <summary>One playing sound: its media, where it is, its fade and the gains of the last block (ramped from, so changes do not click).</summary>
internal sealed class Voice
{
    public uint PlayingId;
    public uint EventId;
    public SoundDef Sound = null!;
    public PcmData Pcm = null!;
    public SoundObject Object = null!;
    public uint BankId;
    public int Position;
    public bool Paused;
    public bool Ended;

    public float FadeFrom = 1f;
    public float FadeTo = 1f;
    public long FadeStart;
    public int FadeLength;
    public FadeCurve Curve = FadeCurve.Linear;
    public FadeEnd After;

    public bool HasGain;
    public float GainL;
    public float GainR;
    public float LowL;
    public float LowR;

    public float FadeAt(long clock)
    {
        if (FadeLength <= 0 || clock >= FadeStart + FadeLength)
        {
            return FadeTo;
        }
        if (clock <= FadeStart)
        {
            return FadeFrom;
        }
        float t = (float)(clock - FadeStart) / FadeLength;
        return FadeFrom + (FadeTo - FadeFrom) * Shape(Curve, t);
    }

    public bool FadeDone(long clock) => FadeLength <= 0 || clock >= FadeStart + FadeLength;

    public void StartFade(long clock, float to, int length, FadeCurve curve, FadeEnd after)
    {
        FadeFrom = FadeAt(clock);
        FadeTo = to;
        FadeStart = clock;
        FadeLength = Math.Max(length, 0);
        Curve = curve;
        After = after;
    }

    /// <summary>The curves rise from 0 to 1 over t in [0, 1]; a fade-out runs the same shape from its start value down.</summary>
    public static float Shape(FadeCurve curve, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return curve switch
        {
            FadeCurve.Log3 => 1f - (1f - t) * (1f - t) * (1f - t),
            FadeCurve.Sine => MathF.Sin(t * MathF.PI / 2f),
            FadeCurve.Log1 => 1f - (1f - t) * (1f - t),
            FadeCurve.InvSCurve => t < 0.5f ? 0.5f * (1f - (1f - 2f * t) * (1f - 2f * t)) : 0.5f + 0.5f * (2f * t - 1f) * (2f * t - 1f),
            FadeCurve.Linear => t,
            FadeCurve.SCurve => t * t * (3f - 2f * t),
            FadeCurve.Exp1 => t * t,
            FadeCurve.SineRecip => 1f - MathF.Cos(t * MathF.PI / 2f),
            FadeCurve.Exp3 => t * t * t,
            FadeCurve.Constant => t < 1f ? 0f : 1f,
            _ => t,
        };
    }
}
