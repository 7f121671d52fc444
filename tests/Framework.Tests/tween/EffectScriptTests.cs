using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The effect root as scripts reach it through the binding.</summary>
[Collection("Engine")]
public sealed class EffectScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void ScriptPausesAndResumesARoot_AndItsQualityHidesTheChildrenOnTheNextFrame()
    {
        var go = new GameObject("fx");
        TweenReset root = go.AddComponent<TweenReset>();
        var g = new GameObject("g");
        g.transform.SetParent(go.transform, false);
        var z = new GameObject("z");
        z.transform.SetParent(go.transform, false);
        m_Fx.Step();
        m_Fx.Run("root = Engine.GameObject.Find('fx'):GetComponent(Nemora.TweenReset) root:Pause()");
        Assert.True(root.isPause);
        Assert.Equal("false", m_Fx.Run("root:Resume() return tostring(root.isPlaying)"));
        Assert.False(root.isPause);
        m_Fx.Run("Nemora.TweenReset.quality = 3 root.duration = 5");
        Assert.Equal(5f, root.duration);
        Assert.True(g.activeSelf && z.activeSelf);
        m_Fx.Step();
        Assert.False(g.activeSelf || z.activeSelf);
        Assert.Equal("3 2", m_Fx.Run("return tostring(Nemora.TweenReset.quality) .. ' ' .. tostring(Nemora.TweenReset.QUALITY_TYPE.NORMAL)"));
    }

    [Fact]
    public void ScriptRestoresAStampRing_AndSetsFourCopiesNinetyDegreesApart()
    {
        StampController s = SmallEffectTests.Ring(3);
        s.gameObject.name = "stamp";
        m_Fx.Step();
        Assert.Equal(3, s.transList.Count);
        m_Fx.Run("stamp = Engine.GameObject.Find('stamp'):GetComponent(Nemora.StampController) stamp:DataRestore() stamp.amount = 4");
        Assert.Empty(s.transList);
        m_Fx.Step();
        Assert.Equal([0, 90, 180, 270], SmallEffectTests.Angles(s));
        Assert.Equal("4 1.5", m_Fx.Run("return tostring(stamp.transList.Count) .. ' ' .. tostring(stamp.speed / 40 * 3)"));
    }
}
