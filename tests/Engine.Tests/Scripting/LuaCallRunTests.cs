using System;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public sealed class LuaCallRunTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    [Fact]
    public void ACallInARun_FailsAsASingleCallDoes_AndTheRunGoesOn()
    {
        m_Env.DoString("n = 0 function bad() local x = nil return x.y end function good() n = n + 1 end", "=calls");
        LuaFunction bad = m_Env.Global.Get<LuaFunction>("bad")!;
        LuaFunction good = m_Env.Global.Get<LuaFunction>("good")!;
        int top = LuaStack.GetTop(m_Env.State);
        LuaException alone = Assert.Throws<LuaException>(() => bad.Call());

        LuaException inRun;
        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(good);
            inRun = Failure(run, bad);
            run.Call(good);
        }

        Assert.Equal(alone.Message, inRun.Message);
        Assert.Equal(alone.ScriptTraceback, inRun.ScriptTraceback);
        Assert.True(inRun.FromScript);
        Assert.Equal(2, m_Env.DoString<int>("return n"));
        Assert.Equal(top, LuaStack.GetTop(m_Env.State));
    }

    [Fact]
    public void AnEnvironmentDisposedInsideARun_FailsTheRestAsSingleCallsWould_AndClosesWhenTheRunEnds()
    {
        m_Env.SetGlobal("stop", new Action(m_Env.Dispose));
        m_Env.SetGlobal("nested", new Func<int>(() => m_Env.DoString<int>("return 7")));
        m_Env.DoString("function inner() got = nested() end function stopper() stop() end function after() end");
        LuaFunction inner = m_Env.Global.Get<LuaFunction>("inner")!;
        LuaFunction stopper = m_Env.Global.Get<LuaFunction>("stopper")!;
        LuaFunction after = m_Env.Global.Get<LuaFunction>("after")!;

        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(inner);
            Assert.Equal(7, m_Env.DoString<int>("return got"));
            run.Call(stopper);
            Assert.True(m_Env.IsDisposed);
            Assert.Contains("has been disposed", Failure(run, after).Message);
        }

        Assert.Throws<LuaException>(() => m_Env.DoString("return 1"));
        using LuaCallRun late = m_Env.BeginCallRun();
        Assert.Contains("has been disposed", Failure(late, after).Message);
    }

    [Fact]
    public void AFunctionOfAnotherEnvironment_IsCalledThroughItsOwn()
    {
        using var other = new LuaEnv();
        other.DoString("n = 0 function f() n = n + 1 end");
        LuaFunction f = other.Global.Get<LuaFunction>("f")!;
        int top = LuaStack.GetTop(m_Env.State);

        using (LuaCallRun run = m_Env.BeginCallRun())
        {
            run.Call(f);
        }

        Assert.Equal(1, other.DoString<int>("return n"));
        Assert.Equal(top, LuaStack.GetTop(m_Env.State));
    }

    // A lambda cannot capture a ref struct; the run is passed by value (it holds no state of its own).
    private static LuaException Failure(LuaCallRun run, LuaFunction f)
    {
        try
        {
            run.Call(f);
        }
        catch (LuaException e)
        {
            return e;
        }
        throw new Xunit.Sdk.XunitException("the call did not fail");
    }
}
