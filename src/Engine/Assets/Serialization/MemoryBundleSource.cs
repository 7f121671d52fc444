/*
 * Serves bundle reads by copying ranges out of one memory block, until Dispose drops the block and
 * makes later reads throw.
 */
using System;

namespace Engine.Assets.Serialization;

/// <summary>A bundle held in memory; the caller's array is used as it is, not copied.</summary>
internal sealed class MemoryBundleSource : IBundleSource
{
    private ReadOnlyMemory<byte> m_Data;
    private bool m_Disposed;

    public MemoryBundleSource(ReadOnlyMemory<byte> data)
    {
        m_Data = data;
    }

    public long Length => m_Data.Length;

    public string Description => $"memory ({m_Data.Length} bytes)";

    public void Read(long offset, Span<byte> destination)
    {
        // Checked first, as the emptied block would otherwise report a truncated bundle.
        if (m_Disposed)
        {
            throw new ObjectDisposedException(nameof(MemoryBundleSource), "The bundle was unloaded.");
        }

        // Subtracting avoids overflow in offset plus length. With 10 bytes, 3 at offset 8 fail (3
        // > 2), while 0 at offset 10 pass.
        if (offset < 0 || offset > m_Data.Length || destination.Length > m_Data.Length - offset)
        {
            throw new BundleFormatException($"bundle is truncated: {destination.Length} bytes at {offset} are past its end");
        }

        m_Data.Span.Slice((int)offset, destination.Length).CopyTo(destination);
    }

    public void Dispose()
    {
        m_Disposed = true;
        m_Data = ReadOnlyMemory<byte>.Empty;
    }
}
