namespace Engine.Audio;

/// <summary>A loaded bank in <see cref="SoundEngineDebug"/> with its load count.</summary>
public readonly record struct SoundBankInfo(uint Id, string Name, int Count, long DecodedBytes);
