/*
 * Mounts, reads and unmounts a thousand small zip archives that lie back to back in one real file,
 * and compares the process's open file count before and after to detect leaked handles. The
 * constructor restarts PhysFS, writes the blob and records each archive's offset and length in
 * m_Ranges; the tests then mount those ranges by number. Handles are counted through
 * /proc/self/fd, so that directory has to exist. Dispose stops PhysFS before it disposes the
 * fixture whose folder holds the blob.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class PhysFSSoakTests : IDisposable
{
    private const int ARCHIVES = 1000;
    /// <summary>
    /// The runtime may open or close a few handles of its own during a test. A leak of one handle
    /// per mount adds 100 or 1000, far beyond this margin.
    /// </summary>
    private const int FD_SLACK = 16;

    private readonly VfsFixture m_Fixture = new();
    private readonly string m_Blob;
    private readonly List<(uint Offset, uint Length)> m_Ranges = new();

    public PhysFSSoakTests()
    {
        Assert.True(PhysFS.Deinitialize());
        Assert.True(PhysFS.Initialize());
        // Many small archives back to back in one file, each mounted as its own range.
        m_Blob = Path.Combine(m_Fixture.Root, "archives.bin");
        using FileStream blob = File.Create(m_Blob);
        // Puts the first archive at offset 333, so none of the ranges starts at zero.
        blob.Write(VfsFixture.RandomBytes(7, 333));
        for (int i = 0; i < ARCHIVES; i++)
        {
            long start = blob.Position;
            blob.Write(VfsFixture.BuildZip(
                new FixtureEntry("soak/stored.txt", Encoding.UTF8.GetBytes("archive " + i), Stored: true),
                new FixtureEntry("soak/deflated.txt", Encoding.UTF8.GetBytes(new string('x', 300) + i), Stored: false)));
            m_Ranges.Add(((uint)start, (uint)(blob.Position - start)));
        }
    }

    public void Dispose()
    {
        PhysFS.Deinitialize();
        m_Fixture.Dispose();
    }

    private static int OpenFileCount() => Directory.GetFileSystemEntries("/proc/self/fd").Length;

    private static string ReadText(string name)
    {
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        var bytes = new byte[stream.Length];
        int read = stream.Read(bytes, 0, bytes.Length);
        return Encoding.UTF8.GetString(bytes, 0, read);
    }

    [Fact]
    public void MountReadUnmount_OfAThousandRanges_LeaksNoFileHandle()
    {
        int before = OpenFileCount();
        var realFile = new StringBuilder(256);
        int wrong = 0;

        for (int i = 0; i < ARCHIVES; i++)
        {
            (uint offset, uint length) = m_Ranges[i];
            Assert.True(PhysFS.AddToSearchPath(m_Blob, false, offset, length));
            // Every archive uses the same two names, so only the number in the text proves that
            // range i is the one being read.
            wrong += ReadText("soak/stored.txt") == "archive " + i ? 0 : 1;
            // The "x" pins the whole number: for i = 5, a text ending in "x15" ends with "5" but
            // not with "x5".
            wrong += ReadText("soak/deflated.txt").EndsWith("x" + i, StringComparison.Ordinal) ? 0 : 1;
            wrong += PhysFS.GetDirectFile("soak/stored.txt", realFile, out ulong at) == PhysFSFileState.DirectAccess
                && at > offset && at < offset + length ? 0 : 1;
            Assert.True(PhysFS.RemoveFromSearchPath(m_Blob, ""));
        }

        Assert.Equal(0, wrong);
        Assert.InRange(OpenFileCount(), before - FD_SLACK, before + FD_SLACK);
        Assert.Equal(0, PhysFS_DLL.MountCount);
    }

    [Fact]
    public void ManyRangesMountedTogether_AreAllReleasedByUnmountAndByStop()
    {
        int before = OpenFileCount();
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 100; i++)
            {
                // Appended mounts go behind earlier ones, so archive 0 keeps answering for the
                // shared names.
                Assert.True(PhysFS.AddToSearchPath(m_Blob, true, m_Ranges[i].Offset, m_Ranges[i].Length, "a" + i));
            }
            Assert.Equal("archive 0", ReadText("soak/stored.txt"));
            // No slack here: each mounted range must hold a handle of its own.
            Assert.True(OpenFileCount() >= before + 100);
            // Round 0 releases the handles by unmounting each alias, round 1 by stopping the
            // library with all ranges mounted.
            if (round == 0)
            {
                for (int i = 0; i < 100; i++)
                {
                    Assert.True(PhysFS.RemoveFromSearchPath(m_Blob, "a" + i));
                }
            }
            else
            {
                Assert.True(PhysFS.Deinitialize());
                Assert.True(PhysFS.Initialize());
            }
            Assert.InRange(OpenFileCount(), before - FD_SLACK, before + FD_SLACK);
        }
    }

    [Fact]
    public void FailedRangeMounts_FreeTheirStreams()
    {
        int before = OpenFileCount();

        for (int i = 0; i < ARCHIVES; i++)
        {
            // Starts inside an archive, so the range is no zip.
            Assert.False(PhysFS.AddToSearchPath(m_Blob, false, m_Ranges[i].Offset + 4, 100));
        }

        // A refused mount must close whatever it opened, or the loop would leave up to a thousand
        // handles behind.
        Assert.InRange(OpenFileCount(), before - FD_SLACK, before + FD_SLACK);
        Assert.Equal(0, PhysFS_DLL.MountCount);
    }
}
