namespace Nemora.Audio;

/// <summary>One archive in the sound engine's file lookup: the file, an archive inside it ("" for none) and the folder of the sound banks inside.</summary>
public readonly record struct AudioBasePath(string ArchivePath, string InternalArchivePath, string FindPath);
