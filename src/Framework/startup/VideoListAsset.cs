using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>The list of the video byte assets that <see cref="VideoPatchHelper"/> copies out, with its version.</summary>
public sealed class VideoListAsset : DataAsset
{
    public int version;

    /// <summary>Asset paths of the video byte assets, each ending in ".bytes".</summary>
    public List<string> videos = new();
}
