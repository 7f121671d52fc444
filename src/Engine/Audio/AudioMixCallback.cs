using System;

namespace Engine.Audio;

/// <summary>Fills interleaved stereo frames at 48 kHz from the mixer (silence while suspended or on a mixer fault).</summary>
public delegate void AudioMixCallback(Span<float> stereo);
