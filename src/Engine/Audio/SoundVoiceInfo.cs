namespace Engine.Audio;

/// <summary>A live voice in <see cref="SoundEngineDebug"/>: its ids, sound and the gains of its last block.</summary>
public readonly record struct SoundVoiceInfo(uint PlayingId, uint EventId, ulong ObjectId, string Sound, float GainLeft, float GainRight, bool Paused, bool Fading);
