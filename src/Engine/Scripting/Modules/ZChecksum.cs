namespace Engine.Scripting.Modules;

/// <summary>A running CRC-32 or Adler-32 with the length it covers (for combining).</summary>
internal sealed class ZChecksum
{
    public ZChecksum(bool crc)
    {
        IsCrc = crc;
        Value = crc ? 0u : 1u;
    }

    public bool IsCrc { get; }

    public uint Value { get; set; }

    public long Length { get; set; }
}
