using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>Sticks, the touch pad and the press-and-hold control, driven by replayed touches through the real UI.</summary>
[Collection("Engine")]
public sealed class OnScreenControlsTests : IDisposable
{
    private static readonly Vector2 s_Centre = new(640, 360);

    private ControlsRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static List<string> Events(Joystick stick)
    {
        var log = new List<string>();
        stick.onTouchStart.AddListener(() => log.Add("start"));
        stick.onTouchMove.AddListener(() => log.Add("move"));
        stick.onTouchUp.AddListener(() => log.Add("up"));
        return log;
    }

    [Theory]
    [InlineData(200f, 0f, 75f, 0f)]
    [InlineData(10.7f, -3.2f, 10f, -4f)]
    [InlineData(-100f, 100f, -53.033f, 53.033f)]
    public void StaticStick_ThumbFollowsTheFingerFromWhereItWentDown_FlooredAndHeldToTheRadius(float dx, float dy, float tx, float ty)
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        List<string> log = Events(stick);
        m_Rig.Step();
        Assert.Equal(75f, stick.GetRadius());

        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(dx, dy));
        Assert.True(stick.IsInUse());
        Assert.Equal(tx, stick.thumb!.anchoredPosition.x, 2);
        Assert.Equal(ty, stick.thumb.anchoredPosition.y, 2);
        Assert.Equal(tx, InputManager.GetAxis("Horizontal"), 2);
        Assert.Equal(ty, InputManager.GetAxis("Vertical"), 2);
        Assert.Equal(new[] { "start", "move" }, log);

        m_Rig.Up(0);
        m_Rig.Step();
        Assert.False(stick.IsInUse());
        Assert.Equal(Vector2.zero, stick.thumb.anchoredPosition);
        Assert.Equal(0f, InputManager.VirtualAxisReference("Horizontal")!.GetValue);
        Assert.Equal(0f, InputManager.VirtualAxisReference("Vertical")!.GetValue);
        Assert.Equal(new[] { "start", "move", "up" }, log);
        Assert.Equal(-1, stick.pointerId);
    }

    [Fact]
    public void StaticStick_TouchedOffCentreAndHeld_KeepsTheThumbAtTheCentre()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        m_Rig.Step();
        m_Rig.Down(0, 690, 330);
        m_Rig.Step(10); // long taps move the thumb by the finger's (zero) offset
        Assert.True(stick.IsInUse());
        Assert.Equal(Vector2.zero, stick.thumb!.anchoredPosition);
        m_Rig.Up(0);
        m_Rig.Step();
        Assert.False(stick.IsInUse());

        // A touch outside the stick does not take it.
        m_Rig.Down(0, 100, 100);
        m_Rig.Step();
        Assert.False(stick.IsInUse());
    }

    [Fact]
    public void DynamicStickOnTheLeft_StartsOnlyLeftOfTheCanvasCentre_JumpsThere_AndGoesBackOnRelease()
    {
        RectTransform area = m_Rig.Element("area", new Vector2(1280, 720), Vector2.zero);
        area.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0f);
        Joystick stick = m_Rig.Stick("stick", new Vector2(-400, -200), s =>
        {
            s.joystickType = Joystick.JoystickType.Dynamic;
            s.joystickArea = Joystick.JoystickArea.Left;
            s.userArea = area;
        });
        var rt = (RectTransform)stick.transform;
        m_Rig.Step();

        m_Rig.Down(0, 1000, 300);
        m_Rig.Step();
        Assert.False(stick.IsInUse());
        Assert.Equal(new Vector2(-400, -200), rt.anchoredPosition);
        m_Rig.Up(0);
        m_Rig.Step();

        m_Rig.Drag(0, new Vector2(200, 500), new Vector2(230, 500));
        Assert.True(stick.IsInUse());
        Assert.Equal(new Vector2(-440, 140), rt.anchoredPosition);
        Assert.Equal(new Vector2(30, 0), stick.thumb!.anchoredPosition);
        m_Rig.Up(0);
        m_Rig.Step();
        Assert.False(stick.IsInUse());
        Assert.Equal(new Vector2(-400, -200), rt.anchoredPosition);
    }

    [Fact]
    public void HiddenDynamicStick_LetsGoOnceWhenHiddenWhileOperated_AndNotEveryFrame()
    {
        // Hidden, the stick takes no raycasts: its area does.
        RectTransform area = m_Rig.Element("area", new Vector2(1280, 720), Vector2.zero);
        Joystick stick = m_Rig.Stick("stick", Vector2.zero, s =>
        {
            s.joystickType = Joystick.JoystickType.Dynamic;
            s.userArea = area;
        });
        List<string> log = Events(stick);
        stick.visible = false;
        m_Rig.Step(5);
        Assert.Empty(log);

        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(30, 0));
        Assert.True(stick.visible);
        stick.visible = false;
        m_Rig.Step(5);
        Assert.Equal(new[] { "start", "move", "up" }, log);
        Assert.False(stick.IsInUse());
        Assert.Equal(0f, InputManager.VirtualAxisReference("Horizontal")!.GetValue);
    }

    [Fact]
    public void TwoSticksFeedingHorizontal_TheFirstCreatesTheAxis_AndOnlyItRemovesIt()
    {
        Joystick first = m_Rig.Stick("first", new Vector2(-300, 0));
        Joystick second = m_Rig.Stick("second", new Vector2(300, 0));
        m_Rig.Step();
        Assert.True(first._createX && first._createY);
        Assert.False(second._createX || second._createY);

        m_Rig.Drag(0, new Vector2(940, 360), new Vector2(980, 360));
        Assert.Equal(40f, InputManager.GetAxis("Horizontal"));
        Assert.Same(first.horizomtalAxis, second.horizomtalAxis);

        Engine.Object.Destroy(second.gameObject);
        m_Rig.Step();
        Assert.True(InputManager.AxisExists("Horizontal"));
        Engine.Object.Destroy(first.gameObject);
        m_Rig.Step();
        Assert.False(InputManager.AxisExists("Horizontal"));
        Assert.False(InputManager.AxisExists("Vertical"));
    }

    [Fact]
    public void OnlyHorizontal_RegistersAndFeedsOnlyHorizontal_AndTintsOnlyTheLeftAndRightTips()
    {
        var untouched = new Color(1f, 0f, 0f, 1f);
        var tips = new Image[4];
        Joystick stick = m_Rig.Stick("stick", Vector2.zero, s =>
        {
            s.axesToUse = ControlBase.AxisOption.OnlyHorizontal;
            s.useTip = true;
            RectTransform[] made = new RectTransform[4];
            string[] names = { "top", "bottom", "left", "right" };
            for (int i = 0; i < 4; i++)
            {
                made[i] = m_Rig.Element(names[i], new Vector2(20, 20), Vector2.zero, s.transform, raycast: false);
                tips[i] = made[i].GetComponent<Image>()!;
                tips[i].color = untouched;
            }
            (s.tipTop, s.tipBottom, s.tipLeft, s.tipRight) = (made[0], made[1], made[2], made[3]);
        });
        m_Rig.Step();
        Assert.True(InputManager.AxisExists("Horizontal"));
        Assert.False(InputManager.AxisExists("Vertical"));

        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(30, -30));
        Assert.Equal(30f, InputManager.GetAxis("Horizontal"));
        Assert.Equal(stick.colorDefault, tips[2].color);
        Assert.Equal(stick.colorHighLight, tips[3].color);
        Assert.Equal(untouched, tips[0].color);
        Assert.Equal(untouched, tips[1].color);

        m_Rig.Move(0, s_Centre.x - 30, s_Centre.y);
        m_Rig.Step();
        Assert.Equal(stick.colorHighLight, tips[2].color);
        Assert.Equal(stick.colorDefault, tips[3].color);
    }

    [Fact]
    public void AStickWithAMissingTip_DropsItsTips()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero, s =>
        {
            s.useTip = true;
            s.tipTop = m_Rig.Element("top", new Vector2(20, 20), Vector2.zero, s.transform, raycast: false);
        });
        Assert.False(stick.useTip);
        m_Rig.Step();
        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(30, 0));
        Assert.Equal(30f, InputManager.GetAxis("Horizontal"));
    }

    [Fact]
    public void DisabledControls_ComeBackAsShownAndActiveAsTheyWent()
    {
        Joystick shown = m_Rig.Stick("shown", new Vector2(-300, 0));
        Joystick hidden = m_Rig.Stick("hidden", new Vector2(300, 0));
        hidden.visible = false;
        m_Rig.Step();
        CanvasGroup group = shown.GetComponent<CanvasGroup>()!;

        shown.gameObject.SetActive(false);
        hidden.gameObject.SetActive(false);
        Assert.False(shown.visible || shown.activated);
        Assert.False(shown.GetComponent<Image>()!.enabled);
        Assert.False(group.blocksRaycasts);

        shown.gameObject.SetActive(true);
        hidden.gameObject.SetActive(true);
        Assert.True(shown.visible && shown.activated);
        Assert.True(shown.GetComponent<Image>()!.enabled);
        Assert.True(shown.thumb!.GetComponent<Image>()!.enabled);
        Assert.True(group.blocksRaycasts);
        Assert.False(hidden.visible);
        Assert.True(hidden.activated);
        Assert.False(hidden.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void OnACanvasScaledByHalf_TheThumbStaysUnderTheFinger()
    {
        m_Rig.Dispose();
        m_Rig = new ControlsRig(canvasScale: 0.5f);
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        m_Rig.Step();
        // 150 canvas units are 75 pixels: the radius is 75 units, 37.5 pixels on screen.
        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(30, -20));
        Assert.Equal(new Vector2(60, -40), stick.thumb!.anchoredPosition);
        Vector2 onScreen = RectTransformUtility.WorldToScreenPoint(null, stick.thumb.position);
        Assert.Equal(s_Centre.x + 30, onScreen.x, 2);
        Assert.Equal(s_Centre.y - 20, onScreen.y, 2);
        Assert.Equal(60f, InputManager.GetAxis("Horizontal"));
    }

    [Fact]
    public void KeyboardHorizontal_IsMirroredOntoAnUntouchedThumb_WithoutFeedingTheAxis()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        List<string> log = Events(stick);
        m_Rig.Step();

        m_Rig.Input.KeyDown(KeyCode.RightArrow);
        m_Rig.Step(); // the key axis ramps to 0.3 in 0.1 s
        Assert.True(stick.IsInUse());
        Assert.Equal(new Vector2(22, 0), stick.thumb!.anchoredPosition);
        Assert.Equal(0f, InputManager.VirtualAxisReference("Horizontal")!.GetValue);
        m_Rig.Step();
        Assert.Equal(new Vector2(45, 0), stick.thumb.anchoredPosition);

        m_Rig.Input.KeyUp(KeyCode.RightArrow);
        m_Rig.Step(3);
        Assert.False(stick.IsInUse());
        Assert.Equal(Vector2.zero, stick.thumb.anchoredPosition);
        Assert.Equal(new[] { "start", "move", "move", "up" }, log);
    }

    [Fact]
    public void ControlsGoingWithTheScene_MakeNoInputManager()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        m_Rig.Step(); // the stick's frame reads the axes, which makes the input manager
        GameObject? manager = GameObject.Find("InputManager");
        Assert.NotNull(manager);

        Engine.Object.Destroy(manager!);
        Engine.Object.Destroy(stick.gameObject);
        m_Rig.Step();
        Assert.Null(GameObject.Find("InputManager"));
        Assert.False(InputManager.AxisExists("Horizontal"));
    }

    [Fact]
    public void DraggingAStick_AllocatesNothingFrameToFrame()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        m_Rig.Touch.Events.Dispose();
        m_Rig.Step();
        m_Rig.Drag(0, s_Centre, s_Centre + new Vector2(10, 0));
        float x = s_Centre.x + 10;
        for (int i = 0; i < 20; i++)
        {
            m_Rig.Move(0, x += 3, s_Centre.y);
            m_Rig.Step();
        }
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m_Rig.Move(0, x += (i & 1) == 0 ? 1 : -1, s_Centre.y);
            m_Rig.Step(TouchRig.DT);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.True(stick.IsInUse());
    }

    [Fact]
    public void AnchoredToAnEdge_TheRectSitsTheOffsetInsideIt()
    {
        Joystick stick = m_Rig.Stick("stick", Vector2.zero);
        var rt = (RectTransform)stick.transform;
        stick.anchorOffet = new Vector2(10, 20);
        Assert.Equal(Vector2.zero, rt.anchoredPosition); // user-defined anchoring changes nothing
        stick.anchor = ControlBase.RectAnchor.BottonRight;
        Assert.Equal(new Vector2(1, 0), rt.anchorMin);
        Assert.Equal(new Vector2(-85, 95), rt.anchoredPosition);
        stick.anchor = ControlBase.RectAnchor.TopLeft;
        Assert.Equal(new Vector2(0, 1), rt.anchorMax);
        Assert.Equal(new Vector2(85, -95), rt.anchoredPosition);
    }

    [Fact]
    public void HoldingTheButtonTwoSeconds_FiresTheLongPressOnceAtHalfASecond_AndReleaseWithTheHold()
    {
        RectTransform rt = m_Rig.Element("button", new Vector2(200, 100), Vector2.zero);
        ButtonEventControl button = rt.gameObject.AddComponent<ButtonEventControl>();
        float down = -1f;
        var longPresses = new List<float>();
        var releases = new List<float>();
        button.pointerDownDelegate = () => down = Time.realtimeSinceStartup;
        button.pointerTapLongDelegate = () => longPresses.Add(Time.realtimeSinceStartup - down);
        button.pointerUpDelegate = hold => releases.Add(hold);
        m_Rig.Step();

        m_Rig.Down(0, 640, 360);
        m_Rig.Step(20);
        Assert.True(down >= 0f);
        m_Rig.Up(0);
        m_Rig.Step();
        float only = Assert.Single(longPresses);
        Assert.InRange(only, 0.5f - 1e-4f, 0.5f + TouchRig.DT);
        Assert.Equal(2.0f, Assert.Single(releases), 1);
        Assert.False(button._isDown);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    private CrossAreaController Pad(out List<Vector2> reports)
    {
        var camObject = new GameObject("UICamera");
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        var canvasObject = new GameObject("Pad Canvas", typeof(RectTransform));
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.sortingOrder = 1;
        canvasObject.AddComponent<GraphicRaycaster>();
        RectTransform bg = m_Rig.Element("pad", new Vector2(300, 300), Vector2.zero, canvas.transform);
        RectTransform knob = m_Rig.Element("knob", new Vector2(100, 100), Vector2.zero, bg);
        CrossAreaController pad = new GameObject("Pad").AddComponent<CrossAreaController>();
        pad.touchCircleBg = bg.gameObject;
        pad.touchCircle = knob.gameObject;
        var got = new List<Vector2>();
        pad.OnTouchCircle = p => got.Add(p);
        reports = got;
        m_Rig.Step();
        return pad;
    }

    private void Tap(float x, float y)
    {
        m_Rig.Down(0, x, y);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
    }

    [Fact]
    public void Pad_ReportsItsCentreAsHalf_AndItsLowerLeftLimitAsZero()
    {
        CrossAreaController pad = Pad(out List<Vector2> reports);
        pad.Reset();
        Assert.Equal((300f - 100f) / 1280f * 0.5f, pad.deltaX, 5);
        Assert.Equal((300f - 100f) / 720f * 0.5f, pad.deltaY, 5);

        // Beyond the knob's travel at the lower left (the background's corner): the knob stops at its limit.
        Tap(500, 220);
        Assert.Equal(new Vector2(0, 0), reports[^1]);
        AssertNear(new Vector3(-100, -100, 0), pad.touchCircle!.transform.localPosition);

        // The knob has moved away, so the centre is the background's again.
        Tap(640, 360);
        Assert.Equal(2, reports.Count);
        Assert.Equal(0.5f, reports[^1].x, 4);
        Assert.Equal(0.5f, reports[^1].y, 4);
        AssertNear(Vector3.zero, pad.touchCircle.transform.localPosition);

        pad.SetTouchCirclePos(new Vector2(1f, 0.75f));
        AssertNear(new Vector3(100, 50, 0), pad.touchCircle.transform.localPosition);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void Pad_BeforeItsReset_ReportsNothing()
    {
        CrossAreaController pad = Pad(out List<Vector2> reports);
        Tap(500, 220);
        Assert.Empty(reports);
        Assert.Equal(Vector3.zero, pad.touchCircle!.transform.localPosition);
    }
}
