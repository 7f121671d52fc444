/*
 * Checks the zip writer by reading its output back in two ways: with the platform's ZipArchive and
 * with the engine's own ZipDirectory. Most cases share one entry table, which Build turns into an
 * archive in memory at a chosen alignment. Other tests feed the writer names it must refuse, give
 * the directory reader bytes that are no archive, and wrap a built archive in a package file to
 * find it again by offset and length.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using Engine.Assets.Build;
using Engine.Assets.Zip;
using Xunit;

namespace Engine.Tests.Build;

public class ZipWriterTests
{
    /// <summary>
    /// Keys are deliberately out of order so that sorting shows. The values cover a short stored
    /// text, a highly repetitive script that deflates well, an empty entry and a name outside
    /// ASCII.
    /// </summary>
    private static readonly Dictionary<string, byte[]> s_Entries = new()
    {
        ["b/second.txt"] = Encoding.UTF8.GetBytes("second entry, stored"),
        ["a/first.lua"] = Encoding.UTF8.GetBytes(new string('x', 5000) + "print('hi')"),
        ["empty.bin"] = Array.Empty<byte>(),
        ["dir/ünïcode.txt"] = Encoding.UTF8.GetBytes("utf8 name"),
    };

    private static byte[] Build(int alignment = 1)
    {
        using var ms = new MemoryStream();
        // Names ending in .lua are deflated and the rest stored, so both kinds of entry sit in the
        // same archive and the alignment has to hold after a compressed entry of odd length too.
        ZipWriter.WriteSorted(ms, s_Entries, n => n.EndsWith(".lua", StringComparison.Ordinal) ? ZipCompression.Deflated : ZipCompression.Stored, alignment);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(4096)]
    public void ArchiveReadsBackWithAnIndependentReader(int alignment)
    {
        byte[] zip = Build(alignment);
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // The count is compared first because the loop walks what the archive holds and would not
        // notice a missing entry.
        Assert.Equal(s_Entries.Count, archive.Entries.Count);
        var names = new List<string>();
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            names.Add(entry.FullName);
            using Stream s = entry.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            Assert.Equal(s_Entries[entry.FullName], copy.ToArray());
            // 1980-01-01 is the earliest date the zip format can express. A constant stamp in
            // place of the clock is also what lets equal input give equal bytes.
            Assert.Equal(new DateTime(1980, 1, 1), entry.LastWriteTime.DateTime);
        }

        var sorted = new List<string>(s_Entries.Keys);
        // Ordinal order does not depend on the machine's culture. Here it gives a/first.lua,
        // b/second.txt, dir/ünïcode.txt, empty.bin.
        sorted.Sort(string.CompareOrdinal);
        Assert.Equal(sorted, names);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(64)]
    public void StoredEntryDataIsAByteRangeOfTheArchiveAtTheAlignedOffset(int alignment)
    {
        byte[] zip = Build(alignment);
        IReadOnlyList<ZipEntryInfo> entries = ZipDirectory.Read(new MemoryStream(zip)).Entries;
        foreach (ZipEntryInfo entry in entries)
        {
            if (entry.Compression == ZipCompression.Stored)
            {
                // A stored entry's bytes appear unchanged in the archive, so slicing at DataOffset
                // must give the input without any decoding. The empty entry takes this branch as
                // well, with a zero-length slice.
                Assert.Equal(s_Entries[entry.Name], zip.AsSpan((int)entry.DataOffset, (int)entry.CompressedSize).ToArray());
                Assert.Equal(0, entry.DataOffset % alignment);
            }
            else
            {
                // The script is 5,011 bytes, 5,000 of them the same letter, so deflate must shrink
                // it.
                Assert.True(entry.CompressedSize < entry.UncompressedSize);
            }
        }
    }

    [Fact]
    public void SameInputGivesSameBytes()
    {
        Assert.Equal(Build(4), Build(4));
    }

    /// <summary>
    /// The four names are an empty one, a rooted one, one with a backslash and one whose parent
    /// steps climb above the archive's root.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/abs.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("a/../../b.txt")]
    public void BadEntryNamesAreRefused(string name)
    {
        using var writer = new ZipWriter(new MemoryStream());
        Assert.Throws<ArgumentException>(() => writer.AddEntry(name, new byte[1]));
    }

    [Fact]
    public void DuplicateNameIsRefusedNamingIt()
    {
        using var writer = new ZipWriter(new MemoryStream());
        writer.AddEntry("x.txt", new byte[1]);
        ArgumentException e = Assert.Throws<ArgumentException>(() => writer.AddEntry("x.txt", new byte[1]));
        Assert.Contains("x.txt", e.Message);
    }

    [Fact]
    public void PackageHoldsMainArchiveStoredAtAFoundOffset()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zipw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            byte[] main = Build();
            string package = Path.Combine(dir, "app.apk");
            // The callback asks for deflate, yet the main archive must still be stored: the slice
            // taken below equals its bytes exactly.
            ZipEntryInfo written = PackageLayout.WriteFile(package, main, new Dictionary<string, byte[]>
            {
                ["classes.bin"] = new byte[300],
                ["manifest.xml"] = Encoding.UTF8.GetBytes("<manifest/>"),
            }, _ => ZipCompression.Deflated);

            (long offset, long length) = PackageLayout.FindMainArchive(package)!.Value;
            Assert.Equal(written.DataOffset, offset);
            Assert.Equal(main.Length, length);
            byte[] file = File.ReadAllBytes(package);
            Assert.Equal(main, file.AsSpan((int)offset, (int)length).ToArray());

            // The range is itself a zip archive whose own offsets are relative to its start.
            using var inner = new ZipArchive(new MemoryStream(main), ZipArchiveMode.Read);
            Assert.Equal(s_Entries.Count, inner.Entries.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void NotAZipIsAnInvalidDataError()
    {
        // A zip is recognised by its end-of-directory record, and a run of zeros contains no such
        // signature.
        Assert.Throws<InvalidDataException>(() => ZipDirectory.Read(new MemoryStream(new byte[100])));
    }
}
