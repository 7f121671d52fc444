using Engine;

namespace Nemora;

/// <summary>
/// The character lighting profile: one lighting environment for characters (ambient harmonics, main, virtual and
/// viewer lights). It holds the data only so far; publishing it to the shaders comes with the character lighting.
/// </summary>
public class CharacterLightProfile : DataAsset
{
    /// <summary>HDR decode values of the reflection cube.</summary>
    public Vector4 reflectionHDR;

    /// <summary>Ambient L2 spherical harmonics: channel × 9 + basis (red, green, blue); none or empty publishes none.</summary>
    public float[]? coefficients;

    /// <summary>Direction toward the main light (x, y, z).</summary>
    public Vector4 mainLightDir = new(1f, 1f, 1f, 1f);

    /// <summary>Main light colour times its intensity.</summary>
    public Vector4 mainLightColor = new(1f, 1f, 1f, 1f);

    /// <summary>Direction toward the shadow light; (1, 1, 1, 1) means "use the main light".</summary>
    public Vector4 shadowLightDir = new(1f, 1f, 1f, 1f);

    /// <summary>Turns the two virtual point lights on in the shaders.</summary>
    public bool enabledVirtualLights;

    /// <summary>Per virtual light: position relative to the character's pivot in xyz, 25 / range² in w.</summary>
    public Vector4[] virtualLightPos = new Vector4[2];

    /// <summary>Per virtual light: colour times intensity.</summary>
    public Vector4[] virtualLightColor = new Vector4[2];

    /// <summary>Viewer light colour times intensity in xyz, specular scale in w.</summary>
    public Vector4 viewerLightColor;

    /// <summary>Character colour tint.</summary>
    public Vector4 colorTint = new(1f, 1f, 1f, 1f);

    /// <summary>Shadow biases of the near camera: x depth, y normal, z light distance.</summary>
    public Vector4 CameraNearShadowData = new(0.0026f, 0f, 0.0018f, 1f);

    /// <summary>Shadow biases of the far camera: x depth, y normal, z light distance.</summary>
    public Vector4 CameraFarShadowData = new(0.0026f, 0f, 0.0018f, 1f);
}
