using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Assets.Build;

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320), as zip archives use.</summary>
internal static class Crc32
{
    private static readonly uint[] s_Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        return Append(0, data);
    }

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        uint[] table = s_Table;
        uint c = ~crc;
        for (int i = 0; i < data.Length; i++)
        {
            c = table[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        }

        return ~c;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
