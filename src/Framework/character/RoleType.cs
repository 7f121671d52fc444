namespace Nemora;

/// <summary>Who a role is to the player.</summary>
public enum RoleType
{
    None = 0,
    MainRole = 1,
    Teammate = 2,
    OtherRole = 3,
}
