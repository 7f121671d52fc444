using System;

namespace Engine.Assets.Build;

/// <summary>CRC-32 (IEEE 802.3, as zip archives use), over the vectorised implementation of System.IO.Hashing.</summary>
internal static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The CRC-32 of <paramref name="first"/> followed by <paramref name="second"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var hash = new System.IO.Hashing.Crc32();
        hash.Append(first);
        hash.Append(second);
        return hash.GetCurrentHashAsUInt32();
    }
}
