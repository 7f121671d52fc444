using System;

namespace Nemora.RoundSkill;

/// <summary>A line said during the performance.</summary>
[Serializable]
public class ConverationData : EventPerformBaseData
{
    public string content = string.Empty;
}
