/*
 * Checks how a CharacterLightProfile turns its lighting figures into shader globals, blends from
 * the published state to another profile, and registers its material LOD configuration. Tests
 * build profiles from a seed, call ApplyNow or BeginTransition followed by UpdateTransition, and
 * read the results back from Shader or from the calls recorded by the rig. BeginTransition has to
 * come before the updates, since it fixes the state that they blend from. The globals, the active
 * configuration and the LOD switch are static, so each test relies on a new host to reset them.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Nemora.Tests.render;

/// <summary>
/// Keeps these tests from running alongside others that use the engine, as they read and write
/// global shader state.
/// </summary>
[Collection("Engine")]
public sealed class CharacterLightProfileTests : IDisposable
{
    /// <summary>
    /// In the order of the packed vectors: entry i is the global that receives packed[i], and the
    /// loops below depend on that.
    /// </summary>
    private static readonly string[] s_Packed = { "ZN_SHAr", "ZN_SHAg", "ZN_SHAb", "ZN_SHBr", "ZN_SHBg", "ZN_SHBb", "ZN_SHC" };

    private readonly LightingRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Gives 27 values, 9 for each of three colour channels. Two indexes could share a value only
    /// if i + j were 0.37 / 0.013, about 28.46, which whole numbers cannot meet; all values
    /// therefore differ and a swapped slot shows up. For seed 1, c[1] is 1 + 0.37 - 0.013 = 1.357.
    /// </summary>
    private static float[] Coefficients(float seed)
    {
        var c = new float[27];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = seed + 0.37f * i - 0.013f * i * i;
        }
        return c;
    }

    /// <summary>
    /// The seed goes into a different component of each vector, so two profiles can be told apart
    /// by any of them.
    /// </summary>
    private static CharacterLightProfile Profile(float seed, MaterialLodConfigAsset? config = null)
    {
        var p = DataAsset.CreateInstance<CharacterLightProfile>();
        p.name = "profile " + seed;
        p.coefficients = Coefficients(seed);
        // The 9 in w, here and in the colour, is a marker that must not be published: the code
        // under test puts its own value there.
        p.mainLightDir = new Vector4(seed, 1f, 2f, 9f);
        p.mainLightColor = new Vector4(1f, seed, 0.5f, 9f);
        p.virtualLightPos = new[] { new Vector4(seed, 0f, 0f, 1f), new Vector4(0f, seed, 0f, 2f) };
        p.virtualLightColor = new[] { new Vector4(seed, seed, 0f, 1f), new Vector4(0f, 0f, seed, 1f) };
        p.viewerLightColor = new Vector4(0.2f, 0.3f, seed, 3f);
        p.colorTint = new Vector4(seed, 0.9f, 0.8f, 0.7f);
        p.characterMatLodConfig = config;
        return p;
    }

    /// <summary>
    /// Compares all four components, for values that went through a blend and may differ by
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 1e-5f)
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(actual[i], expected[i] - tolerance, expected[i] + tolerance);
        }
    }

    [Fact]
    public void PackingThenUnpacking_GivesBackThe27Coefficients()
    {
        float[] c = Coefficients(-1.3f);
        // Seven vectors have 28 slots for 27 coefficients; the one left over is the w of the last
        // vector, which is set to 1.
        Span<Vector4> packed = stackalloc Vector4[7];
        CharacterLightProfile.Pack(c, packed);
        var back = new float[27];

        CharacterLightProfile.Unpack(packed, back);

        for (int i = 0; i < 27; i++)
        {
            // Only the 3z² − 1 term and the constant go through a division by 3.
            Assert.InRange(back[i], c[i] - 1e-5f * (1f + Math.Abs(c[i])), c[i] + 1e-5f * (1f + Math.Abs(c[i])));
        }
        // The first channel's terms change order, and the constant becomes c[0] - c[6], because
        // the term 3z² - 1 carries a -1 of its own that is folded into the constant.
        Assert.Equal(new Vector4(c[3], c[1], c[2], c[0] - c[6]), packed[0]);
        // The second channel starts at index 9, so this holds its coefficients 4 to 7. The z² term
        // is stored times 3, the other half of splitting 3z² - 1.
        Assert.Equal(new Vector4(c[13], c[14], 3f * c[15], c[16]), packed[4]);
        // Gathers the last coefficient of each channel: 8, 9 + 8 and 18 + 8.
        Assert.Equal(new Vector4(c[8], c[17], c[26], 1f), packed[6]);
    }

    [Fact]
    public void ApplyNow_PublishesThePackingWithW1_AndAnUpdateAtZeroRepublishesTheSnapshot()
    {
        CharacterLightProfile a = Profile(1f);
        a.ApplyNow();
        var published = new Vector4[7];
        for (int i = 0; i < 7; i++)
        {
            published[i] = Shader.GetGlobalVector(s_Packed[i]);
        }
        Span<Vector4> expected = stackalloc Vector4[7];
        CharacterLightProfile.Pack(a.coefficients!, expected);
        Assert.Equal(expected.ToArray(), published);
        // The profile has 9 in w; the published 1 shows that it is replaced.
        Assert.Equal(new Vector4(1f, 1f, 2f, 1f), Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 1f), Shader.GetGlobalVector("ZN_MainLightColor"));

        CharacterLightProfile b = Profile(4f);
        b.enabledVirtualLights = true;
        b.reflectionTexture = new Cubemap(2);
        // Fixes the state published by the first profile as the starting point. At 0 the blend
        // must give exactly that state, even though the second profile is now the one being
        // updated.
        b.BeginTransition();
        b.UpdateTransition(0f);

        for (int i = 0; i < 7; i++)
        {
            AssertNear(published[i], Shader.GetGlobalVector(s_Packed[i]));
        }
        // For the main light, w is the percent of the update, hence 0 here although x, y and z
        // still come from the first profile.
        Assert.Equal(new Vector4(1f, 1f, 2f, 0f), Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.Equal(new Vector4(1f, 1f, 0.5f, 0f), Shader.GetGlobalVector("ZN_MainLightColor"));
        Assert.Equal(a.virtualLightPos, Shader.GetGlobalVectorArray("ZN_VirtualLightPos"));
        Assert.Equal(a.virtualLightColor, Shader.GetGlobalVectorArray("ZN_VirtualLightColor"));
        Assert.Equal(a.colorTint, Shader.GetGlobalVector("ZN_CharacterColorTint"));
        // Keywords and the cube follow the new profile at once.
        Assert.True(Shader.IsKeywordEnabled("ZN_OBJSPACE_LIGHTS"));
        Assert.True(Shader.IsKeywordEnabled("ZN_CUSTOM_SPECCUBE"));
        Assert.Same(b.reflectionTexture, Shader.GetGlobalTexture("ZN_SpecCube0"));
    }

    [Fact]
    public void AnUpdateAbove1_PublishesTheTarget_WithTheGivenPercentInTheLightsW_AndTheHandlers()
    {
        CharacterLightProfile a = Profile(1f);
        CharacterLightProfile b = Profile(3f);
        a.ApplyNow();
        var seen = new List<(CharacterLightProfile, float)>();
        CharacterLightProfile.UpdateTransitionCallback handler = (p, percent) => seen.Add((p, percent));
        CharacterLightProfile.onUpdateTransition += handler;

        b.BeginTransition();
        b.UpdateTransition(1.5f);
        // Removed before the next update, so the list below holds a single call. It also keeps the
        // static event clean for other tests.
        CharacterLightProfile.onUpdateTransition -= handler;
        b.UpdateTransition(1f);

        // The blend stops at the target: x is 3, where going on from 1 towards 3 by 1.5 would give
        // 4. The w of 1 comes from the last update.
        Assert.Equal(new Vector4(3f, 1f, 2f, 1f), Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.Equal(new Vector4(1f, 3f, 0.5f, 1f), Shader.GetGlobalVector("ZN_MainLightColor"));
        Assert.Equal(b.viewerLightColor, Shader.GetGlobalVector("ZN_ViewerLightColor"));
        // Handlers get the percent as it was passed in, without limiting it to 1.
        Assert.Equal(new[] { (b, 1.5f) }, seen);

        b.UpdateTransition(1.5f);
        // The same holds for w: the colours stop at the target, but the raw 1.5 is published.
        Assert.Equal(1.5f, Shader.GetGlobalVector("ZN_MainLightDir").w);
    }

    [Fact]
    public void AfterUnapply_AHalfTransitionBlendsFromZeroLights_AndFromSHCW0()
    {
        CharacterLightProfile a = Profile(2f);
        a.ApplyNow();
        Vector4 shc = Shader.GetGlobalVector("ZN_SHC");

        CharacterLightProfile.Unapply();
        // Unapply keeps x, y and z of this vector and clears only w, while the main light colour
        // goes to zero completely.
        Assert.Equal(new Vector4(shc.x, shc.y, shc.z, 0f), Shader.GetGlobalVector("ZN_SHC"));
        Assert.Equal(Vector4.zero, Shader.GetGlobalVector("ZN_MainLightColor"));
        a.BeginTransition();
        a.UpdateTransition(0.5f);

        // This w is blended from the cleared 0 towards the packed 1, so half way gives 0.5.
        Assert.Equal(0.5f, Shader.GetGlobalVector("ZN_SHC").w, 5);
        // Half of the profile's direction (2, 1, 2), as the blend starts from zero; w is again the
        // percent.
        Assert.Equal(new Vector4(1f, 0.5f, 1f, 0.5f), Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.Equal(new Vector4(0.5f, 1f, 0.25f, 0.5f), Shader.GetGlobalVector("ZN_MainLightColor"));
        Assert.Equal(a.colorTint * 0.5f, Shader.GetGlobalVector("ZN_CharacterColorTint"));
        Assert.False(Shader.IsKeywordEnabled("ZN_CUSTOM_SPECCUBE"));
    }

    [Fact]
    public void ApplyNowOnAMaterial_WritesW1AndTheAmbientKeyword_OnThatMaterialOnly()
    {
        CharacterLightProfile a = Profile(2f);
        var shader = Shader.Find(ShaderLibrary.UNLIT)!;
        var target = new Material(shader);
        var other = new Material(shader);

        // This overload writes to the given material. The other material, the global keyword and
        // the global light direction must stay untouched.
        a.ApplyNow(target);

        Assert.True(target.IsKeywordEnabled("ZN_AMBIENT_DEFAULT"));
        Assert.False(other.IsKeywordEnabled("ZN_AMBIENT_DEFAULT"));
        Assert.False(Shader.IsKeywordEnabled("ZN_AMBIENT_DEFAULT"));
        Assert.Equal(new Vector4(2f, 1f, 2f, 1f), target.GetVector("ZN_MainLightDir"));
        Assert.Equal(1f, target.GetVector("ZN_SHC").w);
        Assert.Equal(Vector4.zero, Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.Null(CharacterLightProfile.ActiveConfiguration);
    }

    [Fact]
    public void AProfileWithoutCoefficients_PublishesNothing_ButStillChangesTheConfiguration()
    {
        MaterialLodConfigAsset config = m_Rig.Config(m_Rig.MainA, m_Rig.LodA);
        CharacterLightProfile empty = Profile(1f, config);
        // With an empty array neither overload publishes light values, but the configuration is
        // still taken over.
        empty.coefficients = Array.Empty<float>();
        var material = new Material(Shader.Find(ShaderLibrary.UNLIT)!);

        empty.ApplyNow();
        empty.ApplyNow(material);

        Assert.Equal(Vector4.zero, Shader.GetGlobalVector("ZN_MainLightDir"));
        Assert.False(material.IsKeywordEnabled("ZN_AMBIENT_DEFAULT"));
        Assert.Same(config, CharacterLightProfile.ActiveConfiguration);
        // The LOD distances in use while a configuration is active. The second is lodDistance1 and
        // the fourth is fadeoutDistance, as later tests show by changing or reading them.
        Assert.Equal(new Vector4(5f, 8f, 30f, 35f), Shader.GetGlobalVector("ZN_CharacterLodParams"));
    }

    [Fact]
    public void ATransitionFromAToB_RemovesAsLevelsThenAddsBs_AndAProfileWithoutConfigurationLeavesNone()
    {
        // Once the manager is ready, registrations reach the recorded calls at once and do not
        // stay pending.
        m_Rig.InitializeAndWait();
        CharacterLightProfile a = Profile(1f, m_Rig.Config(m_Rig.MainA, m_Rig.LodA));
        CharacterLightProfile b = Profile(2f, m_Rig.Config(m_Rig.MainB, m_Rig.LodB));
        a.ApplyNow();
        m_Rig.Calls.Clear();

        b.BeginTransition();

        // No update has run yet: the configuration changes when the transition begins, and the old
        // levels go before the new ones come.
        Assert.Equal(new[] { "remove CharA", "add CharB 8 CharB_Lod" }, m_Rig.Calls);
        Assert.Equal(new Vector4(5f, 8f, 30f, 35f), Shader.GetGlobalVector("ZN_CharacterLodParams"));

        m_Rig.Calls.Clear();
        Profile(3f).ApplyNow();
        Assert.Equal(new[] { "remove CharB" }, m_Rig.Calls);
        // These far distances are published when no configuration is active, and also when the
        // switch is off.
        Assert.Equal(new Vector4(1000f, 1001f, 1002f, 1003f), Shader.GetGlobalVector("ZN_CharacterLodParams"));
    }

    [Fact]
    public void WritingTheSwitch_UnregistersOrRegistersTheActiveConfiguration_AtMostOnce()
    {
        CharacterLightProfile a = Profile(1f, m_Rig.Config(m_Rig.MainA, m_Rig.LodA));
        a.ApplyNow();
        CharacterLightProfile.enableMaterialLOD = true;
        CharacterLightProfile.enableMaterialLOD = true;
        // The manager is not initialised yet, so the registration waits. Writing true again must
        // not queue a second one.
        Assert.Equal(1, MaterialLodManager.PendingCount);

        m_Rig.InitializeAndWait();
        CharacterLightProfile.lodDistance1 = 9f;
        CharacterLightProfile.enableMaterialLOD = true;
        CharacterLightProfile.enableMaterialLOD = true;
        // Looks at the net result, because a write may remove and add again; what counts is that
        // the levels are registered once.
        Assert.Equal(1, Net(m_Rig.Calls, "CharA"));
        Assert.Equal(new Vector4(5f, 9f, 30f, 35f), Shader.GetGlobalVector("ZN_CharacterLodParams"));

        CharacterLightProfile.enableMaterialLOD = false;
        // Switching off takes the levels away but is not a change of profile, so the distances go
        // to the far values too.
        Assert.Equal(0, Net(m_Rig.Calls, "CharA"));
        Assert.Equal(new Vector4(1000f, 1001f, 1002f, 1003f), Shader.GetGlobalVector("ZN_CharacterLodParams"));
    }

    [Fact]
    public void ASecondHost_StartsWithTheSwitchOn_NoConfiguration_AndNothingRegistered()
    {
        Profile(1f, m_Rig.Config(m_Rig.MainA, m_Rig.LodA)).ApplyNow();
        CharacterLightProfile.enableMaterialLOD = false;
        CharacterLightProfile.useLightProbes = true;
        CharacterLightProfile.fadeoutDistance = 99f;
        // The first host must end before the second begins, as its static settings are what the
        // test expects to be reset. The rig is disposed again after the test.
        m_Rig.Dispose();

        using var second = new HeadlessHost();

        Assert.True(CharacterLightProfile.enableMaterialLOD);
        Assert.False(CharacterLightProfile.useLightProbes);
        Assert.Equal(35f, CharacterLightProfile.fadeoutDistance);
        Assert.Null(CharacterLightProfile.ActiveConfiguration);
        Assert.Equal(0, MaterialLodManager.PendingCount);
        Assert.False(Shader.IsKeywordEnabled("ZN_AMBIENT_USE_LIGHTPROBES"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void VirtualLightArraysOfAnotherLength_UseTheFirstTwo_PadWithZeros_AndWarnOnce(int length)
    {
        CharacterLightProfile a = Profile(1f);
        a.virtualLightPos = new Vector4[length];
        for (int i = 0; i < length; i++)
        {
            // Numbers the entries from 1, so the published array shows which ones were taken: with
            // three, the one with x = 3 must be missing; with one, the second slot is zero.
            a.virtualLightPos[i] = new Vector4(i + 1, 0f, 0f, 0f);
        }

        a.ApplyNow();
        // Applied twice on purpose: the second call meets the same wrong length and must not add
        // another warning.
        a.ApplyNow();

        Vector4[] published = Shader.GetGlobalVectorArray("ZN_VirtualLightPos")!;
        Assert.Equal(new[] { new Vector4(1f, 0f, 0f, 0f), length > 1 ? new Vector4(2f, 0f, 0f, 0f) : Vector4.zero }, published);
        Assert.Equal(1, m_Rig.Log.CountOf(LogType.Warning));
    }

    [Fact]
    public void TheProbeHelpers_CopyAndBlend_FromZeroBeforeAnyTransition()
    {
        CharacterLightProfile a = Profile(2f);
        var probe = new SphericalHarmonicsL2();

        a.GetSH(ref probe);
        // The probe is addressed by channel and coefficient, the array by channel * 9 +
        // coefficient, so [1, 4] is index 13.
        Assert.Equal(a.coefficients![9 + 4], probe[1, 4]);
        a.GetInterpolatedSH(ref probe, 0.25f);
        // With no transition begun the blend starts from zero, which leaves a quarter of
        // coefficient 25.
        Assert.Equal(a.coefficients[18 + 7] * 0.25f, probe[2, 7], 5);

        CharacterLightProfile.useLightProbes = true;
        // Setting the property changes the global keyword at once, without applying a profile.
        Assert.True(Shader.IsKeywordEnabled("ZN_AMBIENT_USE_LIGHTPROBES"));
        CharacterLightProfile.useLightProbes = false;
        Assert.False(Shader.IsKeywordEnabled("ZN_AMBIENT_USE_LIGHTPROBES"));
    }

    // Additions minus removals of a main shader's levels over the recorded calls.
    private static int Net(List<string> calls, string main)
    {
        // The count never goes below zero, so a removal that comes before any addition is ignored:
        // remove, add, remove gives 0 and not -1.
        int n = 0;
        foreach (string c in calls)
        {
            // The space after the name keeps a shader whose name merely begins with this one from
            // being counted.
            if (c.StartsWith("add " + main + " ", StringComparison.Ordinal))
            {
                n++;
            }
            else if (c == "remove " + main)
            {
                n = Math.Max(0, n - 1);
            }
        }
        return n;
    }
}
