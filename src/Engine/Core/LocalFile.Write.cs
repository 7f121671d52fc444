using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine;

// Replacing a file whole: the new bytes go to a temporary file beside it, reach the disk, are renamed over it and
// the folder's entry is synced, so a kill or a failed write leaves the old file or the new one, never half of one.
public static partial class LocalFile
{
    /// <summary>The suffix of the temporary file written beside a file being replaced.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>. Its folder must exist. A failure
    /// throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) with the old file unchanged and
    /// no temporary file left. A link at the path is written through in place, flushed, and not replaced: where it
    /// leads is the deployment's choice, and renaming over it is not ours to do.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        string? temp = TempFor(path);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(temp ?? path, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            FinishReplacing(stream, temp, path);
        }
        catch
        {
            AbandonReplacing(stream, temp);
            throw;
        }
    }

    /// <summary>As <see cref="WriteReplacing(string, ReadOnlySpan{byte})"/>, the content written by <paramref name="write"/> into the new file's stream.</summary>
    public static void WriteReplacing(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? temp = TempFor(path);
        FileStream? stream = null;
        try
        {
            stream = new FileStream(temp ?? path, FileMode.Create, FileAccess.Write, FileShare.None);
            write(stream);
            FinishReplacing(stream, temp, path);
        }
        catch
        {
            AbandonReplacing(stream, temp);
            throw;
        }
    }

    /// <summary>
    /// As <see cref="WriteReplacing(string, Action{Stream})"/>, the new file created with <paramref name="mode"/> and
    /// set to it before the first byte is written, so a secret never sits in a file that others may read.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    public static void WriteReplacing(string path, UnixFileMode mode, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? temp = TempFor(path);
        FileStream? stream = null;
        try
        {
            if (temp is not null)
            {
                // A temporary left by a killed write may have another mode; a new one is made with ours.
                File.Delete(temp);
            }
            stream = new FileStream(temp ?? path, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                UnixCreateMode = mode,
            });
            // The umask may have narrowed the mode, and a file written through a link keeps its own: set it.
            File.SetUnixFileMode(stream.SafeFileHandle, mode);
            write(stream);
            FinishReplacing(stream, temp, path);
        }
        catch
        {
            AbandonReplacing(stream, temp);
            throw;
        }
    }

    /// <summary>
    /// Puts <paramref name="finished"/>, a complete file written elsewhere (a download written as it came), in place of
    /// <paramref name="path"/>: flushed to disk, renamed over it, the folder synced. A failure throws and leaves both
    /// files as they were.
    /// </summary>
    public static void MoveReplacing(string finished, string path)
    {
        using (var stream = new FileStream(finished, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            stream.Flush(flushToDisk: true);
        }

        File.Move(finished, path, overwrite: true);
        SyncFolderOf(path);
    }

    /// <summary>Flushes a folder's entries to disk, so that a rename in it survives a power cut. Best effort.</summary>
    public static void SyncFolder(string folder)
    {
        try
        {
            int fd = open(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Null for a link, written through in place.
    private static string? TempFor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new FileInfo(path).LinkTarget is not null ? null : path + TEMP_SUFFIX;
    }

    private static void FinishReplacing(FileStream stream, string? temp, string path)
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        if (temp is not null)
        {
            File.Move(temp, path, overwrite: true);
            SyncFolderOf(path);
        }
    }

    private static void AbandonReplacing(FileStream? stream, string? temp)
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // The write already failed; the buffered rest has nowhere to go.
        }

        if (temp is null)
        {
            return;
        }

        try
        {
            File.Delete(temp);
        }
        catch (DirectoryNotFoundException)
        {
            // No folder, so no temporary file either.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not remove the temporary file " + temp + ": " + e.Message);
        }
    }

    private static void SyncFolderOf(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            SyncFolder(folder);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
