using Engine;
using Engine.Device;

namespace Nemora.Headphone;

/// <summary>The headphone service's state for one engine host.</summary>
internal sealed class HeadphoneState
{
    public JavaClass? JavaClass;
    public GameObject? Go;
    public bool IsStarted;
}
