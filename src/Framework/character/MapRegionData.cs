using System;
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Nemora;

/// <summary>A baked grid of region tags over a map's ground: one byte per cell indexing a list of tag texts.</summary>
public class MapRegionData
{
    public MapRegionMetadataInternal metadata = new();
    public string[] tags = Array.Empty<string>();
    public byte[] grid = Array.Empty<byte>();

    public int version => metadata.version;

    public Vector3 origin => metadata.origin;

    public float resolution => metadata.resolution;

    public int width => metadata.width;

    public int height => metadata.height;

    /// <summary>
    /// Parses a region grid file; null on any fault. Every count and length is checked against the bytes that remain
    /// (as 64-bit products) before anything is allocated.
    /// </summary>
    public static MapRegionData? Load(byte[] data)
    {
        if (data == null || data.Length < 32)
        {
            return null;
        }

        ReadOnlySpan<byte> span = data;
        var meta = new MapRegionMetadataInternal
        {
            version = BinaryPrimitives.ReadInt32LittleEndian(span),
            origin = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[4..]), BinaryPrimitives.ReadSingleLittleEndian(span[8..]), BinaryPrimitives.ReadSingleLittleEndian(span[12..])),
            resolution = BinaryPrimitives.ReadSingleLittleEndian(span[16..]),
            width = BinaryPrimitives.ReadInt32LittleEndian(span[20..]),
            height = BinaryPrimitives.ReadInt32LittleEndian(span[24..]),
        };
        int tagCount = BinaryPrimitives.ReadInt32LittleEndian(span[28..]);
        long at = 32;
        // Each tag takes at least its 4-byte length.
        if (meta.width < 0 || meta.height < 0 || tagCount < 0 || tagCount * 4L > data.Length - at)
        {
            return null;
        }

        var tags = new string[tagCount];
        for (int i = 0; i < tagCount; i++)
        {
            if (data.Length - at < 4)
            {
                return null;
            }

            int length = BinaryPrimitives.ReadInt32LittleEndian(span[(int)at..]);
            at += 4;
            if (length < 0)
            {
                return null;
            }

            // A length past the end is cut short; the cells that follow then cannot be read.
            int take = (int)Math.Min(length, data.Length - at);
            tags[i] = Encoding.UTF8.GetString(data, (int)at, take);
            at += take;
        }

        long cells = (long)meta.width * meta.height;
        if (cells > data.Length - at)
        {
            return null;
        }

        var grid = new byte[cells];
        Array.Copy(data, at, grid, 0, cells);
        return new MapRegionData { metadata = meta, tags = tags, grid = grid };
    }

    /// <summary>The tag of the cell under the position, or null outside the grid or for an untagged cell.</summary>
    public string? Query(Vector3 position)
    {
        int index = metadata.QueryIndex(position);
        if (index < 0 || index >= grid.Length)
        {
            return null;
        }

        byte b = grid[index];
        return b < tags.Length ? tags[b] : null;
    }
}
