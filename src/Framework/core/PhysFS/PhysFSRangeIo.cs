/*
 * Lets the native library read a byte range of a real file through managed callbacks. Create
 * builds the callback table in unmanaged memory and ties it, by a GCHandle in opaque, to a State
 * with its own position; duplicates share only the source and its file handle. Each callback that
 * needs the State recovers it through GetState. A mounted stream ends when the library calls
 * Destroy, a failed mount's when the mounting code calls Free, and Free must run just once per
 * stream.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Nemora;

/// <summary>
/// A read-only library stream over a <see cref="PhysFSRangeSource"/>. The callbacks are entered from native code,
/// so none of them lets an exception out: failures become the library's error code and a failure result.
/// </summary>
internal static unsafe class PhysFSRangeIo
{
    private sealed class State
    {
        public State(PhysFSRangeSource source)
        {
            Source = source;
        }

        public PhysFSRangeSource Source { get; }

        public long Position;
    }

    /// <summary>Allocates a stream at position 0; it holds one reference on the source until freed.</summary>
    public static PhysFSIo* Create(PhysFSRangeSource source)
    {
        // Unmanaged memory stays at one address, so the library can keep the pointer.
        var io = (PhysFSIo*)NativeMemory.AllocZeroed((nuint)sizeof(PhysFSIo));
        source.AddReference();
        io->version = 0;
        // The handle keeps the State reachable while only native code refers to it.
        io->opaque = GCHandle.ToIntPtr(GCHandle.Alloc(new State(source)));
        io->read = &Read;
        io->write = &Write;
        io->seek = &Seek;
        io->tell = &Tell;
        io->length = &Length;
        io->duplicate = &Duplicate;
        io->flush = &Flush;
        io->destroy = &Destroy;
        return io;
    }

    /// <summary>Frees a stream that the library does not own (a failed mount) or that it hands to destroy.</summary>
    public static void Free(PhysFSIo* io)
    {
        if (io == null)
        {
            return;
        }
        GCHandle handle = GCHandle.FromIntPtr(io->opaque);
        // Target can't be read once the handle is freed, so the State is fetched first.
        var state = (State)handle.Target!;
        handle.Free();
        io->opaque = 0;
        NativeMemory.Free(io);
        // Dropping the last reference closes the file.
        state.Source.Release();
    }

    private static State GetState(PhysFSIo* io) => (State)GCHandle.FromIntPtr(io->opaque).Target!;

    [UnmanagedCallersOnly]
    private static long Read(PhysFSIo* io, byte* buffer, ulong length)
    {
        try
        {
            State state = GetState(io);
            PhysFSRangeSource source = state.Source;
            long remaining = source.Length - state.Position;
            // Clamps the request to what is left of the range: with Length 100 and Position 90, a
            // request for 64 bytes gives 10. Bytes of the file beyond the range are never
            // returned.
            long wanted = (long)Math.Min(length, (ulong)Math.Max(remaining, 0));
            long done = 0;
            while (done < wanted)
            {
                // A span's length is an int, so larger requests are read in several chunks.
                int chunk = (int)Math.Min(wanted - done, int.MaxValue);
                int read = RandomAccess.Read(source.File, new Span<byte>(buffer + done, chunk), source.Offset + state.Position + done);
                // Zero means the file itself ended early; the bytes read so far are returned.
                if (read == 0)
                {
                    break;
                }
                done += read;
            }
            // Moves only after the loop, so a read that throws leaves the position unchanged.
            state.Position += done;
            return done;
        }
        catch (Exception)
        {
            PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.IO);
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static long Write(PhysFSIo* io, byte* buffer, ulong length)
    {
        PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.READ_ONLY);
        return -1;
    }

    [UnmanagedCallersOnly]
    private static int Seek(PhysFSIo* io, ulong offset)
    {
        try
        {
            State state = GetState(io);
            // An offset equal to Length is allowed and makes the next read return 0.
            if (offset > (ulong)state.Source.Length)
            {
                PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.PAST_EOF);
                return 0;
            }
            state.Position = (long)offset;
            return 1;
        }
        catch (Exception)
        {
            PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.OTHER_ERROR);
            return 0;
        }
    }

    [UnmanagedCallersOnly]
    private static long Tell(PhysFSIo* io)
    {
        try
        {
            return GetState(io).Position;
        }
        catch (Exception)
        {
            PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.OTHER_ERROR);
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static long Length(PhysFSIo* io)
    {
        try
        {
            return GetState(io).Source.Length;
        }
        catch (Exception)
        {
            PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.OTHER_ERROR);
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static PhysFSIo* Duplicate(PhysFSIo* io)
    {
        try
        {
            // The duplicate starts at position 0, not at this stream's position.
            return Create(GetState(io).Source);
        }
        catch (Exception)
        {
            PhysFS_DLL.PHYSFS_setErrorCode(PhysFSErrorCode.OUT_OF_MEMORY);
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static int Flush(PhysFSIo* io) => 1;

    [UnmanagedCallersOnly]
    private static void Destroy(PhysFSIo* io)
    {
        try
        {
            // Managed code can't call an UnmanagedCallersOnly method, so the work sits in Free,
            // which both sides can reach.
            Free(io);
        }
        catch (Exception)
        {
            // Nothing can be reported from here; the library treats destroy as infallible.
        }
    }
}
