namespace Engine;

/// <summary>Base of every texture. The rendering layer adds size, sampling state and the device texture.</summary>
public abstract partial class Texture : Asset
{
}
