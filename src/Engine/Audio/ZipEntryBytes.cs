/*
 * Loads one zip entry whole into an array, given an entry description that already locates its
 * data. Read checks flags and sizes before it allocates, then copies stored data or inflates
 * deflated data through BoundedStream, and sets bytes only on success. It moves the archive's
 * position and leaves the stream open, so reads sharing one stream must not overlap.
 */
using System;
using System.IO;
using System.IO.Compression;
using Engine.Assets.Zip;

namespace Engine.Audio;

/// <summary>Reads one entry of a zip held in a file range or in memory, within a byte budget.</summary>
internal static class ZipEntryBytes
{
    /// <summary>The entry's bytes, or a failure: damaged, encrypted or of another method (<see cref="SoundResult.InvalidFile"/>), over the budget.</summary>
    public static SoundResult Read(Stream archive, long archiveStart, ZipEntryInfo entry, long budget, out byte[]? bytes)
    {
        bytes = null;
        if (entry.Damaged || entry.Encrypted || entry.IsDirectory || entry.IsSymlink || entry.DataOffset < 0)
        {
            return SoundResult.InvalidFile;
        }
        // The size is what the entry declares, so it is tested before an array of that length is
        // made.
        if (entry.UncompressedSize > budget || entry.UncompressedSize > Array.MaxLength)
        {
            return SoundResult.BudgetExceeded;
        }
        long start = entry.DataOffset;
        // DataOffset counts from archiveStart. In a 1000-byte stream with the zip at 200 and data
        // at 300, at most 500 compressed bytes fit.
        if (start < 0 || entry.CompressedSize > archive.Length - archiveStart - start)
        {
            return SoundResult.InvalidFile;
        }
        archive.Position = archiveStart + start;
        var result = new byte[entry.UncompressedSize];
        if (entry.Compression == ZipCompression.Stored)
        {
            archive.ReadExactly(result);
        }
        else if (entry.Compression == ZipCompression.Deflated)
        {
            using var range = new BoundedStream(archive, entry.CompressedSize);
            using var inflate = new DeflateStream(range, CompressionMode.Decompress, true);
            int total = 0;
            int read;
            // Inflating may return fewer bytes than asked, so it repeats until the array is full
            // or the data ends.
            while (total < result.Length && (read = inflate.Read(result, total, result.Length - total)) > 0)
            {
                total += read;
            }
            // The output must match the declared size exactly: for 100 declared bytes, both 99 and
            // 101 are refused.
            if (total != result.Length || inflate.ReadByte() >= 0)
            {
                return SoundResult.InvalidFile;
            }
        }
        else
        {
            return SoundResult.InvalidFile;
        }
        bytes = result;
        return SoundResult.Success;
    }

    /// <summary>
    /// Ends after the entry's compressed bytes, so the inflater cannot read on into what follows in
    /// the archive.
    /// </summary>
    private sealed class BoundedStream(Stream inner, long length) : Stream
    {
        private long m_Left = length;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // With nothing left the count is 0, so the read returns 0, which means end of stream.
            int n = inner.Read(buffer, offset, (int)Math.Min(count, m_Left));
            m_Left -= n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
