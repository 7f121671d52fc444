using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A file as the system sees it: its real path after every link, its type and its size; the one check that a path
/// from outside data stays inside its folder, and the one way to replace a file whole.
/// </summary>
public static unsafe partial class LocalFile
{
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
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

    /// <summary>
    /// The real path of <paramref name="relative"/> under <paramref name="root"/>, or null when it is refused: a NUL,
    /// an empty or rooted path, segments that climb out, a link on the way that leads out or goes nowhere, or
    /// something other than a regular file there. With <paramref name="mustExist"/> false a missing file is allowed
    /// (a file about to be written), and so is a missing root.
    /// </summary>
    public static string? Inside(string root, string? relative, bool mustExist) => Inside(root, relative, mustExist, out _);

    /// <summary>As <see cref="Inside(string, string?, bool)"/>, saying why a path was refused.</summary>
    public static string? Inside(string root, string? relative, bool mustExist, out LocalFileRefusal refusal)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (relative is null || relative.Length == 0)
        {
            refusal = LocalFileRefusal.NotRelative;
            return null;
        }

        if (relative.Contains('\0', StringComparison.Ordinal) || root.Contains('\0', StringComparison.Ordinal))
        {
            refusal = LocalFileRefusal.Nul;
            return null;
        }

        if (Path.IsPathRooted(relative))
        {
            refusal = LocalFileRefusal.NotRelative;
            return null;
        }

        string fullRoot, full;
        try
        {
            fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root.Length == 0 ? "." : root));
            full = Path.GetFullPath(relative, fullRoot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            refusal = LocalFileRefusal.NotRelative;
            return null;
        }

        if (!IsBelow(full, fullRoot))
        {
            refusal = LocalFileRefusal.Outside;
            return null;
        }

        if (Path.EndsInDirectorySeparator(full))
        {
            refusal = LocalFileRefusal.NotRegular;
            return null;
        }

        // The path as resolved is what the caller opens, so what was checked is what is read or written.
        string? realRoot = Resolve(fullRoot, out _);
        string? real = Resolve(full, out bool exists);
        if (realRoot is null || real is null || !IsBelow(real, realRoot))
        {
            refusal = LocalFileRefusal.OutsideThroughLink;
            return null;
        }

        if (!exists)
        {
            refusal = mustExist ? LocalFileRefusal.Missing : LocalFileRefusal.None;
            return mustExist ? null : real;
        }

        // A pipe or a device would block or flood the reader; a folder is no file to write over.
        if (!TryStat(real, out bool regular, out _) || !regular)
        {
            refusal = LocalFileRefusal.NotRegular;
            return null;
        }

        refusal = LocalFileRefusal.None;
        return real;
    }

    // The real path of an absolute path whose end may not exist yet: the deepest existing part resolved, the missing
    // rest appended (it holds no link, being missing). Null when an entry on the way exists but cannot be resolved:
    // a dangling link or a loop, which a write would follow to a place nobody checked.
    private static string? Resolve(string full, out bool exists)
    {
        string? real = RealPath(full);
        exists = real is not null;
        if (real is not null)
        {
            return real;
        }

        int cut = full.Length;
        while (cut > 0)
        {
            int slash = full.LastIndexOf('/', cut - 1);
            if (slash < 0)
            {
                return null;
            }

            string head = slash == 0 ? "/" : full[..slash];
            string? realHead = RealPath(head);
            if (realHead is not null)
            {
                int next = full.IndexOf('/', slash + 1);
                string first = next < 0 ? full : full[..next];
                if (Exists(first))
                {
                    return null;
                }

                return realHead.TrimEnd('/') + full[slash..];
            }

            cut = slash;
        }

        return null;
    }

    // The entry itself, a link not followed.
    private static bool Exists(string path)
    {
        byte* record = stackalloc byte[STATX_BYTES];
        return statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, record) == 0;
    }

    private static bool IsBelow(string path, string folder) =>
        folder == "/"
            ? path.Length > 1 && path[0] == '/'
            : path.Length > folder.Length + 1 && path[folder.Length] == '/' && path.StartsWith(folder, StringComparison.Ordinal);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void free(nint pointer);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directory, string path, int flags, uint mask, byte* record);
}
