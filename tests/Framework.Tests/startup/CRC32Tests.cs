using System;
using System.Text;
using Xunit;

namespace Nemora.Tests.startup;

public class CRC32Tests
{
    [Fact]
    public void CheckValue_AndFinalIsRepeatable()
    {
        byte[] check = Encoding.ASCII.GetBytes("123456789");
        var crc = new CRC32();
        crc.Update(check, check.Length);
        Assert.Equal(0xCBF43926u, crc.Final());
        Assert.Equal(0xCBF43926u, crc.Final());
        Assert.Equal(0xCBF43926u, ~CRC32.GetCRC32(0xFFFFFFFFu, check, check.Length));
    }

    [Fact]
    public void Final_IsZeroAfterConstructionAndReset_AndEmptyUpdateChangesNothing()
    {
        var crc = new CRC32();
        Assert.Equal(0u, crc.Final());
        Assert.Equal(0u, crc.Final());
        byte[] data = { 1, 2, 3 };
        crc.Update(data, 3);
        uint before = crc.Final();
        crc.Update(data, 0);
        Assert.Equal(before, crc.Final());
        crc.Reset();
        Assert.Equal(0u, crc.Final());
        Assert.Equal(0x1234u, CRC32.GetCRC32(0x1234u, data, 0));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void Update_WithACountOutsideTheArray_Throws_AndKeepsTheRegister(int count)
    {
        var crc = new CRC32();
        byte[] data = { 1, 2, 3 };
        crc.Update(data, 2);
        uint before = crc.mHash;
        Assert.Throws<ArgumentOutOfRangeException>(() => crc.Update(data, count));
        Assert.Equal(before, crc.mHash);
    }

    [Fact]
    public void RandomBuffers_AtAnyOffset_WholeOrInPieces_MatchTheStandardCrc()
    {
        var random = new Random(31);
        var crc = new CRC32();
        for (int round = 0; round < 1000; round++)
        {
            int offset = round % 8;
            int length = random.Next(0, 5000);
            byte[] backing = new byte[offset + length];
            random.NextBytes(backing);
            byte[] data = backing.AsSpan(offset).ToArray();
            uint expected = System.IO.Hashing.Crc32.HashToUInt32(data);

            crc.Reset();
            crc.Update(data, data.Length);
            Assert.Equal(expected, crc.Final());

            crc.Reset();
            int at = 0;
            while (at < data.Length)
            {
                int piece = Math.Min(random.Next(1, 300), data.Length - at);
                crc.Update(data.AsSpan(at, piece).ToArray(), piece);
                at += piece;
            }
            Assert.Equal(expected, crc.Final());

            // The raw-register path over a misaligned start inside a larger array.
            unsafe
            {
                fixed (uint* t0 = CRC32.crcTable, t1 = CRC32.crcTable1, t2 = CRC32.crcTable2, t3 = CRC32.crcTable3)
                fixed (byte* p = backing)
                {
                    Assert.Equal(expected, ~CRC32.CalculateCRC32(t0, t1, t2, t3, 0xFFFFFFFFu, p + offset, length));
                }
            }
            Assert.Equal(expected, ~CRC32.GetCRC32(0xFFFFFFFFu, data, data.Length));
        }
    }

    [Fact]
    public void Tables_AreTheSlicingTablesOfTheReflectedPolynomial()
    {
        Assert.Equal(0u, CRC32.crcTable[0]);
        Assert.Equal(0x77073096u, CRC32.crcTable[1]);
        Assert.Equal(0x2D02EF8Du, CRC32.crcTable[255]);
        for (int n = 0; n < 256; n++)
        {
            Assert.Equal((CRC32.crcTable2[n] >> 8) ^ CRC32.crcTable[CRC32.crcTable2[n] & 0xFF], CRC32.crcTable3[n]);
        }
    }
}
