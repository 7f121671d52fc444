using System;
using Engine.Device;

namespace Nemora;

/// <summary>The recorder and player instances of <see cref="Voice"/> for one engine host, fetched together once.</summary>
internal sealed class VoiceState : IDisposable
{
    public VoiceState()
    {
        using var recorder = new JavaClass(Voice.RECORDER_CLASS);
        Recorder = recorder.CallStatic<JavaObject>("getInstance");
        using var player = new JavaClass(Voice.PLAYER_CLASS);
        Player = player.CallStatic<JavaObject>("getInstance");
    }

    public JavaObject Recorder { get; }

    public JavaObject Player { get; }

    public void Dispose()
    {
        Recorder.Dispose();
        Player.Dispose();
    }
}
