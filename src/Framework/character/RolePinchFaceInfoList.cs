using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>The face bones of one face part for one gender, as full paths from the head object.</summary>
[Serializable]
public sealed class RolePinchFaceInfoList
{
    public List<string> bonePathsInAll = new();
}
