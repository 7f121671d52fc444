/*
 * Tests the visibility data from file to answer: which bucket a position addresses, which cell in
 * it holds the camera, which bit belongs to a renderer, and how bad files are met. Files are built
 * in memory as VisibilityBakeFile objects, turned into bytes and loaded through VisibilityRig,
 * then culled at a chosen position. Renderer n uses bit n % 8 of byte n / 8 of its cell's data,
 * and a clear bit hides it. Damaged input must end in no source or no cell, without an exception.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Assets.Build;
using Nemora.OcclusionCulling;
using TestKit;
using Xunit;

namespace Nemora.Tests.visibility;

[Collection("Engine")]
public sealed class VisibilityDataTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// A bucket is 4 cells of 10 units, so 40 wide. 45 lies in cell 4 and gives bucket 1; 125 lies
    /// in cell 12, whose bucket 3 comes round to 0 as there are only three. Negative positions give
    /// no negative bucket: -45 lands in 1 just as 45 does.
    /// </summary>
    [Theory]
    [InlineData(35f, 0)]
    [InlineData(45f, 1)]
    [InlineData(125f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(-20f, 0)]
    [InlineData(-45f, 1)]
    [InlineData(-15f, 0)]
    public void ACameraOnX_FallsInTheBucketOfItsCellColumn(float x, int bucket)
    {
        Assert.True(PVSCulling.BucketOf(x, 0f, 10f, 4, 3, out int bx));
        Assert.Equal(bucket, bx);
    }

    [Theory]
    [InlineData(35f, 0)]
    [InlineData(45f, 1)]
    [InlineData(125f, 0)]
    [InlineData(-5f, 0)]
    [InlineData(-20f, 0)]
    [InlineData(-45f, 1)]
    public void ACellBakedInItsBucket_IsFoundFromInsideIt(float x, int bucket)
    {
        var header = new VisibilityBakeFile { CellsPerBucket = 4, NumBucketInX = 3, VisibilityDataLength = 1 };
        // The cell's corner lies half a cell below the camera, so its centre addresses the camera's bucket.
        VisibilityBakeFile file = VisibilityFileWriter.Bake(header, new[] { (new Vector3(x - 5f, 0f, -5f), new byte[] { 1 }) }, 0);
        // First the writer's choice of bucket is checked, then the reader's. Both must use the
        // same rule, or a baked cell would lie where no camera looks for it. For x = 45 the cell
        // covers 40 to 50 and belongs in bucket 1.
        Assert.Single(file.Buckets![bucket].Cells!);
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(file), out _);
        VisibilityRig.CullAt(culling, new Vector3(x, 5f, 0f));
        Assert.True(culling.CameraInPVSCell);
    }

    [Fact]
    public void ACameraOnlyInsideAnotherBucketsCell_IsInNoCell()
    {
        // Bucket 1's only cell covers x 0..10, which addresses bucket 0.
        var file = new VisibilityBakeFile { CellsPerBucket = 1, NumBucketInX = 2, VisibilityDataLength = 1 };
        // Bucket 0 is empty, and the camera at x = 5 addresses it. The search stays in that
        // bucket, so the cell in bucket 1 is not found although it covers the position.
        file.Buckets!.Add(new VisibilityBakeBucket());
        file.Buckets.Add(new VisibilityBakeBucket
        {
            Cells = new() { new VisibilityBakeCell { MinX = 0f, MinZ = 0f } },
            Chunks = new() { new VisibilityBakeChunk { Data = new byte[] { 0 } } },
        });
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(file), out _);
        VisibilityRig.CullAt(culling, new Vector3(5f, 5f, 5f));
        Assert.False(culling.CameraInPVSCell);
    }

    [Fact]
    public void TwoCellsHoldingTheCamera_TheFirstStoredWins()
    {
        // The first cell shows renderer 1 and hides 0; the second does the reverse. The set { 0 }
        // therefore proves which one was used.
        byte[] file = VisibilityRig.Bytes(VisibilityRig.OneBucket(1, 0,
            (Vector3.zero, new byte[] { 0b10 }),
            (Vector3.zero, new byte[] { 0b01 })));
        PVSCulling culling = VisibilityRig.Load(file, out _);
        culling.RegisterRenderers(new[] { VisibilityRig.Record(0, Vector3.one), VisibilityRig.Record(1, Vector3.one) });
        VisibilityRig.CullAt(culling, new Vector3(5f, 5f, 5f));
        Assert.Equal(new HashSet<int> { 0 }, VisibilityRig.Indices(culling.GetPVSHideRenderers()));
    }

    /// <summary>
    /// Index 13 is bit 5 of byte 1, and 1 &lt;&lt; 5 = 32. The rows clear just that bit, ask for
    /// its neighbours 12 and 14, and read index 0 from the low byte.
    /// </summary>
    [Theory]
    [InlineData(13, 0, 32, true)]
    [InlineData(13, 0, 0xFF & ~32, false)]
    [InlineData(12, 0, 32, false)]
    [InlineData(14, 0, 32, false)]
    [InlineData(0, 1, 0, true)]
    public void TheBitOfARenderer_IsItsIndexMod8InItsByte(int pvsIndex, int lowByte, int highByte, bool visible)
    {
        // The segment starts one byte into its array and the cell two bytes into the segment.
        var bytes = new byte[] { 0xEE, 0xEE, 0xEE, (byte)lowByte, (byte)highByte };
        // The start adds up as 1 for the segment and 2 for the cell, so the low byte is array
        // index 3 and the high byte index 4. The 0xEE bytes before them would give wrong answers
        // if either offset were dropped.
        Assert.Equal(visible, PVSCulling.IsVisible(new ArraySegment<byte>(bytes, 1, 4), 2, pvsIndex));
    }

    [Fact]
    public void TheLodCulledBits_ReadFromTheHalfAtTheirOffset()
    {
        // Renderer 2 is bit 2 of the first byte after offset 5, which is the 0b100 here; renderer
        // 1 has a clear bit in the same byte.
        var bytes = new ArraySegment<byte>(new byte[] { 0, 0, 0, 0, 0, 0b100, 0, 0, 0, 0 });
        Assert.True(PVSCulling.IsLODCulled(bytes, 0, 2, 5));
        Assert.False(PVSCulling.IsLODCulled(bytes, 0, 1, 5));
    }

    /// <summary>
    /// Both 10 / 2 and 11 / 2 give 5 in whole numbers, so byte 5 begins the second half in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void ALodHalf_StartsAtHalfTheDataLengthRoundedDown(int length)
    {
        var data = new byte[length];
        // Both renderers have clear visibility bits and would be hidden on those alone; only the
        // bit in the second half keeps renderer 0 off the list.
        data[5] = 0b01; // renderer 0: culled by level of detail, so left alone; renderer 1 is hidden
        VisibilityBakeFile file = VisibilityRig.OneBucket(length, 3, (Vector3.zero, data));
        file.OptimizeLODCulled = true;
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(file), out _);
        Assert.Equal(5, culling.LodCulledDataOffset);
        culling.RegisterRenderers(new[] { VisibilityRig.Record(0, Vector3.one), VisibilityRig.Record(1, Vector3.one) });
        VisibilityRig.CullAt(culling, new Vector3(5f, 5f, 5f));
        Assert.Equal(new HashSet<int> { 1 }, VisibilityRig.Indices(culling.GetPVSHideRenderers()));
    }

    [Fact]
    public void ACompressedChunkThenASmallerOne_ReuseTheBufferAndReadOnlyTheSmallerOnesBytes()
    {
        // Bucket of three chunks: a big compressed one, a small one, and a small one whose cell points past its
        // own bytes into what the big chunk left in the buffer.
        var big = new byte[300];
        big[0] = 0b1; // renderer 0 visible from the big chunk's cell
        // With 1000 cells to a bucket, all three positions fall in bucket 0, and each cull changes
        // only the cell and with it the chunk.
        var file = new VisibilityBakeFile { CellsPerBucket = 1000, VisibilityDataLength = 1 };
        file.Buckets!.Add(new VisibilityBakeBucket
        {
            Cells = new()
            {
                new VisibilityBakeCell { MinX = 0f },
                new VisibilityBakeCell { MinX = 10f, ChunkIndex = 1 },
                new VisibilityBakeCell { MinX = 20f, ChunkIndex = 2, DataOffset = 20 },
            },
            Chunks = new()
            {
                new VisibilityBakeChunk { UncompressedSize = 300, Data = QuickLzEncoder.Compress(big, 3, forceCompressed: true) },
                new VisibilityBakeChunk { UncompressedSize = 16, Data = QuickLzEncoder.Compress(new byte[16], 1, forceCompressed: true) },
                new VisibilityBakeChunk { UncompressedSize = 16, Data = QuickLzEncoder.Compress(new byte[16], 3, forceCompressed: true) },
            },
        });
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(file), out _);
        culling.RegisterRenderers(new[] { VisibilityRig.Record(0, Vector3.one) });

        VisibilityRig.CullAt(culling, new Vector3(5f, 5f, 5f));
        Assert.Empty(culling.GetPVSHideRenderers());
        byte[]? buffer = culling.DecompressionBuffer;
        // Kept for the later checks: the smaller chunks must reuse this very array, still 300
        // long, with only their first 16 bytes fresh.
        Assert.Equal(300, buffer!.Length);

        VisibilityRig.CullAt(culling, new Vector3(15f, 5f, 5f));
        // The small chunk is all zeros, so the renderer is hidden. Had the big chunk's first byte
        // stayed in the buffer, the list would be empty.
        Assert.Single(culling.GetPVSHideRenderers());
        Assert.Same(buffer, culling.DecompressionBuffer);

        VisibilityRig.CullAt(culling, new Vector3(25f, 5f, 5f));
        // Offset 20 fits the 300-byte buffer but not the chunk's own 16 bytes. The limit has to be
        // the decompressed size, since the array would yield stale data.
        Assert.False(culling.CameraInPVSCell);
        Assert.Same(buffer, culling.DecompressionBuffer);
    }

    [Fact]
    public void AnotherVersion_LogsTheMismatchOnceAndGivesNoSource()
    {
        byte[] file = VisibilityRig.Bytes(new VisibilityBakeFile { Version = 5 });
        // The version is compared while loading, so the culler ends up without a source and
        // reports layer -1.
        PVSCulling culling = VisibilityRig.Load(file, out bool loaded);
        Assert.False(loaded);
        Assert.Equal(-1, culling.GetOcclusionCullingLayer());
        Assert.Equal(new[] { "PVS source version id mismatch: data is 5, code is 6!" }, m_Host.Lines(LogType.Log));
    }

    [Fact]
    public void AnEmptyFile_GivesNoSourceAndLogsNothing()
    {
        // No bytes means no version to compare, so null comes back without the mismatch message.
        Assert.Null(PVSSerializer.DeserializeSource(Array.Empty<byte>(), 6));
        Assert.Empty(m_Host.Log.Entries);
    }

    [Fact]
    public void ASoundFile_CopiesItsHeaderValues()
    {
        VisibilityBakeFile file = HostileFiles.VisibilityFixture();
        // These fields get values of their own so that a header value that is not copied shows up
        // below.
        file.OriginX = -3.5f;
        file.QuadtreeWorldPositionZ = 12f;
        file.QuadtreeLoosenessVal = 1.5f;
        file.OptimizeLODCulled = true;
        PVSRuntimeSourceHelper? s = PVSSerializer.DeserializeSource(VisibilityRig.Bytes(file), 6);
        Assert.NotNull(s);
        Assert.Equal((-3.5f, 10f, 4, 2, 2, 2, 30, true), (s.m_VisibilityCellBucketOriginX, s.m_VisibilityCellSizeXZ, s.m_CellsPerBucket, s.m_NumBucketInX, s.m_NumBucketInZ, s.m_VisibilityDataLength, s.m_CameraCullingLayer, s.m_OptimizeLODCulled));
        Assert.Equal((1000f, 12f, 10f, 1.5f), (s.m_QuadtreeWorldWidth, s.m_QuadtreeWorldPositionZ, s.m_QuadtreeMinNodeSize, s.m_QuadtreeLoosenessVal));
        Assert.Equal(16, s.GetVisibilityCellBuckets(3)!.Value.CellsLength);
        // Two by two buckets have the indices 0 to 3, so 3 is the last one and 4 must give null
        // instead of reading past the table.
        Assert.Null(s.GetVisibilityCellBuckets(4));
    }

    [Fact]
    public void TheSoundFixture_FindsTheCameraCellAndItsBits()
    {
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(HostileFiles.VisibilityFixture()), out bool loaded);
        Assert.True(loaded);
        // Cell (4, 4) holds bytes 4 and 4: renderer 2 and renderer 10 visible, the others hidden.
        var records = new List<PVSRenderer>();
        for (int i = 0; i < 16; i++)
        {
            records.Add(VisibilityRig.Record(i, Vector3.one));
        }
        culling.RegisterRenderers(records.ToArray());
        VisibilityRig.CullAt(culling, HostileFiles.VisibilityCamera);
        Assert.True(culling.CameraInPVSCell);
        // The value 4 is bit 2, so byte 0 shows renderer 2 and byte 1 shows 8 + 2 = 10, which
        // leaves 14 hidden.
        Assert.Equal(14, culling.GetPVSHideRenderers().Count);
        Assert.DoesNotContain(2, VisibilityRig.Indices(culling.GetPVSHideRenderers()));
        Assert.DoesNotContain(10, VisibilityRig.Indices(culling.GetPVSHideRenderers()));
    }

    public static TheoryData<string> CorruptNames()
    {
        var data = new TheoryData<string>();
        // Only the names become test data, and the test looks up its bytes by name. Each damaged
        // file then appears as a readable case of its own.
        foreach (string name in HostileFiles.VisibilityCorruptFiles().Keys)
        {
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptNames))]
    public void ACorruptFile_GivesNoCellAndNoException(string name)
    {
        byte[] file = HostileFiles.VisibilityCorruptFiles()[name];
        // The load result is ignored on purpose: a file may be refused here or only when its cell
        // is looked up, and both must end with no cell and nothing hidden.
        PVSCulling culling = VisibilityRig.Load(file, out _);
        culling.RegisterRenderers(new[] { VisibilityRig.Record(0, Vector3.one) });
        VisibilityRig.CullAt(culling, HostileFiles.VisibilityCamera);
        Assert.False(culling.CameraInPVSCell);
        Assert.Empty(culling.GetPVSHideRenderers());
    }

    [Fact]
    public void APVSIndexPastTheCellData_IsNeverHidden()
    {
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(HostileFiles.VisibilityFixture()), out _);
        // The cell has two bytes, so 16 is the first index past them. The far larger ones check
        // that the range test also holds for extreme values.
        culling.RegisterRenderers(new[] { VisibilityRig.Record(16, Vector3.one), VisibilityRig.Record(4000, Vector3.one), VisibilityRig.Record(int.MaxValue, Vector3.one) });
        VisibilityRig.CullAt(culling, HostileFiles.VisibilityCamera);
        // Without this check an empty list could also mean that no cell was found.
        Assert.True(culling.CameraInPVSCell);
        Assert.Empty(culling.GetPVSHideRenderers());
    }

    [Fact]
    public void TenThousandByteFlips_NeverThrow()
    {
        int found = 0;
        // The fixed seed repeats the same 10,000 files on each run. There is no assertion inside
        // the loop, because an exception from loading or culling fails the test by itself.
        foreach (byte[] file in HostileFiles.VisibilityByteFlips(seed: 64, count: 10_000))
        {
            PVSCulling culling = VisibilityRig.Load(file, out _);
            VisibilityRig.CullAt(culling, HostileFiles.VisibilityCamera);
            found += culling.CameraInPVSCell ? 1 : 0;
        }
        // Most flips land in values that still read: the fixture is not simply refused.
        Assert.InRange(found, 1, 10_000);
    }
}
