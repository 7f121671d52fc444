/*
 * Adds every playing voice into a caller's stereo buffer and advances the frame clock that also
 * times the fades. Rent hands out a reset voice but does not list it; Mix sees only what is in
 * Voices. For each block MixVoice takes its targets from Gains, which calls Pan per position.
 * Ending is just a flag while mixing: Compact later drops flagged voices and pools them, so a
 * reference kept past that point may turn into another sound's voice.
 */
using System;
using System.Collections.Generic;

namespace Engine.Audio;

/// <summary>
/// Mixes the voices into float stereo at 48 kHz. Per block of frames each voice's gain is worked out once (sound,
/// bus chain, game parameter curves, fade, distance, occlusion and obstruction) and ramped from the last block's,
/// then a one-pole low-pass and an equal-power pan in the listener's frame (positioned sounds, mixed to mono). No
/// allocation while mixing: voices are pooled and the list is compacted in place.
/// </summary>
internal sealed class SoundMixer
{
    /// <summary>
    /// Longest run of frames with one gain target, about 5.3 ms; a 600-frame request is mixed as
    /// 256, 256 and 88.
    /// </summary>
    public const int BLOCK = 256;
    private const float TWO_PI = 2f * MathF.PI;

    private readonly SoundEngineState m_State;
    private readonly List<Voice> m_Voices = new();
    private readonly Stack<Voice> m_Pool = new();

    public SoundMixer(SoundEngineState state)
    {
        m_State = state;
    }

    /// <summary>Sample frames mixed since start.</summary>
    public long Clock { get; private set; }

    public List<Voice> Voices => m_Voices;

    /// <summary>
    /// Sound, Pcm and Object are null on a rented voice and must be set before it is mixed. GainL
    /// and GainR may hold old values, which a false HasGain keeps from being used.
    /// </summary>
    public Voice Rent()
    {
        Voice v = m_Pool.Count > 0 ? m_Pool.Pop() : new Voice();
        v.Position = 0;
        v.Paused = v.Ended = v.HasGain = false;
        v.FadeFrom = v.FadeTo = 1f;
        v.FadeLength = 0;
        v.FadeStart = Clock;
        v.After = FadeEnd.None;
        v.Curve = FadeCurve.Linear;
        v.LowL = v.LowR = 0f;
        return v;
    }

    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BLOCK, frames - done);
            Span<float> block = stereo.Slice(2 * done, 2 * n);
            // Gains are taken at the block's end because the ramp reaches its target on the last
            // frame.
            long end = Clock + n;
            for (int i = 0; i < m_Voices.Count; i++)
            {
                Voice v = m_Voices[i];
                if (!v.Ended && !v.Paused)
                {
                    MixVoice(v, block, n, end);
                }
            }
            // Moves only after all voices are mixed, so they share one block time. It also runs on
            // for paused voices, whose sample position stands still.
            Clock = end;
            done += n;
        }
        Compact();
    }

    /// <summary>Ends every voice at once (their objects gone with the engine, or a bank unloaded under them).</summary>
    public void EndAll(Predicate<Voice>? which = null)
    {
        foreach (Voice v in m_Voices)
        {
            if (which == null || which(v))
            {
                v.Ended = true;
            }
        }
        Compact();
    }

    private void MixVoice(Voice v, Span<float> block, int n, long end)
    {
        Gains(v, end, out float targetL, out float targetR, out float lowpass, out bool mono);
        // A first block starts at its target instead of ramping from a pooled voice's old gains.
        if (!v.HasGain)
        {
            v.GainL = targetL;
            v.GainR = targetR;
            v.HasGain = true;
        }
        float gl = v.GainL, gr = v.GainR;
        float dl = (targetL - gl) / n, dr = (targetR - gr) / n;
        // The cutoff halves for every 10 steps: 10 gives 10 kHz (a is about 0.73), 50 gives 625 Hz
        // (about 0.08). At 0, a is 1 and the filter passes samples unchanged.
        float a = lowpass <= 0f ? 1f : 1f - MathF.Exp(-TWO_PI * 20000f * MathF.Pow(2f, -lowpass / 10f) / MediaDecoder.RATE);
        float[] pcm = v.Pcm.Samples;
        int frames = v.Pcm.Frames;
        int pos = v.Position;
        float lowL = v.LowL, lowR = v.LowR;
        for (int i = 0; i < n; i++)
        {
            // Tested before reading, so a sound that ends exactly with the block is flagged in the
            // next one. An empty looping sound must end too, or the wrap to 0 would read past its
            // samples.
            if (pos >= frames)
            {
                if (!v.Sound.Loop || frames == 0)
                {
                    v.Ended = true;
                    break;
                }
                pos = 0;
            }
            float l = pcm[2 * pos], r = pcm[2 * pos + 1];
            pos++;
            gl += dl;
            gr += dr;
            if (mono)
            {
                float m = 0.5f * (l + r);
                lowL += a * (m - lowL);
                block[2 * i] += lowL * gl;
                block[2 * i + 1] += lowL * gr;
            }
            else
            {
                lowL += a * (l - lowL);
                lowR += a * (r - lowR);
                block[2 * i] += lowL * gl;
                block[2 * i + 1] += lowR * gr;
            }
        }
        v.Position = pos;
        v.LowL = lowL;
        v.LowR = lowR;
        // Storing the target, not the summed steps, keeps rounding from building up over blocks.
        v.GainL = targetL;
        v.GainR = targetR;
        // Acts after the block is mixed, so the ramp to the fade's last gain is heard first.
        // Clearing After keeps a resumed voice from being paused again.
        if (v.After != FadeEnd.None && v.FadeDone(end))
        {
            if (v.After == FadeEnd.Stop)
            {
                v.Ended = true;
            }
            else
            {
                v.Paused = true;
            }
            v.After = FadeEnd.None;
        }
    }

    /// <summary>The gains a voice has at <paramref name="clock"/>, its low-pass (0 to 100) and whether it is panned as one point.</summary>
    public void Gains(Voice v, long clock, out float left, out float right, out float lowpass, out bool mono)
    {
        SoundDef s = v.Sound;
        SoundObject o = v.Object;
        float db = s.VolumeDb + m_State.BusDb(s.Bus);
        lowpass = s.Lowpass;
        foreach (ParameterCurve c in s.Parameters)
        {
            float y = c.Curve.Evaluate(m_State.ParameterValue(c.Parameter, o));
            if (c.Lowpass)
            {
                lowpass += y;
            }
            else
            {
                db += y;
            }
        }
        if (!o.IsGlobal)
        {
            SoundEngineState.Curves curves = m_State.OcclusionCurves;
            db += (curves.OcclusionVolume?.Evaluate(o.Occlusion) ?? 0f) + (curves.ObstructionVolume?.Evaluate(o.Obstruction) ?? 0f);
            lowpass += (curves.OcclusionLowpass?.Evaluate(o.Occlusion) ?? 0f) + (curves.ObstructionLowpass?.Evaluate(o.Obstruction) ?? 0f);
        }
        lowpass = Math.Clamp(lowpass, 0f, 100f);
        // Decibels add where gains multiply: two cuts of 6 dB make -12 dB, a gain of about 0.25.
        // The fade is a linear factor on top.
        float gain = BankDef.DbToGain(db) * v.FadeAt(clock);
        mono = s.Positioned && !o.IsGlobal && o.PositionCount > 0;
        if (!mono)
        {
            left = right = gain;
            return;
        }
        // Without a listener a positioned sound is silent, yet MixVoice still moves it forward.
        if (m_State.Listener is not { } listener)
        {
            left = right = 0f;
            return;
        }
        SoundCurve? attenuation = s.Attenuation != 0 ? m_State.Attenuation(s.Attenuation) : null;
        float sumL = 0f, sumR = 0f, nearest = float.MaxValue;
        for (int i = 0; i < o.PositionCount; i++)
        {
            Pan(listener, o.Positions[i].Position, out float distance, out float pl, out float pr);
            // Separate sources each lose level by their own distance, and their amplitudes add up.
            if (o.MultiPosition == MultiPositionType.MultipleSources)
            {
                float att = BankDef.DbToGain(attenuation?.Evaluate(distance) ?? 0f);
                sumL += att * pl;
                sumR += att * pr;
            }
            else
            {
                nearest = MathF.Min(nearest, distance);
                sumL += pl * pl;
                sumR += pr * pr;
            }
        }
        // Directions of one source share the nearest distance and average their power: one hard
        // left and one hard right give 0.707 per side, not 1.
        if (o.MultiPosition == MultiPositionType.MultipleDirections)
        {
            float att = BankDef.DbToGain(attenuation?.Evaluate(nearest) ?? 0f);
            sumL = att * MathF.Sqrt(sumL / o.PositionCount);
            sumR = att * MathF.Sqrt(sumR / o.PositionCount);
        }
        left = gain * sumL;
        right = gain * sumR;
    }

    // Equal power: the source's side in the listener's frame (right = up x forward) sets the angle.
    private static void Pan(SoundPosition listener, Vector3 at, out float distance, out float left, out float right)
    {
        Vector3 rel = at - listener.Position;
        distance = rel.magnitude;
        float side = 0f;
        // At the listener's own position there is no direction, so the sound stays centred; so it
        // does when up and forward are parallel.
        if (distance > 1e-4f)
        {
            Vector3 r = Vector3.Cross(listener.Up, listener.Forward);
            float rm = r.magnitude;
            side = rm > 1e-6f ? Math.Clamp(Vector3.Dot(rel, r) / (distance * rm), -1f, 1f) : 0f;
        }
        // Side -1 gives left only, 0 gives 0.707 each, 1 gives right only; the squares sum to 1.
        // Front and back pan alike.
        float angle = (side + 1f) * MathF.PI / 4f;
        left = MathF.Cos(angle);
        right = MathF.Sin(angle);
    }

    /// <summary>
    /// Survivors slide down in order; keep never passes i, so no unread entry is overwritten.
    /// </summary>
    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < m_Voices.Count; i++)
        {
            Voice v = m_Voices[i];
            if (v.Ended)
            {
                // Cleared so that the pool does not keep media and objects alive.
                v.Sound = null!;
                v.Pcm = null!;
                v.Object = null!;
                m_Pool.Push(v);
            }
            else
            {
                m_Voices[keep++] = v;
            }
        }
        if (keep < m_Voices.Count)
        {
            m_Voices.RemoveRange(keep, m_Voices.Count - keep);
        }
    }
}
