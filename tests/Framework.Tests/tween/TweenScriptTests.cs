using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The tween engine as scripts reach it through the binding, and across a restart of the scripts.</summary>
[Collection("Engine")]
public sealed class TweenScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    private string? Run(string chunk) => m_Fx.Run(chunk);

    [Fact]
    public void ScaleShortcutWithEase_ReachesItsScale()
    {
        Run("Nemora.CTweenManager.RunStart() " +
            "box = Engine.GameObject('box') " +
            "tween = box.transform:CDOScale(1.2, 0.1):SetEase(1)");
        m_Fx.Step(10);
        Transform box = GameObject.Find("box")!.transform;
        Assert.Equal(new Vector3(1.2f, 1.2f, 1.2f), box.localScale);
    }

    [Fact]
    public void SequenceBuiltInScript_CallsItsCompletionOnce()
    {
        Run("Nemora.CTweenManager.RunStart() " +
            "count = 0 " +
            "local go = Engine.GameObject('seq') " +
            "local s = Nemora.CTween.Sequence() " +
            "s:Append(go.transform:CDOLocalMoveX(3, 0.05)):Append(go.transform:CDOScale(2, 0.05)):OnComplete(function() count = count + 1 end) " +
            "Nemora.CTween.Sequence():AppendInterval(0.02):AppendCallback(function() called = true end)");
        m_Fx.Step(20);
        Assert.Equal("1 true", Run("return tostring(count) .. ' ' .. tostring(called)"));
        Transform t = GameObject.Find("seq")!.transform;
        Assert.Equal(3f, t.localPosition.x);
        Assert.Equal(0, CTweenManager.ActiveCount);
    }

    [Fact]
    public void Scripts_SeeTheFactoriesKillsAndCallbackFields()
    {
        Run("Nemora.CTweenManager.RunStart() " +
            "values = {} " +
            "local t = Nemora.CTweenManager.CreateFloatCTween(function() return 0 end, function(v) values[#values + 1] = v end, 10, 0.05) " +
            "t.onComplete = function() done = true end " +
            "t:SetId('five') " +
            "Nemora.CTween.To(function() return 0 end, function(v) killed = v end, 1, 10):SetId('k') " +
            "Nemora.CTween.Kill('k')");
        m_Fx.Step(6);
        Assert.Equal("10.0 true nil", Run("return tostring(values[#values]) .. ' ' .. tostring(done) .. ' ' .. tostring(killed)"));
        Assert.Equal("true", Run("Nemora.CTween.PauseAll() return tostring(Nemora.CTweenManager.gbHangUp)"));
        Assert.True(CTweenManager.gbHangUp);
    }

    [Fact]
    public void RestartingTheScripts_KeepsTheDriverAndItsTweens_AtSingleSpeed()
    {
        // An older tween from C#, then one whose script callbacks die with the first VM.
        var older = new List<float>();
        CTweenManager.CreateFloatCTween(null, older.Add, 10f, 10f, 0f, null, Ease.Linear);
        Run("Nemora.CTweenManager.RunStart() " +
            "Nemora.CTweenManager.CreateFloatCTween(nil, nil, 1, 0.1).onComplete = function() print('old vm') end " +
            "local t = Nemora.CTweenManager.CreateFloatCTween(nil, nil, 1, 10) t.onUpdate = function() end");
        m_Fx.Step();

        LuaManager.Deinitialize();
        LuaManager.Initialize();
        Run("Nemora.CTweenManager.RunStart() " +
            "value = 0 " +
            "Nemora.CTweenManager.CreateFloatCTween(nil, function(v) value = v end, 100, 100, 0, nil, 1)");
        m_Fx.Step(60);

        Assert.Single(Engine.Object.FindObjectsOfType<CTweenManager>());
        // Sixty frames of 1/60 s: one second of a tween going 1 per second.
        Assert.Equal(1f, float.Parse(Run("return tostring(value)")!, System.Globalization.CultureInfo.InvariantCulture), 3);
        // The older tween lost only the two passes that the dead callbacks ended, once each, and goes on at 1 per second.
        Assert.Equal(59, older.Count);
        Assert.Equal(1f / 60f, older[^1] - older[^2], 4);
        Assert.Equal(2, m_Fx.Console.CountOf(LogType.Exception));
    }
}
