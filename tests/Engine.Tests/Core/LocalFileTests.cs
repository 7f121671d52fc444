/*
 * Exercises LocalFile against real files, links and a pipe, since its answers depend on what the
 * file system holds. The constructor builds a fresh tree below a random temp folder and Dispose
 * removes it; xUnit makes a new instance for each test case, so a case may overwrite files without
 * disturbing another. One group of tests asks Inside which paths it resolves or refuses, and the
 * other checks what WriteReplacing and MoveReplacing leave on disk after success and failure.
 */
using System;
using System.IO;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

public sealed class LocalFileTests : IDisposable
{
    private readonly string m_Temp = Path.Combine(Path.GetTempPath(), "engine-localfile-tests", Guid.NewGuid().ToString("N"));
    private readonly string m_Root;

    public LocalFileTests()
    {
        // root/ file.bin, sub/deep.bin, dir/, pipe, in.bin -> file.bin, out.bin -> ../outside.bin,
        // away -> ../elsewhere/, dangling -> ../nowhere.bin; beside it outside.bin and elsewhere/.
        m_Root = Path.Combine(m_Temp, "root");
        Directory.CreateDirectory(Path.Combine(m_Root, "sub"));
        Directory.CreateDirectory(Path.Combine(m_Root, "dir"));
        Directory.CreateDirectory(Path.Combine(m_Temp, "elsewhere"));
        File.WriteAllText(Path.Combine(m_Root, "file.bin"), "file");
        File.WriteAllText(Path.Combine(m_Root, "sub", "deep.bin"), "deep");
        File.WriteAllText(Path.Combine(m_Temp, "outside.bin"), "outside");
        HostileFiles.MakeFifo(Path.Combine(m_Root, "pipe"));
        // A relative target is resolved from the link's own folder, so this leads to root/file.bin
        // and stays inside.
        File.CreateSymbolicLink(Path.Combine(m_Root, "in.bin"), "file.bin");
        File.CreateSymbolicLink(Path.Combine(m_Root, "out.bin"), Path.Combine(m_Temp, "outside.bin"));
        Directory.CreateSymbolicLink(Path.Combine(m_Root, "away"), Path.Combine(m_Temp, "elsewhere"));
        File.CreateSymbolicLink(Path.Combine(m_Root, "dangling"), Path.Combine(m_Temp, "nowhere.bin"));
    }

    /// <summary>
    /// The recursive delete removes links as links and does not descend into their targets.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Temp, true);

    /// <summary>
    /// Columns are the path asked for, mustExist, the expected refusal and the expected real path
    /// below the root, null when refused. For example, "sub/../../outside.bin" goes into sub, back
    /// to the root and then above it, so it is Outside without any link, while "out.bin" only
    /// leaves by its link and is OutsideThroughLink. With mustExist false a missing file is
    /// accepted, but a folder, a pipe or a link leading out is still refused.
    /// </summary>
    public static TheoryData<string, bool, LocalFileRefusal, string?> Paths => new()
    {
        { "file.bin", true, LocalFileRefusal.None, "file.bin" },
        { "sub/../sub/./deep.bin", true, LocalFileRefusal.None, "sub/deep.bin" },
        { "in.bin", true, LocalFileRefusal.None, "file.bin" },
        { "missing.bin", true, LocalFileRefusal.Missing, null },
        { "missing.bin", false, LocalFileRefusal.None, "missing.bin" },
        { "new/folders/x.bin", false, LocalFileRefusal.None, "new/folders/x.bin" },
        { "..", false, LocalFileRefusal.Outside, null },
        { ".", false, LocalFileRefusal.Outside, null },
        { "../outside.bin", true, LocalFileRefusal.Outside, null },
        { "sub/../../outside.bin", false, LocalFileRefusal.Outside, null },
        { "/etc/hostname", true, LocalFileRefusal.NotRelative, null },
        { "", false, LocalFileRefusal.NotRelative, null },
        { "file.bin%00.png", true, LocalFileRefusal.Nul, null },
        { "out.bin", true, LocalFileRefusal.OutsideThroughLink, null },
        { "out.bin", false, LocalFileRefusal.OutsideThroughLink, null },
        { "away/new.bin", false, LocalFileRefusal.OutsideThroughLink, null },
        { "dangling", false, LocalFileRefusal.OutsideThroughLink, null },
        { "dir", true, LocalFileRefusal.NotRegular, null },
        { "sub/", false, LocalFileRefusal.NotRegular, null },
        { "pipe", true, LocalFileRefusal.NotRegular, null },
        { "pipe", false, LocalFileRefusal.NotRegular, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void InsideGivesTheRealPathOfARegularFileUnderTheRootAndRefusesTheRestSayingWhy(string relative, bool mustExist, LocalFileRefusal expected, string? real)
    {
        // A NUL is written %00 in the table, as test names cannot hold one.
        string? path = LocalFile.Inside(m_Root, relative.Replace("%00", "\0", StringComparison.Ordinal), mustExist, out LocalFileRefusal refusal);

        Assert.Equal(expected, refusal);
        Assert.Equal(real is null ? null : Path.Combine(m_Root, real), path);
    }

    /// <summary>
    /// A linked root gives results under the folder it points to, and out.bin is still refused when
    /// reached that way. A root that does not exist yet gives a path only when mustExist is false.
    /// </summary>
    [Fact]
    public void TheRootItselfMayBeALinkOrNotYetMade()
    {
        string linkedRoot = Path.Combine(m_Temp, "linked-root");
        Directory.CreateSymbolicLink(linkedRoot, m_Root);

        // Where the root lies is the deployment's choice; only what lies below it is checked.
        Assert.Equal(Path.Combine(m_Root, "file.bin"), LocalFile.Inside(linkedRoot, "file.bin", mustExist: true));
        Assert.Null(LocalFile.Inside(linkedRoot, "out.bin", mustExist: true));
        Assert.Equal(Path.Combine(m_Temp, "later", "a", "b.png"), LocalFile.Inside(Path.Combine(m_Temp, "later"), "a/b.png", mustExist: false));
        Assert.Null(LocalFile.Inside(Path.Combine(m_Temp, "later"), "a/b.png", mustExist: true));
    }

    [Fact]
    public void WriteReplacingPutsTheWholeFileInPlaceAndLeavesNoTemporary()
    {
        string path = Path.Combine(m_Root, "file.bin");

        // "new" is shorter than the old "file", so bytes left over from the old content would show
        // up as "newe".
        LocalFile.WriteReplacing(path, "new"u8);
        LocalFile.WriteReplacing(Path.Combine(m_Root, "fresh.bin"), stream => stream.Write("fresh"u8));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("fresh", File.ReadAllText(Path.Combine(m_Root, "fresh.bin")));
        Assert.Empty(Directory.GetFiles(m_Root, "*" + LocalFile.TEMP_SUFFIX));
    }

    public static TheoryData<string> Failures => new() { "writer throws", "disk full" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedWriteKeepsTheOldFileAndRemovesItsTemporary(string failure)
    {
        string path = Path.Combine(m_Root, "file.bin");
        // The temporary's name is the path plus TEMP_SUFFIX, so a link planted there sends the
        // write to /dev/full, a Linux device that fails each write with "no space left".
        if (failure == "disk full")
        {
            File.CreateSymbolicLink(path + LocalFile.TEMP_SUFFIX, "/dev/full");
        }

        Assert.ThrowsAny<IOException>(() => LocalFile.WriteReplacing(path, stream =>
        {
            // 64 << 10 is 65,536 bytes, so the writer that throws has already produced output by
            // then.
            stream.Write(new byte[64 << 10]);
            if (failure == "writer throws")
            {
                throw new IOException("stopped half way");
            }
        }));

        Assert.Equal("file", File.ReadAllText(path));
        // LinkTarget is non-null when the path is itself a link, so a planted link left behind is
        // caught whatever it points to.
        Assert.False(File.Exists(path + LocalFile.TEMP_SUFFIX) || new FileInfo(path + LocalFile.TEMP_SUFFIX).LinkTarget is not null);
    }

    /// <summary>
    /// WriteReplacing follows a link even out of the root; refusing such paths is the job of
    /// Inside. The link must keep its target while the file behind it gets the new content.
    /// </summary>
    [Fact]
    public void ALinkAtThePathIsWrittenThroughNotReplaced()
    {
        string link = Path.Combine(m_Root, "out.bin");

        LocalFile.WriteReplacing(link, "through"u8);

        Assert.Equal(Path.Combine(m_Temp, "outside.bin"), new FileInfo(link).LinkTarget);
        Assert.Equal("through", File.ReadAllText(Path.Combine(m_Temp, "outside.bin")));
    }

    /// <summary>
    /// The target already exists and the source lies in another folder, so this covers both the
    /// overwrite and the source's disappearance.
    /// </summary>
    [Fact]
    public void MoveReplacingPutsAFinishedDownloadInPlace()
    {
        string path = Path.Combine(m_Root, "file.bin");
        string finished = Path.Combine(m_Root, "sub", "download.part");
        File.WriteAllText(finished, "downloaded");

        LocalFile.MoveReplacing(finished, path);

        Assert.Equal("downloaded", File.ReadAllText(path));
        Assert.False(File.Exists(finished));
    }
}
