namespace Engine.Assets.Zip;

/// <summary>Where an entry sits in a zip archive. Offsets count from the archive's first byte.</summary>
/// <param name="Name">Entry name, '/' separated; a directory's without its trailing '/'.</param>
/// <param name="Compression">Stored or deflated (or another method, by its zip number).</param>
/// <param name="LocalHeaderOffset">Offset of the entry's local header.</param>
/// <param name="DataOffset">Offset of the entry's (possibly compressed) data, from its local header; -1 when that header is unreadable.</param>
/// <param name="CompressedSize">Bytes of data in the archive.</param>
/// <param name="UncompressedSize">Bytes once inflated.</param>
/// <param name="Crc32">CRC-32 of the uncompressed bytes.</param>
/// <param name="Encrypted">The entry's data is encrypted.</param>
/// <param name="IsDirectory">The entry is a directory.</param>
/// <param name="IsSymlink">The entry is a symbolic link (its data is the target's path).</param>
/// <param name="Damaged">
/// The declared sizes do not fit the archive: the data would run past its end, a stored entry's two sizes differ,
/// or the uncompressed size is more than deflate can make of the compressed bytes. Readers refuse such an entry
/// rather than allocate or read by its sizes.
/// </param>
public readonly record struct ZipEntryInfo(
    string Name,
    ZipCompression Compression,
    long LocalHeaderOffset,
    long DataOffset,
    long CompressedSize,
    long UncompressedSize,
    uint Crc32,
    bool Encrypted = false,
    bool IsDirectory = false,
    bool IsSymlink = false,
    bool Damaged = false)
{
    /// <summary>True when the entry's bytes lie uncompressed in the archive at <see cref="DataOffset"/>.</summary>
    public bool IsStoredInPlace => Compression == ZipCompression.Stored && !Encrypted && !IsDirectory && !IsSymlink && !Damaged
        && DataOffset >= 0 && CompressedSize == UncompressedSize;
}
