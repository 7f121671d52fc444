namespace Nemora;

/// <summary>
/// The older loader form: returns the chunk's bytes for a module name, or null when it does not have it. It may
/// rewrite the name, which then names the chunk.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
