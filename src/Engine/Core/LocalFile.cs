using System;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A file as the system sees it: its real path after every link, its type and its size.</summary>
public static unsafe partial class LocalFile
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int STATX_BYTES = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int STATX_SIZE_OFFSET = 40;
    private const int TYPE_MASK = 0xF000;
    private const int TYPE_REGULAR = 0x8000;

    /// <summary>The absolute path with every link, "." and ".." resolved; null when a part of it does not exist.</summary>
    public static string? RealPath(string path)
    {
        nint resolved = realpath(path, 0);
        if (resolved == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    /// <summary>Whether <paramref name="path"/> (links followed) is a regular file, and its size; false when it cannot be looked at.</summary>
    public static bool TryStat(string path, out bool regular, out long size)
    {
        // statx's record has one layout on every architecture, unlike stat's.
        byte* record = stackalloc byte[STATX_BYTES];
        new Span<byte>(record, STATX_BYTES).Clear();
        if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, record) != 0)
        {
            regular = false;
            size = 0;
            return false;
        }

        int mode = *(ushort*)(record + STATX_MODE_OFFSET);
        regular = (mode & TYPE_MASK) == TYPE_REGULAR;
        size = (long)*(ulong*)(record + STATX_SIZE_OFFSET);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void free(nint pointer);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directory, string path, int flags, uint mask, byte* record);
}
