using System.Collections;
using Engine;

namespace Nemora;

/// <summary>
/// The persistent object that runs weather changes (the old weather's rain or snow fades out in the first half,
/// the new weather blends in over the second) and publishes the surface shaders' global textures at game start and
/// after every change of the active scene. The live instance, the last weather and the textures belong to the host.
/// </summary>
public class PbsGlobalSetup : GameBehaviour
{
    private static readonly int s_SkinLut = Shader.PropertyToID("ZN_SkinLutTex");
    private static readonly int s_Crystal = Shader.PropertyToID("_CrystalSampler");
    private static readonly int s_LowColorTint = Shader.PropertyToID("ZN_CharacterLowColorTint");

    private Coroutine? m_Change;

    /// <summary>Creates the persistent "_PbsGlobalSetup" object and publishes the global textures.</summary>
    public static void OnGameStart()
    {
        PbsInternalTextures.Register();
        var go = new GameObject("_PbsGlobalSetup");
        go.AddComponent<PbsGlobalSetup>();
        DontDestroyOnLoad(go);
        DoSetup();
    }

    /// <summary>Publishes the skin look-up and crystal textures and the low-detail tint.</summary>
    public static void DoSetup()
    {
        State s = HostSlots.Require().Get<State>();
        if (!s.SkinLutLoaded)
        {
            s.SkinLutLoaded = true;
            s.SkinLut = Resources.Load(PbsInternalTextures.SKIN_LUT, typeof(Texture2D)) as Texture2D;
        }
        if (s.SkinLut != null)
        {
            Shader.SetGlobalTexture(s_SkinLut, s.SkinLut);
        }
        else
        {
            Debug.LogWarning("Can not find skin lut texture");
        }
        if (!s.CrystalLoaded)
        {
            s.CrystalLoaded = true;
            s.Crystal = Resources.Load(PbsInternalTextures.CRYSTAL, typeof(Texture2D)) as Texture2D;
        }
        if (s.Crystal != null)
        {
            Shader.SetGlobalTexture(s_Crystal, s.Crystal);
        }
        else
        {
            Debug.LogWarning("Can not find crystal texture");
        }
        Shader.SetGlobalVector(s_LowColorTint, new Vector4(1f, 1f, 1f, 1f));
    }

    /// <summary>Changes the weather over <paramref name="transitionTime"/> seconds of game time (at once without a live instance).</summary>
    public static void ChangeWeather(WeatherProfile profile, float transitionTime)
    {
        State s = HostSlots.Require().Get<State>();
        PbsGlobalSetup? live = s.Live;
        WeatherProfile? last = s.Last;
        s.Last = profile;
        if (live != null && !live.IsDestroyed)
        {
            if (live.m_Change != null)
            {
                live.StopCoroutine(live.m_Change);
                live.m_Change = null;
            }
            live.m_Change = live.StartCoroutine(live.Change(last, profile, transitionTime));
        }
        else
        {
            profile.ApplyNow();
        }
    }

    /// <summary>The weather handed to <see cref="ChangeWeather"/> last, or null.</summary>
    internal static WeatherProfile? LastWeather => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Last : null;

    protected override void OnEnable()
    {
        SceneManager.activeSceneChanged += OnActiveSceneChanged;
        HostSlots.Require().Get<State>().Live = this;
    }

    protected override void OnDisable()
    {
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        if (HostSlots.Current is { } slots && slots.TryGet(out State? s) && ReferenceEquals(s.Live, this))
        {
            s.Live = null;
        }
    }

    private void OnActiveSceneChanged(Scene from, Scene to) => StartCoroutine(SetupNextFrame());

    private static IEnumerator SetupNextFrame()
    {
        yield return null;
        DoSetup();
    }

    private IEnumerator Change(WeatherProfile? last, WeatherProfile next, float duration)
    {
        if (duration <= 0.01f)
        {
            next.ApplyNow();
            m_Change = null;
            yield break;
        }
        float exit = last != null ? duration / 2f : 0f;
        float enter = last != null ? duration / 2f : duration;
        if (last != null)
        {
            float start = Time.time;
            while (true)
            {
                float t = Mathf.Clamp01((Time.time - start) / exit);
                last.UpdateMaterialTransition(1f - t);
                if (t >= 1f)
                {
                    break;
                }
                yield return null;
            }
        }
        float begin = Time.time;
        next.BeginTransition();
        while (true)
        {
            float p = Mathf.Clamp01((Time.time - begin) / enter);
            next.UpdateTransition(p);
            if (p >= 1f)
            {
                break;
            }
            yield return null;
        }
        m_Change = null;
    }

    private sealed class State
    {
        public PbsGlobalSetup? Live;
        public WeatherProfile? Last;
        public Texture2D? SkinLut;
        public Texture2D? Crystal;
        public bool SkinLutLoaded;
        public bool CrystalLoaded;
    }
}
