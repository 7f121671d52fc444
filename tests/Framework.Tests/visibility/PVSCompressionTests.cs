/*
 * Checks PVSCompression.DecompressMemory from two sides. Blocks assembled by hand fix the byte
 * format itself, while blocks made by QuickLzEncoder show that encoder and decoder agree over many
 * lengths and kinds of data. A successful call returns the number of bytes written into the
 * caller's array, and a block that breaks a rule returns -1. The two tables feed their theories
 * row by row, and the row's name serves as the failure message.
 */
using System;
using Engine.Assets.Build;
using Nemora.OcclusionCulling;
using Xunit;

namespace Nemora.Tests.visibility;

public sealed class PVSCompressionTests
{
    // Blocks written by hand from the format: flags (0x40 | level << 2 | long header << 1 | compressed), sizes,
    // control words of 31 flags (least significant first, top bit set), literals and match codes.
    public static TheoryData<string, byte[], string> HandBlocks => new()
    {
        { "level 1 stored", new byte[] { 0x44, 8, 5, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' }, "hello" },
        { "level 3 stored, long header", new byte[] { 0x4E, 12, 0, 0, 0, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c' }, "abc" },
        // Three literals, then a match of 9 at offset 3 (two-byte code: (9 - 3) << 2 | 3 << 6 | 2).
        { "level 3 match", new byte[] { 0x4D, 12, 12, 0x08, 0, 0, 0x80, (byte)'a', (byte)'b', (byte)'c', 0xDA, 0x00 }, "abcabcabcabc" },
        // Four literals, then a match of 12 from the position whose three bytes hash to 0x457 ("abc").
        { "level 1 hashed match", new byte[] { 0x45, 13, 16, 0x10, 0, 0, 0x80, (byte)'a', (byte)'b', (byte)'c', (byte)'d', 0x7A, 0x45 }, "abcdabcdabcdabcd" },
        // One literal, then a match of 15 at offset 1: a run over the bytes it writes.
        { "level 3 run", new byte[] { 0x4D, 10, 16, 0x02, 0, 0, 0x80, (byte)'z', 0x72, 0x00 }, "zzzzzzzzzzzzzzzz" },
        // Three literals, a one-byte code (offset 3 << 2, length 3), then a two-byte code of 6 at offset 3.
        { "level 3 one-byte code", new byte[] { 0x4D, 13, 12, 0x18, 0, 0, 0x80, (byte)'a', (byte)'b', (byte)'c', 0x0C, 0xCE, 0x00 }, "abcabcabcabc" },
        // Fewer bytes than the last literals need: no match can come, the rest is copied.
        { "level 3 short tail", new byte[] { 0x4D, 11, 4, 0x00, 0, 0, 0x80, (byte)'w', (byte)'x', (byte)'y', (byte)'z' }, "wxyz" },
    };

    [Theory]
    [MemberData(nameof(HandBlocks))]
    public void AHandAssembledBlock_DecodesToItsText(string name, byte[] block, string text)
    {
        // The array is exactly as long as the text, so a block that claimed one byte more would
        // not fit.
        var output = new byte[text.Length];
        Assert.True(text.Length == PVSCompression.DecompressMemory(new ArraySegment<byte>(block), ref output), name);
        Assert.Equal(text, System.Text.Encoding.ASCII.GetString(output));
    }

    /// <summary>
    /// Ties the hash function to the hashed match row above. Its last two bytes read little-endian
    /// as 0x457A: the upper twelve bits are the hash 0x457 and the low four hold 10, the length 12
    /// less 2. If the hash changed, that row would point at an unfilled slot.
    /// </summary>
    [Fact]
    public void TheLevel1Hash_OfAbc_Is0x457() =>
        Assert.Equal(0x457, PVSCompression.HashAt("abc"u8, 0));

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 11)]
    [InlineData(3, 12)]
    [InlineData(1, 300)]
    [InlineData(3, 300)]
    [InlineData(1, 5000)]
    [InlineData(3, 65535)]
    [InlineData(1, 65535)]
    public void EncodedData_DecodesToItself(int level, int length)
    {
        // Seeding with the length makes a failing row repeat with the same bytes.
        var random = new Random(length);
        // Four kinds of data: one long run, a short period of 7, noise that hardly compresses, and
        // a mixture. In the mixture i / 50 % 3 picks the block of 50, so bytes 0 to 49 are random
        // values below 4, bytes 50 to 149 repeat with period 13, and then it starts over.
        foreach (Func<int, byte> pattern in new Func<int, byte>[] { _ => 0, i => (byte)(i % 7), _ => (byte)random.Next(256), i => (byte)(i / 50 % 3 == 0 ? random.Next(4) : i % 13) })
        {
            var data = new byte[length];
            for (int i = 0; i < length; i++)
            {
                data[i] = pattern(i);
            }
            // Forcing compression sends the noise through the control-word path too, where a
            // stored block would only test a copy.
            byte[] block = QuickLzEncoder.Compress(data, level, forceCompressed: true);
            var output = new byte[length];
            Assert.Equal(length, PVSCompression.DecompressMemory(new ArraySegment<byte>(block), ref output));
            Assert.Equal(data, output);
        }
    }

    [Fact]
    public void ABlockInsideALargerArray_IsReadFromTheSegmentsOffset()
    {
        byte[] block = QuickLzEncoder.Compress(new byte[100], 3);
        // Seven bytes lie before the block and three after it. A decoder that began at index 0 of
        // the array would meet zeros instead of the flags byte.
        var file = new byte[block.Length + 10];
        block.CopyTo(file, 7);
        var output = new byte[100];
        Assert.Equal(100, PVSCompression.DecompressMemory(new ArraySegment<byte>(file, 7, block.Length), ref output));
    }

    /// <summary>
    /// Most rows are a sound block with one thing wrong. The code 0xDA 0x01 gives offset 0x1DA
    /// &gt;&gt; 6 = 7 when only three bytes are written; 0xFA gives length 14 + 3 = 17, which
    /// passes an output of 12; and the long size 0, 0, 0, 1 reads little-endian as 16,777,216.
    /// </summary>
    public static TheoryData<string, byte[], int> Refused => new()
    {
        { "level 2", new byte[] { 0x48 | 1, 12, 12, 0x08, 0, 0, 0x80, 1, 2, 3, 0xDA, 0x00 }, 12 },
        { "level 0", new byte[] { 0x40, 8, 5, 1, 2, 3, 4, 5 }, 5 },
        { "header cut short", new byte[] { 0x4E, 12, 0, 0 }, 3 },
        { "empty", Array.Empty<byte>(), 1 },
        { "compressed size past the bytes", new byte[] { 0x44, 20, 5, 1, 2, 3, 4, 5 }, 5 },
        { "compressed size below the header", new byte[] { 0x44, 2, 5, 1, 2, 3, 4, 5 }, 5 },
        { "stored size past the bytes", new byte[] { 0x44, 8, 7, 1, 2, 3, 4, 5 }, 7 },
        { "output above the array", new byte[] { 0x4D, 12, 12, 0x08, 0, 0, 0x80, 1, 2, 3, 0xDA, 0x00 }, 11 },
        { "long size above the budget", new byte[] { 0x4E, 12, 0, 0, 0, 0, 0, 1, 0, 1, 2, 3 }, 3 },
        { "level 3 offset before the start", new byte[] { 0x4D, 12, 12, 0x08, 0, 0, 0x80, 1, 2, 3, 0xDA, 0x01 }, 12 },
        { "level 3 offset 0", new byte[] { 0x4D, 9, 4, 0x02, 0, 0, 0x80, 1, 0x00 }, 4 },
        { "level 1 hash never filled", new byte[] { 0x45, 13, 16, 0x10, 0, 0, 0x80, 1, 2, 3, 4, 0x7A, 0x45 }, 16 },
        { "match past the output", new byte[] { 0x4D, 12, 12, 0x08, 0, 0, 0x80, 1, 2, 3, 0xFA, 0x00 }, 12 },
        { "literals past the bytes", new byte[] { 0x4D, 8, 12, 0x08, 0, 0, 0x80, 1 }, 12 },
        { "control word cut short", new byte[] { 0x4D, 5, 12, 0x08, 0 }, 12 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedBlock_IsRefusedWithoutReadingOutside(string name, byte[] block, int outputLength)
    {
        // The length is the row's own, since some rows are refused only because of how it compares
        // with the size in the header.
        var output = new byte[outputLength];
        Assert.True(-1 == PVSCompression.DecompressMemory(new ArraySegment<byte>(block), ref output), name);
    }

    [Fact]
    public void ABlockAboveTheCallersBudget_IsRefused()
    {
        // The array has room for all 1000 bytes, so only the limit of 999 can cause the refusal.
        byte[] block = QuickLzEncoder.Compress(new byte[1000], 1);
        var output = new byte[1000];
        Assert.Equal(-1, PVSCompression.DecompressMemory(new ArraySegment<byte>(block), ref output, maxOutput: 999));
    }
}
