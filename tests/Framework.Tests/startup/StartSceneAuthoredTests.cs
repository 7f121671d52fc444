using System;
using System.Globalization;
using System.Linq;
using System.Reflection;
using Engine;
using Engine.UI;
using TestKit;
using Xunit;
using Object = Engine.Object;

namespace Nemora.Tests.startup;

/// <summary>The authored start scene as scene 0: its controller's references, its layout and its boot without servers.</summary>
[Collection("Engine")]
public sealed class StartSceneAuthoredTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly RecordingSdk m_Sdk = new();

    public StartSceneAuthoredTests()
    {
        AuthoredStartScene.Install(m_Host);
        m_Sdk.Values["ProductCode"] = "nemora";
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
    }

    public void Dispose()
    {
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
    }

    private static DefaultStartup.DialogObj[] Open(GameStartup startup) => startup.Dialogs.Where(d => d.Active()).ToArray();

    private static Rect ScreenRect(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    [Fact]
    public void EveryAuthoredReference_NamesAnObjectOfTheScene_AndTheFirstGameSceneIsTheTitle()
    {
        m_Host.Step();
        GameStartup startup = Assert.Single(Object.FindObjectsOfType<GameStartup>());
        Assert.Equal(AuthoredStartScene.SCENE, SceneManager.GetActiveScene().path);
        Assert.Equal("assets/game/scenes/start.scene", startup.startScene);
        Assert.Equal(3, startup.autoSwitchCDNOnErrorCount);

        // The not-read banner and the players still to come stay empty; everything else is authored.
        string[] unset = typeof(GameStartup).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(Object).IsAssignableFrom(f.FieldType) && f.GetValue(startup) is null)
            .Select(f => f.Name).ToArray();
        Assert.Equal(["adBanner"], unset);

        var dialog = new DefaultStartup.DialogObj(startup.obbErrorDialog);
        dialog.Init();
        Assert.All(new object?[] { dialog.content, dialog.rightBtn, dialog.rightTxt, dialog.leftBtn, dialog.leftTxt }, Assert.NotNull);

        Toggle line = startup.node!.GetComponent<Toggle>()!;
        ToggleGroup group = startup.node.transform.parent!.GetComponent<ToggleGroup>()!;
        Assert.Same(group, line.group);
        Assert.True(startup.node.transform.IsChildOf(startup.selectNodeDialog!.transform));
        Assert.False(startup.selectNodeDialog.activeSelf);
        Assert.False(startup.cdnBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void WithoutConfigurationServers_TheBootStopsAtTheRetryDialog_CentredOverTheBottomBar_AndRetryAsksAgain()
    {
        // The product's configuration domain, on a port nothing listens on.
        m_Host.RegisterConfig("nemora", c => c.DomainList = ["http://127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture)]);
        GameStartup? startup = null;
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (startup = Object.FindObjectOfType<GameStartup>()) is not null && Open(startup).Length == 1));
        Assert.Equal(["1000", "2000"], m_Sdk.Steps.Take(2));
        Assert.DoesNotContain("5000", m_Sdk.Steps);
        DefaultStartup.DialogObj dialog = Open(startup!).Single();
        Assert.Equal(("加载服务器配置失败！", "重试"), (dialog.content!.text, dialog.rightTxt!.text));
        Assert.False(dialog.leftBtn!.gameObject.activeSelf);
        Assert.Equal("获取客户端配置失败！", startup!.msgInfo!.text);

        // Laid out for 1280x720: the dialog in the middle, the bar along the bottom, the size and status lines above it.
        m_Host.Step();
        Rect panel = ScreenRect(dialog.content.transform.parent!.GetComponent<Image>()!);
        Assert.Equal(new Vector2(640, 360), panel.center);
        Rect bar = ScreenRect(startup.resProgressBar!);
        Rect size = ScreenRect(startup.resSizeText!);
        Rect status = ScreenRect(startup.msgInfo);
        Assert.InRange(bar.yMin, 1, 60);
        Assert.InRange(bar.width, 1100, 1280);
        Assert.True(size.yMin >= bar.yMax && status.yMin >= size.yMax, $"bar {bar}, size line {size}, status {status}");
        Assert.True(startup.resUpdate!.activeInHierarchy);

        int requests = m_Host.Log.Entries.Count(e => e.Message.StartsWith("[AppConfigManager] RemoteConfigUrl:", StringComparison.Ordinal));
        dialog.rightBtn!.onClick.Invoke();
        Assert.Empty(Open(startup));
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Host.Log.Entries.Count(e => e.Message.StartsWith("[AppConfigManager] RemoteConfigUrl:", StringComparison.Ordinal)) > requests));
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => Open(startup).Length == 1));
        Assert.Single(startup.Dialogs);
    }
}
