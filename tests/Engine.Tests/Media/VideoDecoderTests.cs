using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Reflection;
using System.Threading;
using Engine.Media;
using Xunit;

namespace Engine.Tests.Media;

/// <summary>
/// The decoder's ring of three frame buffers, fed by a stand-in decoder that writes frames of 2 x 1 pixels, frame i
/// filled with the byte i: what is handed out, how far the reader runs ahead, and how the stream's end is read.
/// </summary>
public sealed class VideoDecoderTests : IDisposable
{
    private const int FRAME_BYTES = 2 * 1 * 4;

    private static readonly FieldInfo s_Count = typeof(VideoDecoder).GetField("m_Count", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("the decoder's frame count was not found");

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "nemora-tests", "decoder-" + Guid.NewGuid().ToString("N"));
    private readonly MediaProcesses m_Processes = new();

    public void Dispose()
    {
        m_Processes.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheRingHoldsThreeFramesHandsOutTheNewestDueAndTheReaderWaitsForAFreeBuffer()
    {
        using VideoDecoder decoder = Start(FakeMediaTool.Frames(10, FRAME_BYTES), frames: 10);

        WaitFor(() => Buffered(decoder) == 3);
        Thread.Sleep(200);
        Assert.Equal(3, Buffered(decoder));
        Assert.False(decoder.TryTake(-1, out _, out _));
        // Frames 0 and 1 are due too, but only the newest is shown.
        Assert.True(decoder.TryTake(5, out byte[] frame, out long index));
        Assert.Equal(2, index);
        Assert.Equal(Filled(2), frame);
        // Taken and not given back, it stays: the reader cannot write into it.
        WaitFor(() => Buffered(decoder) == 3);
        Assert.True(decoder.TryTake(2, out byte[] again, out long same));
        Assert.Same(frame, again);
        Assert.Equal(2, same);
        Assert.Equal(Filled(2), again);

        var seen = new List<long> { index };
        decoder.Release();
        bool drained = false;
        WaitFor(() =>
        {
            if (decoder.TryTake(long.MaxValue, out byte[] next, out long i))
            {
                Assert.Equal(Filled((byte)i), next);
                seen.Add(i);
                decoder.Release();
            }
            return drained = decoder.Drained(out _, out _, out _);
        });

        Assert.True(drained);
        Assert.True(decoder.Drained(out bool failed, out long decoded, out _));
        Assert.False(failed);
        Assert.Equal(10, decoded);
        Assert.Equal(9, seen[^1]);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] > seen[i - 1], string.Join(",", seen));
        }
    }

    public static TheoryData<string, int, bool, long, string> Endings => new()
    {
        // The decoder's output and exit, the frames the probe promised, then failed, frames read and the error.
        { FakeMediaTool.Frames(5, FRAME_BYTES), 5, false, 5, "exit code 0" },
        // A short last frame is the end of a cut stream, not a frame.
        { FakeMediaTool.Frames(2, FRAME_BYTES) + "; printf 'abc'", 5, false, 2, "exit code 0" },
        { FakeMediaTool.Frames(2, FRAME_BYTES) + "; echo 'Invalid data found when processing input' >&2", 5, true, 2, "Invalid data found when processing input" },
        // An error line after every promised frame is not a failure.
        { FakeMediaTool.Frames(5, FRAME_BYTES) + "; echo 'trailing garbage' >&2", 5, false, 5, "trailing garbage" },
        { FakeMediaTool.Frames(2, FRAME_BYTES) + "; exit 1", 5, true, 2, "exit code 1" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheStreamsEndTellsAFinishedVideoFromAFailedOne(string body, int promised, bool failed, long frames, string error)
    {
        using VideoDecoder decoder = Start(body, promised);

        WaitFor(() =>
        {
            if (decoder.TryTake(long.MaxValue, out _, out _))
            {
                decoder.Release();
            }
            return decoder.Drained(out _, out _, out _);
        });

        Assert.True(decoder.Drained(out bool f, out long n, out string e));
        Assert.Equal((failed, frames, error), (f, n, e));
    }

    [Fact]
    public void TheHostsProcessListEndsEveryDecoderStillRunningAndADisposedOneLeavesIt()
    {
        VideoDecoder held = Start(FakeMediaTool.Frames(4, FRAME_BYTES) + "; exec sleep 600", 100);
        VideoDecoder stopped = Start("exec sleep 600", 100);
        using Process heldProcess = Process.GetProcessById(held.ProcessId);
        using Process stoppedProcess = Process.GetProcessById(stopped.ProcessId);
        WaitFor(() => Buffered(held) == 3);

        stopped.Dispose();
        Assert.True(stoppedProcess.HasExited);
        Assert.False(heldProcess.HasExited);
        m_Processes.Dispose();

        Assert.True(heldProcess.HasExited);
    }

    private VideoDecoder Start(string body, int frames)
    {
        var tool = new FakeMediaTool(m_Folder, "ffmpeg-" + Guid.NewGuid().ToString("N")[..8], body);
        // A 2 x 1 picture at 25 frames a second, as long as the promised frames.
        MediaInfo info = MediaInfo.Parse(FakeMediaTool.ProbeAnswer(2, 1, "25/1", duration: (frames / 25.0).ToString("R", System.Globalization.CultureInfo.InvariantCulture)), long.MaxValue, out string probeError)
            ?? throw new InvalidOperationException(probeError);
        return VideoDecoder.Start(tool.Path, "/tmp/unused.mp4", false, info, m_Processes, out string error) ?? throw new InvalidOperationException(error);
    }

    private static int Buffered(VideoDecoder decoder) => (int)s_Count.GetValue(decoder)!;

    private static byte[] Filled(byte value)
    {
        var bytes = new byte[FRAME_BYTES];
        Array.Fill(bytes, value);
        return bytes;
    }

    // The reader runs on its own thread: wait in real time, long enough for a loaded machine.
    private static void WaitFor(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            Thread.Sleep(2);
        }
    }
}
