namespace Engine;

/// <summary>A lens flare asset: the look a <see cref="LensFlare"/> draws. Data only; nothing draws flares yet.</summary>
public sealed class Flare : Asset
{
}
