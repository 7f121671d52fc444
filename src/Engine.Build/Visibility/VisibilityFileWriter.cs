/*
 * Turns a bake description into a visibility file's bytes, and can first build that description
 * from a flat list of cells. Bake sorts the cells into buckets and packs their data into chunks,
 * storing the result in the header it was given; Write then serialises that object, or one filled
 * in by hand. Serialising runs from the inside out, because FlatBuffers needs a child finished
 * before its parent can refer to it: WriteBucket emits cells and chunks, Vector gathers table
 * offsets, and Write adds the root table last. No state is kept between calls.
 */
using System;
using System.Collections.Generic;
using Google.FlatBuffers;

namespace Engine.Assets.Build;

/// <summary>
/// Writes baked visibility files (a version byte, then a FlatBuffers buffer) and bakes simple grids of cells into
/// one, placing each cell in the bucket of its centre by the same addressing the culler uses.
/// </summary>
public static class VisibilityFileWriter
{
    /// <summary>The file's bytes.</summary>
    public static byte[] Write(VisibilityBakeFile file)
    {
        var fb = new FlatBufferBuilder(1024);
        int buckets = 0;
        if (file.Buckets != null)
        {
            // Every bucket is written before the root table is started, since the builder allows
            // no nested object while a table is open. The array keeps each bucket's position in
            // the buffer for the vector that follows.
            var offsets = new int[file.Buckets.Count];
            for (int i = 0; i < offsets.Length; i++)
            {
                offsets[i] = WriteBucket(fb, file.Buckets[i]);
            }
            buckets = Vector(fb, offsets);
        }
        // The first argument of each Add call is the field's slot in the table, which readers look
        // up by number, so slots must not be renumbered. A value equal to the default given last
        // is left out of the buffer and reads back as that default.
        fb.StartTable(18);
        fb.AddFloat(0, file.OriginX, 0f);
        fb.AddFloat(1, file.OriginZ, 0f);
        fb.AddFloat(2, file.CellSizeXZ, 0f);
        fb.AddFloat(3, file.CellSizeY, 0f);
        fb.AddInt(4, file.CellsPerBucket, 0);
        fb.AddInt(5, file.NumBucketInX, 0);
        fb.AddInt(6, file.NumBucketInZ, 0);
        fb.AddInt(7, file.VisibilityDataLength, 0);
        fb.AddInt(8, file.CameraCullingLayer, 0);
        fb.AddBool(9, file.OptimizeLODCulled, false);
        // An empty list still writes a vector of length zero; only null leaves slot 10 absent.
        if (file.Buckets != null)
        {
            fb.AddOffset(10, buckets, 0);
        }
        fb.AddFloat(11, file.QuadtreeWorldWidth, 0f);
        fb.AddFloat(12, file.QuadtreeWorldHeight, 0f);
        fb.AddFloat(13, file.QuadtreeWorldPositionX, 0f);
        fb.AddFloat(14, file.QuadtreeWorldPositionY, 0f);
        fb.AddFloat(15, file.QuadtreeWorldPositionZ, 0f);
        fb.AddFloat(16, file.QuadtreeMinNodeSize, 0f);
        fb.AddFloat(17, file.QuadtreeLoosenessVal, 0f);
        fb.Finish(fb.EndTable());
        byte[] buffer = fb.SizedByteArray();
        // The version byte sits in front of the buffer, so a reader has to skip one byte before
        // parsing. FlatBuffers offsets are relative, so the shift doesn't disturb them.
        var bytes = new byte[buffer.Length + 1];
        bytes[0] = file.Version;
        buffer.CopyTo(bytes, 1);
        return bytes;
    }

    /// <summary>
    /// A file over one cell layer: every cell's minimum corner and its data (<paramref name="dataLength"/> bytes
    /// each), in the bucket of its centre, <paramref name="cellsPerChunk"/> cells to a chunk, compressed at
    /// <paramref name="level"/> (0 writes raw chunks).
    /// </summary>
    public static VisibilityBakeFile Bake(VisibilityBakeFile header, IReadOnlyList<(Vector3 Min, byte[] Data)> cells, int level, int cellsPerChunk = 64)
    {
        ArgumentNullException.ThrowIfNull(header);
        var buckets = new List<VisibilityBakeBucket>();
        // Holds, for each bucket, the cell data not yet packed into a chunk; it runs parallel to
        // buckets, with column bx and row bz at index bx + bz * NumBucketInX.
        var pending = new List<List<byte[]>>();
        int count = header.NumBucketInX * header.NumBucketInZ;
        for (int i = 0; i < count; i++)
        {
            buckets.Add(new VisibilityBakeBucket());
            pending.Add(new List<byte[]>());
        }
        foreach ((Vector3 min, byte[] data) in cells)
        {
            // Offsets below are computed as cell number times this length, so one cell of another
            // length would misplace those after it in the chunk.
            if (data.Length != header.VisibilityDataLength)
            {
                throw new ArgumentException("Every cell carries the file's data length.", nameof(cells));
            }
            // Half a cell is added to the minimum corner so that the bucket is chosen by the
            // centre, away from the cell borders where rounding could tip it either way.
            float half = header.CellSizeXZ * 0.5f;
            int bx = Bucket(min.x + half, header.OriginX, header.CellSizeXZ, header.CellsPerBucket, header.NumBucketInX);
            int bz = Bucket(min.z + half, header.OriginZ, header.CellSizeXZ, header.CellsPerBucket, header.NumBucketInZ);
            int b = bx + bz * header.NumBucketInX;
            List<byte[]> chunk = pending[b];
            VisibilityBakeBucket bucket = buckets[b];
            // The open chunk isn't in Chunks yet, so the current count is the index it will get.
            // With 64 cells to a chunk and 100 bytes each, a bucket's third cell gets chunk 0,
            // offset 200, and its 65th gets chunk 1, offset 0. The cell must be recorded before
            // its data joins the list, or the offset would be one cell too far.
            bucket.Cells!.Add(new VisibilityBakeCell
            {
                MinX = min.x,
                MinY = min.y,
                MinZ = min.z,
                ChunkIndex = (byte)(bucket.Chunks!.Count),
                DataOffset = (ushort)(chunk.Count * header.VisibilityDataLength),
            });
            chunk.Add(data);
            if (chunk.Count == cellsPerChunk)
            {
                bucket.Chunks.Add(MakeChunk(chunk, level));
                // The list can be reused because MakeChunk has copied its bytes.
                chunk.Clear();
            }
        }
        // Packs the last, partly filled chunk of each bucket; without this pass those cells would
        // point at a chunk that doesn't exist.
        for (int i = 0; i < count; i++)
        {
            if (pending[i].Count > 0)
            {
                buckets[i].Chunks!.Add(MakeChunk(pending[i], level));
            }
        }
        header.Buckets = buckets;
        return header;
    }

    /// <summary>The bucket column (or row) of a coordinate, as the culler computes it.</summary>
    public static int Bucket(float position, float origin, float cellSize, int cellsPerBucket, int buckets)
    {
        // With origin 0, cell size 10, 4 cells to a bucket and 3 buckets, position 95 gives cell
        // 9, then 9 / 4 = 2, so bucket 2. The cast truncates toward zero, so negative values step
        // down by one: -45 gives -4.5, then cell -5, then -5 / 4 = -1, and Abs makes it bucket 1.
        // Positions beyond the grid wrap round by the remainder. cellsPerBucket and buckets must
        // not be zero.
        float e = (position - origin) / cellSize;
        int cell = (int)e;
        if (e < 0f)
        {
            cell--;
        }
        return Math.Abs(cell / cellsPerBucket % buckets);
    }

    /// <summary>
    /// Joins the cells' data in list order, the order Bake's offsets assume. At level 0 the size
    /// stays 0, which marks the chunk as raw; otherwise the joined length must fit 16 bits, and the
    /// checked cast throws above 65535.
    /// </summary>
    private static VisibilityBakeChunk MakeChunk(List<byte[]> cells, int level)
    {
        int length = 0;
        foreach (byte[] c in cells)
        {
            length += c.Length;
        }
        var raw = new byte[length];
        int at = 0;
        foreach (byte[] c in cells)
        {
            c.CopyTo(raw, at);
            at += c.Length;
        }
        if (level == 0)
        {
            return new VisibilityBakeChunk { Data = raw };
        }
        return new VisibilityBakeChunk { UncompressedSize = checked((ushort)raw.Length), Data = QuickLzEncoder.Compress(raw, level, forceCompressed: true) };
    }

    private static int WriteBucket(FlatBufferBuilder fb, VisibilityBakeBucket bucket)
    {
        int cells = 0, chunks = 0;
        if (bucket.Cells != null)
        {
            var offsets = new int[bucket.Cells.Count];
            for (int i = 0; i < offsets.Length; i++)
            {
                VisibilityBakeCell c = bucket.Cells[i];
                fb.StartTable(5);
                fb.AddFloat(0, c.MinX, 0f);
                fb.AddFloat(1, c.MinY, 0f);
                fb.AddFloat(2, c.MinZ, 0f);
                // The two-byte offset goes in before the one-byte index so that fields run from
                // large to small, which keeps alignment padding down; the slot numbers, not this
                // order, identify them.
                fb.AddUshort(4, c.DataOffset, 0);
                fb.AddByte(3, c.ChunkIndex, 0);
                offsets[i] = fb.EndTable();
            }
            cells = Vector(fb, offsets);
        }
        if (bucket.Chunks != null)
        {
            var offsets = new int[bucket.Chunks.Count];
            for (int i = 0; i < offsets.Length; i++)
            {
                VisibilityBakeChunk c = bucket.Chunks[i];
                fb.StartVector(1, c.Data.Length, 1);
                // The builder fills its buffer from the end to the front, so elements are put in
                // last first to read in normal order. StartVector has already reserved the space
                // that PutByte fills.
                for (int j = c.Data.Length - 1; j >= 0; j--)
                {
                    fb.PutByte(c.Data[j]);
                }
                int data = fb.EndVector().Value;
                fb.StartTable(2);
                fb.AddOffset(1, data, 0);
                fb.AddUshort(0, c.UncompressedSize, 0);
                offsets[i] = fb.EndTable();
            }
            chunks = Vector(fb, offsets);
        }
        fb.StartTable(2);
        if (bucket.Cells != null)
        {
            fb.AddOffset(0, cells, 0);
        }
        if (bucket.Chunks != null)
        {
            fb.AddOffset(1, chunks, 0);
        }
        return fb.EndTable();
    }

    /// <summary>
    /// Writes a vector of references to finished tables and returns its position. AddOffset turns
    /// each stored position into a relative offset, so the tables must already be in this same
    /// builder.
    /// </summary>
    private static int Vector(FlatBufferBuilder fb, int[] tables)
    {
        fb.StartVector(4, tables.Length, 4);
        for (int i = tables.Length - 1; i >= 0; i--)
        {
            fb.AddOffset(tables[i]);
        }
        return fb.EndVector().Value;
    }
}
