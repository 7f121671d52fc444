/*
 * Checks the lookup that tells where an archive lies inside a package file, as an offset and a
 * length. Each failing case builds its own package and expects a negative result, a zero range and
 * a single logged error; the good case uses the fixture's package and expects the entry's exact
 * range and an empty log.
 */
using System;
using System.IO;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class PackageRangeLookupTests : IDisposable
{
    /// <summary>
    /// Created before the fixture and disposed after it, so the log is there for as long as the
    /// fixture is.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly VfsFixture m_Fixture = new();

    public void Dispose()
    {
        m_Fixture.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// A deflated entry is found but has its own result, -2, because its bytes in the package are
    /// not the archive itself. An absent entry and an unreadable package both give -1 and differ
    /// only in the message.
    /// </summary>
    [Theory]
    [InlineData("no main", -1, "[PhysFS_DLL] No entry main.pkg in ")]
    [InlineData("deflated main", -2, "[PhysFS_DLL] Entry main.pkg in ")]
    [InlineData("not a zip", -1, "[PhysFS_DLL] Cannot read zip ")]
    [InlineData("missing file", -1, "[PhysFS_DLL] Cannot read zip ")]
    public void PackageWithoutAStoredMainArchive_IsLoggedAsAnError_AndGivesNoRange(string kind, int result, string error)
    {
        string package = Path.Combine(m_Fixture.Root, "bad.apk");
        // "missing file" has no case on purpose: nothing is written, so the path does not exist.
        switch (kind)
        {
            case "no main":
                VfsFixture.WriteZip(package, new FixtureEntry("classes.dex", VfsFixture.RandomBytes(1, 100), Stored: true));
                break;
            case "deflated main":
                VfsFixture.WriteZip(package, new FixtureEntry("main.pkg", m_Fixture.MainBytes, Stored: false));
                break;
            case "not a zip":
                File.WriteAllBytes(package, VfsFixture.RandomBytes(2, 5000));
                break;
        }

        Assert.Equal(result, PhysFS_DLL.ZIP_get_file_offset_length(package, "main.pkg", out uint offset, out uint length));

        Assert.Equal(0u, offset);
        Assert.Equal(0u, length);
        LogEntry entry = Assert.Single(m_Host.Log.Entries);
        Assert.Equal(LogType.Error, entry.Type);
        Assert.StartsWith(error, entry.Message, StringComparison.Ordinal);
        Assert.Contains(package, entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void PackageWithAStoredMainArchive_GivesItsRangeQuietly()
    {
        Assert.Equal(0, PhysFS_DLL.ZIP_get_file_offset_length(m_Fixture.PackagePath, "main.pkg", out uint offset, out uint length));

        Assert.Equal(m_Fixture.MainEntry.DataOffset, offset);
        Assert.Equal(m_Fixture.MainBytes.Length, (int)length);
        Assert.Empty(m_Host.Log.Entries);
    }
}
