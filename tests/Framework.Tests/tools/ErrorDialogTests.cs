using System;
using System.Threading;
using Engine;
using Xunit;

namespace Nemora.Tests.tools;

[Collection("Engine")]
public sealed class ErrorDialogTests : IDisposable
{
    private readonly ErrorDialogRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static bool Shown(ErrorDialog d) => d.canvas != null && d.canvas.enabled;

    [Fact]
    public void ThreeErrorsInOneFrame_ShowOneAtATimeWithTheWaitingCount_ThenHide()
    {
        ErrorDialog d = m_Rig.Enable();
        m_Rig.Host.Step();
        Assert.False(Shown(d));

        Debug.LogError("first");
        Debug.LogError("second");
        Debug.LogError("third");
        Assert.False(Shown(d));
        m_Rig.Host.Step();

        var seen = new (string Count, string Text)[3];
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Shown(d));
            seen[i] = (d.count!.text, d.text!.text.Split('\n')[0]);
            d.OnNext();
        }
        Assert.Equal(new[] { ("x3", "first"), ("x2", "second"), ("x1", "third") }, seen);
        Assert.False(Shown(d));
    }

    [Fact]
    public void ANewErrorDuringDisplay_IsReplacedAtTheEndOfTheFrameByTheOldestWaiting()
    {
        ErrorDialog d = m_Rig.Enable();
        Debug.LogError("first");
        Debug.LogError("second");
        m_Rig.Host.Step();
        Assert.StartsWith("first", d.text!.text, StringComparison.Ordinal);

        Debug.LogError("third");
        Assert.StartsWith("first", d.text.text, StringComparison.Ordinal);
        m_Rig.Host.Step();

        Assert.StartsWith("second", d.text.text, StringComparison.Ordinal);
        Assert.Equal("x2", d.count!.text);
    }

    public static TheoryData<Action, bool> Kinds => new()
    {
        { () => Debug.Log("plain"), false },
        { () => Debug.LogWarning("warning"), false },
        { () => Logger.LogWarning("framework warning"), false },
        { () => Debug.LogError("error"), true },
        { () => Debug.Assert(false, "assertion"), true },
        { () => Debug.LogException(new InvalidOperationException("exception")), true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyErrorsAssertionsAndExceptions_OpenTheDialog(Action log, bool opens)
    {
        ErrorDialog d = m_Rig.Enable();
        log();
        m_Rig.Host.Step();
        Assert.Equal(opens, Shown(d));
    }

    [Fact]
    public void TheLuaStack_FollowsItsHeaderWhileTheVmRuns_AndIsAbsentWithoutIt()
    {
        ErrorDialog d = m_Rig.Enable();
        Debug.LogError("no vm");
        m_Rig.Host.Step();
        Assert.DoesNotContain("Lua Stack", d.text!.text, StringComparison.Ordinal);

        LuaManager.Initialize();
        Debug.LogError("with vm");
        m_Rig.Host.Step();
        int at = d.text.text.IndexOf("\n\n------Lua Stack------\n\n", StringComparison.Ordinal);
        Assert.True(at > 0, d.text.text);
        Assert.StartsWith("with vm\n\n", d.text.text, StringComparison.Ordinal);
        Assert.Contains("stack traceback", d.text.text[at..], StringComparison.Ordinal);
    }

    [Fact]
    public void AFailingTracebackChunk_QueuesItsOwnErrorOnceWithoutRecursing()
    {
        ErrorDialog d = m_Rig.Enable();
        LuaManager.Initialize();
        LuaManager.LuaEnv!.DoString("debug = nil");
        Debug.LogError("original");
        m_Rig.Host.Step();

        Assert.Equal("x2", d.count!.text);
        Assert.StartsWith("original", d.text!.text, StringComparison.Ordinal);
        d.OnNext();
        Assert.Contains("Lua stack could not be read", d.text.text, StringComparison.Ordinal);
        Assert.DoesNotContain("Lua Stack", d.text.text, StringComparison.Ordinal);
        d.OnNext();
        Assert.False(Shown(d));
    }

    [Fact]
    public void AnErrorFromAWorkerThread_ShowsInTheNextFrame_AndItsLuaChunkRanOnTheMainThread()
    {
        ErrorDialog d = m_Rig.Enable();
        LuaManager.Initialize();
        // The traceback counts its runs: none on the worker while it logs, one during the main thread's frame.
        LuaManager.LuaEnv!.DoString("runs = 0 local real = debug.traceback debug.traceback = function(...) runs = runs + 1 return real(...) end");
        var worker = new Thread(() => Debug.LogError("from worker"));
        worker.Start();
        worker.Join();

        Assert.Equal(0L, LuaManager.LuaEnv.DoString<long>("return runs"));
        Assert.Equal(0, ErrorDialog.waiting);
        m_Rig.Host.Step();
        Assert.Equal(1L, LuaManager.LuaEnv.DoString<long>("return runs"));
        Assert.True(Shown(d));
        Assert.StartsWith("from worker", d.text!.text, StringComparison.Ordinal);
        Assert.Contains("------Lua Stack------", d.text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void UserInfo_AnEmptyValueKeepsThePrevious_AndTheCharacterIdStartsAtZero()
    {
        ErrorDialog d = m_Rig.Enable();
        Debug.LogError("one");
        m_Rig.Host.Step();
        Assert.Equal("角色ID：0", d.playerID!.text);
        Assert.Equal("账号:", d.passport!.text);
        Assert.Equal("服务器名：", d.serverName!.text);

        ErrorDialog.SetUserInfo("acc", "hunter2", "s1", "Server One", "Hero", "42");
        ErrorDialog.SetUserInfo("", "hunter3", null, "", "", "");
        Debug.LogError("two");
        m_Rig.Host.Step();

        Assert.Equal(
            new[] { "账号:acc", "服务器ID：s1", "服务器名：Server One", "角色ID：42", "角色名：Hero", string.Empty },
            new[] { d.passport.text, d.serverID!.text, d.serverName.text, d.playerID.text, d.playerName!.text, d.password!.text });
        Assert.DoesNotContain(m_Rig.Host.Log.Entries, e => e.Message.Contains("hunter", StringComparison.Ordinal));
    }

    [Fact]
    public void TenThousandErrorsInOneFrame_KeepTheCap_AndTheCountSaysHowManyWereDropped()
    {
        ErrorDialog d = m_Rig.Enable();
        for (int i = 0; i < 10_000; i++)
        {
            Debug.LogError("e");
        }
        m_Rig.Host.Step();

        Assert.Equal("x1000 (+9000 dropped)", d.count!.text);
        Assert.Equal(ErrorDialog.MAX_QUEUED - 1, ErrorDialog.waiting);
        d.OnClose();
        Assert.False(Shown(d));
        Assert.Equal(0, ErrorDialog.waiting);
    }

    [Fact]
    public void EnablingTwice_SubscribesOnce_AndDisableStopsQueuingButKeepsTheQueue()
    {
        ErrorDialog d = m_Rig.Enable();
        ErrorDialog.Enable();
        Debug.LogError("one");
        ErrorDialog.Disable();
        Debug.LogError("ignored");
        m_Rig.Host.Step();

        Assert.Same(d, ErrorDialog.instance);
        Assert.Equal("x1", d.count!.text);
    }
}
