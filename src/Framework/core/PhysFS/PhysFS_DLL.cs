using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Assets.Zip;
using Microsoft.Win32.SafeHandles;

namespace Nemora;

/// <summary>
/// The native entry points of the virtual file system library, and the four calls the framework needs beyond the
/// stock library (range mounts under an alias, unmount by alias, direct location of a file's bytes, location of a
/// stored zip entry), written on top of it. Text the library returns is library-owned: it comes back as a pointer
/// to UTF-8 and is never freed here. Main thread only, like the library's users.
/// </summary>
public static unsafe partial class PhysFS_DLL
{
    private const string LIBRARY = "physfs";

    private static readonly Dictionary<(string Path, string Alias), PhysFSMount> s_Mounts = new();
    private static readonly Dictionary<string, PhysFSMount> s_MountsByName = new(StringComparer.Ordinal);

    // The library keeps a mount's name at a fixed address until the mount goes, so lookups can key on the pointer;
    // emptied whenever the search path changes, since a freed name's address may be reused.
    private static readonly Dictionary<nint, PhysFSMount?> s_MountsByNamePointer = new();

    private static int s_Generation;
    private static bool s_Started;

    [ThreadStatic]
    private static bool s_RefusedWhileStopped;

    static PhysFS_DLL()
    {
        FrameworkNativeLibraries.Register(LIBRARY, "libphysfs.so.1");
    }

    /// <summary>Counts library stops; a file handle opened in an earlier generation was closed by the stop.</summary>
    internal static int Generation => s_Generation;

    /// <summary>Number of mounts made through <see cref="PHYSFS_addToSearchPath"/> and not yet removed.</summary>
    internal static int MountCount => s_Mounts.Count;

    // ---- Stock entry points ----
    // Before the library starts (and after it stops) it has no locks or error state, and most entry points crash
    // on that; so every one is refused here with the library's failure result and a "not initialized" error.

    /// <summary>Starts the library with an empty search path. Nonzero on success.</summary>
    public static int PHYSFS_init(string? argv0)
    {
        int result = Native.PHYSFS_init(argv0);
        if (result != 0)
        {
            s_Started = true;
        }
        return result;
    }

    /// <summary>Stops the library: every file is closed and every mount dropped. Nonzero on success.</summary>
    public static int PHYSFS_deinit()
    {
        if (!Started())
        {
            return 0;
        }
        int result = Native.PHYSFS_deinit();
        if (result != 0)
        {
            s_Started = false;
            s_Generation++;
            s_Mounts.Clear();
            s_MountsByName.Clear();
            s_MountsByNamePointer.Clear();
        }
        return result;
    }

    /// <summary>Nonzero while the library is started.</summary>
    public static int PHYSFS_isInit() => Native.PHYSFS_isInit();

    /// <summary>The last error of this thread, which it also clears (0: none).</summary>
    public static int PHYSFS_getLastErrorCode()
    {
        if (s_RefusedWhileStopped)
        {
            s_RefusedWhileStopped = false;
            if (!s_Started)
            {
                return PhysFSErrorCode.NOT_INITIALIZED;
            }
        }
        return s_Started ? Native.PHYSFS_getLastErrorCode() : PhysFSErrorCode.OK;
    }

    /// <summary>The library-owned UTF-8 text of an error code, or null.</summary>
    public static nint PHYSFS_getErrorByCode(int code) => Native.PHYSFS_getErrorByCode(code);

    /// <summary>The library-owned UTF-8 text of this thread's last error (which it clears), or null when there is none.</summary>
    public static nint PHYSFS_getLastError()
    {
        int code = PHYSFS_getLastErrorCode();
        return code == 0 ? 0 : PHYSFS_getErrorByCode(code);
    }

    /// <summary>Sets this thread's last error; ignored while the library is stopped.</summary>
    public static void PHYSFS_setErrorCode(int code)
    {
        if (s_Started)
        {
            Native.PHYSFS_setErrorCode(code);
        }
    }

    /// <summary>The library-owned name of the mount that holds the path, or null.</summary>
    public static nint PHYSFS_getRealDir(string filename) => Started() && Usable(filename) ? Native.PHYSFS_getRealDir(filename) : 0;

    /// <summary>A null-terminated array of UTF-8 names of the directory's entries over all mounts; free with <see cref="PHYSFS_freeList"/>.</summary>
    public static nint PHYSFS_enumerateFiles(string dir) => Started() && Usable(dir) ? Native.PHYSFS_enumerateFiles(dir) : 0;

    public static void PHYSFS_freeList(nint listVar)
    {
        if (listVar != 0 && Started())
        {
            Native.PHYSFS_freeList(listVar);
        }
    }

    public static int PHYSFS_exists(string fname) => Started() && Usable(fname) ? Native.PHYSFS_exists(fname) : 0;

    public static int PHYSFS_isDirectory(string fname) => Started() && Usable(fname) ? Native.PHYSFS_isDirectory(fname) : 0;

    /// <summary>
    /// Opens a file for reading; 0 on failure. A zip entry whose declared sizes do not fit its archive is refused
    /// (error "corrupt"): the library would read a stored one by its declared size, past its own bytes.
    /// </summary>
    public static nint PHYSFS_openRead(string filename) => Started() && Usable(filename) && !Damaged(filename) ? Native.PHYSFS_openRead(filename) : 0;

    public static nint PHYSFS_openWrite(string filename) => Started() && Usable(filename) ? Native.PHYSFS_openWrite(filename) : 0;

    public static nint PHYSFS_openAppend(string filename) => Started() && Usable(filename) ? Native.PHYSFS_openAppend(filename) : 0;

    public static int PHYSFS_close(nint handle) => Started() ? Native.PHYSFS_close(handle) : 0;

    /// <summary>Reads whole objects; the count read, fewer at the end of the file, -1 on failure.</summary>
    public static long PHYSFS_read(nint handle, byte* buffer, uint objSize, uint objCount) => Started() ? Native.PHYSFS_read(handle, buffer, objSize, objCount) : -1;

    /// <summary>Writes whole objects; the count written, -1 on failure.</summary>
    public static long PHYSFS_write(nint handle, byte* buffer, uint objSize, uint objCount) => Started() ? Native.PHYSFS_write(handle, buffer, objSize, objCount) : -1;

    public static long PHYSFS_readBytes(nint handle, byte* buffer, ulong len) => Started() ? Native.PHYSFS_readBytes(handle, buffer, len) : -1;

    public static long PHYSFS_writeBytes(nint handle, byte* buffer, ulong len) => Started() ? Native.PHYSFS_writeBytes(handle, buffer, len) : -1;

    public static long PHYSFS_tell(nint handle) => Started() ? Native.PHYSFS_tell(handle) : -1;

    public static int PHYSFS_seek(nint handle, ulong pos) => Started() ? Native.PHYSFS_seek(handle, pos) : 0;

    public static long PHYSFS_fileLength(nint handle) => Started() ? Native.PHYSFS_fileLength(handle) : -1;

    public static int PHYSFS_setBuffer(nint handle, ulong bufsize) => Started() ? Native.PHYSFS_setBuffer(handle, bufsize) : 0;

    public static int PHYSFS_flush(nint handle) => Started() ? Native.PHYSFS_flush(handle) : 0;

    /// <summary>Sets the directory that writes and appends go to (null: none).</summary>
    public static int PHYSFS_setWriteDir(string? newDir) => Started() && Usable(newDir) ? Native.PHYSFS_setWriteDir(newDir) : 0;

    /// <summary>The library-owned path of the write directory, or null.</summary>
    public static nint PHYSFS_getWriteDir() => Started() ? Native.PHYSFS_getWriteDir() : 0;

    internal static int PHYSFS_mount(string newDir, string? mountPoint, int appendToPath) => Started() && Usable(newDir) && Usable(mountPoint) ? Native.PHYSFS_mount(newDir, mountPoint, appendToPath) : 0;

    internal static int PHYSFS_mountIo(PhysFSIo* io, string newDir, string? mountPoint, int appendToPath) => Started() && Usable(newDir) && Usable(mountPoint) ? Native.PHYSFS_mountIo(io, newDir, mountPoint, appendToPath) : 0;

    internal static int PHYSFS_unmount(string oldDir) => Started() && Usable(oldDir) ? Native.PHYSFS_unmount(oldDir) : 0;

    internal static int PHYSFS_stat(string fname, PhysFSStat* stat) => Started() && Usable(fname) ? Native.PHYSFS_stat(fname, stat) : 0;

    // The library takes C strings: a NUL inside a path would silently cut it short, so such a path is refused.
    private static bool Usable(string? path)
    {
        if (path == null || path.IndexOf('\0') < 0)
        {
            return true;
        }
        Native.PHYSFS_setErrorCode(PhysFSErrorCode.INVALID_ARGUMENT);
        return false;
    }

    // Called once the library is known to run.
    private static bool Damaged(string filename)
    {
        nint dirName = Native.PHYSFS_getRealDir(filename);
        if (dirName == 0)
        {
            return false;
        }
        PhysFSMount? mount = FindMount(dirName);
        if (mount?.Index == null || !mount.Index.TryGet(NormalizePath(filename), out ZipEntryInfo entry) || !entry.Damaged)
        {
            return false;
        }
        Native.PHYSFS_setErrorCode(PhysFSErrorCode.CORRUPT);
        return true;
    }

    private static bool Started()
    {
        if (s_Started)
        {
            return true;
        }
        s_RefusedWhileStopped = true;
        return false;
    }

    /// <summary>Decodes library-owned UTF-8 text without taking ownership of it.</summary>
    public static string? PtrToStringUTF8(nint text) => text == 0 ? null : Marshal.PtrToStringUTF8(text);

    /// <summary>The text of the last error (clearing it), or "" when there is none.</summary>
    internal static string TakeLastErrorText() => PtrToStringUTF8(PHYSFS_getLastError()) ?? "";

    // ---- Additions ----

    /// <summary>
    /// Mounts the directory or archive <paramref name="newDir"/> in front of (0) or behind (1) every earlier mount.
    /// With <paramref name="length"/> above 0 the archive is that byte range from <paramref name="offset"/> of the
    /// file; otherwise the whole file. The mount is known by its path and alias; mounting the same pair again
    /// succeeds and changes nothing. Nonzero on success; on failure the last error says why.
    /// </summary>
    public static int PHYSFS_addToSearchPath(string newDir, int appendToPath, uint offset, uint length, string alias)
    {
        if (newDir == null)
        {
            PHYSFS_setErrorCode(PhysFSErrorCode.INVALID_ARGUMENT);
            return 0;
        }
        if (!Started() || !Usable(newDir) || !Usable(alias))
        {
            return 0;
        }
        alias ??= "";
        if (s_Mounts.ContainsKey((newDir, alias)))
        {
            return 1;
        }
        int append = appendToPath != 0 ? 1 : 0;

        if (Directory.Exists(newDir))
        {
            if (s_MountsByName.ContainsKey(newDir))
            {
                // The library knows a directory mount by its path alone, and keeps the one it has.
                return 1;
            }
            if (PHYSFS_mount(newDir, null, append) == 0)
            {
                return 0;
            }
            AddMount(new PhysFSMount(newDir, alias, newDir, isDirectory: true, 0, null));
            return 1;
        }

        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(newDir, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PHYSFS_setErrorCode(e switch
            {
                FileNotFoundException or DirectoryNotFoundException => PhysFSErrorCode.NOT_FOUND,
                UnauthorizedAccessException => PhysFSErrorCode.PERMISSION,
                ArgumentException or NotSupportedException => PhysFSErrorCode.INVALID_ARGUMENT,
                _ => PhysFSErrorCode.OS_ERROR,
            });
            return 0;
        }

        PhysFSIo* io = null;
        try
        {
            long fileLength = RandomAccess.GetLength(file);
            bool whole = length == 0;
            long rangeOffset = whole ? 0 : offset;
            long rangeLength = whole ? fileLength : length;
            if (rangeOffset + rangeLength > fileLength)
            {
                file.Dispose();
                PHYSFS_setErrorCode(PhysFSErrorCode.PAST_EOF);
                return 0;
            }
            ZipDirectory? index = ZipDirectory.TryRead(file, rangeOffset, rangeLength, out _);
            io = PhysFSRangeIo.Create(new PhysFSRangeSource(file, rangeOffset, rangeLength));
            string name = MountName(newDir, alias, whole, rangeOffset, rangeLength);
            if (PHYSFS_mountIo(io, name, null, append) == 0)
            {
                // A failed mount leaves the stream with us.
                PhysFSRangeIo.Free(io);
                return 0;
            }
            AddMount(new PhysFSMount(newDir, alias, name, isDirectory: false, rangeOffset, index));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (io != null)
            {
                PhysFSRangeIo.Free(io);
            }
            else
            {
                file.Dispose();
            }
            PHYSFS_setErrorCode(PhysFSErrorCode.IO);
            return 0;
        }
    }

    /// <summary>
    /// Unmounts what was mounted with that path and alias; the archive's file is released once no file opened
    /// from it remains. Nonzero on success.
    /// </summary>
    public static int PHYSFS_removeFromSearchPath(string oldDir, string alias)
    {
        if (!Started())
        {
            return 0;
        }
        if (!Usable(oldDir) || !Usable(alias))
        {
            return 0;
        }
        if (oldDir == null || !s_Mounts.TryGetValue((oldDir, alias ?? ""), out PhysFSMount? mount))
        {
            PHYSFS_setErrorCode(PhysFSErrorCode.NOT_MOUNTED);
            return 0;
        }
        if (PHYSFS_unmount(mount.Name) == 0)
        {
            return 0;
        }
        s_Mounts.Remove((mount.Path, mount.Alias));
        s_MountsByName.Remove(mount.Name);
        s_MountsByNamePointer.Clear();
        return 1;
    }

    /// <summary>
    /// Locates the bytes of <paramref name="filename"/>: 0 when they lie uncompressed in one real file, whose path
    /// is then written to <paramref name="realFile"/> and the position of the first byte to <paramref name="offset"/>;
    /// the capacity needed (path and terminator) when <paramref name="length"/> is smaller; -1 when no mount holds
    /// the file; -2 when it exists but cannot be read in place.
    /// </summary>
    public static int PHYSFS_getDirectFile(string filename, StringBuilder realFile, int length, out ulong offset)
    {
        offset = 0;
        if (filename == null || filename.IndexOf('\0') >= 0)
        {
            return -1;
        }
        nint dirName = PHYSFS_getRealDir(filename);
        if (dirName == 0)
        {
            return -1;
        }
        PhysFSMount? mount = FindMount(dirName);
        if (mount == null)
        {
            return -2;
        }
        string name = NormalizePath(filename);
        if (mount.IsDirectory)
        {
            PhysFSStat stat;
            if (PHYSFS_stat(filename, &stat) == 0 || stat.filetype != PhysFSStat.FILETYPE_REGULAR)
            {
                return -1;
            }
            string dir = mount.Path;
            bool separator = dir.Length > 0 && dir[^1] != '/';
            int needed = dir.Length + (separator ? 1 : 0) + name.Length + 1;
            if (length < needed)
            {
                return needed;
            }
            realFile.Append(dir);
            if (separator)
            {
                realFile.Append('/');
            }
            realFile.Append(name);
            return 0;
        }
        if (mount.Index == null || !mount.Index.TryGet(name, out ZipEntryInfo entry))
        {
            // Held by an archive the index cannot read, or an implied directory.
            return mount.Index == null ? -2 : -1;
        }
        if (entry.IsDirectory)
        {
            return -1;
        }
        if (!entry.IsStoredInPlace)
        {
            return -2;
        }
        if (length < mount.Path.Length + 1)
        {
            return mount.Path.Length + 1;
        }
        realFile.Append(mount.Path);
        offset = (ulong)(mount.Offset + entry.DataOffset);
        return 0;
    }

    /// <summary>
    /// Finds the entry <paramref name="fileName"/> of the real zip <paramref name="zipPath"/> and gives the position
    /// of its stored data from the start of the zip and its length. 0 on success; otherwise both are left at 0,
    /// the failure is logged as an error, and the result is -1 (no such entry, or not a readable zip) or -2 (the
    /// entry is compressed, so its bytes are no archive in place).
    /// </summary>
    public static int ZIP_get_file_offset_length(string zipPath, string fileName, out uint offset, out uint length)
    {
        offset = 0;
        length = 0;
        ZipDirectory? index;
        string? error;
        try
        {
            using SafeFileHandle file = File.OpenHandle(zipPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            index = ZipDirectory.TryRead(file, 0, RandomAccess.GetLength(file), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            index = null;
            error = e.Message;
        }
        if (index == null)
        {
            Logger.LogError("[PhysFS_DLL] Cannot read zip " + zipPath + ": " + error);
            return -1;
        }
        if (!index.TryGet(NormalizePath(fileName), out ZipEntryInfo entry) || entry.IsDirectory)
        {
            Logger.LogError("[PhysFS_DLL] No entry " + fileName + " in " + zipPath);
            return -1;
        }
        if (!entry.IsStoredInPlace || entry.DataOffset > uint.MaxValue || entry.UncompressedSize > uint.MaxValue)
        {
            Logger.LogError("[PhysFS_DLL] Entry " + fileName + " in " + zipPath + " is not stored uncompressed");
            return -2;
        }
        offset = (uint)entry.DataOffset;
        length = (uint)entry.UncompressedSize;
        return 0;
    }

    private static void AddMount(PhysFSMount mount)
    {
        s_Mounts[(mount.Path, mount.Alias)] = mount;
        s_MountsByName[mount.Name] = mount;
        s_MountsByNamePointer.Clear();
    }

    private static PhysFSMount? FindMount(nint dirName)
    {
        if (!s_MountsByNamePointer.TryGetValue(dirName, out PhysFSMount? mount))
        {
            string? name = PtrToStringUTF8(dirName);
            if (name == null || !s_MountsByName.TryGetValue(name, out mount))
            {
                mount = null;
            }
            s_MountsByNamePointer[dirName] = mount;
        }
        return mount;
    }

    private static string MountName(string path, string alias, bool whole, long offset, long length)
    {
        string name = whole ? path : path + "@" + offset + "+" + length;
        return alias.Length == 0 ? name : name + "#" + alias;
    }

    /// <summary>The library's form of a path: no leading, trailing or doubled separators. Clean input comes back as is.</summary>
    internal static string NormalizePath(string path)
    {
        bool clean = path.Length == 0 || (path[0] != '/' && path[^1] != '/' && !path.Contains("//", StringComparison.Ordinal));
        if (clean)
        {
            return path;
        }
        var builder = new StringBuilder(path.Length);
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (builder.Length > 0)
            {
                builder.Append('/');
            }
            builder.Append(part);
        }
        return builder.ToString();
    }

    /// <summary>The library's exports. Only the wrappers above call them, once the library is known to run.</summary>
    private static partial class Native
    {
        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_init(string? argv0);

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_deinit();

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_isInit();

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_getLastErrorCode();

        [LibraryImport(LIBRARY)]
        public static partial nint PHYSFS_getErrorByCode(int code);

        [LibraryImport(LIBRARY)]
        public static partial void PHYSFS_setErrorCode(int code);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_mount(string newDir, string? mountPoint, int appendToPath);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_mountIo(PhysFSIo* io, string newDir, string? mountPoint, int appendToPath);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_unmount(string oldDir);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_stat(string fname, PhysFSStat* stat);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint PHYSFS_getRealDir(string filename);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint PHYSFS_enumerateFiles(string dir);

        [LibraryImport(LIBRARY)]
        public static partial void PHYSFS_freeList(nint listVar);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_exists(string fname);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_isDirectory(string fname);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint PHYSFS_openRead(string filename);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint PHYSFS_openWrite(string filename);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint PHYSFS_openAppend(string filename);

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_close(nint handle);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_read(nint handle, byte* buffer, uint objSize, uint objCount);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_write(nint handle, byte* buffer, uint objSize, uint objCount);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_readBytes(nint handle, byte* buffer, ulong len);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_writeBytes(nint handle, byte* buffer, ulong len);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_tell(nint handle);

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_seek(nint handle, ulong pos);

        [LibraryImport(LIBRARY)]
        public static partial long PHYSFS_fileLength(nint handle);

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_setBuffer(nint handle, ulong bufsize);

        [LibraryImport(LIBRARY)]
        public static partial int PHYSFS_flush(nint handle);

        [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int PHYSFS_setWriteDir(string? newDir);

        [LibraryImport(LIBRARY)]
        public static partial nint PHYSFS_getWriteDir();
    }
}
