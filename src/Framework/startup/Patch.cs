namespace Nemora;

/// <summary>A patch archive of the version chain, downloaded whole and checked by the CRC-32 of the whole file.</summary>
public class Patch : ResPkg
{
    /// <summary>CRC-32 of the whole file, from the manifest.</summary>
    public uint Crc;

    /// <summary>The resource version this patch brings the client to, from its name; 0 when the name gives none.</summary>
    public int Version;

    /// <summary>CRC-32 computed from the local file; 0 until computed or when there is no file.</summary>
    public uint CurCrc;

    /// <summary>True once this patch's download pass found the local file's CRC equal to <see cref="Crc"/>.</summary>
    public bool Ready;
}
