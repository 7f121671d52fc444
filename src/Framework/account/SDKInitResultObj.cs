using System;

namespace Nemora;

/// <summary>The body of a successful init answer: the device id the service issued and the server areas.</summary>
[Serializable]
public sealed class SDKInitResultObj
{
    public string uuid = string.Empty;
    public string omCode = string.Empty;
    public string time = string.Empty;
    public string currAreaId = string.Empty;
    public AreaInfo[] areaList = Array.Empty<AreaInfo>();
}
