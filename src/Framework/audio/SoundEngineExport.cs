using System;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Nemora.Audio;

/// <summary>
/// The sound engine's per-object calls with raw 64-bit object ids, passed on unchanged. External sources come as a
/// pointer made with <see cref="GCHandle.ToIntPtr"/> of an <see cref="ExternalSource"/> array (zero for none).
/// </summary>
public static class SoundEngineExport
{
    public static uint PostEvent(uint eventID, ulong gameObjectID, uint flags, IntPtr callback, IntPtr cookie, uint externals, IntPtr externalSources)
    {
        ExternalSource[]? sources = externalSources != IntPtr.Zero && externals > 0 ? GCHandle.FromIntPtr(externalSources).Target as ExternalSource[] : null;
        ReadOnlySpan<ExternalSource> span = sources == null ? default : sources.AsSpan(0, (int)Math.Min(externals, (uint)sources.Length));
        return SoundEngine.PostEvent(eventID, gameObjectID, flags, span);
    }

    public static AudioResult GetRTPCValue(uint rtpcID, ulong gameObjectID, uint playID, out float value, ref int valueType)
    {
        var type = (ParameterValueType)valueType;
        var result = (AudioResult)SoundEngine.GetRTPCValue(rtpcID, gameObjectID, playID, out value, ref type);
        valueType = (int)type;
        return result;
    }

    public static AudioResult SetObjectPosition(ulong gameObjectID, Vector3 position, Vector3 forward, Vector3 up) =>
        (AudioResult)SoundEngine.SetPosition(gameObjectID, position, forward, up);

    public static AudioResult SetMultiplePositions(ulong gameObjectID, SoundPosition[] positionArray, ushort count, int multiPositionType) =>
        positionArray is null || count > positionArray.Length
            ? AudioResult.InvalidParameter
            : (AudioResult)SoundEngine.SetMultiplePositions(gameObjectID, positionArray.AsSpan(0, count), (MultiPositionType)multiPositionType);

    public static AudioResult RegisterGameObj(ulong gameObjectID) => (AudioResult)SoundEngine.RegisterGameObj(gameObjectID);

    public static AudioResult RegisterGameObj(ulong gameObjectID, string name) => (AudioResult)SoundEngine.RegisterGameObj(gameObjectID, name);

    public static AudioResult UnregisterGameObj(ulong gameObjectID) => (AudioResult)SoundEngine.UnregisterGameObj(gameObjectID);

    public static AudioResult ExecuteActionOnEvent(uint eventID, int type, ulong gameObjectID, int transition, CurveInterpolation curveInterpolation) =>
        (AudioResult)SoundEngine.ExecuteActionOnEvent(eventID, (EventAction)type, gameObjectID, transition, (FadeCurve)(int)curveInterpolation);

    public static void StopAll(ulong gameObjectID) => SoundEngine.StopAll(gameObjectID);

    public static AudioResult SetRTPCValue(uint rtpcID, float value, ulong gameObjectID) => (AudioResult)SoundEngine.SetRTPCValue(rtpcID, value, gameObjectID);

    public static AudioResult ResetRTPCValue(uint rtpcID, ulong gameObjectID) => (AudioResult)SoundEngine.ResetRTPCValue(rtpcID, gameObjectID);

    public static AudioResult SetSwitch(uint switchGroupID, uint switchStateID, ulong gameObjectID) => (AudioResult)SoundEngine.SetSwitch(switchGroupID, switchStateID, gameObjectID);

    public static AudioResult GetSwitch(uint switchGroupID, ulong gameObjectID, out uint switchStateID) => (AudioResult)SoundEngine.GetSwitch(switchGroupID, gameObjectID, out switchStateID);

    public static AudioResult AddDefaultListener(ulong listenerID) => (AudioResult)SoundEngine.AddDefaultListener(listenerID);

    public static AudioResult RemoveDefaultListener(ulong listenerID) => (AudioResult)SoundEngine.RemoveDefaultListener(listenerID);

    public static AudioResult UnregisterAllGameObj() => (AudioResult)SoundEngine.UnregisterAllGameObj();

    public static AudioResult SetObjectObstructionAndOcclusion(ulong gameObjectID, ulong listenerID, float obstructionLevel, float occlusionLevel) =>
        (AudioResult)SoundEngine.SetObjectObstructionAndOcclusion(gameObjectID, listenerID, obstructionLevel, occlusionLevel);
}
