using System;
using Engine;

namespace Nemora;

/// <summary>
/// A weather: the character lighting, fog, main light with its lens flare, scene scales and tint, sky, weather tags
/// and rain or snow surface state that a change of weather alters. Applied at once or blended in; panels swap only
/// <see cref="characterLightProfile"/>, which counts from the next application.
/// </summary>
public partial class WeatherProfile : DataAsset
{
    /// <summary>The character lighting this weather applies, optional.</summary>
    public CharacterLightProfile? characterLightProfile;

    /// <summary>The fog, optional.</summary>
    public FogProfile? fogProfile;

    /// <summary>Main light, scene and sky values, optional.</summary>
    public WeatherProfileLightData? mainData;

    /// <summary>Rain or snow on the scene's surfaces, optional.</summary>
    public WeatherProfileMaterialData? materialData;

    /// <summary>What the scene shaders' surfaces show.</summary>
    public enum WeatherMaterialState
    {
        None = 0,
        Rain = 1,
        Snow = 2,
    }

    /// <summary>Applies every part at once: character lighting, fog, surfaces, then light and sky.</summary>
    public void ApplyNow()
    {
        if (!Engine.Object.IsNullOrDestroyed(characterLightProfile))
        {
            characterLightProfile!.ApplyNow();
        }
        fogProfile?.ApplyNow();
        materialData?.ApplyNow();
        mainData?.ApplyNow();
    }

    /// <summary>Takes every part's snapshot: fog, character lighting, surfaces, then light and sky.</summary>
    public void BeginTransition()
    {
        fogProfile?.BeginTransition();
        if (!Engine.Object.IsNullOrDestroyed(characterLightProfile))
        {
            characterLightProfile!.BeginTransition();
        }
        materialData?.BeginTransition();
        mainData?.BeginTransition();
    }

    /// <summary>Publishes every part's blend.</summary>
    public void UpdateTransition(float percent)
    {
        if (!Engine.Object.IsNullOrDestroyed(characterLightProfile))
        {
            characterLightProfile!.UpdateTransition(percent);
        }
        fogProfile?.UpdateTransition(percent);
        materialData?.UpdateTransition(percent);
        mainData?.UpdateTransition(percent);
    }

    /// <summary>Blends only the rain or snow values (the fade-out half of a weather change).</summary>
    public void UpdateMaterialTransition(float percent) => materialData?.UpdateTransition(percent);
}
