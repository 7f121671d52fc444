/*
 * Replays mouse and touch input against a real canvas button and checks what CustomInputModule
 * delivers to it. Each test queues input on the rig and then steps a frame, since the module acts
 * on input only when a frame runs. Press, MoveTo and Release hide the choice of device, so one
 * test body serves both. The results gather in m_Log, which mixes the button's own click with the
 * module's report and so also proves their order, and in the small handler behaviours at the end,
 * which record the events that reach an object.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The UI input module over replayed mouse and touch input: clicks with the module's own report, counts, navigation, drops.</summary>
[Collection("Engine")]
public sealed class CustomInputModuleTests : IDisposable
{
    private readonly ControlsRig m_Rig = new();
    private readonly List<string> m_Log = new();
    private readonly GameObject m_Button;

    public CustomInputModuleTests()
    {
        // The button is centred on (640, 360) and covers x 540 to 740 and y 310 to 410; the tests
        // pick their points on or off it by these bounds.
        m_Button = m_Rig.Element("button", new Vector2(200, 100), Vector2.zero).gameObject;
        m_Button.AddComponent<Button>().onClick.AddListener(() => m_Log.Add("button click"));
        // The module's report goes into the same list as the button's click, so one comparison
        // covers both content and order.
        m_Rig.Module.onClick.AddListener(go => m_Log.Add("onClick " + go.name));
        m_Rig.Step();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Queues a press without running a frame; the caller must step before anything is delivered. A
    /// touch uses finger 0 and ignores the button argument, so tests of other buttons pass true for
    /// the mouse.
    /// </summary>
    private void Press(bool mouse, float x, float y, int button = 0)
    {
        if (mouse)
        {
            m_Rig.Mouse(x, y);
            m_Rig.Input.MouseDown(button);
        }
        else
        {
            m_Rig.Down(0, x, y);
        }
    }

    private void MoveTo(bool mouse, float x, float y)
    {
        if (mouse)
        {
            m_Rig.Mouse(x, y);
        }
        else
        {
            m_Rig.Move(0, x, y);
        }
    }

    private void Release(bool mouse, int button = 0)
    {
        if (mouse)
        {
            m_Rig.Input.MouseUp(button);
        }
        else
        {
            m_Rig.Up(0);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapOnAButton_ClicksIt_ThenReportsTheButton(bool mouse)
    {
        Press(mouse, 640, 360);
        m_Rig.Step();
        Release(mouse);
        m_Rig.Step();
        Assert.Equal(new[] { "button click", "onClick button" }, m_Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PressedOnTheButtonAndReleasedOffIt_NothingIsClicked(bool mouse)
    {
        Press(mouse, 640, 360);
        m_Rig.Step();
        // 600 lies above the button's top edge at 410, so the pointer is off the button when it is
        // released.
        MoveTo(mouse, 640, 600);
        m_Rig.Step();
        Release(mouse);
        m_Rig.Step();
        Assert.Empty(m_Log);
    }

    [Theory]
    [InlineData(true, 0.25f, 2)]
    [InlineData(true, 0.35f, 1)]
    [InlineData(false, 0.25f, 2)]
    [InlineData(false, 0.35f, 1)]
    public void TwoTapsOnOneObject_CountAsADoubleClickWithinTheClickTime(bool mouse, float apart, int second)
    {
        var counts = new List<int>();
        m_Button.AddComponent<PointerLog>().Clicked = e => counts.Add(e.clickCount);
        Press(mouse, 640, 360);
        m_Rig.Step(0.05f);
        Release(mouse);
        m_Rig.Step(0.05f);
        // Makes the two presses exactly "apart" seconds from each other. For 0.25 the first press
        // is handled at 0.05, the release at 0.10, this idle frame ends at 0.25 and the second
        // press falls at 0.30.
        m_Rig.Step(apart - 0.1f);
        Press(mouse, 640, 360);
        m_Rig.Step(0.05f);
        Release(mouse);
        m_Rig.Step(0.05f);
        Assert.Equal(new[] { 1, second }, counts);
    }

    [Fact]
    public void AHeldDirection_MovesAtOnce_AgainAfterTheRepeatDelay_ThenAtTheRepeatRate()
    {
        const float DT = 0.02f;
        var moves = new List<float>();
        var target = new GameObject("selected");
        target.AddComponent<MoveLog>().Moved = e => moves.Add(Time.unscaledTime);
        // Move events go to the selected object, so without a selection the log would stay empty.
        m_Rig.EventSystem.SetSelectedGameObject(target);
        m_Rig.Step(DT);

        m_Rig.Input.KeyDown(KeyCode.RightArrow);
        float start = -1f;
        // 42 frames leave 0.82 s after the first move. With the waits rounded up to whole frames,
        // the moves come at about 0, 0.52, 0.64 and 0.76 s, and a fifth would need 0.88 s.
        for (int i = 0; i < 42; i++)
        {
            m_Rig.Step(DT);
            if (start < 0f)
            {
                start = Time.unscaledTime;
            }
        }
        // At once, 0.5 s later, then every 0.1 s: each move comes on the first frame after its wait.
        Assert.Equal(start, moves[0]);
        Assert.Equal(4, moves.Count);
        for (int i = 1; i < moves.Count; i++)
        {
            float wait = i == 1 ? 0.5f : 0.1f;
            // A move can only come on a frame, so it may be late by up to one frame; the last term
            // absorbs float rounding.
            Assert.InRange(moves[i] - moves[i - 1], wait, wait + DT + 1e-4f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ARightOrMiddleClick_IsReportedToo(int button)
    {
        Press(true, 640, 360, button);
        m_Rig.Step();
        Release(true, button);
        m_Rig.Step();
        // Only the module's report is checked here; the button's own onClick does not answer these
        // mouse buttons, as the last list in the one-pointer test shows.
        Assert.Contains("onClick button", m_Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADragReleasedOverAnotherObject_DropsThere_AndClicksNothing(bool mouse)
    {
        GameObject source = m_Rig.Element("source", new Vector2(100, 100), new Vector2(-300, 0)).gameObject;
        // Having drag handlers makes the source the object being dragged, which the drop event
        // then reports as pointerDrag.
        source.AddComponent<DragLog>();
        PointerLog clicks = source.AddComponent<PointerLog>();
        GameObject target = m_Rig.Element("target", new Vector2(100, 100), new Vector2(300, 0)).gameObject;
        var dropped = new List<GameObject?>();
        target.AddComponent<DropLog>().Dropped = e => dropped.Add(e.pointerDrag);
        m_Rig.Step();

        // The source is centred on (340, 360) and the target on (940, 360), each 100 wide. The
        // move to 400 starts the drag, and the next one brings the pointer over the target before
        // the release.
        Press(mouse, 340, 360);
        m_Rig.Step();
        MoveTo(mouse, 400, 360);
        m_Rig.Step();
        MoveTo(mouse, 940, 360);
        m_Rig.Step();
        Release(mouse);
        m_Rig.Step();
        Assert.Equal(new GameObject?[] { source }, dropped);
        Assert.DoesNotContain("click", clicks.Events);
        Assert.Empty(m_Log);
    }

    [Fact]
    public void TheMouse_IsOnePointer_WhetherItGoesAsAFingerOrAsTheMouse()
    {
        PointerLog log = m_Button.AddComponent<PointerLog>();
        var frames = new List<int>();
        // Frame numbers are kept to show that no click is reported twice within one frame by the
        // touch path and the mouse path.
        m_Rig.Module.onClick.AddListener(_ => frames.Add(Time.frameCount));

        // Held: the left button is finger 0 and takes the touch path; let go, the mouse path hovers.
        Press(true, 640, 360);
        m_Rig.Step();
        Release(true);
        m_Rig.Step(3);
        // Pressed and released between two frames: still one press and one click.
        m_Rig.Input.MouseDown(0).MouseUp(0);
        m_Rig.Step(3);
        // The right button is not a finger: the mouse path takes it.
        m_Rig.Input.MouseDown(1).MouseUp(1);
        m_Rig.Step(3);

        // Hover events are filtered out because only the order of presses, releases and clicks
        // matters here.
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click", "down", "up", "click" }, log.Events.FindAll(e => e != "enter" && e != "exit"));
        Assert.Equal(3, frames.Count);
        // A set drops duplicates, so equal sizes mean that the three reports came in three
        // different frames.
        Assert.Equal(frames.Count, new HashSet<int>(frames).Count);
        // The right click adds only the module's report, so the list ends without a third button
        // click.
        Assert.Equal(new[] { "button click", "onClick button", "button click", "onClick button", "onClick button" }, m_Log);
    }

    [Fact]
    public void TouchesSimulatedThroughTheInputManager_DoNotReachTheUI()
    {
        PointerLog log = m_Button.AddComponent<PointerLog>();
        // The same call does reach the gesture hub, where it raises On_TouchStart, so this checks
        // that the module keeps to the real input.
        InputManager.SetTouch(new Vector2(640, 360), 0);
        m_Rig.Step(3);
        // Ending the simulated touch over the button would produce a click if the module had
        // followed it, hence the empty log below.
        InputManager.ResetVirtualTouch();
        m_Rig.Step();
        Assert.DoesNotContain("down", log.Events);
        Assert.Empty(m_Log);
    }

    private sealed class PointerLog : GameBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Optional hook, run after the click is logged, for tests that need the event data, such
        /// as the click count.
        /// </summary>
        public Action<PointerEventData>? Clicked;

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnPointerClick(PointerEventData eventData)
        {
            Events.Add("click");
            Clicked?.Invoke(eventData);
        }
    }

    private sealed class MoveLog : GameBehaviour, IMoveHandler
    {
        public Action<AxisEventData>? Moved;

        public void OnMove(AxisEventData eventData) => Moved?.Invoke(eventData);
    }

    /// <summary>
    /// The handlers stay empty because their presence alone makes the object draggable.
    /// </summary>
    private sealed class DragLog : GameBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData)
        {
        }

        public void OnDrag(PointerEventData eventData)
        {
        }

        public void OnEndDrag(PointerEventData eventData)
        {
        }
    }

    private sealed class DropLog : GameBehaviour, IDropHandler
    {
        public Action<PointerEventData>? Dropped;

        public void OnDrop(PointerEventData eventData) => Dropped?.Invoke(eventData);
    }
}
