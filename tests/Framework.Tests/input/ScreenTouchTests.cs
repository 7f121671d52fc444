/*
 * Drives the static touch events of ScreenTouch through a headless host and checks which ones are
 * raised, in which frame and in what order. A test usually scripts fingers on the rig, steps
 * frames of 0.1 s and compares the names that the rig's TouchEventLog recorded for the last frame.
 * The events are static, so a handler added by a test must be taken off again by that test, or go
 * away with the hub that holds the instance. Later tests cover failing handlers, handlers added
 * during a raise, allocation and the script binding.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which the static
/// events and the single running host depend on.
/// </summary>
[Collection("Engine")]
public sealed class ScreenTouchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object of this class for each test case, so each one starts with its own
    /// host, UI and log.
    /// </summary>
    private readonly TouchRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private static List<string> L(params string[] names) => new(names);

    /// <summary>
    /// Takes two frames: the press is seen in the first and the release in the second, so the log
    /// holds the start events and the click under different frame numbers.
    /// </summary>
    private void Tap(float x = 300, float y = 300)
    {
        m_Rig.Down(0, x, y);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
    }

    [Fact]
    public void Instance_IsFoundOrMade_AndOnlyItRecognises()
    {
        // No hub has been made yet, so this read creates the one that later reads return.
        ScreenTouch hub = ScreenTouch.instance;
        Assert.Equal("ScreenTouch", hub.gameObject.name);
        Assert.Same(hub, ScreenTouch.instance);
        Assert.NotNull(hub.recognizer);

        ScreenTouch other = new GameObject("second").AddComponent<ScreenTouch>();
        Assert.Null(other.recognizer);
        m_Rig.UI!.Add("button", new Rect(0, 0, 100, 100), null);
        GameObject button = m_Rig.UI.Add("front", new Rect(0, 0, 50, 50));
        // "front" covers 0 to 50 and was added after "button", which covers 0 to 100. At (10, 10)
        // the touch lands on "front"; at (70, 10) only "button" is there, so the answer turns
        // false.
        Assert.True(hub.IsTouchUIGameObject(new Vector2(10, 10), button));
        Assert.False(hub.IsTouchUIGameObject(new Vector2(70, 10), button));
        Assert.False(other.IsTouchUIGameObject(new Vector2(10, 10), button));

        Tap();
        // Two hubs exist during the tap. If the second recognised touches as well, the log would
        // hold two clicks.
        Assert.Single(m_Rig.Events.All, e => e.Name == "On_Click");
    }

    [Fact]
    public void DestroyingTheInstance_DropsEverySubscription_ButNotLaterOnes()
    {
        int before = 0;
        int after = 0;
        ScreenTouch.ClickHandler early = _ => before++;
        // Subscribed before any hub exists, which works because the event belongs to the class and
        // not to an instance.
        ScreenTouch.On_Click += early;
        ScreenTouch hub = m_Rig.MakeHub();

        // A second hub going away leaves the subscriptions alone.
        ScreenTouch other = new GameObject("second").AddComponent<ScreenTouch>();
        Engine.Object.DestroyImmediate(other.gameObject);
        Tap();
        Assert.Equal(1, before);

        Engine.Object.DestroyImmediate(hub.gameObject);
        // Emptied so that the check at the end can only see clicks raised after the first hub went
        // away.
        m_Rig.Events.All.Clear();
        ScreenTouch.ClickHandler late = _ => after++;
        ScreenTouch.On_Click += late;
        ScreenTouch.On_Click -= early; // already gone: nothing
        // Besides the comparison, this read creates the new hub; without it nothing would
        // recognise the following tap.
        Assert.NotSame(hub, ScreenTouch.instance);
        Tap();
        // The first count stays at 1 from the earlier tap, and the second reaches 1 from this one.
        Assert.Equal((1, 1), (before, after));
        Assert.Empty(m_Rig.Events.All); // the log's own handlers went with the first hub
        ScreenTouch.On_Click -= late;
    }

    [Fact]
    public void DisablingTheObject_LeavesTouchOff_UntilEnableIsSet()
    {
        ScreenTouch hub = m_Rig.MakeHub();
        hub.gameObject.SetActive(false);
        // Deactivating the object writes false to the switch, and reactivating it does not write
        // true back, so the tap below raises nothing.
        Assert.False(hub.enable);
        hub.gameObject.SetActive(true);
        Tap();
        Assert.Empty(m_Rig.Events.All);

        hub.enable = true;
        Tap();
        // The first two names come from the press frame and the click from the release frame.
        Assert.Equal(new[] { "On_TouchStart", "On_TouchScreen", "On_Click" }, m_Rig.Events.All.ConvertAll(e => e.Name));
    }

    [Fact]
    public void EnableFalse_PausesWithoutClearing_AndTheNextStepFinishesLiftedFingers()
    {
        ScreenTouch hub = m_Rig.MakeHub();
        m_Rig.Down(0, 100, 100);
        m_Rig.Step();
        hub.enable = false;
        m_Rig.Up(0);
        m_Rig.Step(3);
        // The finger was lifted before these three frames, yet the gesture still counts it,
        // because a paused hub does not process input.
        Assert.Equal(1, hub.recognizer!.touchGestureList[0].validTouchCount);
        hub.enable = true;
        // The release is noticed only now, and it still ends as a click although several frames
        // passed during the pause.
        Assert.Equal(L("On_Click"), m_Rig.Step());
    }

    [Fact]
    public void UIToSceneEvent_RaisesTheSceneEventOfTheState_AndNothingForNoneOrTheWholeScreen()
    {
        var g = new TouchGesture { gestureType = TouchGestureType.On_Click };
        ScreenTouch.UIToSceneEvent(g);
        g.gestureType = TouchGestureType.On_TouchScreen;
        ScreenTouch.UIToSceneEvent(g);
        g.gestureType = TouchGestureType.None;
        ScreenTouch.UIToSceneEvent(g);
        g.gestureType = TouchGestureType.On_Disable;
        ScreenTouch.UIToSceneEvent(g);
        ScreenTouch.UIToSceneEvent(null);
        // No frame is stepped, so all five calls share one frame number and this list would show
        // any extra event. Only the first call raises one; the whole-screen, None, On_Disable and
        // null calls add nothing.
        Assert.Equal(L("On_Click"), m_Rig.Events.Of(Time.frameCount));
    }

    [Fact]
    public void DispatchDisableEvent_PairsUIGesturesWithOnDisable_AndSceneGesturesWithOnUIDisable()
    {
        m_Rig.UI!.Add("button", new Rect(0, 0, 100, 100));
        ScreenTouch hub = m_Rig.MakeHub();
        // Finger 0 is outside the button and starts a scene gesture; finger 1 is inside it and
        // starts a UI gesture.
        m_Rig.Down(0, 500, 500);
        m_Rig.Down(1, 50, 50);
        m_Rig.Step();
        m_Rig.Events.All.Clear();
        hub.DispatchDisableEvent();
        // The log compares names only, so the order carries the pairing: OnUI_Disable comes first
        // because it belongs to the scene gesture of finger 0, and On_Disable follows for the
        // gesture on the button.
        Assert.Equal(L("OnUI_Disable", "On_Disable"), m_Rig.Events.Of(Time.frameCount));

        m_Rig.Up(0);
        m_Rig.Up(1);
        // Lets both lifted fingers finish, after which no gesture is left to report as disabled.
        m_Rig.Step(2);
        m_Rig.Events.All.Clear();
        hub.DispatchDisableEvent();
        Assert.Empty(m_Rig.Events.All);
    }

    [Fact]
    public void FailingHandler_AbandonsThatFramesDispatch_AndTheNextFrameGoesOn()
    {
        m_Rig.MakeHub();
        bool fail = true;
        // Throws on its first call only, so the frames after it show whether dispatch recovers.
        ScreenTouch.TouchStartHandler thrower = _ =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("handler broke");
            }
        };
        ScreenTouch.On_TouchStart += thrower;
        try
        {
            m_Rig.Down(0, 100, 100);
            // The log subscribed when the rig was made, ahead of the thrower, so it records the
            // event before the exception cuts the dispatch short.
            Assert.Equal(L("On_TouchStart"), m_Rig.Step()); // the whole-screen event is lost
            // The exception ends up in the host's log and does not come out of Step.
            Assert.True(m_Rig.Log.Contains(LogType.Exception, "handler broke"));
            m_Rig.Up(0);
            Assert.Equal(L("On_Click"), m_Rig.Step());
        }
        finally
        {
            ScreenTouch.On_TouchStart -= thrower;
        }
    }

    [Fact]
    public void SubscribingDuringDispatch_ChangesTheNextRaise_NotTheOneInProgress()
    {
        m_Rig.MakeHub();
        int late = 0;
        ScreenTouch.LongTapHandler lateHandler = _ => late++;
        // Adding to an event builds a new delegate and leaves the one being invoked as it was, so
        // the new handler first runs at the next raise.
        ScreenTouch.LongTapHandler adder = _ => ScreenTouch.On_LongTap += lateHandler;
        ScreenTouch.On_LongTap += adder;
        try
        {
            m_Rig.Down(0, 100, 100);
            m_Rig.Step(5); // long-tap start, then the first long tap
            Assert.Equal(0, late);
            // Taken off before the next raise; otherwise it would add the late handler a second
            // time and the single removal at the end would leave one behind.
            ScreenTouch.On_LongTap -= adder;
            m_Rig.Step();
            Assert.Equal(1, late);
        }
        finally
        {
            ScreenTouch.On_LongTap -= adder;
            ScreenTouch.On_LongTap -= lateHandler;
        }
    }

    [Fact]
    public void SteadyFrames_WithHeldAndMovingFingers_AllocateNothing()
    {
        m_Rig.UI!.Add("button", new Rect(0, 0, 100, 100));
        m_Rig.MakeHub();
        m_Rig.Down(0, 300, 300);
        m_Rig.Down(1, 400, 300);
        m_Rig.Down(2, 50, 50);
        float x = 300;
        for (int i = 0; i < 20; i++)
        {
            // Twenty warm-up frames get first-time work out of the way before measuring. Finger 0
            // goes from 300 to 360, towards finger 1 at 400, while finger 2 rests on the button.
            m_Rig.Move(0, x += 3, 300);
            // Steps the host directly, since the rig's own Step builds a list of names on each
            // call.
            m_Rig.Host.Step(TouchRig.DT);
        }
        m_Rig.Events.Dispose(); // the log itself allocates
        int calls = 0;
        // Made before the measurement starts, so the delegate and its closure are not counted.
        ScreenTouch.PinchHandler counter = _ => calls++;
        ScreenTouch.On_Pinch += counter;
        try
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // Alternates between 362 and 360: the distance changes in each frame, but the
                // fingers never meet however many frames run.
                m_Rig.Move(0, x += (i & 1) == 0 ? 2 : -2, 300);
                m_Rig.Host.Step(TouchRig.DT);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            // One pinch per frame shows that the measured frames did real work, so the zero below
            // is not the result of an idle hub.
            Assert.Equal(200, calls);
            Assert.Equal(0, allocated);
        }
        finally
        {
            ScreenTouch.On_Pinch -= counter;
        }
    }

    /// <summary>
    /// Runs the same script against both ways of exposing the classes: the generated registration
    /// and the one that scans the assembly.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_SubscribeToOnClick_AndReadTheGesture(bool generated)
    {
        using var env = new LuaEnv();
        if (generated)
        {
            global::Framework.Generated.LuaExposure.Register(env.Binder);
        }
        else
        {
            env.Binder.RegisterExposed(typeof(ScreenTouch).Assembly);
        }
        // The function is also kept in the global "handler", because the later Remove call must
        // pass the same function that was added.
        env.DoString(@"
            clicks = {}
            local function onClick(g)
                local f = g:GetTouchFingerByIndex(0)
                clicks[#clicks + 1] = string.format('%d %s %d,%d', g.gestureType, tostring(g.isUIGesture), math.floor(f.position.x), math.floor(f.position.y))
            end
            handler = onClick
            Nemora.ScreenTouch.instance:Create()
            Nemora.ScreenTouch.On_Click:Add(onClick)
            Nemora.ScreenTouch.instance.longTapTime = 1
            Nemora.InputManager.instance:Awake()
            Nemora.InputManager.SetAxis('Horizontal', 0.25)
        ");
        Assert.Equal(0.25f, InputManager.GetAxis("Horizontal"));
        Tap(120, 80);
        // The gesture type reaches the script as a number, 3 for a click, and the position is the
        // one given to the rig.
        Assert.Equal("3 false 120,80", env.DoString<string>("return table.concat(clicks, ';')"));

        env.DoString("Nemora.ScreenTouch.On_Click:Remove(handler)");
        Tap(120, 80);
        Assert.Equal(1, env.DoString<long>("return #clicks"));
        Assert.Equal(1f, ScreenTouch.instance.longTapTime);
        // The log counted both taps while the script counted one, so the removal took off the
        // script's handler alone.
        Assert.Equal(2, m_Rig.Events.All.FindAll(e => e.Name == "On_Click").Count);
        // The hub's internals stay out of the script API.
        Assert.False(env.DoString<bool>("return (pcall(function() return Nemora.ScreenTouch.instance.DispatchDisableEvent end))"));
        // Reading a member that is not exposed raises a script error, which pcall turns into
        // false.
        Assert.False(env.DoString<bool>("return (pcall(function() return Nemora.ScreenTouch.instance.RaiseEvent end))"));
    }
}
