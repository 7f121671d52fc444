using System;
using Engine;

namespace Nemora;

/// <summary>
/// One fog as the scene shaders read it: four vectors, published as globals, written into one material, or into one
/// material from a cache made once for many. Blends from the published fog like the other lighting profiles.
/// </summary>
[Serializable]
public class FogProfile
{
    private static readonly int s_FogColor0 = Shader.PropertyToID("ZN_FogColor0");
    private static readonly int s_FogColor1 = Shader.PropertyToID("ZN_FogColor1");
    private static readonly int s_FogColor2 = Shader.PropertyToID("ZN_FogColor2");
    private static readonly int s_FogParams = Shader.PropertyToID("ZN_FogParams");

    public Color fogColorBase = new(0f, 0f, 0f, 0f);
    public Color fogColorInLight = new(0f, 0f, 0f, 0f);
    public Color fogColorInView = new(0f, 0f, 0f, 0f);
    public float fogStart = 100f;
    public float fogDensity = 1f;
    public float heightFogFactor = 0.01f;
    public float heightFogOffset = 1f;
    public float viewFogFactor = 5f;
    public float viewFogOffset = 1f;
    public float skyClarity;

    [NonSerialized]
    private FogProfile? m_Snapshot;

    /// <summary>The four vectors of one fog, computed once for many materials.</summary>
    public struct BatchingCache
    {
        public Vector4 fogColor0;
        public Vector4 fogColor1;
        public Vector4 fogColor2;
        public Vector4 fogParams;
    }

    /// <summary>Publishes the fog as globals (and turns "ZN_DISABLE_FOG" off).</summary>
    public void ApplyNow()
    {
        Shader.DisableKeyword("ZN_DISABLE_FOG");
        Shader.SetGlobalVector(s_FogColor0, Color0);
        Shader.SetGlobalVector(s_FogColor1, Color1);
        Shader.SetGlobalVector(s_FogColor2, Color2);
        Shader.SetGlobalVector(s_FogParams, Params);
    }

    /// <summary>Writes the fog into one material.</summary>
    public void ApplyNow(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.DisableKeyword("ZN_DISABLE_FOG");
        material.SetVector(s_FogColor0, Color0);
        material.SetVector(s_FogColor1, Color1);
        material.SetVector(s_FogColor2, Color2);
        material.SetVector(s_FogParams, Params);
    }

    /// <summary>The four vectors as they are now; a later change of a field needs a new cache.</summary>
    public BatchingCache GenBatchingCache() => new() { fogColor0 = Color0, fogColor1 = Color1, fogColor2 = Color2, fogParams = Params };

    /// <summary>Writes a cache into one material.</summary>
    public void ApplyNow(Material material, ref BatchingCache cache)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.DisableKeyword("ZN_DISABLE_FOG");
        material.SetVector(s_FogColor0, cache.fogColor0);
        material.SetVector(s_FogColor1, cache.fogColor1);
        material.SetVector(s_FogColor2, cache.fogColor2);
        material.SetVector(s_FogParams, cache.fogParams);
    }

    /// <summary>Changes nothing: fog stays as published.</summary>
    public void Unapply()
    {
    }

    /// <summary>Changes nothing on the material.</summary>
    public void Unapply(Material material)
    {
    }

    /// <summary>Reads the published fog back into the snapshot.</summary>
    public void BeginTransition()
    {
        m_Snapshot ??= new FogProfile();
        Vector4 c0 = Shader.GetGlobalVector(s_FogColor0);
        Vector4 c1 = Shader.GetGlobalVector(s_FogColor1);
        Vector4 c2 = Shader.GetGlobalVector(s_FogColor2);
        Vector4 p = Shader.GetGlobalVector(s_FogParams);
        m_Snapshot.fogColorBase = new Color(c0.x, c0.y, c0.z, c0.w);
        m_Snapshot.viewFogFactor = c0.w;
        m_Snapshot.fogColorInLight = new Color(c1.x, c1.y, c1.z, c1.w);
        m_Snapshot.viewFogOffset = c1.w;
        m_Snapshot.fogColorInView = new Color(c2.x, c2.y, c2.z, c2.w);
        m_Snapshot.skyClarity = c2.w;
        m_Snapshot.fogStart = p.x;
        m_Snapshot.fogDensity = p.y;
        m_Snapshot.heightFogFactor = -p.z;
        m_Snapshot.heightFogOffset = p.w;
    }

    /// <summary>Publishes the clamped blend from the snapshot; without one it warns and applies at once.</summary>
    public void UpdateTransition(float percent)
    {
        FogProfile? from = m_Snapshot;
        if (from == null)
        {
            Debug.LogWarning("Can not update transition without calling BeginTransition()");
            ApplyNow();
            return;
        }
        float t = Mathf.Clamp01(percent);
        Shader.SetGlobalVector(s_FogColor0, Blend(from.fogColorBase, fogColorBase, from.viewFogFactor, viewFogFactor, t));
        Shader.SetGlobalVector(s_FogColor1, Blend(from.fogColorInLight, fogColorInLight, from.viewFogOffset, viewFogOffset, t));
        Shader.SetGlobalVector(s_FogColor2, Blend(from.fogColorInView, fogColorInView, from.skyClarity, skyClarity, t));
        Shader.SetGlobalVector(s_FogParams, new Vector4(
            Mathf.Lerp(from.fogStart, fogStart, t),
            Mathf.Lerp(from.fogDensity, fogDensity, t),
            -Mathf.Lerp(from.heightFogFactor, heightFogFactor, t),
            Mathf.Lerp(from.heightFogOffset, heightFogOffset, t)));
    }

    private Vector4 Color0 => new(fogColorBase.r, fogColorBase.g, fogColorBase.b, viewFogFactor);

    private Vector4 Color1 => new(fogColorInLight.r, fogColorInLight.g, fogColorInLight.b, viewFogOffset);

    private Vector4 Color2 => new(fogColorInView.r, fogColorInView.g, fogColorInView.b, skyClarity);

    private Vector4 Params => new(fogStart, fogDensity, -heightFogFactor, heightFogOffset);

    private static Vector4 Blend(Color a, Color b, float wa, float wb, float t) =>
        new(Mathf.Lerp(a.r, b.r, t), Mathf.Lerp(a.g, b.g, t), Mathf.Lerp(a.b, b.b, t), Mathf.Lerp(wa, wb, t));
}
