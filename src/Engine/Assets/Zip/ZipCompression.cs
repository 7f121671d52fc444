namespace Engine.Assets.Zip;

/// <summary>How an entry's bytes are kept in a zip archive.</summary>
public enum ZipCompression
{
    /// <summary>Kept as they are, so the entry can be read as a byte range of the archive.</summary>
    Stored = 0,

    /// <summary>Raw deflate.</summary>
    Deflated = 8,
}
