/*
 * Tests of the zip directory reader against archives built byte by byte. Zip writes sound archives
 * with chosen oddities, ReadInsideAFile places one between padding in a temporary file, and Patch
 * spoils single fields. The reader is used in two ways: Read takes a stream and throws on a bad
 * archive, while TryRead takes a byte range of a file and returns null with a reason. What matters
 * most is that a stored entry's offset and length lead straight to its bytes.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Zip;
using Microsoft.Win32.SafeHandles;
using Xunit;

namespace Engine.Tests.Assets;

public class ZipDirectoryTests
{
    private const int HOST_MSDOS = 0;
    private const int HOST_UNIX = 3;

    /// <summary>
    /// The defaults describe an ordinary file from a Unix host: the upper 16 bits of Attributes
    /// hold the Unix mode, and 0x81A4 is octal 100644. Bit 0 of Flags marks an entry as encrypted.
    /// </summary>
    private sealed record Entry(string Name, byte[] Data, int Host = HOST_UNIX, uint Attributes = 0x81A4u << 16, int Flags = 0, bool BreakLocalHeader = false);

    /// <summary>
    /// A stored-only zip written by hand, so the reader meets the layouts other tools write: zip64 records with
    /// every 32-bit field saturated, names from MS-DOS hosts, links, encrypted and unreadable entries.
    /// </summary>
    private static byte[] Zip(bool zip64, params Entry[] entries)
    {
        var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        var offsets = new List<long>();
        foreach (Entry e in entries)
        {
            // Taken before the header is written, since the directory must point at the header and
            // not at the data.
            offsets.Add(file.Position);
            byte[] name = Encoding.UTF8.GetBytes(e.Name);
            writer.Write(e.BreakLocalHeader ? 0xDEADBEEFu : 0x04034B50u);
            writer.Write((ushort)20);
            writer.Write((ushort)e.Flags);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write(Crc32.HashToUInt32(e.Data));
            // Both sizes are equal because nothing is compressed. They are the real ones even for
            // zip64, where only the directory and the end record are saturated.
            writer.Write((uint)e.Data.Length);
            writer.Write((uint)e.Data.Length);
            writer.Write((ushort)name.Length);
            // A local extra field longer than the central one: the data offset must come from here.
            writer.Write((ushort)12);
            writer.Write(name);
            writer.Write((ushort)0xCAFE);
            writer.Write((ushort)8);
            writer.Write(0UL);
            writer.Write(e.Data);
        }

        long directoryStart = file.Position;
        for (int i = 0; i < entries.Length; i++)
        {
            Entry e = entries[i];
            byte[] name = Encoding.UTF8.GetBytes(e.Name);
            writer.Write(0x02014B50u);
            // The high byte names the host system, which tells the reader how to understand the
            // name and attributes. The low byte is version 4.5, the one that brought zip64.
            writer.Write((ushort)((e.Host << 8) | 45));
            writer.Write((ushort)45);
            writer.Write((ushort)e.Flags);
            writer.Write((ushort)0);
            writer.Write(0u);
            writer.Write(Crc32.HashToUInt32(e.Data));
            writer.Write(zip64 ? uint.MaxValue : (uint)e.Data.Length);
            writer.Write(zip64 ? uint.MaxValue : (uint)e.Data.Length);
            writer.Write((ushort)name.Length);
            // 28 bytes are a 4-byte field header and three 8-byte values. They must follow in the
            // fixed order uncompressed size, compressed size, header offset.
            writer.Write((ushort)(zip64 ? 28 : 0));
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write(e.Attributes);
            writer.Write(zip64 ? uint.MaxValue : (uint)offsets[i]);
            writer.Write(name);
            if (zip64)
            {
                writer.Write((ushort)1);
                writer.Write((ushort)24);
                writer.Write((ulong)e.Data.Length);
                writer.Write((ulong)e.Data.Length);
                writer.Write((ulong)offsets[i]);
            }
        }

        long directorySize = file.Position - directoryStart;
        if (zip64)
        {
            long record = file.Position;
            writer.Write(0x06064B50u);
            // The record's size without its first 12 bytes, the signature and this field: 2 + 2 +
            // 4 + 4 + 4 * 8 = 44.
            writer.Write(44UL);
            writer.Write((ushort)45);
            writer.Write((ushort)45);
            writer.Write(0u);
            writer.Write(0u);
            writer.Write((ulong)entries.Length);
            writer.Write((ulong)entries.Length);
            writer.Write((ulong)directorySize);
            writer.Write((ulong)directoryStart);
            writer.Write(0x07064B50u);
            writer.Write(0u);
            // The locator sits directly before the end record and is the way back to the zip64
            // record.
            writer.Write((ulong)record);
            writer.Write(1u);
        }

        writer.Write(0x06054B50u);
        writer.Write(0u);
        writer.Write(zip64 ? ushort.MaxValue : (ushort)entries.Length);
        writer.Write(zip64 ? ushort.MaxValue : (ushort)entries.Length);
        writer.Write(zip64 ? uint.MaxValue : (uint)directorySize);
        writer.Write(zip64 ? uint.MaxValue : (uint)directoryStart);
        writer.Write((ushort)0);
        return file.ToArray();
    }

    private static readonly byte[] s_Hello = Encoding.UTF8.GetBytes("hello, stored world");
    private static readonly byte[] s_Other = Encoding.UTF8.GetBytes("a second stored entry");

    /// <summary>Writes <paramref name="zip"/> into a file between padding and reads its directory from the range.</summary>
    private static (ZipDirectory Directory, byte[] File, long Start) ReadInsideAFile(byte[] zip, int before, int after)
    {
        string path = Path.GetTempFileName();
        try
        {
            byte[] bytes = [.. new byte[before], .. zip, .. new byte[after]];
            File.WriteAllBytes(path, bytes);
            using SafeFileHandle file = File.OpenHandle(path);
            // Offsets in the result count from the start of the range, so callers add the returned
            // start. The handle is closed on leaving the try block, before the file is deleted,
            // and the directory and byte copy are used after that.
            ZipDirectory? directory = ZipDirectory.TryRead(file, before, zip.Length, out string? error);
            Assert.True(directory != null, error);
            return (directory, bytes, before);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The padded rows make sure that offsets are taken relative to the range. For data/hello.txt
    /// the data begins at 30 + 14 + 12 = 56 in the archive, which with 4099 bytes in front is 4155
    /// in the file.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 4099, 517)]
    [InlineData(false, 3, 64)]
    public void StoredEntriesAreByteRangesOfTheFileInZip64ArchivesAndRangesInsideAFile(bool zip64, int before, int after)
    {
        byte[] zip = Zip(zip64, new Entry("data/hello.txt", s_Hello), new Entry("data/other.bin", s_Other));
        // Another reader agrees that the fixture is a sound archive.
        using (var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read))
        {
            Assert.Equal(2, archive.Entries.Count);
        }

        (ZipDirectory directory, byte[] file, long start) = ReadInsideAFile(zip, before, after);

        Assert.Equal(2, directory.Count);
        foreach ((string name, byte[] data) in new[] { ("data/hello.txt", s_Hello), ("data/other.bin", s_Other) })
        {
            Assert.True(directory.TryGet(name, out ZipEntryInfo entry));
            Assert.True(entry.IsStoredInPlace);
            Assert.Equal(data.Length, entry.UncompressedSize);
            Assert.Equal(Crc32.HashToUInt32(data), entry.Crc32);
            Assert.Equal(data, file.AsSpan((int)(start + entry.DataOffset), (int)entry.CompressedSize).ToArray());
        }
    }

    /// <summary>
    /// The offsets in the archive know nothing of the 17 bytes put in front of it. The reader must
    /// notice the shift and add it: the data lies at 30 + 9 + 12 = 51 in the archive and at 68 in
    /// the stream.
    /// </summary>
    [Fact]
    public void AnArchiveBehindAPrefixShiftsEveryOffsetByThePrefix()
    {
        byte[] zip = Zip(zip64: false, new Entry("hello.txt", s_Hello));
        byte[] stubbed = [.. Encoding.ASCII.GetBytes("#!/bin/sh\nexit 0\n"), .. zip];

        ZipEntryInfo entry = ZipDirectory.Read(new MemoryStream(stubbed)).Find("hello.txt")!.Value;

        Assert.Equal(s_Hello, stubbed.AsSpan((int)entry.DataOffset, s_Hello.Length).ToArray());
    }

    /// <summary>
    /// The modes 0x41ED and 0xA1FF mark a directory and a symbolic link. Names are normalised as
    /// well: the trailing slash of docs/ goes, and the backslash in the name from the MS-DOS host
    /// becomes a slash.
    /// </summary>
    [Fact]
    public void EntryKindsAreToldApartAndOnlyPlainStoredFilesCanBeReadInPlace()
    {
        byte[] zip = Zip(
            zip64: false,
            new Entry("docs/", Array.Empty<byte>(), Attributes: 0x41EDu << 16),
            new Entry("docs\\readme.txt", s_Hello, Host: HOST_MSDOS, Attributes: 0x20),
            new Entry("link", Encoding.UTF8.GetBytes("docs/readme.txt"), Attributes: 0xA1FFu << 16),
            new Entry("secret.bin", s_Other, Flags: 1),
            new Entry("lost.bin", s_Other, BreakLocalHeader: true),
            new Entry("kept.bin", s_Other));

        ZipDirectory directory = ZipDirectory.Read(new MemoryStream(zip));

        Assert.Equal(["docs", "docs/readme.txt", "link", "secret.bin", "lost.bin", "kept.bin"], Array.ConvertAll([.. directory.Entries], e => e.Name));
        Assert.True(directory.Find("docs")!.Value.IsDirectory);
        Assert.True(directory.Find("docs/readme.txt")!.Value.IsStoredInPlace);
        Assert.True(directory.Find("link")!.Value.IsSymlink);
        Assert.True(directory.Find("secret.bin")!.Value.Encrypted);
        // An entry whose local header is gone keeps its place but offers no bytes; the others still read.
        Assert.Equal(-1, directory.Find("lost.bin")!.Value.DataOffset);
        Assert.Equal(["docs/readme.txt", "kept.bin"], FilterStoredInPlace(directory));
        Assert.Null(directory.Find("missing"));
    }

    private static string[] FilterStoredInPlace(ZipDirectory directory)
    {
        var names = new List<string>();
        foreach (ZipEntryInfo entry in directory.Entries)
        {
            if (entry.IsStoredInPlace)
            {
                names.Add(entry.Name);
            }
        }

        return names.ToArray();
    }

    /// <summary>
    /// The content is always 4096 bytes. Declaring 4200 for deflated data is tolerated, but sizes
    /// near 2 or 4 GiB cannot come from so little input. A stored entry must also fit in the
    /// archive and have two equal sizes.
    /// </summary>
    public static TheoryData<string, bool, uint, uint?, bool> DeclaredSizes => new()
    {
        // Entry, deflated, declared uncompressed (and compressed) size, damaged.
        { "as written, deflated", true, 0, null, false },
        { "as written, stored", false, 0, null, false },
        { "a few bytes more than deflate made, the rest short", true, 4200, null, false },
        { "deflated to 4 GiB", true, 0xFFFFFFF0, null, true },
        { "deflated to 2 GiB", true, 0x7FFFFFC0, null, true },
        { "stored, 4 GiB held in 4 KiB", false, 0xFFFFFFF0, 0xFFFFFFF0, true },
        { "stored, sizes that differ", false, 0x7FFFFFC0, null, true },
    };

    [Theory]
    [MemberData(nameof(DeclaredSizes))]
    public void DeclaredSizesThatTheArchiveCannotHoldMarkTheEntryDamaged(string name, bool deflate, uint uncompressed, uint? compressed, bool damaged)
    {
        byte[] content = Encoding.UTF8.GetBytes(new string('z', 4096));
        // Zero in a row means that the true length is declared.
        byte[] zip = uncompressed == 0
            ? TestKit.HostileFiles.ZipWithDeclaredSizes("a.bin", content, deflate, (uint)content.Length)
            : TestKit.HostileFiles.ZipWithDeclaredSizes("a.bin", content, deflate, uncompressed, compressed);

        ZipEntryInfo entry = ZipDirectory.Read(new MemoryStream(zip)).Find("a.bin")!.Value;

        Assert.True(damaged == entry.Damaged, name);
        Assert.False(damaged && entry.IsStoredInPlace, name);
    }

    public static TheoryData<string> Damages => new() { "cut before the directory", "count beyond the directory", "zip64 locator lost", "end record only" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedArchivesAreRefusedWithAReason(string damage)
    {
        byte[] zip = Zip(damage.StartsWith("zip64", StringComparison.Ordinal), new Entry("hello.txt", s_Hello), new Entry("other.bin", s_Other));
        // The first cut removes 60 bytes from the front, so the directory lies before its recorded
        // offset. The second sets the total entry count, 10 bytes into the 22-byte end record, to
        // 16384 instead of 2. The third wipes half the signature of the 20-byte locator, leaving
        // saturated fields with nothing to resolve them. The last keeps an end record whose
        // directory is gone.
        byte[] damaged = damage switch
        {
            "cut before the directory" => zip[60..],
            "count beyond the directory" => Patch(zip, zip.Length - 12, 0x4000),
            "zip64 locator lost" => Patch(zip, zip.Length - 22 - 20, 0),
            _ => zip[^22..],
        };

        Assert.Throws<InvalidDataException>(() => ZipDirectory.Read(new MemoryStream(damaged)));
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, damaged);
            using SafeFileHandle file = File.OpenHandle(path);
            // The same damage must reach callers of TryRead as null and a reason, not as an
            // exception.
            Assert.Null(ZipDirectory.TryRead(file, 0, damaged.Length, out string? error));
            Assert.False(string.IsNullOrEmpty(error));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Works on a copy and overwrites two bytes in little-endian order, as zip stores its numbers.
    /// </summary>
    private static byte[] Patch(byte[] zip, int at, ushort value)
    {
        byte[] copy = (byte[])zip.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
