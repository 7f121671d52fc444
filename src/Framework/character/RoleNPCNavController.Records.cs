namespace Nemora;

public partial class RoleNPCNavController
{
    public enum NPCNavStatus
    {
        ToPlayer = 1,
        Stop = 2,
        ToDes = 3,
    }
}
