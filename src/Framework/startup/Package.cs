using System.Collections.Generic;

namespace Nemora;

/// <summary>A large archive of the manifest, downloaded in segments that are checked one by one.</summary>
public class Package : ResPkg
{
    /// <summary>1: downloaded during the start-up update; 0: optional, downloaded on request.</summary>
    public int Auto;

    /// <summary>CRC-32 of each segment of the file, in order, as unsigned decimal text.</summary>
    public List<string> SegCrc = new();
}
