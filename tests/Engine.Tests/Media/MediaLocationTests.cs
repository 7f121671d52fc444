/*
 * Checks how MediaFile.Resolve turns a location number and a path into a real file path, a URL or
 * a reason for refusal. The constructor starts a host, then lays out the same files, links and
 * pipe in the folder of each location from 0 to 4, so one table of cases serves locations 1 to 4.
 * Folder maps a number to its folder and reads the Application paths, so the host is made before
 * its first call. AssertResolves compares the outcome for everything but URLs and unknown
 * locations.
 */
using System;
using System.IO;
using Engine.Media;
using TestKit;
using Xunit;

namespace Engine.Tests.Media;

/// <summary>
/// What each video location lets a decoder open: 1 to 4 only a regular file inside their folder (the project folder,
/// streaming assets, data, persistent data) after links are followed; 0 an absolute file path or an http(s) URL.
/// </summary>
[Collection("Engine")]
public sealed class MediaLocationTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    // The project folder is the process's current folder; the test's files go into a folder of their own there.
    private readonly string m_InCurrent = "media-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// A file that exists, so a refused out-link.mp4 or "{up}" is refused for where the file lies
    /// and not because it is missing.
    /// </summary>
    private readonly string m_Outside;

    public MediaLocationTests()
    {
        // The streaming folder sits inside a freshly named folder, which lets Dispose delete that
        // parent whole.
        m_Host = new HeadlessHost(new EngineHostOptions { StreamingAssetsPath = Path.Combine(Path.GetTempPath(), "nemora-tests", Guid.NewGuid().ToString("N"), "streaming") });
        m_Outside = Path.Combine(m_Host.Folder, "outside.mp4");
        Directory.CreateDirectory(m_Host.Folder);
        File.WriteAllText(m_Outside, "outside");
        for (int location = 0; location <= 4; location++)
        {
            string folder = Folder(location);
            // "sub" serves two cases: a directory refused as a target, and the step that
            // "sub/../v.mp4" enters and leaves again.
            Directory.CreateDirectory(Path.Combine(folder, "sub"));
            File.WriteAllText(Path.Combine(folder, "v.mp4"), "video");
            File.WriteAllText(Path.Combine(folder, "-v.mp4"), "video");
            File.CreateSymbolicLink(Path.Combine(folder, "in-link.mp4"), Path.Combine(folder, "v.mp4"));
            File.CreateSymbolicLink(Path.Combine(folder, "out-link.mp4"), m_Outside);
            // Opening a pipe for reading blocks until a writer comes, so it has to be told from a
            // regular file by its type.
            HostileFiles.MakeFifo(Path.Combine(folder, "pipe.mp4"));
        }
    }

    public void Dispose()
    {
        // Read while the host still runs, because the path was given to it as an option.
        string streaming = Path.GetDirectoryName(Application.streamingAssetsPath)!;
        m_Host.Dispose();
        foreach (string folder in new[] { streaming, Path.Combine(Directory.GetCurrentDirectory(), m_InCurrent) })
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Crosses 11 cases with 4 locations into 44 rows. Location 0 is left out because it takes
    /// absolute paths, which these locations refuse.
    /// </summary>
    public static TheoryData<int, string, string> RelativeCases()
    {
        // Path (relative to the location's folder, "{up}" a way out of it), then the refusal ("" when the file opens).
        (string Path, string Refusal)[] cases =
        [
            ("v.mp4", ""),
            ("sub/../v.mp4", ""),
            ("in-link.mp4", ""),
            ("{up}", "path leaves its folder"),
            ("out-link.mp4", "path leaves its folder"),
            ("sub", "not a regular file"),
            ("pipe.mp4", "not a regular file"),
            ("missing.mp4", "no such file"),
            ("-v.mp4", "path starts with '-'"),
            ("v.mp4\0.txt", "NUL in path"),
            ("{absolute}", "absolute path for a relative location"),
        ];
        var data = new TheoryData<int, string, string>();
        for (int location = 1; location <= 4; location++)
        {
            foreach ((string path, string refusal) in cases)
            {
                data.Add(location, path, refusal);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RelativeCases))]
    public void ARelativeLocationOpensOnlyARegularFileInsideItsFolder(int location, string path, string refusal)
    {
        string folder = Folder(location);
        // Location 1 starts at the current folder, so "v.mp4" is given as m_InCurrent + "/v.mp4"
        // to reach the test's own files. A path with a leading '-' goes in bare, since that prefix
        // would hide the dash the case is about.
        string given = path switch
        {
            "{up}" => Path.GetRelativePath(folder, m_Outside),
            "{absolute}" => Path.Combine(folder, "v.mp4"),
            // Refused before any folder is looked at.
            _ when path.StartsWith('-') => path,
            _ => location == 1 ? m_InCurrent + "/" + path : path,
        };

        AssertResolves(location, given, refusal, Path.Combine(folder, "v.mp4"));
    }

    [Theory]
    [InlineData("{folder}/v.mp4", "")]
    [InlineData("{folder}/in-link.mp4", "")]
    // Location 0 has no folder to stay in: a link anywhere is followed.
    [InlineData("{folder}/out-link.mp4", "outside")]
    [InlineData("{folder}/pipe.mp4", "not a regular file")]
    [InlineData("{folder}/missing.mp4", "no such file")]
    [InlineData("v.mp4", "location 0 takes an absolute path or an http(s) URL")]
    [InlineData("file:///tmp/v.mp4", "location 0 takes an absolute path or an http(s) URL")]
    [InlineData("ftp://127.0.0.1/v.mp4", "location 0 takes an absolute path or an http(s) URL")]
    [InlineData("concat:a.mp4|b.mp4", "location 0 takes an absolute path or an http(s) URL")]
    [InlineData("-i", "path starts with '-'")]
    [InlineData("", "empty path")]
    [InlineData("http://127.0.0.1:9/v.mp4", "url")]
    [InlineData("https://example.org/a b.mp4", "url")]
    public void LocationZeroOpensAnAbsoluteFileOrAWebAddress(string path, string refusal)
    {
        string folder = Folder(0);
        string given = path.Replace("{folder}", folder, StringComparison.Ordinal);

        // "url" and "outside" are marks of this table, not reasons Resolve gives. A URL comes back
        // in its escaped form, so "a b.mp4" is expected as "a%20b.mp4".
        if (refusal == "url")
        {
            string? url = MediaFile.Resolve(0, given, out bool isUrl, out string reason);
            Assert.Equal(new Uri(given).AbsoluteUri, url);
            Assert.True(isUrl);
            Assert.Equal("", reason);
            return;
        }
        AssertResolves(0, given, refusal == "outside" ? "" : refusal, refusal == "outside" ? m_Outside : Path.Combine(folder, "v.mp4"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AnUnknownLocationIsRefused(int location)
    {
        Assert.Null(MediaFile.Resolve(location, "v.mp4", out _, out string reason));
        Assert.Equal("unknown location " + location, reason);
    }

    /// <summary>
    /// An empty refusal means the path must open, and the result must equal the real path of the
    /// expected file, so "in-link.mp4" has to yield its target "v.mp4" and links higher up in the
    /// folder's path do not upset the comparison. Any other refusal must match the reason exactly
    /// and come with a null path.
    /// </summary>
    private static void AssertResolves(int location, string path, string refusal, string file)
    {
        string? resolved = MediaFile.Resolve(location, path, out bool isUrl, out string reason);

        Assert.False(isUrl);
        Assert.Equal(refusal, reason);
        Assert.Equal(refusal.Length == 0 ? LocalFile.RealPath(file) : null, resolved);
    }

    private string Folder(int location) => location switch
    {
        0 => Path.Combine(m_Host.Folder, "absolute"),
        1 => Path.Combine(Directory.GetCurrentDirectory(), m_InCurrent),
        2 => Application.streamingAssetsPath,
        3 => Application.dataPath,
        _ => Application.persistentDataPath,
    };
}
