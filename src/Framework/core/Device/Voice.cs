using System;
using Engine;
using Engine.Device;

namespace Nemora;

/// <summary>
/// Voice recording and playback by the core library's audio encoder and decoder. File paths go to the Java side
/// unchanged; the file format and the numbers are the Java side's. Java errors reach the caller, except that a
/// start that fails gives -1. Main thread only.
/// </summary>
public static class Voice
{
    internal const string RECORDER_CLASS = "com.nemora.core.AudioEncoder";
    internal const string PLAYER_CLASS = "com.nemora.core.AudioDecoder";

    private const string LOG_PREFIX = "[Voice] ";

    public static void RecordEnableSoundTouch(bool enable) => Recorder.Call("enableSoundTouch", enable);

    /// <summary>0 sets the tempo, 1 the pitch in semitones, 2 the speed; any other value does nothing.</summary>
    public static void RecordSetParam(int param, double value)
    {
        switch (param)
        {
            case 0:
                Recorder.Call("setTempo", value);
                break;
            case 1:
                Recorder.Call("setPitchSemiTones", value);
                break;
            case 2:
                Recorder.Call("setSpeed", value);
                break;
        }
    }

    /// <summary>Starts recording into <paramref name="filePath"/>: 0, or -1 when the Java side cannot start (logged).</summary>
    public static int RecordStart(string filePath) => Start(true, filePath);

    /// <summary>Stops recording; the Java side's result.</summary>
    public static int RecordStop() => Recorder.Call<int>("stop");

    /// <summary>Stops recording and drops the result.</summary>
    public static void RecordCancel() => Recorder.Call<int>("stop");

    public static int RecordGetVolume() => Recorder.Call<int>("getVolume");

    /// <summary>Plays <paramref name="filePath"/>: 0, or -1 when the Java side cannot start (logged). <paramref name="mode"/> is not used.</summary>
    public static int PlayStart(string filePath, int mode) => Start(false, filePath);

    public static void PlayStop() => Player.Call("stop");

    public static int PlayGetVolume() => Player.Call<int>("getVolume");

    public static bool IsPlaying() => Player.Call<bool>("isRunning");

    private static JavaObject Recorder => State.Recorder;

    private static JavaObject Player => State.Player;

    // Made by a factory, not by new(): a missing Java class must surface as its own Java error, not wrapped.
    private static VoiceState State =>
        HostSlots.Require().Get(static _ => new VoiceState());

    // A start that did not happen must not read as a running recording or playback.
    private static int Start(bool record, string filePath)
    {
        try
        {
            (record ? Recorder : Player).Call("start", filePath);
            return 0;
        }
        catch (JavaException e)
        {
            Logger.LogWarning(LOG_PREFIX + (record ? "RecordStart" : "PlayStart") + " failed: " + e.Message);
            return -1;
        }
    }
}
