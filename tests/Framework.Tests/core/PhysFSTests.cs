/*
 * Checks the PhysFS wrapper against real archives, folders and files: mounting, direct file
 * lookup, listing, streams, error texts and behaviour while the library is stopped. Library state
 * is shared by the whole process, so the constructor restarts it and Dispose stops it before the
 * fixture is disposed. Most tests call MountMain, which mounts an archive stored inside a larger
 * package, and then read through ReadAll. Direct file offsets are verified by ReadReal, which
 * opens the real file without PhysFS and must find the same bytes there.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class PhysFSTests : IDisposable
{
    private const string BEGIN_ONLY = "Only seek origin of \"Begin\" is supported";

    private readonly VfsFixture m_Fixture = new();

    public PhysFSTests()
    {
        // Deinitialize also returns true when the library is already stopped, so this works
        // whatever state the previous test left. The restart gives an empty search path.
        Assert.True(PhysFS.Deinitialize());
        Assert.True(PhysFS.Initialize());
    }

    public void Dispose()
    {
        PhysFS.Deinitialize();
        m_Fixture.Dispose();
    }

    /// <summary>
    /// Finds where main.pkg lies inside the package and mounts just that range, without extracting
    /// it. The mount carries the alias "main", so a test that unmounts it must pass both the path
    /// and that alias.
    /// </summary>
    private void MountMain()
    {
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.PackagePath, "main.pkg", out uint offset, out uint length));
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PackagePath, false, offset, length, "main"));
    }

    private static byte[] ReadAll(string name)
    {
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        var bytes = new byte[stream.Length];
        // One Read call has to fill the whole buffer; a short read fails here instead of returning
        // an array padded with zeros.
        Assert.Equal(bytes.Length, stream.Read(bytes, 0, bytes.Length));
        return bytes;
    }

    /// <summary>
    /// Takes the bytes straight from disk, which makes it an independent check of an offset
    /// reported by PhysFS. ReadExactly throws if the file ends too early.
    /// </summary>
    private static byte[] ReadReal(string path, ulong offset, int length)
    {
        using FileStream file = File.OpenRead(path);
        file.Position = (long)offset;
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(VfsFixture.STORED)]
    [InlineData(VfsFixture.NESTED)]
    [InlineData(VfsFixture.UNICODE)]
    public void DirectFile_InRangeOfPackage_IsRangeOffsetPlusEntryDataOffset(string name)
    {
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.PackagePath, "main.pkg", out uint rangeOffset, out uint rangeLength));
        Assert.Equal(m_Fixture.MainOffset, (int)rangeOffset);
        Assert.Equal(m_Fixture.MainEntry.DataOffset, rangeOffset);
        Assert.Equal(m_Fixture.MainBytes.Length, (int)rangeLength);
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PackagePath, false, rangeOffset, rangeLength, "main"));
        byte[] expected = ReadAll(name);
        // This offset counts from the start of main.pkg as a file of its own. Adding the range
        // offset gives the place in the package: with main.pkg at 5000 and the entry at 120, the
        // direct offset must be 5120.
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.MainPath, name, out uint entryOffset, out uint entryLength));
        Assert.Equal(VfsFixture.IndexOf(m_Fixture.MainBytes, expected), (int)entryOffset);
        Assert.Equal(expected.Length, (int)entryLength);

        var realFile = new StringBuilder(256);
        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(name, realFile, out ulong offset));

        Assert.Equal(m_Fixture.PackagePath, realFile.ToString());
        Assert.Equal((ulong)rangeOffset + entryOffset, offset);
        Assert.Equal(expected, ReadReal(m_Fixture.PackagePath, offset, expected.Length));
    }

    /// <summary>
    /// The second case shows that a leading or doubled slash still finds the entry. Directories
    /// count as NotExists, both in the archive and in the mounted folder, because they have no
    /// bytes to point to.
    /// </summary>
    [Theory]
    [InlineData(VfsFixture.STORED, PhysFSFileState.DirectAccess)]
    [InlineData("/assets//game/stored.bin", PhysFSFileState.DirectAccess)]
    [InlineData(VfsFixture.DEFLATED, PhysFSFileState.Compressed)]
    [InlineData("assets/game/missing.bin", PhysFSFileState.NotExists)]
    [InlineData("assets/game/nested", PhysFSFileState.NotExists)]
    [InlineData(VfsFixture.LOOSE, PhysFSFileState.DirectAccess)]
    [InlineData("assets/loose", PhysFSFileState.NotExists)]
    [InlineData("assets/loose/missing.bin", PhysFSFileState.NotExists)]
    public void DirectFile_ReportsWhereTheBytesAre(string name, PhysFSFileState expected)
    {
        MountMain();
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.DirectoryPath, false));
        // The buffer starts with old text to prove that each call replaces it: a direct file
        // leaves a path that can be opened, any other state leaves it empty.
        var realFile = new StringBuilder("left over", 256);

        PhysFSFileState state = PhysFS.GetDirectFile(name, realFile, out ulong offset);

        Assert.Equal(expected, state);
        if (state == PhysFSFileState.DirectAccess)
        {
            byte[] bytes = ReadAll(name);
            Assert.Equal(bytes, ReadReal(realFile.ToString(), offset, bytes.Length));
        }
        else
        {
            Assert.Equal(0, realFile.Length);
        }
    }

    [Fact]
    public void DirectFile_InAZipWithDataInFront_CountsFromTheStartOfTheRealFile()
    {
        string stub = Path.Combine(m_Fixture.Root, "stub.bin");
        // The archive was built to start at 0, so the positions recorded in it are 1000 too small
        // once these bytes are in front. The reported offset must make up for that.
        File.WriteAllBytes(stub, [.. VfsFixture.RandomBytes(8, 1000), .. m_Fixture.MainBytes]);
        Assert.True(PhysFS.AddToSearchPath(stub, false));
        var realFile = new StringBuilder(256);

        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(VfsFixture.STORED, realFile, out ulong offset));

        Assert.Equal(VfsFixture.IndexOf(File.ReadAllBytes(stub), m_Fixture.StoredBytes), (int)offset);
        Assert.Equal(m_Fixture.StoredBytes, ReadAll(VfsFixture.STORED));
    }

    [Fact]
    public void DirectFile_LongRealPath_GrowsTheSharedBufferOnceAndItKeepsItsSize()
    {
        // The three folder names alone have 300 characters, so the path cannot fit the 256
        // characters the buffer starts with.
        string deep = Path.Combine(m_Fixture.Root, new string('d', 120), new string('e', 120), new string('f', 60));
        Directory.CreateDirectory(deep);
        string package = Path.Combine(deep, "client.apk");
        File.Copy(m_Fixture.PackagePath, package);
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(package, "main.pkg", out uint offset, out uint length));
        Assert.True(PhysFS.AddToSearchPath(package, false, offset, length, "main"));
        var shared = new StringBuilder(256);
        Assert.True(package.Length + 1 > shared.Capacity);

        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(VfsFixture.STORED, shared, out _));
        int grown = shared.Capacity;

        Assert.Equal(package, shared.ToString());
        // The buffer grows to the exact need, the path plus one character, and not by doubling.
        Assert.Equal(package.Length + 1, grown);
        int unexpected = 0;
        // The buffer has already grown, so the 200 calls below must not allocate anything on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Alternating a direct and a compressed entry fills and empties the buffer in each round.
        // The last call is the compressed one, which is why the length ends at 0 while the
        // capacity stays.
        for (int i = 0; i < 100; i++)
        {
            unexpected += PhysFS.GetDirectFile(VfsFixture.STORED, shared, out _) == PhysFSFileState.DirectAccess ? 0 : 1;
            unexpected += PhysFS.GetDirectFile(VfsFixture.DEFLATED, shared, out _) == PhysFSFileState.Compressed ? 0 : 1;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, unexpected);
        Assert.Equal(0, allocated);
        Assert.Equal(grown, shared.Capacity);
        Assert.Equal(0, shared.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mount_InFrontHidesEarlierMounts_BehindNeverDoes(bool append)
    {
        // Main is mounted first and both archives hold the STORED entry. With append false the
        // patch goes in front and its bytes win; with append true it goes behind and main's bytes
        // stay visible.
        MountMain();

        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PatchPath, append));

        Assert.Equal(append ? m_Fixture.StoredBytes : m_Fixture.PatchedBytes, ReadAll(VfsFixture.STORED));
        var realFile = new StringBuilder(256);
        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(VfsFixture.STORED, realFile, out _));
        Assert.Equal(append ? m_Fixture.PackagePath : m_Fixture.PatchPath, realFile.ToString());
        // Only the patch has this entry, so it is found from either position.
        Assert.Equal("patch only"u8.ToArray(), ReadAll(VfsFixture.PATCH_ONLY));
    }

    [Fact]
    public void Unmount_ReleasesTheFile_SoItCanBeOverwrittenAndMountedAgain()
    {
        string patch = Path.Combine(m_Fixture.Root, "patch_2.zip");
        File.Copy(m_Fixture.PatchPath, patch);
        Assert.True(PhysFS.AddToSearchPath(patch, false));
        Assert.Equal(m_Fixture.PatchedBytes, ReadAll(VfsFixture.STORED));

        // An open stream keeps its archive in use, so the unmount is refused. The same call
        // succeeds once the using block has closed the stream.
        using (new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read))
        {
            Assert.False(PhysFS.RemoveFromSearchPath(patch, ""));
        }
        Assert.True(PhysFS.RemoveFromSearchPath(patch, ""));
        Assert.False(PhysFS.Exists(VfsFixture.STORED));
        byte[] newer = VfsFixture.RandomBytes(9, 4321);
        // Another entry now comes first, which moves STORED to a different offset. Anything
        // remembered from the old archive would give the wrong bytes or the wrong position below.
        VfsFixture.WriteZip(patch,
            new FixtureEntry("assets/first.bin", VfsFixture.RandomBytes(10, 999), Stored: true),
            new FixtureEntry(VfsFixture.STORED, newer, Stored: true));
        Assert.True(PhysFS.AddToSearchPath(patch, false));

        Assert.Equal(newer, ReadAll(VfsFixture.STORED));
        var realFile = new StringBuilder(256);
        Assert.Equal(PhysFSFileState.DirectAccess, PhysFS.GetDirectFile(VfsFixture.STORED, realFile, out ulong offset));
        Assert.Equal(VfsFixture.IndexOf(File.ReadAllBytes(patch), newer), (int)offset);
    }

    [Fact]
    public void Mount_IsKnownByPathAndAlias()
    {
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.PackagePath, "main.pkg", out uint offset, out uint length));
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PackagePath, false, offset, length, "main"));
        // Mounting the same path and alias again succeeds but adds no second mount: a single
        // removal below makes the file disappear, and the next removal fails.
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PackagePath, false, offset, length, "main"));

        // The path alone does not match a mount that was given an alias.
        Assert.False(PhysFS.RemoveFromSearchPath(m_Fixture.PackagePath, ""));
        // An exception created without arguments takes its message from the library's last error,
        // so it must be created right after the call that failed.
        Assert.Equal("not mounted", new PhysFSException().Message);
        Assert.True(PhysFS.RemoveFromSearchPath(m_Fixture.PackagePath, "main"));
        Assert.False(PhysFS.Exists(VfsFixture.STORED));
        Assert.False(PhysFS.RemoveFromSearchPath(m_Fixture.PackagePath, "main"));
    }

    /// <summary>
    /// The cases are a file that is not there, a range of a million bytes that runs beyond the end
    /// of its file, and an existing file that is no archive.
    /// </summary>
    [Theory]
    [InlineData("missing.zip", 0u, 0u, "not found")]
    [InlineData("main.pkg", 0u, 1000000u, "past end of file")]
    [InlineData("loose/assets/loose/loose.bin", 0u, 0u, "unsupported")]
    public void Mount_Failures_ReturnFalseWithTheLibraryText(string file, uint offset, uint length, string error)
    {
        Assert.False(PhysFS.AddToSearchPath(Path.Combine(m_Fixture.Root, file), false, offset, length));

        Assert.Equal(error, new PhysFSException().Message);
        // A failed mount must leave nothing registered.
        Assert.Equal(0, PhysFS_DLL.MountCount);
    }

    [Theory]
    [InlineData("assets/game/missing", new string[0])]
    [InlineData("assets/game/nested/deep", new[] { "leaf.bin" })]
    [InlineData("assets/game", new[] { "deflated.txt", "nested", "patch_only.txt", "stored.bin", "名前.txt" })]
    public void EnumerateFiles_ListsEveryMountsEntries(string dir, string[] expected)
    {
        MountMain();
        Assert.True(PhysFS.AddToSearchPath(m_Fixture.PatchPath, false));

        string[] names = PhysFS.EnumerateFiles(dir);

        // Listing order is not relied on, so the names are sorted by character code, which puts
        // the Japanese name last. stored.bin is in both mounts but must be listed once.
        Assert.Equal(expected, names.OrderBy(n => n, StringComparer.Ordinal));
        // A missing directory gives an empty array and no exception; IsDirectory tells it apart.
        Assert.Equal(expected.Length > 0, PhysFS.IsDirectory(dir));
    }

    [Fact]
    public void Stream_ReadsInPieces_AndReturnsZeroAtTheEnd()
    {
        MountMain();
        using var stream = new PhysFSFileStream(VfsFixture.NESTED, PhysFSFileMode.Read, 4096);
        Assert.True(stream.CanRead && stream.CanSeek && stream.CanWrite);
        int length = m_Fixture.NestedBytes.Length;
        Assert.Equal(length, stream.Length);
        // The ten extra bytes let the data start at index 10, which proves that Read honours the
        // buffer offset.
        var buffer = new byte[length + 10];

        Assert.Equal(100, stream.Read(buffer, 10, 100));
        // The room left is length + 10 - 110, or length - 100, exactly what the first read left
        // over.
        Assert.Equal(length - 100, stream.Read(buffer, 110, buffer.Length - 110));
        Assert.Equal(length, stream.Position);
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));

        Assert.Equal(m_Fixture.NestedBytes, buffer[10..]);
        Assert.Equal(0, stream.Read(buffer, 0, 0));
        Assert.Equal(5, stream.Seek(5, SeekOrigin.Begin));
        // Setting Position must move the real read position, not just the reported value: the next
        // byte read has to be number 7.
        stream.Position = 7;
        Assert.Equal(1, stream.Read(buffer, 0, 1));
        Assert.Equal(m_Fixture.NestedBytes[7], buffer[0]);
    }

    [Theory]
    [InlineData(SeekOrigin.Current)]
    [InlineData(SeekOrigin.End)]
    public void Stream_SeeksFromTheBeginningOnly(SeekOrigin origin)
    {
        MountMain();
        using var stream = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);

        var e = Assert.Throws<PhysFSException>(() => stream.Seek(0, origin));

        Assert.Equal(BEGIN_ONLY, e.Message);
        // Code that catches IOException for ordinary streams therefore catches this error too.
        Assert.IsAssignableFrom<IOException>(e);
    }

    /// <summary>
    /// The value 3 is not an accepted mode. Read fails because no mount has the name, and Write
    /// because no write directory has been set since the restart in the constructor.
    /// </summary>
    [Theory]
    [InlineData((PhysFSFileMode)3, "Invalid FileMode specified")]
    [InlineData(PhysFSFileMode.Read, "not found")]
    [InlineData(PhysFSFileMode.Write, "write directory is not set")]
    public void Stream_OpenFailures_ThrowWithTheirText(PhysFSFileMode mode, string message)
    {
        MountMain();

        var e = Assert.Throws<PhysFSException>(() => new PhysFSFileStream("assets/none.bin", mode));

        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The entry really holds four bytes, while the declared sizes run close to the limits of a
    /// signed or unsigned 32-bit number. These are 2147483584 and 4294967280 bytes.
    /// </summary>
    [Theory]
    [InlineData(false, 0x7FFFFFC0u, null)]
    [InlineData(false, 0xFFFFFFF0u, 0xFFFFFFF0u)]
    [InlineData(true, 0xFFFFFFF0u, null)]
    public void Stream_OfAnEntryWhoseDeclaredSizesTheArchiveCannotHold_IsRefused(bool deflate, uint uncompressed, uint? compressed)
    {
        string zip = Path.Combine(m_Fixture.Root, "forged.zip");
        var others = new System.Collections.Generic.Dictionary<string, byte[]> { ["good.bin"] = Encoding.UTF8.GetBytes("good") };
        File.WriteAllBytes(zip, TestKit.HostileFiles.ZipWithDeclaredSizes("forged.bin", Encoding.UTF8.GetBytes("abcd"), deflate, uncompressed, compressed, others));
        // The archive itself still mounts; the refusal comes when the bad entry is opened, so its
        // neighbours stay readable.
        Assert.True(PhysFS.AddToSearchPath(zip, false));

        // Read by its declared size, a stored entry would hand out the archive's other bytes after its own four.
        Assert.Equal("corrupted", Assert.Throws<PhysFSException>(() => new PhysFSFileStream("forged.bin", PhysFSFileMode.Read)).Message);
        // Even the stored variants are reported as Compressed, so a caller is not sent to raw
        // bytes with a size that cannot be true.
        Assert.Equal(PhysFSFileState.Compressed, PhysFS.GetDirectFile("forged.bin", new StringBuilder(), out _));
        Assert.Equal("good"u8.ToArray(), ReadAll("good.bin"));
    }

    [Fact]
    public void Paths_WithANul_AreRefused_NotCutShortAtIt()
    {
        MountMain();
        Assert.True(PhysFS.SetWriteDir(m_Fixture.Root));
        // Cut at the NUL, this would be the name of an existing entry, so a positive answer would
        // reveal that the rest was dropped.
        string cut = VfsFixture.STORED + "\0.hidden";

        Assert.False(PhysFS.Exists(cut));
        Assert.False(PhysFS.IsDirectory("assets\0/game"));
        Assert.Empty(PhysFS.EnumerateFiles("assets\0/game"));
        Assert.Equal(PhysFSFileState.NotExists, PhysFS.GetDirectFile(cut, new StringBuilder(), out _));
        Assert.Equal("invalid argument", Assert.Throws<PhysFSException>(() => new PhysFSFileStream(cut, PhysFSFileMode.Read)).Message);
        Assert.Equal("invalid argument", Assert.Throws<PhysFSException>(() => new PhysFSFileStream("new.bin\0.txt", PhysFSFileMode.Write)).Message);
        // Had the name been cut, the write would have created new.bin in the write directory.
        Assert.False(File.Exists(Path.Combine(m_Fixture.Root, "new.bin")));
        Assert.False(PhysFS.AddToSearchPath(m_Fixture.PatchPath + "\0.other", false));
        Assert.False(PhysFS.SetWriteDir(m_Fixture.Root + "\0/elsewhere"));
        // The refused calls must not disturb the existing mount.
        Assert.True(PhysFS.Exists(VfsFixture.STORED));
    }

    [Fact]
    public void Stream_PastTheEnd_ThrowsTheLibraryText()
    {
        MountMain();
        using var stream = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);

        // One byte beyond the length is already an error, whereas many .NET streams allow such a
        // seek.
        Assert.Equal("past end of file", Assert.Throws<PhysFSException>(() => stream.Seek(stream.Length + 1, SeekOrigin.Begin)).Message);
        Assert.Equal("file open for reading", Assert.Throws<PhysFSException>(() => stream.Write(new byte[4], 0, 4)).Message);
    }

    /// <summary>
    /// For a buffer of ten bytes, the cases are a count that is too large, a range that ends at 5 +
    /// 6 = 11, and a negative offset.
    /// </summary>
    [Theory]
    [InlineData(0, 11)]
    [InlineData(5, 6)]
    [InlineData(-1, 1)]
    public void Stream_RangeOutsideTheBuffer_IsRejectedBeforeTheLibrarySeesIt(int offset, int count)
    {
        MountMain();
        using var stream = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);
        var buffer = new byte[10];

        Assert.ThrowsAny<ArgumentException>(() => stream.Read(buffer, offset, count));
        // An unchanged position shows that nothing was read before the arguments were checked.
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void Stream_WritesAndAppendsInTheWriteDirectory()
    {
        string writeDir = Path.Combine(m_Fixture.Root, "write");
        Directory.CreateDirectory(writeDir);
        Assert.True(PhysFS.SetWriteDir(writeDir));

        using (var stream = new PhysFSFileStream("out.bin", PhysFSFileMode.Write))
        {
            stream.Write("hello "u8.ToArray(), 0, 6);
            stream.Flush();
        }
        // Append continues after the six bytes already there; the first stream has to be closed by
        // now so that they are on disk.
        using (var stream = new PhysFSFileStream("out.bin", PhysFSFileMode.Append, 64))
        {
            // The count is 5 of 7 bytes, so the exclamation marks must stay out of the file.
            stream.Write("world!!"u8.ToArray(), 0, 5);
        }

        Assert.Equal("hello world", File.ReadAllText(Path.Combine(writeDir, "out.bin")));
    }

    [Fact]
    public void Stream_CloseTwice_DoesNothing_AndUseAfterCloseIsRefused()
    {
        MountMain();
        var stream = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);

        stream.Close();
        stream.Close();

        Assert.True(stream.Closed);
        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[1], 0, 1));
        // Unmounting works only if the closed stream no longer holds the archive, and if closing
        // it twice did not upset the library's own bookkeeping.
        Assert.True(PhysFS.RemoveFromSearchPath(m_Fixture.PackagePath, "main"));
    }

    [Fact]
    public void Initialize_Twice_KeepsTheMounts_AndDeinitialize_WhenStopped_IsTrue()
    {
        MountMain();

        // A second start reports success and leaves the search path alone. Only a stop followed by
        // a start empties it, as the last lines show.
        Assert.True(PhysFS.Initialize());
        Assert.True(PhysFS.Exists(VfsFixture.STORED));

        Assert.True(PhysFS.Deinitialize());
        Assert.True(PhysFS.Deinitialize());
        Assert.True(PhysFS.Initialize());
        Assert.False(PhysFS.Exists(VfsFixture.STORED));
    }

    [Fact]
    public void Deinitialize_WithAStreamOpen_LeavesTheStreamSafeToUseAndClose()
    {
        MountMain();
        var stream = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);

        Assert.True(PhysFS.Deinitialize());
        Assert.True(PhysFS.Initialize());
        MountMain();
        // This stream is opened after the restart while the old one still exists. Using or
        // disposing the old one must not reach the new library state, so the other stream has to
        // keep working.
        using var other = new PhysFSFileStream(VfsFixture.NESTED, PhysFSFileMode.Read);

        Assert.Throws<PhysFSException>(() => stream.Read(new byte[1], 0, 1));
        stream.Dispose();
        Assert.True(stream.Closed);
        Assert.Equal(m_Fixture.NestedBytes.Length, other.Length);
    }

    [Fact]
    public void Calls_WhileStopped_FailAsTheLibraryWould_InsteadOfCrashing()
    {
        MountMain();
        // Opened before the stop, to show that a stream which outlives the library throws on use
        // but can still be disposed.
        var open = new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read);
        Assert.True(PhysFS.Deinitialize());
        var realFile = new StringBuilder(256);

        Assert.False(PhysFS.Exists(VfsFixture.STORED));
        Assert.False(PhysFS.IsDirectory("assets"));
        // The plain calls report failure through their normal results, here an empty array; only
        // opening or using a stream throws.
        Assert.Empty(PhysFS.EnumerateFiles("assets"));
        Assert.Equal(PhysFSFileState.NotExists, PhysFS.GetDirectFile(VfsFixture.STORED, realFile, out _));
        Assert.False(PhysFS.RemoveFromSearchPath(m_Fixture.PackagePath, "main"));
        Assert.False(PhysFS.SetWriteDir(m_Fixture.Root));
        Assert.False(PhysFS.AddToSearchPath(m_Fixture.PatchPath, false));
        Assert.Equal("not initialized", new PhysFSException().Message);
        Assert.Equal("not initialized", Assert.Throws<PhysFSException>(() => new PhysFSFileStream(VfsFixture.STORED, PhysFSFileMode.Read)).Message);
        Assert.Throws<PhysFSException>(() => open.Length);
        open.Dispose();
        Assert.True(open.Closed);
        Assert.Equal(0, PhysFS_DLL.PHYSFS_isInit());
    }

    [Fact]
    public void Exception_WithoutALibraryError_HasAnEmptyMessage()
    {
        // Reading the error code also clears it, so the exception below finds no error to report.
        PhysFS_DLL.PHYSFS_getLastErrorCode();

        Assert.Equal("", new PhysFSException().Message);
    }

    /// <summary>
    /// Only result 0 comes with a location; either negative result must leave both the offset and
    /// the length at zero.
    /// </summary>
    [Theory]
    [InlineData("main.pkg", 0)]
    [InlineData("classes.dex", 0)]
    [InlineData("AndroidManifest.xml", -2)]
    [InlineData("missing.pkg", -1)]
    public void ZipEntryLocation_GivesStoredEntriesOnly(string entry, int result)
    {
        Assert.Equal(result, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.PackagePath, entry, out uint offset, out uint length));

        if (result == 0)
        {
            using ZipArchive zip = ZipFile.OpenRead(m_Fixture.PackagePath);
            using var expected = new MemoryStream();
            // ZipArchive serves as a second opinion: its decoded content can equal the raw bytes
            // at the reported place only if the offset and length are right and the entry is not
            // compressed.
            using (Stream s = zip.GetEntry(entry)!.Open())
            {
                s.CopyTo(expected);
            }
            Assert.Equal(expected.ToArray(), ReadReal(m_Fixture.PackagePath, offset, (int)length));
        }
        else
        {
            Assert.Equal(0u, offset);
            Assert.Equal(0u, length);
        }
    }
}
