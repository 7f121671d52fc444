namespace Nemora;

/// <summary>One downloadable archive file of the patch manifest: a patch or a package.</summary>
public class ResPkg
{
    /// <summary>"" for an asset-bundle archive; otherwise the type word taken from the file name.</summary>
    public string Type = string.Empty;

    /// <summary>The file name as the manifest writes it (for example "12.pkg").</summary>
    public string Name = string.Empty;

    /// <summary>Size of the file in bytes.</summary>
    public uint Size;

    /// <summary>Absolute local path of the file, the one that a download fills.</summary>
    public string Path = string.Empty;

    /// <summary>True when the local file is missing or not good and needs a download.</summary>
    public bool IsNew;

    /// <summary>True for an asset-bundle archive, which is mounted into the resource file system.</summary>
    public bool IsAssetPatch => Type == string.Empty;
}
