/*
 * Checks that LoadImage refuses a PNG whose header declares more pixels than
 * Texture2D.maxDecodePixels, and does so before reserving memory for them. The tests encode a real
 * 4 by 4 image and either overwrite its declared size or move the budget around its 16 pixels.
 */
using System;
using System.Buffers.Binary;
using TestKit;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class ImageDecodeBudgetTests
{
    private static byte[] SmallPng()
    {
        var source = new Texture2D(4, 4);
        source.SetPixel(1, 2, Color.red);
        return source.EncodeToPNG();
    }

    // The size fields of the header chunk sit right after the signature and the chunk's length and type.
    private static byte[] Declaring(byte[] png, int width, int height)
    {
        // Offset 16 is 8 signature bytes, 4 of length and 4 of type; PNG stores both sizes
        // big-endian. The copy leaves the caller's array unchanged.
        byte[] copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    /// <summary>
    /// The rows declare 2^28, 2^27 and 2^27 pixels, the last two with one very long side.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(65536, 2048)]
    [InlineData(1, 1 << 27)]
    public void AnImageDeclaringMoreThanTheBudgetFailsBeforeAllocating(int width, int height)
    {
        using var t = new HeadlessHost();
        byte[] hostile = Declaring(SmallPng(), width, height);
        var target = new Texture2D(2, 2);

        // The counter covers this thread only, so work on other threads cannot disturb the limit
        // of 1 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool loaded = target.LoadImage(hostile);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(loaded);
        Assert.Equal(2, target.width);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void TheBudgetIsSetPerHost()
    {
        byte[] png = SmallPng();
        using (var t = new HeadlessHost())
        {
            Assert.Equal(Texture2D.DEFAULT_MAX_DECODE_PIXELS, Texture2D.maxDecodePixels);
            // The limit is inclusive: 4 * 4 = 16 pixels fail at 15 and load at 16.
            Texture2D.maxDecodePixels = 15;
            Assert.False(new Texture2D(1, 1).LoadImage(png));
            Texture2D.maxDecodePixels = 16;
            var fits = new Texture2D(1, 1);
            Assert.True(fits.LoadImage(png));
            Assert.Equal(Color.red, fits.GetPixel(1, 2));
        }
        using (var t = new HeadlessHost())
        {
            // The first host left the budget at 16, so reading the default here shows that the
            // setting ended with that host.
            Assert.Equal(Texture2D.DEFAULT_MAX_DECODE_PIXELS, Texture2D.maxDecodePixels);
            Assert.True(new Texture2D(1, 1).LoadImage(png));
        }
    }
}
