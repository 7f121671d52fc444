using System;

namespace Engine.Audio;

/// <summary>Where the mixed sound goes. <see cref="SoundEngine.RenderAudio"/> calls <see cref="Render"/> once per frame.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>"raylib", "null", "offline" or "wav".</summary>
    string Name { get; }

    /// <summary>True when nothing is heard (null, offline, a file).</summary>
    bool IsSilent { get; }

    /// <summary>Pulls the frames the output needs for <paramref name="seconds"/> of the frame that ran.</summary>
    void Render(AudioMixCallback mix, double seconds);
}
