/*
 * Runs script code against a character light profile to check that applying publishes the light
 * globals and that the static Unapply clears them again.
 */
using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.render;

[Collection("Engine")]
public sealed class LightingScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Unapply_FromAScript_ZeroesThePublishedLight()
    {
        var profile = DataAsset.CreateInstance<CharacterLightProfile>();
        profile.coefficients = new float[27];
        m_Fx.Env.SetGlobal("profile", profile);

        m_Fx.Run("profile:ApplyNow()");
        // Seeing ones here first proves that the zeros below come from Unapply and not from
        // globals nobody had written.
        Assert.Equal(new Vector4(1f, 1f, 1f, 1f), Shader.GetGlobalVector("ZN_MainLightColor"));

        m_Fx.Run("Nemora.CharacterLightProfile.Unapply()");

        Assert.Equal(new Vector4(0f, 0f, 0f, 0f), Shader.GetGlobalVector("ZN_MainLightColor"));
        Assert.Equal(0f, Shader.GetGlobalVector("ZN_SHC").w);
    }
}
