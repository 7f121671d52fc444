using Engine;

namespace Nemora.Tests.tween;

/// <summary>A plain component to bind tweens to.</summary>
internal sealed class Marker : GameBehaviour
{
}
