using System;

namespace Nemora;

/// <summary>The parameter set of one channel of the built-in account client.</summary>
[Serializable]
public sealed class SDKParam
{
    public string channelCode = string.Empty;
    public string appID = string.Empty;
    public string appKey = string.Empty;
    public string platformFlag = string.Empty;
    public string ADCode = string.Empty;

    // Carried with the set; nothing in the account client reads it.
    public string serverlistGroup = string.Empty;
}
