using Engine;

namespace Nemora;

/// <summary>
/// The character lighting profile: one lighting environment for characters. Only the fields the script utilities
/// read are here so far; publishing the environment to the shaders comes with the character lighting.
/// </summary>
public class CharacterLightProfile : DataAsset
{
    /// <summary>Direction toward the main light (x, y, z).</summary>
    public Vector4 mainLightDir = new(1f, 1f, 1f, 1f);

    /// <summary>Direction toward the shadow light; (1, 1, 1, 1) means "use the main light".</summary>
    public Vector4 shadowLightDir = new(1f, 1f, 1f, 1f);

    /// <summary>Shadow biases of the near camera: x depth, y normal, z light distance.</summary>
    public Vector4 CameraNearShadowData = new(0.0026f, 0f, 0.0018f, 1f);

    /// <summary>Shadow biases of the far camera: x depth, y normal, z light distance.</summary>
    public Vector4 CameraFarShadowData = new(0.0026f, 0f, 0.0018f, 1f);
}
