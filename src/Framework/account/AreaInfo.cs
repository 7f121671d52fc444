using System;

namespace Nemora;

/// <summary>One server area of the account service.</summary>
[Serializable]
public sealed class AreaInfo
{
    public string id = string.Empty;
    public string name = string.Empty;
}
