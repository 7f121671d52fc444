using System.Threading;
using Microsoft.Win32.SafeHandles;

namespace Nemora;

/// <summary>
/// A byte range of one real file, shared by a range mount's stream and every duplicate the library makes of it.
/// Reads are positional, so one file handle serves them all; it closes when the last stream is destroyed.
/// </summary>
internal sealed class PhysFSRangeSource
{
    private readonly SafeFileHandle m_File;
    private int m_References;

    public PhysFSRangeSource(SafeFileHandle file, long offset, long length)
    {
        m_File = file;
        Offset = offset;
        Length = length;
    }

    public SafeFileHandle File => m_File;

    public long Offset { get; }

    public long Length { get; }

    public void AddReference() => Interlocked.Increment(ref m_References);

    public void Release()
    {
        if (Interlocked.Decrement(ref m_References) == 0)
        {
            m_File.Dispose();
        }
    }
}
