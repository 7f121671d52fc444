/*
 * Drives the UI panel components (open and close transitions, lighting swaps, effect loaders,
 * attached scenes, a loading bar, a banner and the Lua binding) inside a simulated engine. xUnit
 * builds a new instance of the class per test, so the constructor gives each test its own host
 * with generated curve assets and a room prefab, and Dispose takes the host down. Tests build
 * objects through the Panel and Loader helpers, then advance time by stepping frames, 60 to the
 * second. Components are mostly configured on an inactive object and activated afterwards, so that
 * they wake with their fields already set.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the tests
/// touch static state such as UIConfigs.canDoPanelEffect and the loads held by ResourceManager.
/// </summary>
[Collection("Engine")]
public sealed class PanelConfigTests : IDisposable
{
    private const string ROOM = "assets/game/scenes/ui/room.prefab";

    private readonly UITestHost m_Host;

    public PanelConfigTests()
    {
        var content = new UIContent().Pictures();
        // Every kind's curve: a slide of 100 on x over the kind's number of tenths of a second.
        for (int k = 1; k <= 20; k++)
        {
            // A kind has a path in one direction only, so a non-null open path settles both the
            // direction and the curve. Opening kinds slide x from -100 to 0, closing kinds from 0
            // to -100. Kind 5, for instance, gets a total time of 0.5 seconds, which lets a test
            // work out the expected duration from the enum value alone.
            bool open = UIConfigs.CurvePath((UIConfigs.UIAniType)k, true) is not null;
            string path = UIConfigs.CurvePath((UIConfigs.UIAniType)k, open)!;
            float from = open ? -100f : 0f;
            float to = open ? 0f : -100f;
            content.Text(path, $$$"""
                {"$type": "Nemora.TransCurveAsset", "totleTime": {{{k / 10f}}},
                 "curvePositionX": {"keys": [{"time": 0, "value": {{{from}}}, "inTangent": 0, "outTangent": 0}, {"time": 1, "value": {{{to}}}, "inTangent": 0, "outTangent": 0}]}}
                """);
        }
        // The two children are what AttachScene has to find: SceneChildRoot as the root transform,
        // and Eye as the object carrying the camera.
        content.Text(ROOM, """{"root": {"name": "Room", "children": [{"name": "SceneChildRoot"}, {"name": "Eye", "components": [{"type": "Engine.Camera"}]}]}}""");
        m_Host = new UITestHost(() => content);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Returns a panel that is already awake under a fresh canvas. Callers read m_goOpenTrans and
    /// m_goCloseTrans straight away without stepping a frame, so anything that influences them,
    /// such as canDoPanelEffect, has to be set before this call.
    /// </summary>
    private static UIConfigs Panel(UIConfigs.UIAniType open, UIConfigs.UIAniType close)
    {
        Canvas canvas = UITestHost.Canvas();
        var go = new GameObject("Panel", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        // The object stays inactive while the component is added and its kinds are assigned. On an
        // active object the component would wake inside AddComponent, before either kind was set.
        go.SetActive(false);
        UIConfigs c = go.AddComponent<UIConfigs>();
        c.openAniType = open;
        c.closeAniType = close;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void EveryKind_HasItsCurveInItsOwnDirectionOnly()
    {
        Assert.Equal("assets/game/curvertrans/ui/ui_showfromleft.asset", UIConfigs.CurvePath(UIConfigs.UIAniType.ShowFromLeft, true));
        Assert.Equal("assets/game/curvertrans/ui/ui_hidetobottom_fadeout.asset", UIConfigs.CurvePath(UIConfigs.UIAniType.HideToBottomFadeOut, false));
        var paths = new HashSet<string>();
        for (int k = 1; k <= 20; k++)
        {
            string? open = UIConfigs.CurvePath((UIConfigs.UIAniType)k, true);
            string? close = UIConfigs.CurvePath((UIConfigs.UIAniType)k, false);
            // The exclusive or fails both for a kind with no curve and for one with a curve in
            // each direction. The Add below returns false on a repeated path, so the loop also
            // proves that the 20 paths differ.
            Assert.True(open is null ^ close is null, "kind " + k);
            Assert.True(paths.Add(open ?? close!));
        }
        Assert.Null(UIConfigs.CurvePath(UIConfigs.UIAniType.None, true));
    }

    [Theory]
    [InlineData(UIConfigs.UIAniType.ShowFromLeft, UIConfigs.UIAniType.HideToRight)]
    [InlineData(UIConfigs.UIAniType.ShowFromBottomFadeIn, UIConfigs.UIAniType.HideToTopFadeOut)]
    public void ATransition_PlaysItsCurveForItsTotalTimeAndHoldsTheEndPose(UIConfigs.UIAniType open, UIConfigs.UIAniType close)
    {
        UIConfigs panel = Panel(open, close);
        GameObjectTrans trans = panel.m_goOpenTrans!;
        // The helper returns the path only if the transition holds the very asset loaded from it,
        // so a wrong curve shows up as "another asset" in the failure message.
        Assert.Equal(UIConfigs.CurvePath(open, true), ResourcePathOf(trans.m_transCurveAsset!, open, true));
        // The constructor wrote a total time of kind / 10 seconds into the curve, so m_velocity
        // holds a duration in seconds here, not a speed.
        Assert.Equal((int)open / 10f, trans.m_velocity, 5);
        Assert.Equal(GameObjectTrans.ENDACTION.HOLD, trans.endAction);
        Assert.True(trans.m_reset);
        Assert.False(trans.m_reInitBeforePlay);
        Assert.False(panel.m_goCloseTrans!.m_reset);
        Assert.Equal((int)close / 10f, panel.m_goCloseTrans.m_velocity, 5);

        int calls = 0;
        panel.OpenUI(_ => calls++);
        // The shortest curve lasts 0.1 seconds, or 6 frames, so after a single frame no transition
        // can have finished and the callback must still be pending.
        m_Host.Step();
        Assert.Equal(0, calls);
        // Duration times 60 gives the frames the curve needs, and 5 more absorb rounding and
        // start-up. The count must then be exactly 1: the callback fires at the end and does not
        // repeat in the spare frames.
        m_Host.Step((int)(trans.m_velocity * 60) + 5);
        Assert.Equal(1, calls);
        Assert.True(panel.gameObject.activeSelf);
        // The open curve ends at x = 0, so the panel rests there once the transition holds its
        // last pose.
        Assert.Equal(0f, panel.transform.localPosition.x, 3);
    }

    /// <summary>
    /// Loads the curve a second time and compares references, which relies on ResourceManager
    /// handing out the same object for a path that is already loaded. The unload balances this
    /// extra load, leaving the panel's own hold as it was.
    /// </summary>
    private string ResourcePathOf(TransCurveAsset asset, UIConfigs.UIAniType kind, bool open)
    {
        string path = UIConfigs.CurvePath(kind, open)!;
        var loaded = ResourceManager.LoadAsset(path, typeof(TransCurveAsset));
        ResourceManager.UnloadSyncLoadedBundle(path);
        return ReferenceEquals(loaded, asset) ? path : "another asset";
    }

    [Fact]
    public void WithPanelEffectsOff_AnOpenKindCallsBackAfterOneSecondAndCloseAtOnce()
    {
        // Must come before Panel, because the transitions are set up while the panel is being
        // activated.
        UIConfigs.canDoPanelEffect = false;
        UIConfigs panel = Panel(UIConfigs.UIAniType.FadeIn, UIConfigs.UIAniType.FadeOut);
        Assert.Null(panel.m_goOpenTrans);
        Assert.Null(panel.GetComponent<GameObjectTrans>());

        int opened = 0, closed = 0;
        panel.OpenUI(_ => opened++);
        panel.CloseUI(_ => closed++);
        // No frame has been stepped yet, so the close callback ran inside CloseUI itself.
        Assert.Equal(1, closed);
        // 55 frames are about 0.92 seconds, just short of the one-second wait. The 10 that follow
        // bring the total to 65, about 1.08 seconds, so the callback falls between the two checks.
        m_Host.Step(55);
        Assert.Equal(0, opened);
        m_Host.Step(10);
        Assert.Equal(1, opened);
        // Without a callback there is nothing to wait for.
        panel.OpenUI(null);
        panel.CloseUI(null);
    }

    [Fact]
    public void AnOpenKindAsTheCloseKind_GivesNoCloseTransition()
    {
        // ShowFromTop has a curve only for opening, so looking it up as a close kind finds none.
        // With no transition on either side, both callbacks run within the calls, and the count
        // reaches 2 without a frame being stepped.
        UIConfigs panel = Panel(UIConfigs.UIAniType.None, UIConfigs.UIAniType.ShowFromTop);
        Assert.Null(panel.m_goOpenTrans);
        Assert.Null(panel.m_goCloseTrans);
        int calls = 0;
        panel.CloseUI(_ => calls++);
        panel.OpenUI(_ => calls++);
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Panels_SwapTheWeathersLightingAndRestoreItOnlyInReverseOrder(bool reverse)
    {
        var weather = DataAsset.CreateInstance<WeatherProfile>();
        var original = DataAsset.CreateInstance<CharacterLightProfile>();
        var first = DataAsset.CreateInstance<CharacterLightProfile>();
        var second = DataAsset.CreateInstance<CharacterLightProfile>();
        weather.characterLightProfile = original;
        UIConfigs a = Panel(UIConfigs.UIAniType.None, UIConfigs.UIAniType.None);
        a.weatherProfile = weather;
        a.characterLightProfile = first;
        // The swap is checked only after a frame. Stepping here, before b exists, also fixes the
        // order of the chain: b must find first in the weather, not original.
        m_Host.Step();
        Assert.Same(first, weather.characterLightProfile);
        UIProfilesConfig b = new GameObject("Other").AddComponent<UIProfilesConfig>();
        b.weatherProfile = weather;
        b.characterLightProfile = second;
        m_Host.Step();
        Assert.Same(second, weather.characterLightProfile);

        Engine.Object.Destroy(reverse ? b.gameObject : a.gameObject);
        m_Host.Step();
        Engine.Object.Destroy(reverse ? a.gameObject : b.gameObject);
        m_Host.Step();

        Assert.Same(reverse ? original : first, weather.characterLightProfile);
    }

    [Fact]
    public void APanelDestroyedBeforeItsFirstFrame_LeavesTheWeathersLighting()
    {
        var weather = DataAsset.CreateInstance<WeatherProfile>();
        var original = DataAsset.CreateInstance<CharacterLightProfile>();
        weather.characterLightProfile = original;
        UIProfilesConfig p = new GameObject("Quick").AddComponent<UIProfilesConfig>();
        p.weatherProfile = weather;
        // DestroyImmediate removes the object before any frame has run, so the component never
        // took over the lighting. Its own characterLightProfile is unset, so a careless restore or
        // swap would show as a change from original.
        Engine.Object.DestroyImmediate(p.gameObject);
        Assert.Same(original, weather.characterLightProfile);
    }

    /// <summary>
    /// Builds a loader with four items, which its index methods count from 1: an active "glow", an
    /// unnamed inactive one, a second "glow" and "none", which has no prefab. The template is
    /// inactive, so an active instance shows that isActive was applied rather than the template's
    /// state copied.
    /// </summary>
    private static (UIEffectsLoader Loader, Transform Parent) Loader(bool sendLoaded)
    {
        var template = new GameObject("Spark");
        template.SetActive(false);
        var parent = new GameObject("Holder").transform;
        var go = new GameObject("Loader");
        go.SetActive(false);
        UIEffectsLoader loader = go.AddComponent<UIEffectsLoader>();
        loader.sendLoadedMessage = sendLoaded;
        loader.effects =
        [
            new UIEffectItem { name = "glow", prefab = template, parent = parent },
            new UIEffectItem { name = "", prefab = template, parent = parent, isActive = false },
            new UIEffectItem { name = "glow", prefab = template, parent = parent },
            new UIEffectItem { name = "none" },
        ];
        go.SetActive(true);
        return (loader, parent);
    }

    /// <summary>
    /// Counts how often the loader's OnChildLoaded message reaches a component on the same object.
    /// </summary>
    private sealed class ChildLoadedProbe : GameBehaviour
    {
        public int Count;

        public void OnChildLoaded() => Count++;
    }

    [Fact]
    public void TheLoader_InstantiatesAtStartCountsFromOneAndSendsOnChildLoaded()
    {
        (UIEffectsLoader loader, Transform parent) = Loader(sendLoaded: true);
        // Adding the probe after the loader has been activated still works, because the effects
        // are created and the message is sent in the first stepped frame, not on waking.
        ChildLoadedProbe probe = loader.gameObject.AddComponent<ChildLoadedProbe>();
        m_Host.Step();

        Assert.Equal(1, probe.Count);
        // Four items give three children, since "none" has no prefab to instantiate.
        Assert.Equal(3, parent.childCount);
        GameObject glow = loader.FindEffect("glow")!;
        Assert.Equal("glow", glow.name);
        Assert.True(glow.activeSelf);
        Assert.False(loader.FindEffectByIndex(2)!.activeSelf);
        // An item with an empty name leaves its instance with the name the engine gives a clone.
        Assert.Equal("Spark(Clone)", loader.FindEffectByIndex(2)!.name);
        Assert.Same(glow, loader.FindEffectByIndex(1));
        Assert.Null(loader.FindEffectByIndex(0));
        Assert.Null(loader.FindEffectByIndex(5));
        Assert.Null(loader.FindEffect("none"));
        Assert.Null(loader.FindEffect("missing"));

        // Destroys the instances of both items named "glow", 1 and 3, leaving only the unnamed
        // one. Destroy takes effect during the frame, hence the step before the checks.
        loader.DestroyEffect("glow");
        m_Host.Step();
        Assert.Null(loader.FindEffectByIndex(1));
        Assert.Null(loader.FindEffectByIndex(3));
        Assert.Equal(1, parent.childCount);
        // With four items the valid indices are 1 to 4, so 0 and 5 lie just outside on each side
        // and must create nothing.
        loader.LoadSingleEffectByIndex(0);
        loader.LoadSingleEffectByIndex(5);
        Assert.Equal(1, parent.childCount);
        loader.LoadSingleEffectByIndex(3);
        Assert.NotNull(loader.FindEffectByIndex(3));
        Assert.Same(loader.FindEffectItem("glow")!.Instance(), loader.LoadSingleEffectByName("glow"));

        // The instances live under Holder, not under the loader, so they disappear only because
        // the loader destroys them itself.
        Engine.Object.Destroy(loader.gameObject);
        m_Host.Step();
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void AnItemsInactiveInstance_IsReactivatedAndAnInactiveParentIsLeftInactive()
    {
        var template = new GameObject("Spark");
        var parent = new GameObject("Hidden");
        parent.SetActive(false);
        var item = new UIEffectItem { prefab = template, parent = parent.transform, name = "fx" };
        // The first call creates the instance under the item's parent. Later calls return the same
        // object and switch it on again if it was off. Only activeSelf is checked, as the hidden
        // parent keeps the instance inactive in the hierarchy.
        GameObject go = item.Instance()!;
        Assert.Same(parent.transform, go.transform.parent);
        Assert.False(parent.activeSelf);
        go.SetActive(false);
        Assert.Same(go, item.Instance());
        Assert.True(go.activeSelf);
        Assert.Null(new UIEffectItem().Instance());
    }

    [Fact]
    public void AttachScene_ShowsItsTemplateUnderTheSceneRootAndReleasesOnlyWhatItLoaded()
    {
        // AttachScene is never given this object, yet the room must end up under it, so it has to
        // exist before the panel is activated.
        var root = new GameObject("UISceneRoot");
        var go = new GameObject("Panel");
        go.SetActive(false);
        AttachScene attach = go.AddComponent<AttachScene>();
        attach.scenePrefab = ROOM;
        go.SetActive(true);

        GameObject room = attach.GetSceneObject()!;
        Assert.Equal("Room", room.name);
        Assert.Same(root.transform, room.transform.parent);
        Assert.Equal("SceneChildRoot", attach.GetRootTransform()!.name);
        Assert.Equal("Eye", attach.GetCameraTransfrom()!.name);
        // Disabling the component must not hide the room; only destroying the panel removes it.
        attach.enabled = false;
        Assert.True(room.activeSelf);

        // One component has no prefab path and the other has a path that cannot be loaded. Neither
        // holds a bundle, so destroying them must not trigger an unload, which would leave an
        // UnloadSyncLoadedBundle line in the log.
        var empty = new GameObject("Empty").AddComponent<AttachScene>();
        var missing = new GameObject("Missing");
        missing.SetActive(false);
        missing.AddComponent<AttachScene>().scenePrefab = "assets/game/scenes/ui/none.prefab";
        missing.SetActive(true);
        Engine.Object.DestroyImmediate(empty.gameObject);
        Engine.Object.DestroyImmediate(missing);
        Engine.Object.DestroyImmediate(go);

        Assert.True(room.IsDestroyed);
        Assert.DoesNotContain(m_Host.Lines(LogType.Warning), l => l.Contains("UnloadSyncLoadedBundle", StringComparison.Ordinal));
        Assert.DoesNotContain(m_Host.Lines(LogType.Error), l => l.Contains("UnloadSyncLoadedBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheLoadingBar_ResetsOnTheFrameItFillsAndShowsZero()
    {
        Canvas canvas = UITestHost.Canvas();
        UIImage bar = UITestHost.Add<UIImage>(canvas.transform, "Bar", new Vector2(100, 10));
        bar.type = Image.Type.Filled;
        bar.fillAmount = 0f;
        UIText label = UITestHost.Add<UIText>(canvas.transform, "Label", new Vector2(100, 20));
        var go = new GameObject("Loading");
        go.SetActive(false);
        LoadingScript loading = go.AddComponent<LoadingScript>();
        loading.LoadingBar = bar;
        loading._percent = label;
        // Half a second is 30 frames, so the first 15 steps bring the bar to 50% and the next 15
        // fill it. On that last frame the object switches itself off and both bar and label are
        // back at zero.
        loading.loadingTime = 0.5f;
        go.SetActive(true);

        m_Host.Step(15);
        Assert.Equal("50%", label.text);
        Assert.True(go.activeSelf);
        m_Host.Step(15);
        Assert.False(go.activeSelf);
        Assert.Equal(0f, bar.fillAmount);
        Assert.Equal("0%", label.text);
    }

    [Theory]
    [InlineData("https://example.org/event", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void TheBanner_OpensOnlyWebLinks(string url, bool opened)
    {
        ADBanner banner = new GameObject("Banner").AddComponent<ADBanner>();
        banner.targetUrl = url;
        banner.OpenURLForAD();
        // The host's log records an opened address as a line, so the presence of that line tells
        // whether the banner let the address through.
        Assert.Equal(opened, m_Host.Lines(LogType.Log).Contains("Application.OpenURL: " + url));
        banner.CloseADBanner();
        m_Host.Step();
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void AScript_OpensAPanelThroughTheBinding()
    {
        // With kind None there is no transition to wait for, so the callback runs inside OpenUI
        // and the script can read its result at once. The Lua function sets opened to true only if
        // its argument arrives as nil.
        UIConfigs panel = Panel(UIConfigs.UIAniType.None, UIConfigs.UIAniType.None);
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("panel", panel);
        env.DoString("opened = false; panel:OpenUI(function(o) opened = (o == nil) end)");
        Assert.True(env.DoString<bool>("return opened"));
    }
}
