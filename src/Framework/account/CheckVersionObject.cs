using System;

namespace Nemora;

/// <summary>The body of a version check answer: whether and how to update, the new version and where to get it.</summary>
[Serializable]
public sealed class CheckVersionObject
{
    public string isForceUpdate = string.Empty;
    public string forceUpdateUrl = string.Empty;
    public string gv = string.Empty;
    public string pre_status = string.Empty;
    public string uuid = string.Empty;
}
