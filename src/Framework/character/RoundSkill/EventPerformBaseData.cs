using System;

namespace Nemora.RoundSkill;

/// <summary>A stretch of a battle event performance, in frames.</summary>
[Serializable]
public class EventPerformBaseData
{
    public int startFrame;
    public int endFrame;
}
