/*
 * Covers weather changes from the global setup down to the shader globals: rain and snow
 * parameters, sky blending, scene values, built-in textures and objects shown by tag. Timed
 * changes go through PbsGlobalSetup and advance with the host's steps, while other tests call
 * ApplyNow, BeginTransition and UpdateTransition on a profile directly. What one weather publishes
 * is the starting point of the next blend, so the order of calls within a test matters.
 */
using System;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.render;

[Collection("Engine")]
public sealed class WeatherTests : IDisposable
{
    /// <summary>
    /// Each step advances time by 0.1 seconds, which the step counts below rely on: 5 steps are
    /// half a second.
    /// </summary>
    private readonly HeadlessHost m_Host = new(delta: 0.1f);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The intensity of 3, the diffuse scale of 2 and the fog start of 40 are easy to recognise
    /// when read back from the light and the globals.
    /// </summary>
    private static WeatherProfile Weather(WeatherProfile.WeatherMaterialState state, Cubemap? sky = null, params string[] tags)
    {
        var w = DataAsset.CreateInstance<WeatherProfile>();
        w.materialData = new WeatherProfile.WeatherProfileMaterialData { materialState = state };
        w.mainData = new WeatherProfile.WeatherProfileLightData { skybox = sky, giDiffuseScale = 2f, mainLightIntensity = 3f, weatherTags = tags };
        w.fogProfile = new FogProfile { fogStart = 40f };
        return w;
    }

    private static Light MainLight()
    {
        // The setup finds its main light by this tag; without such an object it logs a warning.
        var go = new GameObject("Sun") { tag = "MainLight" };
        return go.AddComponent<Light>();
    }

    [Fact]
    public void AChangeOf0_01Seconds_AppliesAtOnce()
    {
        Light sun = MainLight();
        PbsGlobalSetup.OnGameStart();

        // No step follows, so the values checked below must be written within this call.
        PbsGlobalSetup.ChangeWeather(Weather(WeatherProfile.WeatherMaterialState.Rain), 0.01f);

        Assert.True(Shader.IsKeywordEnabled("ZN_RAIN_ENABLED"));
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0f), Shader.GetGlobalVector("_RainParams"));
        Assert.Equal(3f, sun.intensity);
        Assert.Equal(40f, Shader.GetGlobalVector("ZN_FogParams").x);
    }

    [Fact]
    public void SnowAfterRain_FadesTheRainOutOverTheFirstHalf_ThenBlendsTheSnowIn()
    {
        MainLight();
        PbsGlobalSetup.OnGameStart();
        PbsGlobalSetup.ChangeWeather(Weather(WeatherProfile.WeatherMaterialState.Rain), 0f);
        m_Host.Step();

        PbsGlobalSetup.ChangeWeather(Weather(WeatherProfile.WeatherMaterialState.Snow), 2f);
        // Starting the change must not move the rain yet; only steps do.
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0f), Shader.GetGlobalVector("_RainParams"));
        // The rain has the first of the two seconds to fade. After 0.5 seconds x has gone from 1
        // to about 0.5 and y from 0.5 to about 0.75.
        m_Host.Step(5);
        Vector4 half = Shader.GetGlobalVector("_RainParams");
        Assert.InRange(half.x, 0.45f, 0.55f);
        Assert.InRange(half.y, 0.7f, 0.8f);
        Assert.True(Shader.IsKeywordEnabled("ZN_RAIN_ENABLED"));
        Assert.False(Shader.IsKeywordEnabled("ZN_SNOW_ENABLED"));

        // Now 1.5 seconds in, halfway through the second half: x of the snow is about half of its
        // final 0.5, so 0.25.
        m_Host.Step(10);
        Assert.True(Shader.IsKeywordEnabled("ZN_SNOW_ENABLED"));
        Assert.False(Shader.IsKeywordEnabled("ZN_RAIN_ENABLED"));
        Assert.InRange(Shader.GetGlobalVector("_SnowParams").x, 0.15f, 0.35f);

        // 2.5 seconds have passed, beyond the end, so the snow must rest at its exact final
        // values.
        m_Host.Step(10);
        Assert.Equal(new Vector4(0.5f, 2.38f, -0.13f, 0.9f), Shader.GetGlobalVector("_SnowParams"));
    }

    [Fact]
    public void ABlendBetweenTwoSkies_TurnsTheTransitionOnUntilTheEnd()
    {
        MainLight();
        var dawn = new Cubemap(1);
        var dusk = new Cubemap(1);
        // Publishes dawn first, because the transition takes its outgoing sky from what is
        // published.
        Weather(WeatherProfile.WeatherMaterialState.None, dawn).ApplyNow();
        WeatherProfile next = Weather(WeatherProfile.WeatherMaterialState.None, dusk);

        next.BeginTransition();
        next.UpdateTransition(0.5f);
        Assert.True(Shader.IsKeywordEnabled("ZN_SKYBOX_TRANSITION"));
        // The old sky moves to the second slot and the new one takes the main slot, with the
        // progress of 0.5 in z of the parameters.
        Assert.Same(dawn, Shader.GetGlobalTexture("ZN_Skybox2"));
        Assert.Same(dusk, Shader.GetGlobalTexture("ZN_Skybox"));
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 0f), Shader.GetGlobalVector("ZN_SkyboxParams"));

        next.UpdateTransition(1f);
        Assert.False(Shader.IsKeywordEnabled("ZN_SKYBOX_TRANSITION"));
        // The second slot is emptied at the end, so the old sky is no longer held by the global.
        Assert.Null(Shader.GetGlobalTexture("ZN_Skybox2"));

        // Into a weather without a sky: published at once, no transition.
        WeatherProfile bare = Weather(WeatherProfile.WeatherMaterialState.None);
        // No update follows: with no sky to blend into, beginning the transition already clears
        // the main slot.
        bare.BeginTransition();
        Assert.False(Shader.IsKeywordEnabled("ZN_SKYBOX_TRANSITION"));
        Assert.Null(Shader.GetGlobalTexture("ZN_Skybox"));
    }

    [Fact]
    public void WithoutAMainLight_TheSkyAndSceneValuesStillGoOut()
    {
        var sky = new Cubemap(1);
        Weather(WeatherProfile.WeatherMaterialState.None, sky).ApplyNow();

        Assert.True(m_Host.Log.Contains(LogType.Warning, "Can not find main light"));
        Assert.Same(sky, Shader.GetGlobalTexture("ZN_Skybox"));
        // The 2 in x is the diffuse scale of the profile, published although there is no light to
        // set.
        Assert.Equal(new Vector4(2f, 1f, 0f, 0f), Shader.GetGlobalVector("ZN_SceneParams"));
        Assert.Equal(new Vector4(-0.01f, 1f, 0f, 0f), Shader.GetGlobalVector("ZN_SkyboxFogInfo"));

        var light = new WeatherProfile.WeatherProfileLightData();
        light.UpdateTransition(0.5f);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "Can not update transition without calling BeginTransition()"));
    }

    [Fact]
    public void DoSetup_PublishesTheBuiltInTextures_AndWarnsWhenTheyAreMissing()
    {
        // Called without OnGameStart, so the textures are missing. Each gives its own warning and
        // the tint is still published.
        PbsGlobalSetup.DoSetup();
        Assert.True(m_Host.Log.Contains(LogType.Warning, "Can not find skin lut texture"));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "Can not find crystal texture"));
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), Shader.GetGlobalVector("ZN_CharacterLowColorTint"));
    }

    [Fact]
    public void OnGameStart_MakesThePersistentObject_AndPublishesTheGeneratedTextures()
    {
        PbsGlobalSetup.OnGameStart();
        Assert.IsType<Texture2D>(Shader.GetGlobalTexture("ZN_SkinLutTex"));
        Assert.IsType<Texture2D>(Shader.GetGlobalTexture("_CrystalSampler"));
        Assert.NotNull(GameObject.Find("_PbsGlobalSetup"));
    }

    [Fact]
    public void WeatherObjects_MatchTagsCaseSensitively_AndNullMeansNoTags()
    {
        WeatherGameObject.SetActiveTags(new[] { "rain" });
        var rain = new GameObject("curtain");
        // Inactive while the component is added, so the tag is already set when the object is
        // first activated.
        rain.SetActive(false);
        WeatherGameObject curtain = rain.AddComponent<WeatherGameObject>();
        curtain.weatherTag = "Rain";
        rain.SetActive(true);
        m_Host.Step();

        WeatherGameObject.SetActiveTags(new[] { "rain" });
        Assert.False(rain.activeSelf);
        // One matching tag among several is enough, and an object that was switched off is still
        // found and switched on again.
        WeatherGameObject.SetActiveTags(new[] { "snow", "Rain" });
        Assert.True(rain.activeSelf);
        WeatherGameObject.SetActiveTags(null);
        Assert.False(rain.activeSelf);
        // After null the active tags read as an empty collection, not as null.
        Assert.Empty(WeatherGameObject.ActiveTags);

        WeatherGameObject.SetActiveTags(new[] { "Rain" });
        // Hides the object even though its tag is active at this moment.
        curtain.DisableSelf();
        Assert.False(rain.activeSelf);
    }
}
