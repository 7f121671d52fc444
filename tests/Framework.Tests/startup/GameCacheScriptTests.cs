using System;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The remote configuration's readings and the bulletin download as scripts reach them.</summary>
[Collection("Engine")]
public class GameCacheScriptTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly LuaEnv m_Env = new();

    public GameCacheScriptTests()
    {
        RegisterClasses(m_Env.Binder);
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        m_Host.RegisterConfig("prod");
        AppConfig.Initialize("prod", "");
        AppConfigManager.Initialize();
    }

    /// <summary>The framework's own exposure list through reflection; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder) => binder.RegisterExposed(typeof(BulletinManager).Assembly);

    public void Dispose()
    {
        m_Env.Dispose();
        PhysFS.Deinitialize();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    [Fact]
    public void AScript_ReadsThePromptSize()
    {
        AppConfigManager.ClientConfig = new ClientConfig { res_notify_size = "100" };

        object?[] r = m_Env.DoString("return Nemora.AppConfigManager.GetResNotifySize(), Nemora.AppConfigManager.ClientConfig.res_notify_size", "=readings");

        Assert.Equal(new object?[] { 102400L, "100" }, r);
    }

    [Fact]
    public void AScript_AsksTheUpdaterAboutPackages()
    {
        object?[] r = m_Env.DoString(@"
local U = Nemora.UpdateManager
U.CheckPatchesTimeout = 12
return U.NeedDownloadPackage('none.pkg'), U.CheckPatchesTimeout, U.DownloadPackage('none.pkg'), U.respkgs.Count, U.GetPackageInfo('none.pkg')", "=updater");

        Assert.Equal(new object?[] { 0L, 12L, false, 0L, null }, r);
    }

    [Fact]
    public void AScript_FetchesABulletin_AndHearsTheAnswer()
    {
        m_Server.AddFile("/GameConfig/prod/bulletin/evt/cn/page1.pkg", GameCacheTestKit.Zip(("n.txt", "hi")));
        m_Env.DoString(@"
local B = Nemora.BulletinManager
answers = {}
B.Initialize()
B.onMsgFromBulletin:Add(function(msg) answers[#answers + 1] = msg end)
B.CurDomainDyn = '" + m_Server.BaseUrl + @"'
B.ProductCode = 'prod'
B.CurLocale = 'cn'
B.UpdateActivity(true, false, 'evt', 'page1', '7')", "=bulletin");

        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Env.DoString("return #answers", "=count")[0] is 1L));
        Assert.Equal(new object?[] { "true|evt|page1" }, m_Env.DoString("return answers[1]", "=answer"));
    }
}

/// <summary>The script tests again, with the framework's classes registered through the build-time generated fast path.</summary>
public sealed class GameCacheGeneratedScriptTests : GameCacheScriptTests
{
    protected override void RegisterClasses(LuaBinder binder) => Framework.Generated.LuaExposure.Register(binder);
}
