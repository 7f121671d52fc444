/*
 * Tells PNG from JPEG by the leading bytes, then walks the chunks or segments to find the size and
 * catch truncated files. TryRead picks the format and hands the whole file to TryReadPng or
 * TryReadJpeg, which step an offset from block to block. The PNG walk compares checksums up to the
 * end chunk; the JPEG walk stops at the first frame header and then looks only at the last two
 * bytes. On failure the format or size may already be set, so callers must go by the return value.
 */
using System;
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Engine.Assets.Build;

/// <summary>Checks PNG and JPEG files and reads their size without decoding them.</summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format ("png" or "jpg") and size, or an error text.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out string format, out int width, out int height, out string error)
    {
        format = string.Empty;
        width = height = 0;
        if (file.Length >= 8 && file[..8].SequenceEqual(PngSignature))
        {
            format = "png";
            return TryReadPng(file, out width, out height, out error);
        }

        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8)
        {
            format = "jpg";
            return TryReadJpeg(file, out width, out height, out error);
        }

        error = "not a PNG or JPEG image";
        return false;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> file, out int width, out int height, out string error)
    {
        width = height = 0;
        int at = 8;
        bool sawHeader = false;
        // A chunk takes 12 bytes besides its data: length, type and checksum, four each. A 13-byte
        // header chunk at 8 therefore puts the next chunk at 8 + 12 + 13 = 33.
        while (at + 12 <= file.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            // The first test lets the length be cast to int below, and the sum is done in long so
            // that a huge declared length cannot wrap around and pass.
            if (length > int.MaxValue || at + 12 + (long)length > file.Length)
            {
                error = "PNG chunk runs past the end of the file (truncated?)";
                return false;
            }

            ReadOnlySpan<byte> type = file.Slice(at + 4, 4);
            ReadOnlySpan<byte> data = file.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + (int)length)..]);
            // The checksum covers the type and the data but not the length field, hence the slice
            // from at + 4.
            if (Crc32.HashToUInt32(file.Slice(at + 4, 4 + (int)length)) != crc)
            {
                error = $"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is corrupt (checksum mismatch)";
                return false;
            }

            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    error = "PNG does not start with a header chunk";
                    return false;
                }

                // Capping keeps a value above int.MaxValue from turning negative in the cast.
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                sawHeader = true;
            }

            if (type.SequenceEqual("IEND"u8))
            {
                // A zero size is reported only here, so damage in an earlier chunk is reported
                // first.
                if (width <= 0 || height <= 0)
                {
                    error = "PNG has no size";
                    return false;
                }

                error = string.Empty;
                return true;
            }

            at += 12 + (int)length;
        }

        error = "PNG ends before its end chunk (truncated?)";
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> file, out int width, out int height, out string error)
    {
        width = height = 0;
        int at = 2;
        while (at + 4 <= file.Length)
        {
            if (file[at] != 0xFF)
            {
                error = "JPEG marker expected";
                return false;
            }

            byte marker = file[at + 1];
            // Extra 0xFF bytes may pad a marker, so move one byte and look again.
            if (marker == 0xFF)
            {
                at++;
                continue;
            }

            // These markers stand alone with no length field; reading one would take the following
            // bytes for a length.
            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01)
            {
                at += 2;
                continue;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            // The length counts its own two bytes but not the marker, so anything below 2 is
            // invalid and the next segment lies at at + 2 + length.
            if (length < 2 || at + 2 + length > file.Length)
            {
                error = "JPEG segment runs past the end of the file (truncated?)";
                return false;
            }

            // 0xC4, 0xC8 and 0xCC lie in the frame range but are not frame headers.
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (length < 8)
                {
                    error = "JPEG frame header is too short";
                    return false;
                }

                // Marker, length and one precision byte come first, which puts height at 5 and
                // width at 7.
                height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 7)..]);
                if (width == 0 || height == 0)
                {
                    error = "JPEG has no size";
                    return false;
                }

                // The compressed data follows; a complete file ends with the end-of-image marker.
                if (file.Length < 2 || file[^2] != 0xFF || file[^1] != 0xD9)
                {
                    error = "JPEG does not end with an end-of-image marker (truncated?)";
                    return false;
                }

                error = string.Empty;
                return true;
            }

            at += 2 + length;
        }

        error = "JPEG has no frame header";
        return false;
    }
}
