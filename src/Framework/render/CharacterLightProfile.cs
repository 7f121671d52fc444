using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace Nemora;

/// <summary>
/// One lighting environment for characters: ambient L2 harmonics, a main light, two virtual point lights, a viewer
/// light, a tint and an optional reflection cube. It publishes them as the character shaders' globals, at once or as
/// a blend from what was published before (<see cref="BeginTransition"/>, then <see cref="UpdateTransition"/>). The
/// class-wide switches and distances of the character material level of detail, and the configuration that
/// transitions make active, belong to the engine host.
/// </summary>
public class CharacterLightProfile : DataAsset
{
    /// <summary>Raised at the end of every blend update with the profile and the percent as given.</summary>
    public delegate void UpdateTransitionCallback(CharacterLightProfile profile, float percent);

    private const int SLOT_SHC = 6;
    private const int SLOT_DIR = 7;
    private const int SLOT_COLOR = 8;
    private const int SLOT_VPOS = 9;
    private const int SLOT_VCOLOR = 11;
    private const int SLOT_VIEWER = 13;
    private const int SLOT_TINT = 14;

    private static readonly int[] s_SHA = { Shader.PropertyToID("ZN_SHAr"), Shader.PropertyToID("ZN_SHAg"), Shader.PropertyToID("ZN_SHAb") };
    private static readonly int[] s_SHB = { Shader.PropertyToID("ZN_SHBr"), Shader.PropertyToID("ZN_SHBg"), Shader.PropertyToID("ZN_SHBb") };
    private static readonly int s_SHC = Shader.PropertyToID("ZN_SHC");
    private static readonly int s_MainLightDir = Shader.PropertyToID("ZN_MainLightDir");
    private static readonly int s_MainLightColor = Shader.PropertyToID("ZN_MainLightColor");
    private static readonly int s_VirtualLightPos = Shader.PropertyToID("ZN_VirtualLightPos");
    private static readonly int s_VirtualLightColor = Shader.PropertyToID("ZN_VirtualLightColor");
    private static readonly int s_ViewerLightColor = Shader.PropertyToID("ZN_ViewerLightColor");
    private static readonly int s_ColorTint = Shader.PropertyToID("ZN_CharacterColorTint");
    private static readonly int s_SpecCube = Shader.PropertyToID("ZN_SpecCube0");
    private static readonly int s_SpecCubeHdr = Shader.PropertyToID("ZN_Specube0_HDR");
    private static readonly int s_LodParams = Shader.PropertyToID("ZN_CharacterLodParams");

    /// <summary>The level-of-detail configuration this profile makes active; may be absent.</summary>
    public MaterialLodConfigAsset? characterMatLodConfig;

    /// <summary>Optional reflection cube for character specular.</summary>
    public Cubemap? reflectionTexture;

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

    // Working buffers, made once: the snapshot of the published globals (see the slot constants), its coefficients,
    // packed harmonics and the two-entry light arrays handed to the shaders.
    private readonly Vector4[] m_Snapshot = new Vector4[15];
    private readonly float[] m_SnapshotCoefficients = new float[27];
    private readonly Vector4[] m_Packed = new Vector4[3];
    private readonly Vector4[] m_Lights = new Vector4[2];
    private readonly List<Vector4> m_ArrayRead = new(2);
    private bool m_WarnedLights;

    /// <summary>Whether the character material level of detail is on; every write refreshes the registration.</summary>
    public static bool enableMaterialLOD
    {
        get => !(HostSlots.Current is { } slots && slots.TryGet(out State? s)) || s.EnableMaterialLod;
        set
        {
            State s = HostSlots.Require().Get<State>();
            s.EnableMaterialLod = value;
            Refresh(s);
        }
    }

    /// <summary>Whether characters read light probes for ambient ("ZN_AMBIENT_USE_LIGHTPROBES").</summary>
    public static bool useLightProbes
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.UseLightProbes;
        set
        {
            if (value)
            {
                Shader.EnableKeyword("ZN_AMBIENT_USE_LIGHTPROBES");
            }
            else
            {
                Shader.DisableKeyword("ZN_AMBIENT_USE_LIGHTPROBES");
            }
            HostSlots.Require().Get<State>().UseLightProbes = value;
        }
    }

    /// <summary>Distance at which specular starts to fade (published at the next activation).</summary>
    public static float specularFadeoutBegin
    {
        get => Read().SpecularFadeoutBegin;
        set => HostSlots.Require().Get<State>().SpecularFadeoutBegin = value;
    }

    /// <summary>First level-of-detail distance (published at the next activation).</summary>
    public static float lodDistance1
    {
        get => Read().LodDistance1;
        set => HostSlots.Require().Get<State>().LodDistance1 = value;
    }

    /// <summary>Second level-of-detail distance (published at the next activation).</summary>
    public static float lodDistance2
    {
        get => Read().LodDistance2;
        set => HostSlots.Require().Get<State>().LodDistance2 = value;
    }

    /// <summary>Distance at which characters fade out (published at the next activation).</summary>
    public static float fadeoutDistance
    {
        get => Read().FadeoutDistance;
        set => HostSlots.Require().Get<State>().FadeoutDistance = value;
    }

    /// <summary>The configuration the last transition made active, or null.</summary>
    internal static MaterialLodConfigAsset? ActiveConfiguration => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Active : null;

    /// <summary>Raised at the end of every blend update.</summary>
    public static event UpdateTransitionCallback? onUpdateTransition
    {
        add => HostSlots.Require().Get<State>().Handlers += value;
        remove
        {
            if (HostSlots.Current is { } slots && slots.TryGet(out State? s))
            {
                s.Handlers -= value;
            }
        }
    }

    /// <summary>Publishes this profile at once.</summary>
    public void ApplyNow()
    {
        BeginTransition();
        UpdateTransition(1f);
    }

    /// <summary>Takes the snapshot of what is published now and makes this profile's configuration the active one.</summary>
    public void BeginTransition()
    {
        for (int ch = 0; ch < 3; ch++)
        {
            m_Snapshot[ch] = Shader.GetGlobalVector(s_SHA[ch]);
            m_Snapshot[3 + ch] = Shader.GetGlobalVector(s_SHB[ch]);
        }
        m_Snapshot[SLOT_SHC] = Shader.GetGlobalVector(s_SHC);
        m_Snapshot[SLOT_DIR] = Shader.GetGlobalVector(s_MainLightDir);
        m_Snapshot[SLOT_COLOR] = Shader.GetGlobalVector(s_MainLightColor);
        Unpack(m_Snapshot, m_SnapshotCoefficients);
        if (Shader.GetGlobalVectorArray(s_VirtualLightPos, m_ArrayRead))
        {
            m_Snapshot[SLOT_VPOS] = At(m_ArrayRead, 0);
            m_Snapshot[SLOT_VPOS + 1] = At(m_ArrayRead, 1);
            Shader.GetGlobalVectorArray(s_VirtualLightColor, m_ArrayRead);
            m_Snapshot[SLOT_VCOLOR] = At(m_ArrayRead, 0);
            m_Snapshot[SLOT_VCOLOR + 1] = At(m_ArrayRead, 1);
        }
        m_ArrayRead.Clear();
        m_Snapshot[SLOT_VIEWER] = Shader.GetGlobalVector(s_ViewerLightColor);
        m_Snapshot[SLOT_TINT] = Shader.GetGlobalVector(s_ColorTint);
        Activate(characterMatLodConfig);
    }

    /// <summary>Publishes the blend from the snapshot to this profile (percent clamped to 0..1; the lights' w carry it as given).</summary>
    public void UpdateTransition(float percent)
    {
        float[]? c = coefficients;
        if (!HasCoefficients(c))
        {
            return;
        }
        float t = Mathf.Clamp01(percent);
        for (int ch = 0; ch < 3; ch++)
        {
            Shader.SetGlobalVector(s_SHA[ch], Vector4.Lerp(m_Snapshot[ch], PackA(c!, ch), t));
        }
        for (int ch = 0; ch < 3; ch++)
        {
            Shader.SetGlobalVector(s_SHB[ch], Vector4.Lerp(m_Snapshot[3 + ch], PackB(c!, ch), t));
        }
        Shader.SetGlobalVector(s_SHC, Vector4.Lerp(m_Snapshot[SLOT_SHC], PackC(c!), t));

        Vector4 dir = Vector4.Lerp(m_Snapshot[SLOT_DIR], mainLightDir, t);
        dir.w = percent;
        Vector4 color = Vector4.Lerp(m_Snapshot[SLOT_COLOR], mainLightColor, t);
        color.w = percent;
        Shader.SetGlobalVector(s_MainLightDir, dir);
        Shader.SetGlobalVector(s_MainLightColor, color);

        m_Lights[0] = Vector4.Lerp(m_Snapshot[SLOT_VPOS], LightAt(virtualLightPos, 0), t);
        m_Lights[1] = Vector4.Lerp(m_Snapshot[SLOT_VPOS + 1], LightAt(virtualLightPos, 1), t);
        Shader.SetGlobalVectorArray(s_VirtualLightPos, m_Lights);
        m_Lights[0] = Vector4.Lerp(m_Snapshot[SLOT_VCOLOR], LightAt(virtualLightColor, 0), t);
        m_Lights[1] = Vector4.Lerp(m_Snapshot[SLOT_VCOLOR + 1], LightAt(virtualLightColor, 1), t);
        Shader.SetGlobalVectorArray(s_VirtualLightColor, m_Lights);

        Shader.SetGlobalVector(s_ViewerLightColor, Vector4.Lerp(m_Snapshot[SLOT_VIEWER], viewerLightColor, t));
        Shader.SetGlobalVector(s_ColorTint, Vector4.Lerp(m_Snapshot[SLOT_TINT], colorTint, t));

        if (!Engine.Object.IsNullOrDestroyed(reflectionTexture))
        {
            Shader.EnableKeyword("ZN_CUSTOM_SPECCUBE");
            Shader.SetGlobalTexture(s_SpecCube, reflectionTexture);
            Shader.SetGlobalVector(s_SpecCubeHdr, reflectionHDR);
        }
        else
        {
            Shader.DisableKeyword("ZN_CUSTOM_SPECCUBE");
        }
        if (enabledVirtualLights)
        {
            Shader.EnableKeyword("ZN_OBJSPACE_LIGHTS");
        }
        else
        {
            Shader.DisableKeyword("ZN_OBJSPACE_LIGHTS");
        }

        if (HostSlots.Current is { } slots && slots.TryGet(out State? s))
        {
            s.Handlers?.Invoke(this, percent);
        }
    }

    /// <summary>Writes this profile into one material's own properties and keywords, without blending or globals.</summary>
    public void ApplyNow(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        float[]? c = coefficients;
        if (!HasCoefficients(c))
        {
            return;
        }
        material.EnableKeyword("ZN_AMBIENT_DEFAULT");
        for (int ch = 0; ch < 3; ch++)
        {
            material.SetVector(s_SHA[ch], PackA(c!, ch));
            material.SetVector(s_SHB[ch], PackB(c!, ch));
        }
        material.SetVector(s_SHC, PackC(c!));
        material.SetVector(s_MainLightDir, new Vector4(mainLightDir.x, mainLightDir.y, mainLightDir.z, 1f));
        material.SetVector(s_MainLightColor, new Vector4(mainLightColor.x, mainLightColor.y, mainLightColor.z, 1f));
        m_Lights[0] = LightAt(virtualLightPos, 0);
        m_Lights[1] = LightAt(virtualLightPos, 1);
        material.SetVectorArray(s_VirtualLightPos, m_Lights);
        m_Lights[0] = LightAt(virtualLightColor, 0);
        m_Lights[1] = LightAt(virtualLightColor, 1);
        material.SetVectorArray(s_VirtualLightColor, m_Lights);
        material.SetVector(s_ViewerLightColor, viewerLightColor);
        material.SetVector(s_ColorTint, colorTint);
        if (!Engine.Object.IsNullOrDestroyed(reflectionTexture))
        {
            material.EnableKeyword("ZN_CUSTOM_SPECCUBE");
            material.SetTexture(s_SpecCube, reflectionTexture);
            material.SetVector(s_SpecCubeHdr, reflectionHDR);
        }
        else
        {
            material.DisableKeyword("ZN_CUSTOM_SPECCUBE");
        }
        if (enabledVirtualLights)
        {
            material.EnableKeyword("ZN_OBJSPACE_LIGHTS");
        }
        else
        {
            material.DisableKeyword("ZN_OBJSPACE_LIGHTS");
        }
    }

    /// <summary>Switches the character lighting off: no main, viewer or tint light, and "ZN_SHC".w 0.</summary>
    public static void Unapply()
    {
        Vector4 shc = Shader.GetGlobalVector(s_SHC);
        Shader.SetGlobalVector(s_SHC, new Vector4(shc.x, shc.y, shc.z, 0f));
        Shader.SetGlobalVector(s_MainLightDir, Vector4.zero);
        Shader.SetGlobalVector(s_MainLightColor, Vector4.zero);
        Shader.SetGlobalVector(s_ViewerLightColor, Vector4.zero);
        Shader.SetGlobalVector(s_ColorTint, Vector4.zero);
        Shader.DisableKeyword("ZN_CUSTOM_SPECCUBE");
    }

    /// <summary>Copies <see cref="coefficients"/> into a probe (nothing without 27 of them).</summary>
    public void GetSH(ref SphericalHarmonicsL2 probe)
    {
        float[]? c = coefficients;
        if (!HasCoefficients(c))
        {
            return;
        }
        for (int ch = 0; ch < 3; ch++)
        {
            for (int b = 0; b < 9; b++)
            {
                probe[ch, b] = c![ch * 9 + b];
            }
        }
    }

    /// <summary>The blend from the snapshot's coefficients (zero before any transition) to this profile's.</summary>
    public void GetInterpolatedSH(ref SphericalHarmonicsL2 probe, float percent)
    {
        float[]? c = coefficients;
        if (!HasCoefficients(c))
        {
            return;
        }
        for (int ch = 0; ch < 3; ch++)
        {
            for (int b = 0; b < 9; b++)
            {
                int i = ch * 9 + b;
                probe[ch, b] = Mathf.Lerp(m_SnapshotCoefficients[i], c![i], percent);
            }
        }
    }

    /// <summary>The packed harmonics of 27 coefficients: SHA r, g, b, SHB r, g, b and SHC, in slot order.</summary>
    internal static void Pack(float[] c, Span<Vector4> packed)
    {
        for (int ch = 0; ch < 3; ch++)
        {
            packed[ch] = PackA(c, ch);
            packed[3 + ch] = PackB(c, ch);
        }
        packed[SLOT_SHC] = PackC(c);
    }

    /// <summary>The 27 coefficients of packed harmonics (the inverse of <see cref="Pack"/>, up to dividing by 3).</summary>
    internal static void Unpack(ReadOnlySpan<Vector4> packed, float[] c)
    {
        for (int ch = 0; ch < 3; ch++)
        {
            int b = ch * 9;
            Vector4 a = packed[ch];
            Vector4 q = packed[3 + ch];
            c[b + 4] = q.x;
            c[b + 5] = q.y;
            c[b + 6] = q.z / 3f;
            c[b + 7] = q.w;
            c[b + 3] = a.x;
            c[b + 1] = a.y;
            c[b + 2] = a.z;
            c[b + 0] = a.w + c[b + 6];
        }
        Vector4 shc = packed[SLOT_SHC];
        c[8] = shc.x;
        c[17] = shc.y;
        c[26] = shc.z;
    }

    private static Vector4 PackA(float[] c, int ch)
    {
        int b = ch * 9;
        return new Vector4(c[b + 3], c[b + 1], c[b + 2], c[b + 0] - c[b + 6]);
    }

    private static Vector4 PackB(float[] c, int ch)
    {
        int b = ch * 9;
        return new Vector4(c[b + 4], c[b + 5], 3f * c[b + 6], c[b + 7]);
    }

    private static Vector4 PackC(float[] c) => new(c[8], c[17], c[26], 1f);

    // Fewer than 27 coefficients cannot be packed: such a profile publishes nothing, as one without any.
    private static bool HasCoefficients(float[]? c) => c != null && c.Length >= 27;

    private static Vector4 At(List<Vector4> values, int i) => i < values.Count ? values[i] : Vector4.zero;

    // Authored arrays other than two long: the first two count, missing ones are zero, and the profile says so once.
    private Vector4 LightAt(Vector4[]? lights, int i)
    {
        if (lights is not { Length: 2 } && !m_WarnedLights)
        {
            m_WarnedLights = true;
            Debug.LogWarning("[CharacterLightProfile] " + name + ": virtual light arrays hold two entries; using the first two.");
        }
        return lights != null && i < lights.Length ? lights[i] : Vector4.zero;
    }

    private static void Activate(MaterialLodConfigAsset? configuration)
    {
        State s = HostSlots.Require().Get<State>();
        bool was = s.EnableMaterialLod;
        s.EnableMaterialLod = false;
        Refresh(s);
        s.Active = configuration;
        s.EnableMaterialLod = was;
        Refresh(s);
    }

    private static void Refresh(State s)
    {
        MaterialLodConfigAsset? active = s.Active;
        if (active is null || !s.EnableMaterialLod)
        {
            Shader.SetGlobalVector(s_LodParams, new Vector4(1000f, 1001f, 1002f, 1003f));
            if (active is not null)
            {
                MaterialLodManager.UnregisterLODs(active);
                s.Registered = null;
            }
            return;
        }
        Shader.SetGlobalVector(s_LodParams, new Vector4(s.SpecularFadeoutBegin, s.LodDistance1, s.LodDistance2, s.FadeoutDistance));
        // A configuration is registered once: a refresh of the registered one takes it out first.
        if (ReferenceEquals(s.Registered, active))
        {
            MaterialLodManager.UnregisterLODs(active);
        }
        MaterialLodManager.RegisterLODs(active);
        s.Registered = active;
    }

    private static State Read() => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s : State.DEFAULTS;

    private sealed class State
    {
        public static readonly State DEFAULTS = new();

        public bool EnableMaterialLod = true;
        public bool UseLightProbes;
        public float SpecularFadeoutBegin = 5f;
        public float LodDistance1 = 8f;
        public float LodDistance2 = 30f;
        public float FadeoutDistance = 35f;
        public MaterialLodConfigAsset? Active;
        public MaterialLodConfigAsset? Registered;
        public UpdateTransitionCallback? Handlers;
    }
}
