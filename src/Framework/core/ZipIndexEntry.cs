namespace Nemora;

/// <summary>One entry of a <see cref="ZipIndex"/>, with offsets counted from the start of the zip.</summary>
internal readonly struct ZipIndexEntry
{
    public ZipIndexEntry(long dataOffset, long compressedSize, long size, ushort method, bool encrypted, bool isDirectory, bool isSymlink)
    {
        DataOffset = dataOffset;
        CompressedSize = compressedSize;
        Size = size;
        Method = method;
        Encrypted = encrypted;
        IsDirectory = isDirectory;
        IsSymlink = isSymlink;
    }

    /// <summary>First byte of the entry's data, from its local header; -1 when it was not read or is unreadable.</summary>
    public long DataOffset { get; }

    public long CompressedSize { get; }

    public long Size { get; }

    public ushort Method { get; }

    public bool Encrypted { get; }

    public bool IsDirectory { get; }

    public bool IsSymlink { get; }

    /// <summary>True when the entry's bytes are the file's bytes, uncompressed, at <see cref="DataOffset"/>.</summary>
    public bool IsStoredInPlace => Method == 0 && !Encrypted && !IsDirectory && !IsSymlink && DataOffset >= 0 && CompressedSize == Size;
}
