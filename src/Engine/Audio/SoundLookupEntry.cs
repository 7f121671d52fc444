namespace Engine.Audio;

/// <summary>One place of the sound engine's file lookup: a zip or a folder, a zip inside it ("" for none), and the folder inside them.</summary>
public readonly record struct SoundLookupEntry(string ArchivePath, string InnerArchivePath, string FindPath);
