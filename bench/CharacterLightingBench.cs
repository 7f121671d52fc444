using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// One blend step of a character lighting profile and of a whole weather (character lighting, fog, rain, light and
/// sky with a main light in the scene), each against a plain loop publishing as many global vectors.
/// </summary>
[MemoryDiagnoser]
public class CharacterLightingBench
{
    // What one character lighting step writes: 11 vectors and two two-entry arrays (counted as one vector each).
    private const int CHARACTER_VECTORS = 13;

    // A weather step adds the fog's four vectors, the rain's one, and the sky and scene's three.
    private const int WEATHER_VECTORS = CHARACTER_VECTORS + 8;

    private readonly int[] m_Ids = new int[WEATHER_VECTORS];
    private EngineHost? m_Host;
    private CharacterLightProfile? m_Profile;
    private WeatherProfile? m_Weather;
    private float m_Percent;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        new GameObject("Sun") { tag = "MainLight" }.AddComponent<Light>();
        m_Profile = DataAsset.CreateInstance<CharacterLightProfile>();
        m_Profile.coefficients = new float[27];
        m_Profile.enabledVirtualLights = true;
        m_Weather = DataAsset.CreateInstance<WeatherProfile>();
        m_Weather.characterLightProfile = DataAsset.CreateInstance<CharacterLightProfile>();
        m_Weather.characterLightProfile.coefficients = new float[27];
        m_Weather.fogProfile = new FogProfile();
        m_Weather.materialData = new WeatherProfile.WeatherProfileMaterialData { materialState = WeatherProfile.WeatherMaterialState.Rain };
        m_Weather.mainData = new WeatherProfile.WeatherProfileLightData();
        m_Profile.BeginTransition();
        m_Weather.BeginTransition();
        for (int i = 0; i < m_Ids.Length; i++)
        {
            m_Ids[i] = Shader.PropertyToID("Bench_Vector" + i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void CharacterProfileStep() => m_Profile!.UpdateTransition(NextPercent());

    [Benchmark]
    public void PlainCharacterVectors() => Publish(CHARACTER_VECTORS, NextPercent());

    [Benchmark]
    public void WeatherStep() => m_Weather!.UpdateTransition(NextPercent());

    [Benchmark]
    public void PlainWeatherVectors() => Publish(WEATHER_VECTORS, NextPercent());

    private void Publish(int count, float t)
    {
        for (int i = 0; i < count; i++)
        {
            Shader.SetGlobalVector(m_Ids[i], Vector4.Lerp(Vector4.zero, Vector4.one, t));
        }
    }

    private float NextPercent()
    {
        m_Percent += 0.001f;
        if (m_Percent > 1f)
        {
            m_Percent = 0f;
        }
        return m_Percent;
    }
}
