using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The look-at configured from scripts through its fields.</summary>
[Collection("Engine")]
public sealed class HeadIKScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Scripts_SetTheTargetAndLimits()
    {
        var figure = new GameObject("Figure");
        Transform neck = new GameObject("Neck").transform;
        neck.SetParent(figure.transform, false);
        neck.localPosition = new Vector3(0f, 1.5f, 0f);
        HeadIK headIK = figure.AddComponent<HeadIK>();
        headIK.NeckTransform = neck;
        var target = new GameObject("Target");
        target.transform.position = new Vector3(2f, 1.65f, 2f);
        m_Fx.Env.SetGlobal("headIK", headIK);
        m_Fx.Env.SetGlobal("target", target);

        string? limit = m_Fx.Run("""
            headIK.Target = target.transform
            headIK.NeckRotSpeed = 1
            return tostring(headIK.NeckMinYawAngle)
            """);
        m_Fx.Host.Step(0.05f);

        Assert.Equal("60", limit);
        Assert.Same(target.transform, headIK.Target);
        Assert.Equal(45f, HeadIK.CalcAngleYaw(neck.forward, figure.transform.forward), 1);
    }
}
