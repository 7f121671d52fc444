using Engine;

namespace Nemora;

public partial class RoleController
{
    public delegate void NavMeshEndDelegate();

    public delegate void NavMeshStopDelegate();

    public delegate void NavMeshStartDelegate(Vector3 vec);

    public delegate void OnRunDelegate(string stepName);
}
