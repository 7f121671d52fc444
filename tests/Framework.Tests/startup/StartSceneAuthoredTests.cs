/*
 * Loads the authored start scene into a test host and inspects its live objects: the controller's
 * references, the start screen and the laid-out retry dialog. The constructor installs the scene
 * and the recording SDK before the first frame; each test then steps the host and finds its
 * objects by type. Open and ScreenRect turn dialogs and UI components into values to compare. No
 * server is started here, so the last test points the configuration at a closed port and follows
 * the boot to its failure and one retry.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Reflection;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using TestKit;
using Xunit;
using Object = Engine.Object;
using Random = Engine.Random;

namespace Nemora.Tests.startup;

/// <summary>The authored start scene as scene 0: its controller's references, its layout and its boot without servers.</summary>
[Collection("Engine")]
public sealed class StartSceneAuthoredTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();
    private readonly RecordingSdk m_Sdk = new();

    public StartSceneAuthoredTests()
    {
        // Comes before any step, because the host has to find the scene when it runs its first
        // frame.
        AuthoredStartScene.Install(m_Host);
        // The same code is used for RegisterConfig in the boot test; the two have to agree for
        // that configuration to be picked.
        m_Sdk.Values["ProductCode"] = "nemora";
        SDKProxyManager.Initialize();
        SDKProxyManager.UseProxy(m_Sdk);
    }

    public void Dispose()
    {
        // The proxy and the file system go down while the host they were set up in still exists.
        SDKProxyManager.Deinitialize();
        PhysFS.Deinitialize();
        m_Host.Dispose();
    }

    /// <summary>
    /// Dialogs also holds closed dialogs, so only the active ones count as open.
    /// </summary>
    private static DefaultStartup.DialogObj[] Open(GameStartup startup) => startup.Dialogs.Where(d => d.Active()).ToArray();

    /// <summary>
    /// GetWorldCorners fills the array from the bottom left clockwise, so corners 0 and 2 are the
    /// minimum and the maximum. This holds for elements that are not rotated.
    /// </summary>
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
        // Comparing names shows at once which reference got lost. A new public field of an engine
        // object type has to be wired up in the scene or added to this list.
        Assert.Equal(["adBanner"], unset);

        var dialog = new DefaultStartup.DialogObj(startup.obbErrorDialog);
        // Init looks up the dialog's parts, so a renamed or missing child shows as a null in the
        // check that follows.
        dialog.Init();
        Assert.All(new object?[] { dialog.content, dialog.rightBtn, dialog.rightTxt, dialog.leftBtn, dialog.leftTxt }, Assert.NotNull);

        Toggle line = startup.node!.GetComponent<Toggle>()!;
        ToggleGroup group = startup.node.transform.parent!.GetComponent<ToggleGroup>()!;
        // The template line must belong to its parent's group, so that the lines made from it
        // exclude each other when switched on.
        Assert.Same(group, line.group);
        Assert.True(startup.node.transform.IsChildOf(startup.selectNodeDialog!.transform));
        Assert.False(startup.selectNodeDialog.activeSelf);
        Assert.False(startup.cdnBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void TheStartScreen_ShowsTheLocalesTemplate_AndAnEndOfDragOverItShowsAnotherAnimation()
    {
        m_Host.Step(2);
        StartupLoader loader = Assert.Single(Object.FindObjectsOfType<StartupLoader>());
        // Exactly one child may hang below the loader: the template chosen for the locale.
        Transform art = Assert.Single(Enumerable.Range(0, loader.transform.childCount).Select(loader.transform.GetChild));
        // The locale's caption: the English template under this host's locale.
        Assert.Equal("en", AppConfig.Instance!.Locale);
        Assert.Contains(art.GetComponentsInChildren<Text>(), t => t.text == "Welcome: the demo is getting ready");
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "[StartupLoader] Start");

        StartupAnim anim = Assert.Single(Object.FindObjectsOfType<StartupAnim>());
        Assert.Equal(3, anim._listAnimPrefab.Count);
        // The animations already sit in the scene below the root, so a change of animation is a
        // change of which one is active.
        Assert.All(anim._listAnimPrefab, a => Assert.True(a!.transform.IsChildOf(anim._animRoot!)));
        GameObject first = anim._activeAnim!;
        Assert.Equal([true, false, false], anim._listAnimPrefab.Select(a => a!.activeSelf));
        // The screen sits under the start-up controller's panels, so their dialogs keep their clicks.
        GameStartup startup = Object.FindObjectOfType<GameStartup>()!;
        Assert.True(anim.transform.GetSiblingIndex() < startup.mObjui!.transform.GetSiblingIndex());

        // Seeded so the draw lands on another animation; the authored trigger binds the end of a drag.
        int seed = Enumerable.Range(1, 50).First(n => PeekDraw(n, 3) != 0);
        int expected = PeekDraw(seed, 3);
        // PeekDraw has used up the first draw, so the generator is seeded again; the handler's
        // first draw then gives the expected index. An extra draw or another range in the handler
        // would break the match.
        Random.InitState(seed);
        ExecuteEvents.Execute(anim.gameObject, new PointerEventData(EventSystem.current), ExecuteEvents.endDragHandler);

        Assert.Same(anim._listAnimPrefab[expected], anim._activeAnim);
        Assert.Equal([expected], Enumerable.Range(0, 3).Where(i => anim._listAnimPrefab[i]!.activeSelf));
        // A seed with a draw other than 0 was picked because animation 0 is already showing;
        // drawing it again would prove no change.
        Assert.False(first.activeSelf);
        Assert.Equal(new Vector3(-320, 0, 0), anim._rawImageText!.transform.localPosition);
    }

    /// <summary>
    /// Returns the first draw for a seed, from 0 to count - 1, and leaves the shared generator
    /// advanced, so callers must seed it again.
    /// </summary>
    private static int PeekDraw(int seed, int count)
    {
        Random.InitState(seed);
        return Random.Range(0, count);
    }

    [Fact]
    public void WithoutConfigurationServers_TheBootStopsAtTheRetryDialog_CentredOverTheBottomBar_AndRetryAsksAgain()
    {
        // The product's configuration domain, on a port nothing listens on.
        m_Host.RegisterConfig("nemora", c => c.DomainList = ["http://127.0.0.1:" + LoopbackPorts.FindClosedPort().ToString(CultureInfo.InvariantCulture)]);
        GameStartup? startup = null;
        // The controller exists only once the scene has loaded, so the condition looks it up each
        // time and keeps it for the checks below.
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => (startup = Object.FindObjectOfType<GameStartup>()) is not null && Open(startup).Length == 1));
        Assert.Equal(["1000", "2000"], m_Sdk.Steps.Take(2));
        Assert.DoesNotContain("5000", m_Sdk.Steps);
        DefaultStartup.DialogObj dialog = Open(startup!).Single();
        Assert.Equal(("加载服务器配置失败！", "重试"), (dialog.content!.text, dialog.rightTxt!.text));
        // With the left button hidden, retrying is the only choice offered.
        Assert.False(dialog.leftBtn!.gameObject.activeSelf);
        Assert.Equal("获取客户端配置失败！", startup!.msgInfo!.text);

        // Laid out for 1280x720: the dialog in the middle, the bar along the bottom, the size and status lines above it.
        m_Host.Step();
        Rect panel = ScreenRect(dialog.content.transform.parent!.GetComponent<Image>()!);
        // Exactly half of 1280 and 720.
        Assert.Equal(new Vector2(640, 360), panel.center);
        Rect bar = ScreenRect(startup.resProgressBar!);
        Rect size = ScreenRect(startup.resSizeText!);
        Rect status = ScreenRect(startup.msgInfo);
        Assert.InRange(bar.yMin, 1, 60);
        Assert.InRange(bar.width, 1100, 1280);
        // The y axis points up, so each line must start at or above the top of the one below it:
        // bar, then size, then status.
        Assert.True(size.yMin >= bar.yMax && status.yMin >= size.yMax, $"bar {bar}, size line {size}, status {status}");
        Assert.True(startup.resUpdate!.activeInHierarchy);

        // With no server to count requests, the logged addresses stand in for them; the count
        // before the click is the base for the wait.
        int requests = m_Host.Log.Entries.Count(e => e.Message.StartsWith("[AppConfigManager] RemoteConfigUrl:", StringComparison.Ordinal));
        dialog.rightBtn!.onClick.Invoke();
        // The click closes the dialog at once, so the later wait for one open dialog cannot be met
        // by the old failure.
        Assert.Empty(Open(startup));
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => m_Host.Log.Entries.Count(e => e.Message.StartsWith("[AppConfigManager] RemoteConfigUrl:", StringComparison.Ordinal)) > requests));
        Assert.True(GameCacheTestKit.RunUntil(m_Host, () => Open(startup).Length == 1));
        // The second failure reuses the dialog instead of adding another.
        Assert.Single(startup.Dialogs);
    }
}
