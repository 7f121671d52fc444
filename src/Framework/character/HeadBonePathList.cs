using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>The face bone paths without the prefix, by the index a saved face names them with.</summary>
[Serializable]
public sealed class HeadBonePathList
{
    public List<string> path = new();
}
