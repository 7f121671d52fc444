/*
 * Exercises the download path from the server through a background buffer to the download handler,
 * which receives its blocks while frames run. The tests cover throughput, early stops, ranges,
 * back-pressure, resuming into a file, error bodies, aborts and allocations. The server generates
 * bodies from a seed and an offset, and a recorder given the same seed and start offset verifies
 * the bytes as they arrive, so large bodies need not be kept in memory. Faults are set on the
 * server before sending, and NetFrames or a direct pump then moves the data along.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Net;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

[Collection("Engine")]
public sealed class WebRequestTransferTests : IDisposable
{
    private const int MIB = 1024 * 1024;

    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Only the path is chosen here, and the tests that write files create the directory. The GUID
    /// keeps separate runs and tests from sharing files.
    /// </summary>
    private readonly string m_Temp = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
        // Tests without files never create the directory, and Directory.Delete throws when it is
        // missing.
        if (Directory.Exists(m_Temp))
        {
            Directory.Delete(m_Temp, true);
        }
    }

    [Fact]
    public void LargeFileArrivesWholeAndIsNotPacedByFrames()
    {
        m_Server.AddPatternFile("/big.bin", 32L * MIB, seed: 7);
        // The seed must equal the one given to the server, or the recorder reports a mismatch at
        // once.
        var recorder = new BlockRecorder(64 * 1024, seed: 7);
        using var request = new WebRequest(m_Server.Url("/big.bin"), WebRequest.GET, recorder);
        request.SendWebRequest();

        int frame = 0;
        NetFrames.RunUntil(() =>
        {
            // The number rises with each evaluation of the condition, so every block is stamped
            // with the pass in which it arrived.
            recorder.CurrentFrame = frame++;
            return request.isDone;
        }, frameMs: 16);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(32L * MIB, recorder.Received);
        Assert.Equal(-1, recorder.FirstMismatch);
        Assert.True(recorder.Completed);
        Assert.Equal((ulong)(32L * MIB), recorder.AnnouncedLength);
        // 512 blocks of 64 KiB; a frame-paced transfer would need one frame per block.
        Assert.True(recorder.Blocks >= 512, "blocks " + recorder.Blocks);
        int framesWithData = recorder.FrameOfBlock.Distinct().Count();
        // With exactly 512 blocks, the data must have arrived in at most 63 distinct frames, which
        // is more than eight blocks per frame on average.
        Assert.True(framesWithData * 8 < recorder.Blocks, $"{framesWithData} frames carried {recorder.Blocks} blocks");
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public void StoppingAtTheFirstBlockLeavesTheServerHavingSentLittle()
    {
        m_Server.AddPatternFile("/huge.bin", 256L * MIB);
        // Returning false from the block callback asks the request to stop. The request then ends
        // as a DataProcessingError of kind StoppedByHandler, distinct from a call to Abort.
        var recorder = new BlockRecorder(16, onBlock: _ => false);
        using var request = new WebRequest(m_Server.Url("/huge.bin"), WebRequest.GET, recorder);
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(1, recorder.Blocks);
        // The handler must be able to read the headers before it decides on the first block, so
        // the value is captured inside the callback and not after the request.
        Assert.Equal((256L * MIB).ToString(), recorder.ContentLengthAtFirstBlock);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(WebRequestError.StoppedByHandler, request.errorKind);
        Assert.True(recorder.Aborted);
        Assert.Equal((256L * MIB).ToString(), request.GetResponseHeader("Content-Length"));

        HttpRequestRecord served = Assert.Single(m_Server.RequestsFor("/huge.bin"));
        Assert.True(served.WaitFinished(TimeSpan.FromSeconds(10)), "server still sending");
        Assert.True(served.Aborted);
        // Some data is already in flight when the handler stops, so the server may have sent more
        // than the one block. 16 MiB of 256 leaves room for that and still proves that the rest
        // was not downloaded.
        Assert.True(served.BytesSent < 16L * MIB, "server sent " + served.BytesSent);
    }

    [Fact]
    public void ContentRangeIsReadableAtTheFirstBlock()
    {
        const long SIZE = 3L * MIB + 5;
        m_Server.AddPatternFile("/ranged.bin", SIZE, seed: 3);
        // The body starts at byte 1000 of the file, so the recorder must compare from that offset
        // of the pattern.
        var recorder = new BlockRecorder(128 * 1024, startOffset: 1000, seed: 3);
        using var request = new WebRequest(m_Server.Url("/ranged.bin"), WebRequest.GET, recorder);
        // Both ends of a byte range are inclusive. SIZE is 3145733, so the last byte is 3145732
        // and 3144733 bytes are expected.
        request.SetRequestHeader("Range", "bytes=1000-" + (SIZE - 1));
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(206, request.responseCode);
        Assert.Equal("bytes 1000-" + (SIZE - 1) + "/" + SIZE, recorder.ContentRangeAtFirstBlock);
        Assert.Equal(SIZE - 1000, recorder.Received);
        Assert.Equal(-1, recorder.FirstMismatch);
    }

    [Fact]
    public void ConcurrentRangedRequestsEachGetTheirOwnBytes()
    {
        const long SEGMENT = 3L * MIB;
        m_Server.AddPatternFile("/pkg.bin", 6 * SEGMENT, seed: 9);
        var recorders = new BlockRecorder[6];
        var requests = new WebRequest[6];
        for (int i = 0; i < 6; i++)
        {
            recorders[i] = new BlockRecorder(128 * 1024, startOffset: i * SEGMENT, seed: 9);
            requests[i] = new WebRequest(m_Server.Url("/pkg.bin"), WebRequest.GET, recorders[i]);
            // Segments touch without overlapping. For i = 1 the range is 3145728-6291455, and the
            // next one starts at 6291456.
            requests[i].SetRequestHeader("Range", "bytes=" + (i * SEGMENT) + "-" + ((i + 1) * SEGMENT - 1));
            requests[i].SendWebRequest();
        }
        // All six requests were sent before this first frame, so they run side by side, and a
        // block handed to the wrong recorder would show up as a mismatch.
        NetFrames.RunUntil(() => requests.All(r => r.isDone));

        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(WebRequestResult.Success, requests[i].result);
            Assert.Equal(SEGMENT, recorders[i].Received);
            Assert.Equal(-1, recorders[i].FirstMismatch);
            Assert.Equal("bytes " + (i * SEGMENT) + "-" + ((i + 1) * SEGMENT - 1) + "/" + (6 * SEGMENT), recorders[i].ContentRangeAtFirstBlock);
            requests[i].Dispose();
        }
    }

    [Fact]
    public void UnreadBodyIsBoundedWhileFramesStall()
    {
        m_Server.AddPatternFile("/held.bin", 64L * MIB);
        var recorder = new BlockRecorder();
        using var request = new WebRequest(m_Server.Url("/held.bin"), WebRequest.GET, recorder);
        request.SendWebRequest();
        NetFrames.RunUntil(() => recorder.Blocks > 0);

        // No frames: the background side runs ahead only as far as its buffer allows, then waits (its count stands).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long buffered = request.BufferedBytes;
        while (true)
        {
            System.Threading.Thread.Sleep(100);
            long now = request.BufferedBytes;
            // Two equal readings 100 ms apart count as standing still. Zero does not, because the
            // background side may not have refilled the buffer yet.
            if (now > 0 && now == buffered)
            {
                break;
            }
            buffered = now;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the buffered count never stood still: " + buffered);
        }
        // The upper bound is 4325376 bytes, a small part of the 64 MiB body, so the whole body
        // cannot pile up in memory when frames stop.
        Assert.InRange(buffered, 1, 4L * MIB + 128 * 1024);

        // Once frames run again the paused transfer must pick up where it stood, with no byte lost
        // or repeated.
        NetFrames.Run(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(64L * MIB, recorder.Received);
        Assert.Equal(-1, recorder.FirstMismatch);
    }

    [Fact]
    public void FileHandlerResumesByAppendingARange()
    {
        const int SIZE = 2 * MIB + 123;
        byte[] content = TestContent.Bytes(0, SIZE, seed: 11);
        m_Server.AddFile("/patch.bin", content);
        string target = Path.Combine(m_Temp, "sub", "patch.bin.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The first MIB bytes lie on disk as if an earlier download had broken off. The open-ended
        // range then asks for the remaining 1048699 of 2097275 bytes.
        File.WriteAllBytes(target, content.AsSpan(0, MIB).ToArray());

        using var request = new WebRequest(m_Server.Url("/patch.bin"), WebRequest.GET, new DownloadHandlerFile(target, append: true));
        request.SetRequestHeader("Range", "bytes=" + MIB + "-");
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(206, request.responseCode);
        // Comparing the whole file shows both that the existing part was kept and that the rest
        // was appended at the right place.
        Assert.Equal(content, File.ReadAllBytes(target));
        Assert.Equal("bytes=" + MIB + "-", m_Server.RequestsFor("/patch.bin").Single().Header("Range"));
    }

    [Fact]
    public void ErrorBodiesNeverReachFileOrStreamingHandlers()
    {
        string target = Path.Combine(m_Temp, "partial.tmp");
        Directory.CreateDirectory(m_Temp);
        File.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        m_Server.SetFault("/gone.bin", HttpFault.Status(404));

        using var toFile = new WebRequest(m_Server.Url("/gone.bin"), WebRequest.GET, new DownloadHandlerFile(target, append: true));
        var recorder = new BlockRecorder();
        using var toStream = new WebRequest(m_Server.Url("/gone.bin"), WebRequest.GET, recorder);
        using var toBuffer = WebRequest.Get(m_Server.Url("/gone.bin"));
        toFile.SendWebRequest();
        toStream.SendWebRequest();
        toBuffer.SendWebRequest();
        NetFrames.RunUntil(() => toFile.isDone && toStream.isDone && toBuffer.isDone);

        // A file opened for appending must not pick up the text of an error page, since a later
        // resume would continue after the wrong bytes.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Equal(0, recorder.Blocks);
        Assert.Equal(404, toStream.responseCode);
        // The in-memory handler keeps the error page, so callers can show it.
        Assert.Equal("status 404", toBuffer.text);
        Assert.Equal(WebRequestResult.ProtocolError, toBuffer.result);
    }

    [Fact]
    public void HeadGivesHeadersWithoutBody()
    {
        m_Server.AddPatternFile("/head.bin", 12345);
        using var request = WebRequest.Head(m_Server.Url("/head.bin"));
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        // The length is that of the file a GET would return, although no body follows. The
        // lower-case name also shows that header lookup ignores case.
        Assert.Equal("12345", request.GetResponseHeader("content-length"));
        Assert.Equal("HEAD", m_Server.RequestsFor("/head.bin").Single().Method);
        Assert.Equal(0UL, request.downloadedBytes);
    }

    [Fact]
    public void AbortEndsARunningTransferWithAnAbortedError()
    {
        m_Server.AddPatternFile("/slow.bin", 4L * MIB);
        // The slow answer keeps the transfer running, so Abort meets an active request and not a
        // finished one.
        m_Server.SetFault("/slow.bin", HttpFault.Slow(64 * 1024));
        var recorder = new BlockRecorder();
        using var request = new WebRequest(m_Server.Url("/slow.bin"), WebRequest.GET, recorder);
        request.SendWebRequest();
        NetFrames.RunUntil(() => recorder.Blocks > 0);
        request.Abort();
        NetFrames.Run(request, budgetSeconds: 10);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestError.Aborted, request.errorKind);
        // The handler is told about the abort too, and the server's own record must finish, which
        // shows that the transfer does not go on unseen.
        Assert.True(recorder.Aborted);
        Assert.True(m_Server.RequestsFor("/slow.bin").Single().WaitFinished(TimeSpan.FromSeconds(10)));
    }
    [Fact]
    public void HandingOverBlocksAllocatesNothingOnTheMainThread()
    {
        m_Server.AddPatternFile("/alloc.bin", 64L * MIB);
        var recorder = new CountingHandler();
        using var request = new WebRequest(m_Server.Url("/alloc.bin"), WebRequest.GET, recorder);
        request.SendWebRequest();
        // Warm-up: the pipe's segment pool reaches its working size during the first megabytes.
        NetFrames.RunUntil(() => recorder.Received > 16L * MIB);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Measuring starts after the warm-up and ends at 56 of 64 MiB, so neither the start nor
        // the completion of the request falls into the measured part.
        long receivedBefore = recorder.Received;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The time limit keeps a stuck transfer from looping forever, and the check on the bytes
        // moved then reports it.
        while (recorder.Received < 56L * MIB && clock.Elapsed.TotalSeconds < 20)
        {
            // Frame-like pauses let the buffer fill, so the network side is paused and resumed each time.
            request.PumpForTests();
            System.Threading.Thread.Sleep(5);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        long moved = recorder.Received - receivedBefore;
        // Without this check, a transfer that hardly moved would pass the allocation test for the
        // wrong reason.
        Assert.True(moved > 16L * MIB, "too little data moved: " + moved);
        // Nothing per block or per frame (that would be tens of kilobytes here); the pipe's own segment pool may
        // still grow once or twice to its working size, a few hundred bytes.
        Assert.True(allocated < 2048, allocated + " bytes allocated while moving " + moved + " bytes");
        NetFrames.Run(request);
        Assert.Equal(WebRequestResult.Success, request.result);
    }

    [Fact]
    public void FramesWithoutNewDataAllocateNothing()
    {
        m_Server.AddPatternFile("/idle.bin", 4L * MIB);
        // The server falls silent after the first mebibyte. Once the handler has received exactly
        // that much, the following frames find a running request with nothing to deliver.
        m_Server.SetFault("/idle.bin", HttpFault.StallAfter(MIB));
        var recorder = new CountingHandler();
        using var request = new WebRequest(m_Server.Url("/idle.bin"), WebRequest.GET, recorder) { timeout = 5 };
        request.SendWebRequest();
        NetFrames.RunUntil(() => recorder.Received == MIB);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            NetFrames.Step();
        }
        // The bound is exactly zero, because even a small allocation per frame would add up over
        // the life of a slow download.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The stalled body would not finish by itself, so the request is aborted before the last
        // frames are run.
        request.Abort();
        NetFrames.Run(request);
    }

    /// <summary>
    /// Only adds up lengths in a fixed 64 KiB buffer allocated once in the constructor. It
    /// allocates nothing per block, so whatever the tests measure comes from the transfer itself.
    /// Returning true lets the download continue.
    /// </summary>
    private sealed class CountingHandler : DownloadHandler
    {
        public CountingHandler()
            : base(new byte[64 * 1024])
        {
        }

        public long Received { get; private set; }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Received += dataLength;
            return true;
        }
    }
}
