using System;

namespace Nemora;

/// <summary>The server areas of the account service's last init reply that carried a list.</summary>
[Serializable]
public sealed class AreaData
{
    public string currAreaId = string.Empty;
    public AreaInfo[] areaList = Array.Empty<AreaInfo>();
}
