namespace Nemora;

/// <summary>What a role's animation driver shows.</summary>
public enum RoleAnimationState
{
    Idle = 0,
    Move = 1,
    Jump = 2,
    Fall = 3,
    Land = 4,
    Slide = 5,
    NavMesh = 6,
}
