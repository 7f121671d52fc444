using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Assets.Build;

/// <summary>Where an entry sits in a zip archive. Offsets count from the archive's first byte.</summary>
/// <param name="Name">Entry name, '/' separated.</param>
/// <param name="Compression">Stored or deflated.</param>
/// <param name="LocalHeaderOffset">Offset of the entry's local header.</param>
/// <param name="DataOffset">Offset of the entry's (possibly compressed) data.</param>
/// <param name="CompressedSize">Bytes of data in the archive.</param>
/// <param name="UncompressedSize">Bytes once inflated.</param>
/// <param name="Crc32">CRC-32 of the uncompressed bytes.</param>
public readonly record struct ZipEntryInfo(
    string Name,
    ZipCompression Compression,
    long LocalHeaderOffset,
    long DataOffset,
    long CompressedSize,
    long UncompressedSize,
    uint Crc32);
