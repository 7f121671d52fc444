using Engine.Assets.Zip;

namespace Nemora;

/// <summary>What the binding knows of one mount made through <see cref="PhysFS_DLL.PHYSFS_addToSearchPath"/>.</summary>
internal sealed class PhysFSMount
{
    public PhysFSMount(string path, string alias, string name, bool isDirectory, long offset, ZipDirectory? index)
    {
        Path = path;
        Alias = alias;
        Name = name;
        IsDirectory = isDirectory;
        Offset = offset;
        Index = index;
    }

    /// <summary>The real file or directory, as the caller gave it.</summary>
    public string Path { get; }

    public string Alias { get; }

    /// <summary>The name the library knows the mount by (what it reports as a file's real directory).</summary>
    public string Name { get; }

    public bool IsDirectory { get; }

    /// <summary>Start of the mounted range in the real file.</summary>
    public long Offset { get; }

    /// <summary>The archive's zip index; null for a directory or an archive that is not a readable zip.</summary>
    public ZipDirectory? Index { get; }
}
