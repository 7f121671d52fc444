namespace Nemora.RoundSkill;

/// <summary>How a battle performance cuts to its camera.</summary>
public enum CameraSwitchType
{
    Smooth = 1,
    Moment = 2,
}
