/*
 * PHYSFS_stat fills this through a pointer, so field order and widths must match the native
 * struct; PHYSFS_getDirectFile accepts only FILETYPE_REGULAR.
 */
using System.Runtime.InteropServices;

namespace Nemora;

/// <summary>The library's file information record.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PhysFSStat
{
    public const int FILETYPE_REGULAR = 0;
    public const int FILETYPE_DIRECTORY = 1;
    public const int FILETYPE_SYMLINK = 2;
    public const int FILETYPE_OTHER = 3;

    public long filesize;
    public long modtime;
    public long createtime;
    public long accesstime;
    public int filetype;
    public int @readonly;
}
