/*
 * Runs a scene timer whose callbacks are Lua functions and checks the order of step, late and end
 * calls across frames of different length.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class SceneTimerScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void AScriptTimerCallsBackWithItsStepNumbers_AndItsLateAndEndCallbacks()
    {
        m_Fx.Env.DoString("""
            calls = {}
            local control = Nemora.SceneTimerControl.instance
            timer = control:PushTimer(function(n) calls[#calls + 1] = 'step' .. n end)
            timer:SetLateUpdateFrame(function(n) calls[#calls + 1] = 'late' .. n end)
            timer.EndAction = function() calls[#calls + 1] = 'end' end
            timer:StartPlay()
            """, "=timer");

        m_Fx.Host.Step(0.1f);
        m_Fx.Host.Step(0.05f);
        m_Fx.Env.DoString("timer:EndPlay() Nemora.SceneTimerControl.instance:PopTimer(timer)", "=end");
        m_Fx.Host.Step(0.1f);

        // StartPlay gives step0. The 0.1 frame takes two steps of 1/30 and leaves about 0.033;
        // adding 0.05 allows steps 3 and 4. The last frame adds nothing, because the timer was
        // ended and popped.
        string? calls = m_Fx.Run("return table.concat(calls, ' ')");
        Assert.Equal("step0 step1 step2 late2 step3 step4 late4 end", calls);
    }
}
