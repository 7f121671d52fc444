/*
 * Drives selectable controls with a scripted mouse and checks which clicks they accept, how their
 * press scale and switch fades move, and what a script can do with them. The constructor builds a
 * host, a canvas with a raycaster and an event system, then parks the pointer at the screen
 * centre, where Centred places its controls. Tap and WaitSinceTap count host frames, so the gap
 * between two clicks is exact. The scale and fade tests call the pointer handlers directly
 * instead, which keeps raycasting out of their results.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Clicks through the event system with a scripted mouse, and the press-scale and switch animations.</summary>
[Collection("Engine")]
public sealed class SelectableClickTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public SelectableClickTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]), input: m_Input);
        m_Canvas = UITestHost.Canvas();
        m_Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        CTweenManager.RunStart();
        // Screen centre (the device is top-left based; the centre is the same either way).
        m_Input.MouseMove(new Vector2(400, 300));
        m_Host.Step(2);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Builds a 200 x 100 control under the pointer and returns it still inactive. The caller sets
    /// whatever waking should see, such as a scale or a label, then activates it and steps a frame.
    /// An inactive control takes no raycast, so a test that taps should have only the intended one
    /// active.
    /// </summary>
    private T Centred<T>(string name)
        where T : Selectable, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_Canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        // Added before the control: it gives the pointer something to hit, and the control adopts
        // it as its targetGraphic, which the switch test reads without assigning it.
        go.AddComponent<UIImage>();
        T control = go.AddComponent<T>();
        return control;
    }

    /// <summary>Press and release: two frames.</summary>
    private void Tap(int button = 0)
    {
        // Press and release get a frame each so that the input module sees both states; the click
        // falls on the second frame.
        m_Input.MouseDown(button);
        m_Host.Step();
        m_Input.MouseUp(button);
        m_Host.Step();
    }

    /// <summary>Waits until <paramref name="seconds"/> of real time have passed since the last tap began.</summary>
    private void WaitSinceTap(float seconds) => m_Host.Step((int)MathF.Round(seconds / UITestHost.DT) - 2);

    /// <summary>
    /// Disabling diverts the click from onClick to onClickGray, and the grey click has an interval
    /// of its own to respect: the second tap raises neither event.
    /// </summary>
    [Fact]
    public void ADisabledButtonFiresOnlyItsGreyClick_AndASecondTapWithinTheIntervalNothing()
    {
        UIButton button = Centred<UIButton>("Button");
        button.gameObject.SetActive(true);
        m_Host.Step();
        int clicks = 0;
        int grey = 0;
        button.onClick.AddListener(() => clicks++);
        button.onClickGray.AddListener(() => grey++);
        button.Disable = true;

        Tap();
        Assert.Equal((0, 1), (clicks, grey));
        // Three steps make 0.05 s, so 0.3 s is 18 frames. Tap has already used two, which leaves
        // 16 to step and puts the two releases exactly 18 frames apart.
        WaitSinceTap(0.3f);
        Tap();
        Assert.Equal((0, 1), (clicks, grey));
    }

    [Theory]
    [InlineData("button", 1)]
    [InlineData("toggle", 2)]
    public void Taps_AThirdOfASecondApart(string kind, int accepted)
    {
        int count = 0;
        if (kind == "button")
        {
            UIButton b = Centred<UIButton>("Button");
            b.gameObject.SetActive(true);
            m_Host.Step();
            b.onClick.AddListener(() => count++);
        }
        else
        {
            UIToggle t = Centred<UIToggle>("Toggle");
            t.gameObject.SetActive(true);
            m_Host.Step();
            t.onClick.AddListener(() => count++);
        }

        Tap();
        WaitSinceTap(0.3f);
        Tap();

        Assert.Equal(accepted, count);
    }

    /// <summary>
    /// The gap that counts is realGap * timeScale, or realGap itself at scale 0. The button refuses
    /// 0.3 s and accepts 0.6 s, so 0.3 real seconds pass at double speed, while 0.6 real seconds
    /// fail at half speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, false)]
    [InlineData(2f, 0.3f, true)] // 0.6 s of game time
    [InlineData(0.5f, 0.6f, false)] // 0.3 s of game time
    [InlineData(0f, 0.3f, false)]
    [InlineData(0f, 0.6f, true)] // paused: the real clock counts
    public void TheIntervalRunsOnGameTime_AndOnRealTimeWhilePaused(float timeScale, float realGap, bool secondAccepted)
    {
        UIButton button = Centred<UIButton>("Button");
        button.gameObject.SetActive(true);
        m_Host.Step();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Time.timeScale = timeScale;

        Tap();
        WaitSinceTap(realGap);
        Tap();

        Assert.Equal(secondAccepted ? 2 : 1, clicks);
    }

    [Fact]
    public void ASecondaryButtonClickDoesNothing_AndItsPressDoesNotScale()
    {
        UIButton button = Centred<UIButton>("Button");
        button.gameObject.SetActive(true);
        m_Host.Step();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        m_Input.MouseDown(1);
        // Four frames are two thirds of the 0.1 s a left press takes to grow, so any scaling would
        // show by now.
        m_Host.Step(4);
        Assert.Equal(Vector3.one, button.transform.localScale);
        m_Input.MouseUp(1);
        m_Host.Step();

        Assert.Equal(0, clicks);
        // The left tap follows at once and still counts, so the secondary click did not start the
        // click interval.
        Tap();
        Assert.Equal(1, clicks);
    }

    private static PointerEventData Left() => new(EventSystem.current) { button = PointerEventData.InputButton.Left };

    private static void AssertScale(float expected, Transform t) => Assert.Equal(expected, t.localScale.x, 3);

    [Fact]
    public void APressGrowsToTheClickScaleLinearly_AReleaseStopsWhereItIsAndShrinksBack()
    {
        UIButton button = Centred<UIButton>("Button");
        // Set while the button is inactive, so it wakes with 2 as its resting scale: a press aims
        // at 2.2 and a release returns to 2, not to 1.
        button.transform.localScale = new Vector3(2f, 2f, 2f);
        button.gameObject.SetActive(true);
        m_Host.Step();
        Transform t = button.transform;

        button.OnPointerDown(Left());
        m_Host.Step(3);
        AssertScale(2.1f, t); // halfway to 2.2 at 0.05 s
        m_Host.Step(3);
        AssertScale(2.2f, t);

        // Pressing again at full size must not compound: the target stays 2.2 and does not become
        // 2.42.
        button.OnPointerDown(Left());
        m_Host.Step(3);
        button.OnPointerUp(Left());
        // The grow tween is killed, not completed.
        AssertScale(2.2f, t);
        m_Host.Step(3);
        // The way back eases out on a sine. Halfway, sin(pi/4) is about 0.707, so the scale is 2.2
        // - 0.141 = 2.059, where a linear tween would be at 2.1.
        AssertScale(2.2f - 0.2f * MathF.Sin(0.5f * MathF.PI / 2f), t);
        m_Host.Step(3);
        AssertScale(2f, t);

        // Half-way through a new press, a release leaves the scale where it got to.
        button.OnPointerDown(Left());
        m_Host.Step(3);
        float reached = t.localScale.x;
        button.OnPointerUp(Left());
        Assert.Equal(reached, t.localScale.x);
        m_Host.Step(6);
        AssertScale(2f, t);
    }

    /// <summary>
    /// The toggle's scale animation is off by default and the button is disabled, so neither press
    /// may add to the count of running tweens. Switching the flag on then gives exactly one, which
    /// shows that the zero came from the two conditions and not from a press that could never
    /// tween.
    /// </summary>
    [Fact]
    public void WithoutTheScaleAnimation_OrWhileDisabled_APressNeverTweens()
    {
        UIToggle toggle = Centred<UIToggle>("Toggle");
        toggle.gameObject.SetActive(true);
        m_Host.Step();
        UIButton button = Centred<UIButton>("Button");
        button.gameObject.SetActive(true);
        m_Host.Step();
        button.Disable = true;

        toggle.OnPointerDown(Left());
        button.OnPointerDown(Left());

        Assert.Equal(0, CTweenManager.ActiveCount);
        toggle.SacleAnimation = true;
        toggle.OnPointerDown(Left());
        Assert.Equal(1, CTweenManager.ActiveCount);
    }

    private static UIText Label(Transform parent, string name)
    {
        UIText t = UITestHost.Add<UIText>(parent, name, new Vector2(80, 30));
        t.text = name;
        return t;
    }

    /// <summary>
    /// Time.timeScale is 0 for the whole test, so a fade that moves must run on real time. Both
    /// switches lie at the centre, where a tap could not choose between them, so their click
    /// handlers are called directly.
    /// </summary>
    [Fact]
    public void TheSwitchCrossFadesInRealTime_AndOnlyOnReferencesFadeOutWithNothingIn()
    {
        UISwitch full = Centred<UISwitch>("Full");
        UIText on = Label(m_Canvas.transform, "On");
        UIText off = Label(m_Canvas.transform, "Off");
        full.UITextOn = on;
        full.UITextOff = off;
        full.SwitchCrossTime = 0.2f;
        UISwitch onlyOn = Centred<UISwitch>("OnlyOn");
        onlyOn.isOn = true;
        UIText lone = Label(m_Canvas.transform, "Lone");
        onlyOn.UITextOn = lone;
        Time.timeScale = 0f;
        m_Host.Step();

        // Waking shows the current state: the switches start off and on.
        full.gameObject.SetActive(true);
        onlyOn.gameObject.SetActive(true);
        // Six frames are half of the 0.2 s cross time: the on label is halfway out, while the off
        // label already stands at its full alpha.
        m_Host.Step(6);
        Assert.Equal(0.5f, on.canvasRenderer.GetColor().a, 2);
        Assert.Equal(1f, off.canvasRenderer.GetColor().a, 2);
        m_Host.Step(6);
        Assert.Equal(0f, on.canvasRenderer.GetColor().a, 2);

        full.OnPointerClick(Left());
        m_Host.Step(12);
        Assert.True(full.isOn);
        Assert.Equal(1f, on.canvasRenderer.GetColor().a, 2);
        Assert.Equal(0f, off.canvasRenderer.GetColor().a, 2);

        onlyOn.OnPointerClick(Left());
        m_Host.Step(6);
        Assert.False(onlyOn.isOn);
        Assert.Equal(0f, lone.canvasRenderer.GetColor().a, 2);
        Assert.Equal(1f, onlyOn.targetGraphic!.canvasRenderer.GetColor().a, 2);
        Assert.Empty(m_Host.Lines(LogType.Error));
        Assert.Empty(m_Host.Lines(LogType.Exception));
    }

    /// <summary>
    /// The toggle starts off and both objects start active. Applying the lists at wake would have
    /// hidden the first object, so finding it active proves that waking leaves them alone. Each
    /// later change applies both lists, on hiding one and off the other.
    /// </summary>
    [Fact]
    public void AToggleShowsItsObjectListsOnEachChange_NotAtWake()
    {
        UIToggle toggle = Centred<UIToggle>("Toggle");
        var shown = new GameObject("Shown");
        var hidden = new GameObject("Hidden");
        toggle.m_selectObjectList = new List<GameObject> { shown };
        toggle.m_unSelectObjectList = new List<GameObject> { hidden };
        toggle.gameObject.SetActive(true);
        m_Host.Step();
        Assert.True(shown.activeSelf);

        Tap();
        Assert.True(toggle.isOn);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        WaitSinceTap(0.2f);
        Tap();
        Assert.False(shown.activeSelf);
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void APolygonButtonDrawsNothing_TakesRaycasts_AndFiresOnlyInsideItsPolygonOncePerInterval()
    {
        var go = new GameObject("Polygon", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(m_Canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 200);
        PolygonCollider2D polygon = go.AddComponent<PolygonCollider2D>();
        // The lower-left half of the rectangle.
        polygon.points = [new(-100, -100), new(100, -100), new(-100, 100)];
        UIPolygonCollider2DBtn button = go.AddComponent<UIPolygonCollider2DBtn>();
        button.Collider = polygon;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        m_Host.Step();
        Assert.Equal(0, button.canvasRenderer.vertexCount);

        // Device y runs down: (450, 250) is up and to the right of the centre, outside the triangle.
        m_Input.MouseMove(new Vector2(450, 250));
        m_Host.Step();
        Tap();
        Assert.Equal(0, clicks);

        // This is 50 left of and 50 below the centre, so (-50, -50) in the button's space. The
        // triangle holds the points of the rectangle with x + y <= 0: here the sum is -100, for
        // the earlier point it was +100.
        m_Input.MouseMove(new Vector2(350, 350));
        m_Host.Step();
        // Released three frames after the tap outside and still accepted, so a click that misses
        // the polygon does not start the interval.
        Tap();
        Assert.Equal(1, clicks);
        WaitSinceTap(0.3f);
        Tap();
        Assert.Equal(1, clicks);
        WaitSinceTap(0.6f);
        Tap();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AScriptDisablesAButton_HearsItsGreyClick_AndReadsTheSoundNames()
    {
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        UIButton button = Centred<UIButton>("Button");
        button.gameObject.SetActive(true);
        m_Host.Step();
        env.SetGlobal("btn", button);
        // This toggle and the dropdown stay inactive, as Centred leaves them, so the tap below can
        // only reach the button; the script can still read their properties.
        env.SetGlobal("toggle", Centred<UIToggle>("Toggle"));
        env.SetGlobal("dropdown", Centred<UIDropdown>("Dropdown"));
        env.SetGlobal("page", new GameObject("Page", typeof(RectTransform)).AddComponent<UIPageButton>());

        env.DoString("""
            grey, normal = 0, 0
            btn.Disable = true
            btn.onClickGray:AddListener(function() grey = grey + 1 end)
            btn.onClick:AddListener(function() normal = normal + 1 end)
            """);
        Tap();

        Assert.Equal(1L, env.GetGlobal<long>("grey"));
        Assert.Equal(0L, env.GetGlobal<long>("normal"));
        Assert.False(button.interactable);
        Assert.Equal("UI_Click_Normal_008,UI_Click_Normal_007,UI_Click_Normal_014,UI_Click_Normal_009",
            env.DoString<string>("return btn.SFXOnClick .. ',' .. toggle.SFXOnClick .. ',' .. dropdown.SFXOnClick .. ',' .. page.SFXOnClick"));
        Assert.Empty(m_Host.Lines(LogType.Error));
    }
}
