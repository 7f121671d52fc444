using Engine;

namespace Nemora;

/// <summary>Applies a fog every frame.</summary>
public class FogSetup : GameBehaviour
{
    public FogProfile? profile;

    protected override void Update() => profile?.ApplyNow();
}
