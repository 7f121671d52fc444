namespace Nemora;

/// <summary>Where a file's bytes are, as <see cref="PhysFS.GetDirectFile"/> finds them.</summary>
public enum PhysFSFileState
{
    /// <summary>Uncompressed, in one real file, at a known offset.</summary>
    DirectAccess = 0,

    /// <summary>No mount holds the file.</summary>
    NotExists = -1,

    /// <summary>The file exists but its bytes cannot be read in place; read it through the stream.</summary>
    Compressed = -2,
}
