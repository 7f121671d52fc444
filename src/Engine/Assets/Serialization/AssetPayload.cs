using System;
using System.Buffers.Binary;

namespace Engine.Assets.Serialization;

/// <summary>
/// Payload of a record asset: u32 length of the JSON text, the UTF-8 JSON of the asset's serialised fields,
/// zero padding to an 8-byte boundary, then an optional binary block (image, font or audio bytes).
/// Text assets are not wrapped: their payload is the bytes themselves.
/// </summary>
internal static class AssetPayload
{
    public static byte[] Compose(ReadOnlySpan<byte> json, ReadOnlySpan<byte> blob)
    {
        int blobStart = BlobStart(json.Length);
        var payload = new byte[blobStart + blob.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, (uint)json.Length);
        json.CopyTo(payload.AsSpan(4));
        blob.CopyTo(payload.AsSpan(blobStart));
        return payload;
    }

    public static void Split(byte[] payload, out ReadOnlyMemory<byte> json, out ReadOnlyMemory<byte> blob)
    {
        if (payload.Length < 4)
        {
            throw new BundleFormatException("record payload is too short");
        }

        uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        if (jsonLength > payload.Length - 4)
        {
            throw new BundleFormatException("record payload is cut short");
        }

        json = payload.AsMemory(4, (int)jsonLength);
        int blobStart = Math.Min(payload.Length, BlobStart((int)jsonLength));
        blob = payload.AsMemory(blobStart);
    }

    private static int BlobStart(int jsonLength) => (4 + jsonLength + 7) & ~7;
}
