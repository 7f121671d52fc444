using System;
using System.IO;

namespace Nemora;

/// <summary>
/// A byte stream over one file of the virtual file system, opened for reading, writing or appending. It seeks from
/// the beginning only; library failures throw <see cref="PhysFSException"/> with the library's error text.
/// </summary>
public unsafe class PhysFSFileStream : Stream
{
    private nint m_Handle;
    private readonly int m_Generation;

    public PhysFSFileStream(string FileName, PhysFSFileMode FileMode)
        : this(FileName, FileMode, 0)
    {
    }

    /// <summary>Opens the file; <paramref name="BufferSize"/> 0 leaves it unbuffered.</summary>
    public PhysFSFileStream(string FileName, PhysFSFileMode FileMode, ulong BufferSize)
    {
        // Until a handle is held there is nothing for the finalizer to close.
        Closed = true;
        m_Handle = FileMode switch
        {
            PhysFSFileMode.Read => PhysFS_DLL.PHYSFS_openRead(FileName),
            PhysFSFileMode.Write => PhysFS_DLL.PHYSFS_openWrite(FileName),
            PhysFSFileMode.Append => PhysFS_DLL.PHYSFS_openAppend(FileName),
            _ => throw new PhysFSException("Invalid FileMode specified"),
        };
        if (m_Handle == 0)
        {
            GC.SuppressFinalize(this);
            throw new PhysFSException();
        }
        m_Generation = PhysFS_DLL.Generation;
        if (PhysFS_DLL.PHYSFS_setBuffer(m_Handle, BufferSize) == 0)
        {
            string text = PhysFS_DLL.TakeLastErrorText();
            PhysFS_DLL.PHYSFS_close(m_Handle);
            m_Handle = 0;
            GC.SuppressFinalize(this);
            throw new PhysFSException(text);
        }
        Closed = false;
    }

    ~PhysFSFileStream()
    {
        Dispose(false);
    }

    /// <summary>True once the file is closed; the stream must not be used afterwards.</summary>
    public bool Closed { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => true;

    public override long Length
    {
        get
        {
            long length = PhysFS_DLL.PHYSFS_fileLength(Handle);
            if (length == -1)
            {
                throw new PhysFSException();
            }
            return length;
        }
    }

    public override long Position
    {
        get
        {
            long position = PhysFS_DLL.PHYSFS_tell(Handle);
            if (position == -1)
            {
                throw new PhysFSException();
            }
            return position;
        }
        set => Seek(value, SeekOrigin.Begin);
    }

    private nint Handle
    {
        get
        {
            ObjectDisposedException.ThrowIf(Closed, this);
            if (m_Generation != PhysFS_DLL.Generation)
            {
                // The library stopped since the open, and closed the file with everything else.
                throw new PhysFSException("The virtual file system was stopped; the file is closed");
            }
            return m_Handle;
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        if (origin != SeekOrigin.Begin)
        {
            throw new PhysFSException("Only seek origin of \"Begin\" is supported");
        }
        if (PhysFS_DLL.PHYSFS_seek(Handle, (ulong)offset) == 0)
        {
            throw new PhysFSException();
        }
        return offset;
    }

    /// <summary>Reads up to <paramref name="count"/> bytes; 0 at the end of the file.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        nint handle = Handle;
        long read;
        fixed (byte* p = buffer)
        {
            read = PhysFS_DLL.PHYSFS_readBytes(handle, p, (ulong)buffer.Length);
        }
        if (read == -1)
        {
            throw new PhysFSException();
        }
        return (int)read;
    }

    /// <summary>Writes all <paramref name="count"/> bytes; a failed or short write throws.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(buffer.AsSpan(offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        nint handle = Handle;
        long written;
        fixed (byte* p = buffer)
        {
            written = PhysFS_DLL.PHYSFS_writeBytes(handle, p, (ulong)buffer.Length);
        }
        if (written == -1)
        {
            throw new PhysFSException();
        }
        if (written < buffer.Length)
        {
            // The library sets no error for a partial write, so its last error text would be a stale one.
            throw new PhysFSException("Short write: " + written + " of " + buffer.Length + " bytes written");
        }
    }

    public override void Flush()
    {
        if (PhysFS_DLL.PHYSFS_flush(Handle) == 0)
        {
            throw new PhysFSException();
        }
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (Closed)
        {
            return;
        }
        if (m_Generation == PhysFS_DLL.Generation)
        {
            if (PhysFS_DLL.PHYSFS_close(m_Handle) == 0)
            {
                // A failed close keeps the file open; only an explicit close reports it.
                if (disposing)
                {
                    throw new PhysFSException();
                }
                return;
            }
        }
        m_Handle = 0;
        Closed = true;
        base.Dispose(disposing);
    }
}
