namespace Nemora;

/// <summary>The panels' lighting swap: a weather's character lighting profile replaced while a panel exists.</summary>
internal static class LightSwap
{
    /// <summary>Keeps the weather's profile in <paramref name="original"/> and puts <paramref name="profile"/> in; false when there is no weather.</summary>
    public static bool Begin(WeatherProfile? weather, CharacterLightProfile? profile, out CharacterLightProfile? original)
    {
        original = null;
        if (weather is null)
        {
            return false;
        }
        original = weather.characterLightProfile;
        if (profile is not null)
        {
            weather.characterLightProfile = profile;
        }
        return true;
    }

    /// <summary>Puts the kept profile back.</summary>
    public static void End(WeatherProfile? weather, CharacterLightProfile? original)
    {
        if (weather is not null)
        {
            weather.characterLightProfile = original;
        }
    }
}
