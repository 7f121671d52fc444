namespace Engine.Assets.Serialization;

/// <summary>
/// Layout of a bundle file (all integers little-endian):
/// <code>
///  0  magic "NBDL"           4  u16 format version   6  u16 header size (64)
///  8  u32 flags             12  u32 CRC-32 of the table
/// 16  u64 table offset      24  u64 table length
/// 32  u64 data offset       40  u64 bundle length (header + table + payloads)
/// 48  u32 asset count       52  u32 scene count     56  u32 dependency count
/// 60  u32 CRC-32 of bytes 0..59
/// table: string bundle name;
///        assets: string name, string type, u64 offset, u64 length, u32 crc;
///        scenes: string path, u64 offset, u64 length, u32 crc;
///        dependencies: string name
/// string: u32 byte count + UTF-8 bytes. Payload offsets count from the bundle's first byte and start on
/// 8-byte boundaries.
/// </code>
/// </summary>
public static class BundleFormat
{
    public const uint MAGIC = 0x4C44424E; // "NBDL"
    public const ushort VERSION = 1;
    public const int HEADER_SIZE = 64;
    public const int PAYLOAD_ALIGNMENT = 8;
    public const int MAX_STRING_BYTES = 4096;
    public const int MAX_ENTRIES = 1 << 20;
}
