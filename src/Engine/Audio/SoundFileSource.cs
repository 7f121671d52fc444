using System;

namespace Engine.Audio;

/// <summary>Where the file lookup found a file: the archive file or folder file it came from, and that file's last write time (UTC).</summary>
public readonly record struct SoundFileSource(string ArchivePath, DateTime LastWriteTimeUtc, bool FromLanguageFolder, bool FromBasePath);
