namespace Engine.Audio;

/// <summary>A registered object in <see cref="SoundEngineDebug"/>.</summary>
public readonly record struct SoundObjectInfo(ulong Id, string Name, Vector3 Position, int Positions, float Obstruction, float Occlusion);
