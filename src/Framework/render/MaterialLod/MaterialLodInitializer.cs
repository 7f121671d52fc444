using Engine;

namespace Nemora;

/// <summary>Installs the material level-of-detail hook when it starts and removes everything when it goes.</summary>
public class MaterialLodInitializer : GameBehaviour
{
    protected override void Start() => MaterialLodManager.Initialize();

    protected override void OnDestroy()
    {
        MaterialLodManager.UnregisterAll();
        MaterialLodManager.Uninitialize();
    }
}
