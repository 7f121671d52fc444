using System;
using System.Text;

namespace Nemora;

/// <summary>
/// The virtual file system as the framework uses it: start and stop, mounts, lookups and the direct location of a
/// file's bytes. Library failures come back as false or a state, never as exceptions. Main thread only.
/// </summary>
public static class PhysFS
{
    /// <summary>Starts the library; true when it runs (also when it already did, keeping its mounts).</summary>
    public static bool Initialize()
    {
        if (PhysFS_DLL.PHYSFS_isInit() != 0)
        {
            return true;
        }
        return PhysFS_DLL.PHYSFS_init("") != 0;
    }

    /// <summary>Stops the library, dropping every mount and closing every file; true when it is stopped.</summary>
    public static bool Deinitialize()
    {
        if (PhysFS_DLL.PHYSFS_isInit() == 0)
        {
            return true;
        }
        return PhysFS_DLL.PHYSFS_deinit() != 0;
    }

    /// <summary>
    /// Mounts an archive, a byte range of a file (<paramref name="length"/> above 0) or a directory, in front of
    /// every earlier mount or, with <paramref name="Append"/>, behind all of them.
    /// </summary>
    public static bool AddToSearchPath(string NewDir, bool Append, uint offset = 0, uint length = 0, string alias = "")
    {
        return PhysFS_DLL.PHYSFS_addToSearchPath(NewDir, Append ? 1 : 0, offset, length, alias) != 0;
    }

    /// <summary>Unmounts what was mounted with that path and alias.</summary>
    public static bool RemoveFromSearchPath(string OldDir, string alias)
    {
        return PhysFS_DLL.PHYSFS_removeFromSearchPath(OldDir, alias) != 0;
    }

    /// <summary>Sets the real directory that files opened for writing or appending go to.</summary>
    public static bool SetWriteDir(string? Dirname)
    {
        return PhysFS_DLL.PHYSFS_setWriteDir(Dirname) != 0;
    }

    /// <summary>
    /// Locates the bytes of a file. On <see cref="PhysFSFileState.DirectAccess"/>, <paramref name="RealFile"/> holds
    /// the real file's path and <paramref name="Offset"/> the position of the first byte; otherwise it is empty.
    /// The buffer grows once when a path does not fit and keeps its new capacity, so a shared buffer settles.
    /// </summary>
    public static PhysFSFileState GetDirectFile(string Filename, StringBuilder RealFile, out ulong Offset)
    {
        RealFile.Clear();
        int result = PhysFS_DLL.PHYSFS_getDirectFile(Filename, RealFile, RealFile.Capacity, out Offset);
        if (result > 0)
        {
            RealFile.Capacity = result;
            result = PhysFS_DLL.PHYSFS_getDirectFile(Filename, RealFile, RealFile.Capacity, out Offset);
        }
        if (result != 0)
        {
            RealFile.Clear();
        }
        return (PhysFSFileState)result;
    }

    /// <summary>True when a file or directory of that path exists in any mount.</summary>
    public static bool Exists(string Filename) => PhysFS_DLL.PHYSFS_exists(Filename) != 0;

    /// <summary>True when the path is a directory in any mount.</summary>
    public static bool IsDirectory(string Filename) => PhysFS_DLL.PHYSFS_isDirectory(Filename) != 0;

    /// <summary>The names of a directory's entries over all mounts, in the library's order; empty when there are none.</summary>
    public static unsafe string[] EnumerateFiles(string Dirname)
    {
        nint list = PhysFS_DLL.PHYSFS_enumerateFiles(Dirname);
        if (list == 0)
        {
            return Array.Empty<string>();
        }
        try
        {
            var names = (nint*)list;
            int count = 0;
            while (names[count] != 0)
            {
                count++;
            }
            if (count == 0)
            {
                return Array.Empty<string>();
            }
            var result = new string[count];
            for (int i = 0; i < count; i++)
            {
                result[i] = PhysFS_DLL.PtrToStringUTF8(names[i])!;
            }
            return result;
        }
        finally
        {
            PhysFS_DLL.PHYSFS_freeList(list);
        }
    }
}
