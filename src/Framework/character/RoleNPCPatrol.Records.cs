namespace Nemora;

public partial class RoleNPCPatrol
{
    public delegate void OnNpcMeshEnd();

    public delegate void OnNpcMeshStop();
}
