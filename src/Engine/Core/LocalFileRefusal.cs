namespace Engine;

/// <summary>Why <see cref="LocalFile.Inside(string, string?, bool, out LocalFileRefusal)"/> refused a path.</summary>
public enum LocalFileRefusal
{
    /// <summary>Not refused.</summary>
    None,

    /// <summary>The path or the folder holds a NUL character, where the system would cut it short.</summary>
    Nul,

    /// <summary>The path is empty or rooted, not relative to the folder.</summary>
    NotRelative,

    /// <summary>The path's own segments lead out of the folder.</summary>
    Outside,

    /// <summary>A link on the way leads out of the folder, or cannot be followed to its end.</summary>
    OutsideThroughLink,

    /// <summary>Nothing is there, and something must be.</summary>
    Missing,

    /// <summary>A folder, a pipe, a device or a socket: only regular files are read or written.</summary>
    NotRegular,
}
