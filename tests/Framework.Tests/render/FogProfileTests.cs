/*
 * Checks how a fog profile reaches the shader globals: packed into four vectors, blended from the
 * fog already published, or written to a single material. A headless host is made for each test
 * and disposed after it. The tests read results back through Shader or Material getters, so a
 * change in the packing order breaks them even when the fog looks the same.
 */
using System;
using Engine;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Nemora.Tests.render;

[Collection("Engine")]
public sealed class FogProfileTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Scales one channel of each colour and every plain number by k, so Fog(1f) and Fog(2f) differ
    /// in all four published vectors. The alpha of 0.9 is there to be dropped: the w slots carry
    /// other values.
    /// </summary>
    private static FogProfile Fog(float k) => new()
    {
        fogColorBase = new Color(0.1f * k, 0.2f, 0.3f, 0.9f),
        fogColorInLight = new Color(0.4f, 0.5f * k, 0.6f, 0.9f),
        fogColorInView = new Color(0.7f, 0.8f, 0.9f * k, 0.9f),
        fogStart = 10f * k,
        fogDensity = 0.5f * k,
        heightFogFactor = 0.02f * k,
        heightFogOffset = 2f * k,
        viewFogFactor = 3f * k,
        viewFogOffset = 4f * k,
        skyClarity = 0.25f * k,
    };

    [Fact]
    public void ApplyNow_WritesTheFourVectorsExactly_AndTurnsTheDisableKeywordOff()
    {
        Shader.EnableKeyword("ZN_DISABLE_FOG");

        Fog(1f).ApplyNow();

        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 3f), Shader.GetGlobalVector("ZN_FogColor0"));
        Assert.Equal(new Vector4(0.4f, 0.5f, 0.6f, 4f), Shader.GetGlobalVector("ZN_FogColor1"));
        Assert.Equal(new Vector4(0.7f, 0.8f, 0.9f, 0.25f), Shader.GetGlobalVector("ZN_FogColor2"));
        // The height factor is published negated: 0.02 becomes -0.02 in z.
        Assert.Equal(new Vector4(10f, 0.5f, -0.02f, 2f), Shader.GetGlobalVector("ZN_FogParams"));
        Assert.False(Shader.IsKeywordEnabled("ZN_DISABLE_FOG"));
    }

    [Fact]
    public void BeginTransition_ReadsThePublishedFogBack_WithTheHeightSignUndone()
    {
        Fog(1f).ApplyNow();
        FogProfile next = Fog(2f);

        // The start values come from the published vectors, not from the earlier profile object.
        next.BeginTransition();
        next.UpdateTransition(0f);
        Assert.Equal(new Vector4(10f, 0.5f, -0.02f, 2f), Shader.GetGlobalVector("ZN_FogParams"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 3f), Shader.GetGlobalVector("ZN_FogColor0"));

        next.UpdateTransition(0.5f);
        // Halfway from 0.02 to 0.04 is 0.03, published as -0.03. Had the sign been kept on reading
        // back, the blend would give 0.01 and publish -0.01.
        Assert.Equal(new Vector4(15f, 0.75f, -0.03f, 3f), Shader.GetGlobalVector("ZN_FogParams"));
        Assert.Equal(new Vector4(0.15f, 0.2f, 0.3f, 4.5f), Shader.GetGlobalVector("ZN_FogColor0"));

        // A transition leaves the switch alone.
        Shader.EnableKeyword("ZN_DISABLE_FOG");
        // Progress is clamped to 1: the start ends at 20, not at 10 + 7 * 10 = 80.
        next.UpdateTransition(7f);
        Assert.Equal(new Vector4(20f, 1f, -0.04f, 4f), Shader.GetGlobalVector("ZN_FogParams"));
        Assert.True(Shader.IsKeywordEnabled("ZN_DISABLE_FOG"));
    }

    [Fact]
    public void AnUpdateWithoutASnapshot_WarnsToTheEngineLog_AndAppliesAtOnce()
    {
        Fog(2f).UpdateTransition(0.1f);

        Assert.True(m_Host.Log.Contains(LogType.Warning, "Can not update transition without calling BeginTransition()"));
        Assert.Equal(new Vector4(20f, 1f, -0.04f, 4f), Shader.GetGlobalVector("ZN_FogParams"));
    }

    [Fact]
    public void ACache_KeepsTheValuesOfWhenItWasMade_AndMaterialWritesStayOnTheMaterial()
    {
        FogProfile fog = Fog(1f);
        FogProfile.BatchingCache cache = fog.GenBatchingCache();
        fog.fogStart = 50f;
        var material = new Material(Shader.Find(ShaderLibrary.UNLIT)!);
        material.EnableKeyword("ZN_DISABLE_FOG");

        fog.ApplyNow(material, ref cache);
        Assert.Equal(10f, material.GetVector("ZN_FogParams").x);
        Assert.False(material.IsKeywordEnabled("ZN_DISABLE_FOG"));

        fog.ApplyNow(material);
        Assert.Equal(50f, material.GetVector("ZN_FogParams").x);
        // Material writes must leave the global vector at zero, as nothing was applied globally
        // here.
        Assert.Equal(Vector4.zero, Shader.GetGlobalVector("ZN_FogParams"));
    }
}
