using Engine;

namespace Nemora;

/// <summary>
/// A weather: what a change of weather alters in a scene. So far only its character lighting profile, which panels
/// swap while they are open; writing the field applies nothing, the weather uses it at its next application.
/// </summary>
public class WeatherProfile : DataAsset
{
    /// <summary>The character lighting this weather applies, optional.</summary>
    public CharacterLightProfile? characterLightProfile;
}
