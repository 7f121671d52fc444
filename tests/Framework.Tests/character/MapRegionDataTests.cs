/*
 * Feeds hand-built binary region maps to MapRegionData.Load and checks the tag lookup by position
 * as well as the rejection of damaged input. The File helper writes the layout field by field and
 * can state a false tag length, which the failure tests use. Loading either gives a usable object
 * or null, and the last test also limits the memory spent on reaching null.
 */
using System;
using System.IO;
using System.Text;
using Engine;
using Xunit;

namespace Nemora.Tests.character;

public sealed class MapRegionDataTests
{
    /// <summary>
    /// The order and width of these writes are the file format: seven 4-byte fields precede the tag
    /// count, which therefore starts at byte 28. With the float values used here, one cell covers
    /// one unit in x and z, starting at 0.
    /// </summary>
    private static byte[] File(int width, int height, string[] tags, byte[] cells, int? tagLength = null)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(3);
        w.Write(0f);
        w.Write(0f);
        w.Write(0f);
        w.Write(1f);
        w.Write(width);
        w.Write(height);
        w.Write(tags.Length);
        foreach (string tag in tags)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(tag);
            // tagLength replaces only the stated length; the bytes written stay those of the real
            // tag.
            w.Write(tagLength ?? bytes.Length);
            w.Write(bytes);
        }

        w.Write(cells);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The upper edges are exclusive: with a width of 2 and a height of 1, x 2.0 and z 1 are
    /// already outside. A slightly negative x must not be cut to cell 0, and y plays no part.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 9f, 0.5f, "A")]
    [InlineData(1.5f, 0f, 0.2f, "B")]
    [InlineData(2.0f, 0f, 0.5f, null)]
    [InlineData(-0.01f, 0f, 0.5f, null)]
    [InlineData(0.5f, 0f, 1f, null)]
    public void Tags_ComeFromTheCellUnderThePosition(float x, float y, float z, string? tag)
    {
        MapRegionData data = MapRegionData.Load(File(2, 1, new[] { "A", "B" }, new byte[] { 0, 1 }))!;
        Assert.Equal(tag, data.Query(new Vector3(x, y, z)));
        Assert.Equal(3, data.version);
    }

    [Fact]
    public void UntaggedCell_AndPixelCoordinates()
    {
        // The cell value 2 is one past the last tag index, which marks the cell as having no tag.
        MapRegionData data = MapRegionData.Load(File(2, 1, new[] { "A", "B" }, new byte[] { 2, 1 }))!;
        Assert.Null(data.Query(new Vector3(0.5f, 0f, 0.5f)));
        Assert.True(data.metadata.QueryPixelCoord(new Vector3(1.5f, 0f, 0.2f), out Vector2 pixel));
        Assert.Equal(new Vector2(1f, 0f), pixel);
        Assert.False(data.metadata.QueryPixelCoord(new Vector3(5f, 0f, 0.2f), out pixel));
        Assert.Equal(Vector2.zero, pixel);
        Assert.Equal(-1, data.metadata.QueryIndex(new Vector3(-0.5f, 0f, 0f)));
    }

    [Fact]
    public void CutOrOversizedFiles_GiveNullWithoutLargeAllocations()
    {
        byte[] whole = File(2, 1, new[] { "A", "B" }, new byte[] { 0, 1 });
        Assert.Null(MapRegionData.Load(whole.AsSpan(0, whole.Length - 1).ToArray()));
        // The stated 50 bytes exceed what is left, so the tag swallows the two cell bytes and the
        // cells are then missing. In the next case the map has no cells, so the same short read
        // still yields the tag "A".
        Assert.Null(MapRegionData.Load(File(2, 1, new[] { "A" }, new byte[] { 0, 1 }, tagLength: 50)));
        Assert.Equal("A", MapRegionData.Load(File(0, 0, new[] { "A" }, Array.Empty<byte>(), tagLength: 50))!.tags[0]);
        Assert.Null(MapRegionData.Load(File(2, 1, new[] { "A" }, new byte[] { 0, 1 }, tagLength: -1)));

        // In 32-bit arithmetic int.MaxValue * int.MaxValue wraps to 1, which would match the
        // single cell byte in this file. The size check has to hold without that wrap.
        byte[] huge = File(int.MaxValue, int.MaxValue, new[] { "A" }, new byte[] { 0 });
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(MapRegionData.Load(huge));
        byte[] manyTags = File(1, 1, Array.Empty<string>(), new byte[] { 0 });
        // Overwrites the tag count at byte 28, so the file claims int.MaxValue tags while holding
        // one more byte.
        BitConverter.GetBytes(int.MaxValue).CopyTo(manyTags, 28);
        Assert.Null(MapRegionData.Load(manyTags));
        // The limit is 1 MiB for both loads together, including the small test arrays built
        // between them. Reserving memory by the claimed sizes would go far beyond it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }
}
