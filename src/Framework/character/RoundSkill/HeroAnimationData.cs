using System;

namespace Nemora.RoundSkill;

/// <summary>A hero animation played during the performance.</summary>
[Serializable]
public class HeroAnimationData : EventPerformBaseData
{
    public string animationName = string.Empty;
}
