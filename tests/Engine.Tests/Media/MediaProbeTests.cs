/*
 * Checks MediaInfo.Parse on written answers, MediaInfo.Probe on scripts run in place of the probe,
 * and last a VideoPlayer that goes through both. FakeMediaTool supplies the JSON answers and the
 * scripts, and its record of arguments shows how a tool was called or that it never ran. The
 * scripts go into a folder named afresh for each test instance, which Dispose removes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Media;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.Media;

/// <summary>What the probe's answer may declare before any frame buffer is made, and how the probe is run.</summary>
[Collection("Engine")]
public sealed class MediaProbeTests : IDisposable
{
    /// <summary>
    /// 67,108,864 pixels, so a picture of 8192x8192 just fits and one more column is too much.
    /// </summary>
    private const long BUDGET = 8192L * 8192;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "nemora-tests", "probe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes no script never creates the folder; the DirectoryNotFoundException
        // this raises is an IOException and is swallowed.
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The rows sit on either side of each limit: 64x36 is 2304 pixels against a budget of 2303,
    /// and 240 frames a second pass where 241 do not. In 32 bits, 2147483647 squared would wrap to
    /// 1, and 4294967360 would be cut to 64; both would then look small enough. "1e308/1e-308"
    /// overflows to infinity, and an average rate of "0/0" makes the fallback rate count.
    /// </summary>
    public static TheoryData<string, long, string> Answers => new()
    {
        // Probe answer, pixel budget, the refusal ("" when accepted).
        { FakeMediaTool.ProbeAnswer(8192, 8192), BUDGET, "" },
        { FakeMediaTool.ProbeAnswer(8193, 8192), BUDGET, "picture size 8193x8192 out of range" },
        { FakeMediaTool.ProbeAnswer(64, 36), 64 * 36 - 1, "picture size 64x36 out of range" },
        { FakeMediaTool.ProbeAnswer(0, 36), BUDGET, "picture size 0x36 out of range" },
        { FakeMediaTool.ProbeAnswer(64, -36), BUDGET, "picture size 64x-36 out of range" },
        // The product of two large sides must not wrap round into the budget.
        { FakeMediaTool.ProbeAnswer(int.MaxValue, int.MaxValue), BUDGET, "picture size 2147483647x2147483647 out of range" },
        // Sides that are no 32-bit numbers read as 0.
        { FakeMediaTool.ProbeAnswer(4294967360L, 1), BUDGET, "picture size 0x1 out of range" },
        { FakeMediaTool.ProbeAnswer(64, 36, "240/1"), BUDGET, "" },
        { FakeMediaTool.ProbeAnswer(64, 36, "241/1"), BUDGET, "frame rate out of range" },
        { FakeMediaTool.ProbeAnswer(64, 36, "-25/1"), BUDGET, "frame rate out of range" },
        { FakeMediaTool.ProbeAnswer(64, 36, "1e308/1e-308"), BUDGET, "frame rate out of range" },
        { FakeMediaTool.ProbeAnswer(64, 36, "0/0", "25/1"), BUDGET, "" },
        { FakeMediaTool.ProbeAnswer(64, 36, "0/0", "0/0"), BUDGET, "frame rate out of range" },
        { "{\"streams\": [{\"codec_type\": \"audio\"}]}", BUDGET, "no video stream" },
        { "{\"streams\": {\"codec_type\": \"video\"}}", BUDGET, "no video stream" },
        { "{\"streams\": [", BUDGET, "unreadable probe answer: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void APictureSizeOrFrameRateOutOfRangeIsRefused(string answer, long budget, string refusal)
    {
        MediaInfo? info = MediaInfo.Parse(answer, budget, out string error);

        if (refusal.Length == 0)
        {
            Assert.NotNull(info);
            Assert.Equal("", error);
            Assert.InRange(info.FrameRate, 1, 240);
            Assert.InRange((long)info.Width * info.Height, 1, budget);
        }
        else
        {
            Assert.Null(info);
            // Only the start is compared, because the reason for unreadable JSON goes on with a
            // detail after the colon.
            Assert.StartsWith(refusal, error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(false, "file", "file:")]
    [InlineData(true, "http,https,tcp,tls", "")]
    public void TheProbeNamesItsInputAfterTheProtocolsItMayUse(bool isUrl, string protocols, string prefix)
    {
        // Single quotes keep the double quotes of the JSON intact in the shell.
        var probe = new FakeMediaTool(m_Folder, "ffprobe", "echo '" + FakeMediaTool.ProbeAnswer(64, 36, audio: true) + "'");
        string source = isUrl ? "http://127.0.0.1:9/pipe:0" : "/tmp/pipe:0";

        MediaInfo? info = MediaInfo.Probe(probe.Path, source, isUrl, BUDGET, out string error);

        Assert.True(info != null, error);
        Assert.Equal((64, 36, 25.0, 2.0, true), (info.Width, info.Height, info.FrameRate, info.Duration, info.HasAudio));
        // The comparison covers order as well as content. A local path must arrive with "file:" in
        // front, a URL unchanged, each after its own whitelist.
        Assert.Equal(["-v", "error", "-print_format", "json", "-show_streams", "-show_format", "-protocol_whitelist", protocols, "-i", prefix + source], probe.Arguments!);
    }

    [Theory]
    [InlineData("echo 'moov atom not found' >&2; echo 'second line' >&2; exit 1", "probe failed: moov atom not found")]
    [InlineData("exit 3", "probe failed: exit code 3")]
    [InlineData(null, "cannot run ")]
    public void AProbeThatFailsOrCannotRunIsTheReason(string? body, string reason)
    {
        // A null body stands for a tool that does not exist. With a script, the first line on
        // standard error becomes the reason, and the exit code is used when nothing was printed
        // there.
        string tool = body is null ? Path.Combine(m_Folder, "no-such-probe") : new FakeMediaTool(m_Folder, "ffprobe", body).Path;

        Assert.Null(MediaInfo.Probe(tool, "/tmp/a.mp4", false, BUDGET, out string error));
        Assert.StartsWith(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void APlayerRefusesAVideoOverTheHostsDecodeBudgetBeforeMakingItsTextureOrStartingTheDecoder()
    {
        using var host = new HeadlessHost();
        string video = Path.Combine(host.Folder, "v.mp4");
        File.WriteAllText(video, "not read: the probe is a stand-in");
        var probe = new FakeMediaTool(m_Folder, "ffprobe", "echo '" + FakeMediaTool.ProbeAnswer(64, 36) + "'");
        var decoder = new FakeMediaTool(m_Folder, "ffmpeg", "exit 0");
        // One pixel less than the 2304 the probe will report.
        Texture2D.maxDecodePixels = 64 * 36 - 1;
        var go = new GameObject("video", typeof(RectTransform));
        RawImage image = go.AddComponent<RawImage>();
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.ffprobePath = probe.Path;
        player.ffmpegPath = decoder.Path;
        var events = new List<(int, int)>();
        player.Events += (_, type, code) => events.Add((type, code));

        // Opening succeeds although the video will be refused: the probe's answer comes later, as
        // an event raised while the host steps.
        Assert.True(player.OpenMedia(0, video, true));
        // The probe is a child process: waited for in real time, not in frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (events.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            System.Threading.Thread.Sleep(5);
            host.Step();
        }

        Assert.Equal([(VideoPlayer.EVENT_ERROR, VideoPlayer.ERROR_LOAD_FAILED)], events);
        Assert.Contains(host.Lines(LogType.Warning), l => l.EndsWith("picture size 64x36 out of range", StringComparison.Ordinal));
        Assert.Null(player.texture);
        Assert.Null(image.texture);
        // The script writes its arguments before anything else, so null proves that the decoder
        // was never started.
        Assert.Null(decoder.Arguments);
        Assert.False(player.HasMedia);
    }
}
