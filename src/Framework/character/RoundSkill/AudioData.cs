using System;

namespace Nemora.RoundSkill;

/// <summary>A sound played during the performance.</summary>
[Serializable]
public class AudioData : EventPerformBaseData
{
    public string audioName = string.Empty;
}
