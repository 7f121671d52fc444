/*
 * Replays finger input through TouchRig and compares the hub's events, frame by frame, with the
 * expected names. A test usually adds its UI elements, makes the hub, queues touches and then
 * steps; nothing is recognised until a step runs. Step returns the event names of the last frame
 * it ran, so Step(4) hides what the first three raised, while Events.All and Events.Last look back
 * over the whole log. A default frame lasts 0.1 s, which the long tap timings rely on. The last
 * tests call the gesture and finger records directly, without a hub.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>Touches replayed through the scripted input source; the hub's events are the recogniser's states.</summary>
[Collection("Engine")]
public sealed class GestureRecognitionTests : IDisposable
{
    private readonly TouchRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// With no arguments this gives an empty list, which stands for a frame that raises nothing.
    /// </summary>
    private static List<string> L(params string[] names) => new(names);

    [Fact]
    public void SceneTap_StartsThenClicks_WithTheWholeScreenEventLastInItsFrame()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 300, 300);
        Assert.Equal(L("On_TouchStart", "On_TouchScreen"), m_Rig.Step());
        Assert.Null(m_Rig.Events.Last("On_TouchScreen").Target);
        // A resting finger raises nothing until it is lifted or held long enough for a long tap.
        Assert.Empty(m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_Click"), m_Rig.Step());
        Assert.Empty(m_Rig.Step());
    }

    [Fact]
    public void StillFinger_LongTapStartsAtTheLongTapTime_ContinuesEveryFrame_AndEnds()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 300, 300);
        m_Rig.Step();
        Assert.Empty(m_Rig.Step()); // 0.1 s
        Assert.Empty(m_Rig.Step()); // 0.2 s
        Assert.Equal(L("On_LongTapStart"), m_Rig.Step()); // 0.3 s
        Assert.Equal(L("On_LongTap"), m_Rig.Step());
        Assert.Equal(L("On_LongTap"), m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_LongTapEnd"), m_Rig.Step());
    }

    [Fact]
    public void FingerThatMovesALittle_CountsTheLongTapFromItsLastMovement()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 300, 300);
        m_Rig.Step(3); // 0.2 s still
        m_Rig.Move(0, 302, 300); // within the threshold; the count restarts at the touch's delta time (one frame)
        // Counting again from 0.1 s, this frame is at 0.1, the next at 0.2 and the third at 0.3,
        // where the long tap starts. Without the restart, this very frame would have reached 0.3
        // s.
        Assert.Empty(m_Rig.Step());
        Assert.Empty(m_Rig.Step());
        Assert.Equal(L("On_LongTapStart"), m_Rig.Step());
    }

    [Theory]
    [InlineData(true, 7.00f, false)]
    [InlineData(true, 7.01f, true)]
    [InlineData(false, 7.00f, false)]
    [InlineData(false, 7.01f, true)]
    public void DragStartsStrictlyBeyondTheThreshold_WithOrWithoutAUIEventSystem(bool withUI, float distance, bool drags)
    {
        // The UI system must be gone before the hub wakes, because that is when the hub looks for
        // it to write the threshold. The using statement accepts the null of the other case and
        // does nothing for it.
        using var rig = withUI ? null : new NoUI(m_Rig);
        m_Rig.MakeHub();
        if (withUI)
        {
            // The hub writes its threshold into the event system at wake.
            Assert.Equal(7, m_Rig.UI!.pixelDragThreshold);
        }
        m_Rig.Down(0, 100, 100);
        m_Rig.Step();
        m_Rig.Move(0, 100 + distance, 100);
        Assert.Equal(drags ? L("On_DragStart") : L(), m_Rig.Step());
        m_Rig.Move(0, 130, 100);
        // At 30 pixels from the press, both cases are beyond the threshold: a drag already begun
        // goes on, while one held back at exactly 7.00 starts only now.
        Assert.Equal(drags ? L("On_Drag") : L("On_DragStart"), m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_DragEnd"), m_Rig.Step());
    }

    [Fact]
    public void PausedDrag_KeepsLast_ThenDragsOn_AndEnds()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 100, 100);
        m_Rig.Step();
        m_Rig.Move(0, 150, 100);
        Assert.Equal(L("On_DragStart"), m_Rig.Step());
        // The first still frame of a pause is silent, and On_KeepLast is raised from the second
        // one on. The same silence follows the later move.
        Assert.Empty(m_Rig.Step());
        Assert.Equal(L("On_KeepLast"), m_Rig.Step());
        Assert.Equal(L("On_KeepLast"), m_Rig.Step());
        m_Rig.Move(0, 160, 100);
        Assert.Equal(L("On_Drag"), m_Rig.Step());
        Assert.Empty(m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_DragEnd"), m_Rig.Step());
    }

    [Fact]
    public void LongTapThatMoves_DragsWithoutADragStart()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 100, 100);
        // The press frame plus three frames of 0.1 s reach the long tap time.
        Assert.Equal(L("On_LongTapStart"), m_Rig.Step(4));
        // One pixel is far below the drag threshold, yet it is enough once the long tap has
        // started.
        m_Rig.Move(0, 101, 100);
        Assert.Equal(L("On_Drag"), m_Rig.Step());
        m_Rig.Up(0);
        // The gesture ends as a drag, so no On_LongTapEnd comes.
        Assert.Equal(L("On_DragEnd"), m_Rig.Step());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void SecondSceneFinger_Pinches_ThenTheFirstFingerCarriesOn(float sensitivity)
    {
        ScreenTouch hub = m_Rig.MakeHub();
        hub.sensitivity = sensitivity;
        m_Rig.Down(0, 100, 100);
        m_Rig.Step();
        m_Rig.Move(0, 120, 100);
        Assert.Equal(L("On_DragStart"), m_Rig.Step());

        // The drag gets no end.
        m_Rig.Down(1, 220, 100);
        // The second finger joins the scene gesture of the first, so the drag turns into a pinch
        // instead of a second gesture starting.
        Assert.Equal(L("On_PinchIn", "On_TouchScreen"), m_Rig.Step());
        m_Rig.Move(0, 110, 100);
        m_Rig.Move(1, 230, 100);
        Assert.Equal(L("On_Pinch"), m_Rig.Step());
        TouchEventLog.Entry first = m_Rig.Events.Last("On_Pinch");
        Assert.Equal(120f * sensitivity, first.PinchDistance);
        // The first On_Pinch has a delta of zero, although the fingers went from 100 to 120 pixels
        // apart since the pinch began.
        Assert.Equal(0f, first.DeltaPinchDistance);
        // The fingers are now at 110 and 250, so the distance is 140 and the delta 20; a
        // sensitivity of 2 doubles them to 280 and 40.
        m_Rig.Move(1, 250, 100);
        Assert.Equal(L("On_Pinch"), m_Rig.Step());
        Assert.Equal(140f * sensitivity, m_Rig.Events.Last("On_Pinch").PinchDistance);
        Assert.Equal(20f * sensitivity, m_Rig.Events.Last("On_Pinch").DeltaPinchDistance);
        Assert.Equal(L("On_KeepLast"), m_Rig.Step());

        m_Rig.Up(1);
        Assert.Equal(L("On_PinchEnd"), m_Rig.Step());
        // With one finger left there is no distance to measure, so the end event carries zero.
        Assert.Equal(0f, m_Rig.Events.Last("On_PinchEnd").PinchDistance);
        m_Rig.Move(0, 90, 100);
        // The remaining finger goes straight on to On_Drag, with no new On_DragStart.
        Assert.Equal(L("On_Drag"), m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_DragEnd"), m_Rig.Step());
        Assert.DoesNotContain(m_Rig.Events.All, e => e.Name.StartsWith("OnUI_", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAPinchEnd_TheRemainingFingerLiftedWithoutMoving_Clicks()
    {
        m_Rig.MakeHub();
        m_Rig.Down(0, 100, 100);
        m_Rig.Down(1, 200, 100);
        // Both fingers land in one frame, so the gesture begins as a pinch and On_TouchStart is
        // skipped.
        Assert.Equal(L("On_PinchIn", "On_TouchScreen"), m_Rig.Step());
        m_Rig.Up(1);
        Assert.Equal(L("On_PinchEnd"), m_Rig.Step());
        m_Rig.Up(0);
        Assert.Equal(L("On_Click"), m_Rig.Step());
    }

    [Fact]
    public void UITap_RaisesTheUIEvents_AndTheWholeScreenEventCarriesTheButton()
    {
        GameObject button = m_Rig.UI!.Add("button", new Rect(0, 0, 200, 100));
        m_Rig.MakeHub();
        m_Rig.Down(0, 50, 50);
        Assert.Equal(L("OnUI_TouchStart", "On_TouchScreen"), m_Rig.Step());
        Assert.Same(button, m_Rig.Events.Last("OnUI_TouchStart").Target);
        Assert.Same(button, m_Rig.Events.Last("On_TouchScreen").Target);
        m_Rig.Up(0);
        // The click-inside event comes before the general click.
        Assert.Equal(L("OnUI_ClickInside", "OnUI_Click"), m_Rig.Step());
    }

    [Fact]
    public void UILongTap_EndsWithClickInsideThenLongTapEnd()
    {
        m_Rig.UI!.Add("button", new Rect(0, 0, 200, 100));
        m_Rig.MakeHub();
        m_Rig.Down(0, 50, 50);
        Assert.Equal(L("OnUI_LongTapStart"), m_Rig.Step(4));
        m_Rig.Up(0);
        // After a long tap the release still counts as inside the button, but OnUI_Click is not
        // raised.
        Assert.Equal(L("OnUI_ClickInside", "OnUI_LongTapEnd"), m_Rig.Step());
    }

    [Fact]
    public void TwoButtonsHeld_MakeTwoUIGestures_SameButtonMakesOne()
    {
        GameObject a = m_Rig.UI!.Add("a", new Rect(0, 0, 100, 100));
        GameObject b = m_Rig.UI.Add("b", new Rect(200, 0, 100, 100));
        m_Rig.MakeHub();
        // Finger 0 lands on b and finger 1 on a, against the order in which the buttons were
        // added, so the ids below follow the touches and not the elements.
        m_Rig.Down(0, 250, 50);
        m_Rig.Down(1, 50, 50);
        // Each button starts its own gesture, but the whole-screen event is raised once for the
        // frame.
        Assert.Equal(L("OnUI_TouchStart", "OnUI_TouchStart", "On_TouchScreen"), m_Rig.Step());
        List<TouchEventLog.Entry> starts = m_Rig.Events.All.FindAll(e => e.Name == "OnUI_TouchStart");
        Assert.Equal((0, b), (starts[0].GestureId, starts[0].Target));
        Assert.Equal((1, a), (starts[1].GestureId, starts[1].Target));
        Assert.Same(a, m_Rig.Events.Last("On_TouchScreen").Target); // the last registered

        // Both end in one frame: pool order, whichever went down first.
        m_Rig.Up(1);
        m_Rig.Up(0);
        m_Rig.Step();
        List<TouchEventLog.Entry> clicks = m_Rig.Events.All.FindAll(e => e.Name == "OnUI_Click");
        // Finger 1 was lifted first, yet gesture 0 clicks first.
        Assert.Equal(new[] { 0, 1 }, clicks.ConvertAll(e => e.GestureId));

        // Two fingers on one button share its gesture and pinch.
        m_Rig.Down(2, 10, 10);
        // Both points lie within a, which spans 0 to 100 on each axis.
        m_Rig.Down(3, 90, 90);
        Assert.Equal(L("OnUI_PinchIn", "On_TouchScreen"), m_Rig.Step());
        Assert.Equal(2, m_Rig.Events.Last("OnUI_PinchIn").Fingers);
        Assert.Same(a, m_Rig.Events.Last("OnUI_PinchIn").Target);
    }

    [Theory]
    [InlineData("own", 50, true)]
    [InlineData("own", 500, false)]
    [InlineData("scroll", 50, false)]
    [InlineData("none", 50, true)]
    public void UIDragEnd_ClicksInsideOnlyOverAButtonThatTakesItsOwnDrags(string dragTaker, float releaseX, bool clicksInside)
    {
        GameObject scroll = new GameObject("scroll view");
        Rect rect = new Rect(0, 0, 200, 100);
        // The three cases are a button that handles its own drags, one whose drags go to a scroll
        // view, and one with no drag handler at all.
        GameObject button = dragTaker switch
        {
            "own" => m_Rig.UI!.Add("button", rect),
            "scroll" => m_Rig.UI!.Add("button", rect, scroll),
            _ => m_Rig.UI!.AddWithoutDrag("button", rect),
        };
        m_Rig.MakeHub();
        m_Rig.Down(0, 20, 50);
        m_Rig.Step();
        m_Rig.Move(0, 60, 50);
        Assert.Equal(L("OnUI_DragStart"), m_Rig.Step());
        m_Rig.Move(0, releaseX, 50);
        Assert.Equal(L("OnUI_Drag"), m_Rig.Step());
        m_Rig.Up(0);
        // Click-inside needs two things: the release must be over the button, which ends at x 200,
        // and the drags must not belong to another object.
        Assert.Equal(clicksInside ? L("OnUI_ClickInside", "OnUI_DragEnd") : L("OnUI_DragEnd"), m_Rig.Step());
        // The flag depends on the drag handler alone: it stays true for the release at 500, where
        // the position is what prevents the click.
        Assert.Equal(dragTaker != "scroll", m_Rig.Events.Last("OnUI_DragEnd").DragEndSendClick);
        Assert.Same(button, m_Rig.Events.Last("OnUI_DragEnd").Target);
    }

    [Fact]
    public void UIDragEnd_RunsNoHitTest_WithoutClickInsideHandlers()
    {
        // The log listens to the click-inside event itself, so it has to let go first or the hub
        // would have a handler to hit test for.
        m_Rig.Events.Dispose();
        int drags = 0;
        // Kept in a variable so that the same delegate can be removed at the end.
        ScreenTouch.DragEndHandler onEnd = _ => drags++;
        ScreenTouch.OnUI_DragEnd += onEnd;
        try
        {
            m_Rig.UI!.Add("button", new Rect(0, 0, 200, 100));
            m_Rig.MakeHub();
            m_Rig.Down(0, 20, 50);
            m_Rig.Step();
            m_Rig.Move(0, 60, 50);
            m_Rig.Step();
            // Read after the drag has begun and just before the lift, so that only raycasts made
            // by the release are compared.
            int raycasts = m_Rig.UI.Raycasts;
            m_Rig.Up(0);
            m_Rig.Step();
            Assert.Equal(1, drags);
            Assert.Equal(raycasts, m_Rig.UI.Raycasts);
        }
        finally
        {
            // The event is static and would keep this handler for later tests, so it is removed
            // even when an assertion fails.
            ScreenTouch.OnUI_DragEnd -= onEnd;
        }
    }

    [Fact]
    public void AtCapacityFive_TheSixthTouchGetsNoFinger()
    {
        ScreenTouch hub = m_Rig.MakeHub();
        for (int i = 0; i < 6; i++)
        {
            m_Rig.Down(i, 100 + 20 * i, 100);
        }
        m_Rig.Step();
        TouchGesture scene = hub.recognizer!.touchGestureList[0];
        Assert.Single(hub.recognizer.touchGestureList);
        // Fingers 0 to 4 share the one scene gesture and fill it; finger 5 came last and is left
        // out.
        Assert.Equal(5, scene.validTouchCount);
        Assert.Null(scene.FindTouchFingerByFingerID(5));
        Assert.NotNull(scene.FindTouchFingerByFingerID(4));
    }

    [Fact]
    public void SceneFingerFindingThePoolFullOfUIGestures_GrowsTheCapacity_AndIsRegisteredNextFrame()
    {
        // The five buttons stand side by side from x 0 to 500, and each finger presses the middle
        // of its own, so five UI gestures take up the whole pool.
        for (int i = 0; i < 5; i++)
        {
            m_Rig.UI!.Add("b" + i, new Rect(100 * i, 0, 100, 100));
        }
        ScreenTouch hub = m_Rig.MakeHub();
        ScreenTouchBase r = hub.recognizer!;
        for (int i = 0; i < 5; i++)
        {
            m_Rig.Down(i, 100 * i + 50, 50);
        }
        m_Rig.Step();
        m_Rig.Up(4);
        m_Rig.Step(); // that gesture is idle but stays a UI gesture
        // The point (600, 600) is outside every button, so this finger needs a scene gesture, and
        // none is free.
        m_Rig.Down(9, 600, 600);
        m_Rig.Step();
        Assert.True(m_Rig.Log.Contains(LogType.Log, "Touch is exceeded valid count 2"));
        // The capacity grows from 5 to 6 in this frame, but the finger itself is not registered
        // yet, so no start event has been raised.
        Assert.Equal(6, r.enableTouchCount);
        Assert.DoesNotContain(m_Rig.Events.All, e => e.Name == "On_TouchStart");

        m_Rig.Move(9, 610, 600);
        // The four fingers still held on buttons raise their own UI events, which are left out
        // here.
        List<string> frame = m_Rig.Step().FindAll(n => !n.StartsWith("OnUI_", StringComparison.Ordinal));
        Assert.Equal(L("On_TouchStart", "On_TouchScreen"), frame);
        TouchGesture scene = r.touchGestureList[5];
        Assert.False(scene.isUIGesture);
        // The start position is where the finger stood when it was registered, not (600, 600)
        // where it first touched; those first 10 pixels do not count as a drag.
        Assert.Equal(new Vector2(610, 600), scene.GetTouchFingerByIndex(0)!.startPosition);
    }

    [Fact]
    public void SimulatedTouch_StartsOnEveryFrame_AndClicksWhenReset()
    {
        m_Rig.MakeHub();
        InputManager.SetTouch(new Vector2(300, 300), 0);
        Assert.Equal(L("On_TouchStart", "On_TouchScreen"), m_Rig.Step());
        Assert.Equal(L("On_TouchStart"), m_Rig.Step());
        // Seven frames have passed by now, and a real finger held still would have begun a long
        // tap on the fourth.
        Assert.Equal(L("On_TouchStart"), m_Rig.Step(5));
        InputManager.ResetVirtualTouch();
        Assert.Equal(L("On_Click"), m_Rig.Step());
    }

    [Fact]
    public void GestureRecord_EdgeCases()
    {
        var g = new TouchGesture();
        // Removing from an empty gesture must leave the count at zero and not take it below.
        g.RemoveTouchFinger(0);
        Assert.Equal(0, g.validTouchCount);
        var a = new BaseFinger { fingerId = 3 };
        var b = new BaseFinger { fingerId = 0 };
        g.AddTouchFinger(a);
        g.AddTouchFinger(b);
        // An index equal to the count is one past the last finger and gives null instead of
        // throwing.
        Assert.Null(g.GetTouchFingerByIndex(g.validTouchCount));
        Assert.Same(b, g.FindTouchFingerByFingerID(0));
        g.validTouchCount = 7; // scripts may write it
        // Index 2 is below the written count of 7 but beyond the two fingers really held, so the
        // lookup must not rely on the count alone.
        Assert.Null(g.GetTouchFingerByIndex(2));
        g.Initialize();
        Assert.Null(g.GetTouchFingerByIndex(0));
        Assert.True(g.bDragEndSendClick);

        var f = new BaseFinger { position = new Vector2(30, 40), startPosition = new Vector2(10, 10) };
        Assert.Equal(new Vector2(20, 30), f.GetDragOffset());
        // Without a camera both conversions hand back the screen position with z 0, and the stored
        // viewPosition is left at zero.
        Assert.Equal(new Vector3(30, 40, 0), f.GetWorldPosition(null));
        Assert.Equal(new Vector3(30, 40, 0), f.GetViewPosition(null));
        Assert.Equal(Vector3.zero, f.viewPosition);
        // No camera gives null, whereas a ray that hits nothing gives an empty result, as the
        // camera test shows.
        Assert.Null(f.GetRaycastHit(null, 0));
        Assert.False(f.IsTouchPoint(null, null));
    }

    [Fact]
    public void FingerThroughACamera_GivesViewport_LocalPlanePoint_AndLayerHits()
    {
        Camera cam = new GameObject("cam").AddComponent<Camera>();
        var f = new BaseFinger { position = new Vector2(640, 360) };
        // The screen is 1280 by 720, so its centre (640, 360) maps to (0.5, 0.5), and the call
        // also stores the result in viewPosition.
        Assert.True(f.GetViewPosition(cam) == new Vector3(0.5f, 0.5f, 0f));
        Assert.True(f.viewPosition == new Vector3(0.5f, 0.5f, 0f));

        Transform panel = new GameObject("panel").transform;
        panel.position = new Vector3(0, 0, 10);
        Assert.True(f.GetLocalPosition(cam, panel) == Vector3.zero);
        // A finger right of the centre meets the panel's plane at a positive local x.
        f.position = new Vector2(900, 360);
        Assert.True(f.GetLocalPosition(cam, panel).x > 0f);
        panel.position = new Vector3(0, 0, -10); // behind the camera: the ray misses
        Assert.Equal(Vector3.zero, f.GetLocalPosition(cam, panel));

        f.position = new Vector2(640, 360);
        var box = new GameObject("box") { layer = 3 };
        box.transform.position = new Vector3(0, 0, 20);
        box.AddComponent<BoxCollider>();
        // The argument is a layer number, not a bit mask: 35 modulo 32 is 3 and finds the box,
        // while 4 finds nothing.
        Assert.Single(f.GetRaycastHit(cam, 3)!);
        Assert.Single(f.GetRaycastHit(cam, 35)!); // the layer is taken modulo 32
        Assert.Empty(f.GetRaycastHit(cam, 4)!);
    }

    /// <summary>Takes the stand-in UI away for one test.</summary>
    private sealed class NoUI : IDisposable
    {
        private readonly ITouchUISystem? m_Saved;

        public NoUI(TouchRig rig)
        {
            // The current override is saved before it is cleared, so Dispose can put it back for
            // the rig.
            m_Saved = TouchUISystem.Override;
            TouchUISystem.Override = null;
        }

        public void Dispose() => TouchUISystem.Override = m_Saved;
    }
}
