using System;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The configuration, the configuration manager, the repair and the restart as scripts reach them.</summary>
[Collection("Engine")]
public class StartupScriptTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly LuaEnv m_Env = new();

    public StartupScriptTests()
    {
        RegisterClasses(m_Env.Binder);
        m_Host.RegisterSdk("scripted");
        m_Host.RegisterConfig("scripted", c =>
        {
            c.SupportedLocales = ["cn", "en"];
            c.DomainList = ["d0.example"];
        });
        SceneManager.RegisterScene("start", _ => { });
        SceneManager.RegisterScene("restart", _ => { });
        Startup.AddStartupHook(m_Host.Host);
        m_Host.Step();
    }

    /// <summary>The framework's own exposure list through reflection; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder) => binder.RegisterExposed(typeof(AppConfig).Assembly);

    public void Dispose()
    {
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void AScript_SwitchesTheLocale_AndHearsOfIt()
    {
        object?[] r = m_Env.DoString(@"
local C = Nemora.AppConfig
local heard = 0
local function onChanged() heard = heard + 1 end
C.LocaleChanged:Add(onChanged)
local before = C.Instance.Locale
local ok = C.Instance:SwitchToLocale('en')
local again = C.Instance:SwitchToLocale('en')
C.LocaleChanged:Remove(onChanged)
return before, ok, again, C.Instance.Locale, heard, C.Instance.ProductCode, C.Instance.PatchLocale", "=config");

        Assert.Equal(new object?[] { "cn", true, false, "en", 1L, "scripted", "en" }, r);
        Assert.Equal("en", m_Host.SavedPrefs().TryGetString(AppConfig.LOCALE_PREFS_KEY, out string? saved) ? saved : null);
    }

    [Fact]
    public void AScript_ReadsAndSetsTheConfigurationsFields_OnTheInstanceOnly()
    {
        object?[] r = m_Env.DoString(@"
local C = Nemora.AppConfig
C.Instance.StartupFPS = 15
C.Instance.UseHttps = true
return C.Instance.StartupFPS, C.Instance.UseHttps, C.Instance.DomainList.Count, C.Instance.DefaultLocale", "=config");

        Assert.Equal(new object?[] { 15L, true, 1L, "cn" }, r);
        Assert.Equal(30, Resources.Load<AppConfig>("scripted")!.StartupFPS);
    }

    [Fact]
    public void AScript_ReadsTheManagersPathsAndDomains()
    {
        object?[] r = m_Env.DoString(@"
local M = Nemora.AppConfigManager
M.UseHttps = true
return M.PatchesPath, M.GetCurDomain(), M.FixProtocol('http://a.example'), M.CheckVersion('1.2.10', '1.2.9'), M.GameCacheHomePath,
    pcall(function() return M.GetNextDomain end)", "=manager");

        Assert.Equal(Application.persistentDataPath + "/patches/1.2.3/cn/patches/", r[0]);
        Assert.Equal("", r[1]);
        Assert.Equal("https://a.example", r[2]);
        Assert.Equal(1L, r[3]);
        Assert.Equal(Application.persistentDataPath + "/gamecache/", r[4]);
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void AScript_RequestsARepair_AndRestarts()
    {
        GameObject managerBefore = AppConfigManager.HostObject!;
        StartupTestHost.Touch(Application.persistentDataPath + "/gamecache/cc.pkg");

        object?[] r = m_Env.DoString(@"
Nemora.AppRepair.RequestRepairOnRestart(3)
Nemora.Startup.Restart()
Nemora.Startup.Restart()
return pcall(function() return Nemora.Startup.BeforeSceneLoad end)", "=restart");

        Assert.Equal(false, r[0]);
        Assert.True(Startup.IsRestarting);
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));
        Assert.True(managerBefore.IsDestroyed);
        Assert.NotNull(AppConfigManager.HostObject);
        Assert.False(System.IO.File.Exists(Application.persistentDataPath + "/gamecache/cc.pkg"));
    }
}

/// <summary>The script tests again, with the framework's classes registered through the build-time generated fast path.</summary>
public sealed class StartupGeneratedScriptTests : StartupScriptTests
{
    protected override void RegisterClasses(LuaBinder binder) => Framework.Generated.LuaExposure.Register(binder);
}
