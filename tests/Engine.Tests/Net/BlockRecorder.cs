/*
 * Receives a body block by block, compares it with the generated pattern and keeps counters and
 * header snapshots for the test to assert on. ReceiveData does the work: it reads the headers on
 * the first block, checks the bytes, updates the counters and then asks the optional callback
 * whether to go on. The test sets CurrentFrame itself if it wants FrameOfBlock to show when blocks
 * arrived.
 */
using System;
using System.Collections.Generic;
using Engine.Net;
using TestKit;

namespace Engine.Tests.Net;

/// <summary>A streaming handler that checks every block against the pattern content and records what it saw.</summary>
internal sealed class BlockRecorder : DownloadHandler
{
    private readonly long m_StartOffset;
    private readonly int m_Seed;
    private readonly Func<BlockRecorder, bool>? m_OnBlock;

    public BlockRecorder(int bufferSize = 64 * 1024, long startOffset = 0, int seed = 0, Func<BlockRecorder, bool>? onBlock = null)
        : base(new byte[bufferSize])
    {
        m_StartOffset = startOffset;
        m_Seed = seed;
        m_OnBlock = onBlock;
    }

    public long Received { get; private set; }

    public int Blocks { get; private set; }

    public long FirstMismatch { get; private set; } = -1;

    public ulong? AnnouncedLength { get; private set; }

    public string? ContentRangeAtFirstBlock { get; private set; }

    public string? ContentLengthAtFirstBlock { get; private set; }

    public bool Completed { get; private set; }

    public bool Aborted { get; private set; }

    public List<int> FrameOfBlock { get; } = new();

    public int CurrentFrame { get; set; }

    protected override void ReceiveContentLengthHeader(ulong contentLength) => AnnouncedLength = contentLength;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Blocks == 0)
        {
            ContentRangeAtFirstBlock = request?.GetResponseHeader("Content-Range");
            ContentLengthAtFirstBlock = request?.GetResponseHeader("Content-Length");
        }
        // The buffer may be longer than the block, so the check stops at dataLength. The start
        // offset shifts the expected pattern for partial downloads, but the recorded position
        // counts from the first received byte. After one mismatch later blocks are not compared.
        if (FirstMismatch < 0)
        {
            long m = TestContent.FirstMismatch(data.AsSpan(0, dataLength), m_StartOffset + Received, m_Seed);
            if (m >= 0)
            {
                FirstMismatch = Received + m;
            }
        }
        Received += dataLength;
        Blocks++;
        FrameOfBlock.Add(CurrentFrame);
        // Runs last, so the callback sees this block already counted; without a callback the
        // download continues.
        return m_OnBlock?.Invoke(this) ?? true;
    }

    protected override void CompleteContent() => Completed = true;

    protected override void AbortContent() => Aborted = true;
}
