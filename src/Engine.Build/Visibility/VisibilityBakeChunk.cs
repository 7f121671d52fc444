namespace Engine.Assets.Build;

/// <summary>One data chunk as written: raw bytes (size 0), or one compressed block and its decompressed size.</summary>
public sealed class VisibilityBakeChunk
{
    public ushort UncompressedSize;
    public byte[] Data = System.Array.Empty<byte>();
}
