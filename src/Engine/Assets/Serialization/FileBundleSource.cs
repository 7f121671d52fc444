using System;
using System.IO;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Serialization;

/// <summary>
/// A bundle that lies in a real file from a byte offset on (a stored zip entry, say). Reads go straight to the
/// file at their position; nothing of the file is copied up front.
/// </summary>
internal sealed class FileBundleSource : IBundleSource
{
    private readonly object m_Lock = new();
    private readonly string m_Path;
    private readonly long m_Offset;
    private SafeFileHandle? m_Handle;

    public FileBundleSource(string path, long offset)
    {
        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "Offset must not be negative.");
        }

        m_Path = path;
        m_Offset = offset;
        // Delete sharing lets an updater replace the archive by rename while bundles read from the old file.
        m_Handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        long fileLength = RandomAccess.GetLength(m_Handle);
        Length = Math.Max(0, fileLength - offset);
    }

    public long Length { get; }

    public string Description => m_Offset == 0 ? m_Path : $"{m_Path} at offset {m_Offset}";

    public void Read(long offset, Span<byte> destination)
    {
        lock (m_Lock)
        {
            SafeFileHandle handle = m_Handle ?? throw new ObjectDisposedException(nameof(FileBundleSource), "The bundle was unloaded.");
            long position = m_Offset + offset;
            while (!destination.IsEmpty)
            {
                int read = RandomAccess.Read(handle, destination, position);
                if (read <= 0)
                {
                    throw new BundleFormatException($"bundle is truncated: read stopped at byte {position - m_Offset}");
                }

                destination = destination[read..];
                position += read;
            }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Handle?.Dispose();
            m_Handle = null;
        }
    }
}
