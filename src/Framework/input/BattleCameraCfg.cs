using Engine;

namespace Nemora;

/// <summary>One battle camera preset (yaw, pitch, distance) for the scripts to read.</summary>
public class BattleCameraCfg : GameBehaviour
{
    public float xRotate = 220f;
    public float yRotate = 23f;
    public float curDistance = 16f;
}
