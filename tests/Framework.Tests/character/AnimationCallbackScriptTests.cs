using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>Clip callbacks bound from scripts, as methods of the animator.</summary>
[Collection("Engine")]
public sealed class AnimationCallbackScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Scripts_CountWalkCyclesThroughTheAnimator()
    {
        var go = new GameObject("Role");
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimationCallbackTests.Controller(AnimationCallbackTests.Clip("Walk", 0.5f));
        m_Fx.Env.SetGlobal("animator", animator);
        m_Fx.Run("""
            n = 0
            animator:AddClipEndCallBack("Walk", function() n = n + 1 end)
            """);
        for (int i = 0; i < 32; i++)
        {
            m_Fx.Host.Step(0.05f);
        }
        Assert.Equal("3", m_Fx.Run("return tostring(n)"));
    }
}
