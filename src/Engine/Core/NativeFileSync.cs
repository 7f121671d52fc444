/*
 * Opens a directory through libc, calls fsync on its descriptor and closes it, on Linux and macOS
 * only. Every failure is silent, so a caller cannot tell whether the flush happened.
 */
using System;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Flushes a directory entry to disk, so that a rename survives a power cut. Best effort.</summary>
internal static partial class NativeFileSync
{
    public static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // The first native call binds libc, so a missing library or entry point surfaces here and
        // is swallowed.
        try
        {
            int fd = Open(directory, 0);
            if (fd < 0)
            {
                return;
            }
            // The result is ignored so that Close still runs and releases the descriptor.
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
