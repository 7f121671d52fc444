/*
 * Drives the UI event system frame by frame with simulated mouse, touch and navigation input and
 * checks which objects receive which events. Most tests build a Scene, place boxes with Box,
 * attach recorders or listeners, then call Frame with a pointer position and an optional action
 * that presses or releases. Positions are screen pixels on an 800 by 600 canvas with its origin at
 * the bottom left, so a box at offset (x, y) is centred on (400 + x, 300 + y). The expected lists
 * depend on the number and order of frames.
 */
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because they use
/// engine-wide state such as Application.Quit.
/// </summary>
[Collection("Engine")]
public class EventSystemTests
{
    /// <summary>
    /// The Image makes the rectangle something a raycast can hit. Position is the offset from the
    /// parent's centre unless the anchors are changed afterwards.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 size, Vector2 position)
    {
        RectTransform rt = UIFixture.Rect(parent, name, size, position);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Bundles the fixture, a canvas and an event system fed by a TestInput. Tests hold it in a
    /// using declaration, so the fixture is torn down even when an assertion throws.
    /// </summary>
    private sealed class Scene : System.IDisposable
    {
        public readonly UIFixture Ui = new(800, 600);
        public readonly TestInput Input;
        public readonly EventSystem System;
        public readonly Canvas Canvas;

        public Scene()
        {
            Canvas = Ui.Canvas();
            var inputGo = new GameObject("Input");
            Input = inputGo.AddComponent<TestInput>();
            (System, _) = UIFixture.EventSystem(Input);
        }

        /// <summary>Sets the pointer, runs one frame, clears the one-frame events.</summary>
        public void Frame(Vector2 position, System.Action<TestInput>? events = null)
        {
            // Input has to be set before the step that reads it, and EndFrame comes last so that a
            // press is seen for a single frame. Touches and axis values outlive EndFrame, so tests
            // change those themselves.
            Input.Position = position;
            events?.Invoke(Input);
            Ui.Step();
            Input.EndFrame();
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The target covers x 300 to 500 and y 250 to 350. The first frame at (10, 10) is outside it,
    /// so moving to the centre is what produces "enter".
    /// </summary>
    [Fact]
    public void PressAndReleaseOnOneObjectClicksItWithAClickCount()
    {
        using var s = new Scene();
        Image target = Box(s.Canvas.transform, "Target", new Vector2(200, 100), Vector2.zero);
        PointerRecorder rec = target.gameObject.AddComponent<PointerRecorder>();
        var centre = new Vector2(400, 300);
        s.Frame(new Vector2(10, 10));
        s.Frame(centre);
        s.Frame(centre, i => i.Press());
        s.Frame(centre, i => i.Release());
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);
        Assert.Equal(1, rec.LastClickCount);

        // This second press follows at once on the same object, so the count goes on to 2 instead
        // of restarting.
        s.Frame(centre, i => i.Press());
        s.Frame(centre, i => i.Release());
        Assert.Equal(2, rec.LastClickCount);

        // More than 0.3 s later the count starts again.
        for (int k = 0; k < 20; k++)
        {
            s.Frame(centre);
        }
        s.Frame(centre, i => i.Press());
        s.Frame(centre, i => i.Release());
        Assert.Equal(1, rec.LastClickCount);
    }

    /// <summary>
    /// Builds its own objects because Scene makes the canvas before the event system, while this
    /// case needs the event system first.
    /// </summary>
    [Fact]
    public void AButtonUnderThePointerWhenTheApplicationQuits_TakesThePointerExitWithoutAnError()
    {
        // The event system goes first at the teardown (it was made first): its pointer exit reaches the button while
        // the button still fades toward its highlight.
        var ui = new UIFixture(800, 600);
        try
        {
            TestInput input = new GameObject("Input").AddComponent<TestInput>();
            UIFixture.EventSystem(input);
            Box(ui.Canvas().transform, "Button", new Vector2(200, 100), Vector2.zero).gameObject.AddComponent<Button>();
            // The first position is off the button and the second is its centre, so the pointer
            // has been over it for a single frame when the application quits.
            foreach (Vector2 position in new[] { new Vector2(10, 10), new Vector2(400, 300) })
            {
                input.Position = position;
                ui.Step();
                input.EndFrame();
            }
            Application.Quit();
        }
        finally
        {
            ui.Dispose();
        }
        // Read after Dispose, so errors logged during the teardown count as well as those from
        // Quit.
        Assert.DoesNotContain(ui.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A covers x 200 to 300 and B covers x 500 to 600. The press lands on A at 251 and the release
    /// on B at 550. The "up" still goes to A, the object that was pressed, after its "exit", while
    /// B logs just the "enter".
    /// </summary>
    [Fact]
    public void ReleasingElsewhereSendsUpButNoClick()
    {
        using var s = new Scene();
        PointerRecorder a = Box(s.Canvas.transform, "A", new Vector2(100, 100), new Vector2(-150, 0)).gameObject.AddComponent<PointerRecorder>();
        PointerRecorder b = Box(s.Canvas.transform, "B", new Vector2(100, 100), new Vector2(150, 0)).gameObject.AddComponent<PointerRecorder>();
        s.Frame(new Vector2(250, 300));
        s.Frame(new Vector2(251, 300));
        s.Frame(new Vector2(251, 300), i => i.Press());
        s.Frame(new Vector2(550, 300));
        s.Frame(new Vector2(550, 300), i => i.Release());
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, a.Events);
        Assert.Equal(new[] { "enter" }, b.Events);
    }

    /// <summary>
    /// The threshold is 10 pixels, measured in a straight line from the press position and not
    /// added up from frame to frame.
    /// </summary>
    [Fact]
    public void DragStartsOnlyPastTheThresholdAndDropsOnTheObjectUnderThePointer()
    {
        using var s = new Scene();
        Image source = Box(s.Canvas.transform, "Source", new Vector2(100, 100), new Vector2(-150, 0));
        DragRecorder drag = source.gameObject.AddComponent<DragRecorder>();
        PointerRecorder sourceClicks = source.gameObject.AddComponent<PointerRecorder>();
        Image target = Box(s.Canvas.transform, "Target", new Vector2(100, 100), new Vector2(150, 0));
        DropRecorder drop = target.gameObject.AddComponent<DropRecorder>();
        Assert.Equal(10, s.System.pixelDragThreshold);

        var start = new Vector2(250, 300);
        s.Frame(start);
        s.Frame(start, i => i.Press());
        Assert.Equal(new[] { "potential" }, drag.Events);
        s.Frame(start + new Vector2(6, 0));
        // The distance is the square root of 81 + 9, about 9.5, so it is still below 10 although
        // the pointer has moved twice.
        s.Frame(start + new Vector2(9, 3));
        Assert.Equal(new[] { "potential" }, drag.Events);
        // At 11 pixels the drag begins, and the first "drag" follows "begin" in the same frame.
        s.Frame(start + new Vector2(11, 0));
        Assert.Equal(new[] { "potential", "begin", "drag" }, drag.Events);
        s.Frame(new Vector2(550, 300));
        s.Frame(new Vector2(550, 300), i => i.Release());
        // One "drag" comes from the move to 11 pixels and one from the move to the target. The
        // release frame has no movement and adds just "end".
        Assert.Equal(new[] { "potential", "begin", "drag", "drag", "end" }, drag.Events);
        Assert.Equal(new GameObject?[] { source.gameObject }, drop.Dropped);
        // Once a drag has begun, the release no longer counts as a click on the source.
        Assert.DoesNotContain("click", sourceClicks.Events);
    }

    /// <summary>
    /// The button has no drag handler, so the drag goes up to the ScrollRect and cancels the
    /// button's click. The view covers y 200 to 400 on screen.
    /// </summary>
    [Fact]
    public void AButtonInsideAScrollRectDragsTheScrollRect()
    {
        using var s = new Scene();
        RectTransform view = UIFixture.Rect(s.Canvas.transform, "Scroll", new Vector2(300, 200));
        view.gameObject.AddComponent<Image>();
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Without inertia the content stays where the drag left it, which the tap at the end
        // relies on.
        scroll.inertia = false;
        RectTransform content = UIFixture.Rect(view, "Content", new Vector2(300, 1000));
        // With anchors and pivot at the top, anchoredPosition.y starts at 0 and reads directly as
        // the distance scrolled up.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        Image buttonImage = Box(content, "Button", new Vector2(200, 60), Vector2.zero);
        var buttonRect = (RectTransform)buttonImage.transform;
        buttonRect.anchorMin = buttonRect.anchorMax = new Vector2(0.5f, 1);
        buttonRect.anchoredPosition = new Vector2(0, -50);
        Button button = buttonImage.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button's centre is 50 below the view's top edge (300 + 100 - 50 on screen).
        var onButton = new Vector2(400, 350);
        s.Frame(onButton);
        s.Frame(onButton, i => i.Press());
        // This move of 20 passes the threshold and begins the drag, so y 370 becomes the reference
        // point. The next move to 390 then scrolls by 20, not 40.
        s.Frame(onButton + new Vector2(0, 20));
        s.Frame(onButton + new Vector2(0, 40));
        // The content follows the pointer from where the drag began (the first move past the threshold).
        Assert.Equal(20, content.anchoredPosition.y, 3);
        s.Frame(onButton + new Vector2(0, 40), i => i.Release());
        // The release at y 390 is still over the button, now centred on 370 and reaching from 340
        // to 400. The missing click is therefore due to the drag and not to a miss.
        Assert.Equal(0, clicks);

        // A plain tap on the button still clicks it.
        Vector2 moved = onButton + new Vector2(0, 40);
        s.Frame(moved, i => i.Press());
        s.Frame(moved, i => i.Release());
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Calls RaycastAll directly instead of sending input. The hits list is reused, and the
    /// expected results hold because each call replaces its contents.
    /// </summary>
    [Fact]
    public void RaycastsComeFrontMostFirstAndCanvasGroupsLetThemThrough()
    {
        using var s = new Scene();
        Image back = Box(s.Canvas.transform, "Back", new Vector2(300, 300), Vector2.zero);
        Image front = Box(s.Canvas.transform, "Front", new Vector2(100, 100), Vector2.zero);
        Image hidden = Box(s.Canvas.transform, "NoTarget", new Vector2(100, 100), Vector2.zero);
        // This box is drawn over Front but must not appear among the hits.
        hidden.raycastTarget = false;
        Canvas top = s.Ui.Canvas("Top", 5);
        Image overlay = Box(top.transform, "Overlay", new Vector2(50, 50), Vector2.zero);
        s.Ui.Step();

        var data = new PointerEventData(s.System) { position = new Vector2(400, 300) };
        var hits = new List<RaycastResult>();
        s.System.RaycastAll(data, hits);
        Assert.Equal(new[] { "Overlay", "Front", "Back" }, Names(hits));

        CanvasGroup group = front.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        // A group on the canvas object covers everything below it, so Overlay drops out along with
        // Front.
        top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        s.System.RaycastAll(data, hits);
        Assert.Equal(new[] { "Back" }, Names(hits));

        // A group that ignores its parents takes raycasts again below a non-blocking group.
        group.blocksRaycasts = true;
        CanvasGroup outer = s.Canvas.gameObject.AddComponent<CanvasGroup>();
        // The outer group now removes Back. Front stays because its own group blocks raycasts and
        // ignores the outer one, and Overlay is still switched off by the group on its own canvas.
        outer.blocksRaycasts = false;
        group.ignoreParentGroups = true;
        s.System.RaycastAll(data, hits);
        Assert.Equal(new[] { "Front" }, Names(hits));

        data.position = new Vector2(10, 10);
        s.System.RaycastAll(data, hits);
        Assert.Empty(hits);
    }

    /// <summary>
    /// The raycast hits Icon, which has no handler, so the click and the selection both go to its
    /// parent Panel, which carries the Button.
    /// </summary>
    [Fact]
    public void EventsGoToTheNearestHandlerUpTheHierarchy()
    {
        using var s = new Scene();
        Image panel = Box(s.Canvas.transform, "Panel", new Vector2(300, 300), Vector2.zero);
        Button button = panel.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Box(panel.transform, "Icon", new Vector2(50, 50), Vector2.zero);
        Assert.Same(panel.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(panel.transform.GetChild(0).gameObject));

        var centre = new Vector2(400, 300);
        s.Frame(centre);
        s.Frame(centre, i => i.Press());
        s.Frame(centre, i => i.Release());
        Assert.Equal(1, clicks);
        Assert.Same(panel.gameObject, s.System.currentSelectedGameObject);
    }

    [Fact]
    public void EventTriggerCallsItsEntries()
    {
        using var s = new Scene();
        Image box = Box(s.Canvas.transform, "Box", new Vector2(100, 100), Vector2.zero);
        EventTrigger trigger = box.gameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        // BeginDrag is registered as a counter-check: the pointer never moves while pressed, so
        // its entry must stay silent. The lambda captures a fresh type on each pass of the loop.
        foreach (EventTriggerType type in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerClick, EventTriggerType.BeginDrag })
        {
            var entry = new EventTrigger.Entry { eventID = type };
            entry.callback.AddListener(e => log.Add(type.ToString()));
            trigger.triggers.Add(entry);
        }
        var centre = new Vector2(400, 300);
        s.Frame(centre);
        s.Frame(centre, i => i.Press());
        s.Frame(centre, i => i.Release());
        Assert.Equal(new[] { "PointerDown", "PointerClick" }, log);
    }

    /// <summary>
    /// The Began touch is shown for two frames, yet a single "enter" and "down" are expected.
    /// Unlike a mouse at rest, a lifted finger leaves the object, so "exit" follows the click.
    /// </summary>
    [Fact]
    public void TouchesTapAndDragLikeTheMouse()
    {
        using var s = new Scene();
        PointerRecorder rec = Box(s.Canvas.transform, "Target", new Vector2(200, 100), Vector2.zero).gameObject.AddComponent<PointerRecorder>();
        var centre = new Vector2(400, 300);
        s.Input.Touches.Add(new Touch { fingerId = 0, position = centre, phase = TouchPhase.Began });
        s.Frame(centre);
        s.Input.Touches.Clear();
        s.Input.Touches.Add(new Touch { fingerId = 0, position = centre, phase = TouchPhase.Began });
        s.Frame(centre);
        s.Input.Touches[0] = new Touch { fingerId = 0, position = centre, phase = TouchPhase.Ended };
        s.Frame(centre);
        s.Input.Touches.Clear();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);
    }

    [Fact]
    public void ALiftedFingerTappingAgainSoonCountsADoubleTapButAnotherFingerDoesNot()
    {
        using var s = new Scene();
        PointerRecorder rec = Box(s.Canvas.transform, "Target", new Vector2(200, 100), Vector2.zero).gameObject.AddComponent<PointerRecorder>();
        var centre = new Vector2(400, 300);
        var counts = new List<int>();
        // One tap takes two frames, Began and then Ended. The touch is still listed after the
        // first frame and is replaced in place, then removed so that the next tap starts with an
        // empty list.
        void Tap(int finger)
        {
            s.Input.Touches.Add(new Touch { fingerId = finger, position = centre, phase = TouchPhase.Began });
            s.Frame(centre);
            s.Input.Touches[0] = new Touch { fingerId = finger, position = centre, phase = TouchPhase.Ended };
            s.Frame(centre);
            s.Input.Touches.Clear();
            counts.Add(rec.LastClickCount);
        }

        Tap(0);
        Tap(0);
        Tap(1);
        for (int k = 0; k < 20; k++)
        {
            s.Frame(centre);
        }
        Tap(1);
        // The second tap repeats finger 0 soon enough and counts 2. Finger 1 starts at 1 despite
        // the same place, and its second tap comes after the 20-frame wait, so it starts at 1
        // again.
        Assert.Equal(new[] { 1, 2, 1, 1 }, counts);
    }

    /// <summary>
    /// The buttons are centred at x 200, 400 and 600 on screen, so a move right has one neighbour
    /// to go to. The pointer stays near the corner, clear of them.
    /// </summary>
    [Fact]
    public void NavigationMovesSubmitsAndCancelsWithRepeat()
    {
        using var s = new Scene();
        var buttons = new List<Button>();
        var recs = new List<NavigationRecorder>();
        for (int k = 0; k < 3; k++)
        {
            Image img = Box(s.Canvas.transform, "B" + k, new Vector2(80, 40), new Vector2(-200 + 200 * k, 0));
            buttons.Add(img.gameObject.AddComponent<Button>());
            recs.Add(img.gameObject.AddComponent<NavigationRecorder>());
        }
        int clicks = 0;
        buttons[2].onClick.AddListener(() => clicks++);
        // Set before the first frame, so the event system selects this button by itself and
        // navigation has a place to start.
        s.System.firstSelectedGameObject = buttons[0].gameObject;
        s.Frame(new Vector2(5, 5));
        s.Frame(new Vector2(6, 5));
        Assert.Same(buttons[0].gameObject, s.System.currentSelectedGameObject);

        s.Input.Axis("Horizontal", 1);
        s.Frame(new Vector2(6, 5));
        Assert.Same(buttons[1].gameObject, s.System.currentSelectedGameObject);
        // Held: nothing more until the repeat delay (0.5 s) has passed.
        for (int k = 0; k < 25; k++)
        {
            s.Frame(new Vector2(6, 5));
        }
        Assert.Same(buttons[1].gameObject, s.System.currentSelectedGameObject);
        // The frame counts depend on the fixture's step length: 25 held frames must not reach the
        // repeat, and 10 more must bring exactly one. A further repeat would add a "move Right" to
        // the last recorder's log.
        for (int k = 0; k < 10; k++)
        {
            s.Frame(new Vector2(6, 5));
        }
        Assert.Same(buttons[2].gameObject, s.System.currentSelectedGameObject);
        // The axis keeps its value between frames, so it is put back to 0 before Submit and Cancel
        // are tried.
        s.Input.Axis("Horizontal", 0);
        s.Frame(new Vector2(6, 5), i => i.Button("Submit"));
        Assert.Equal(1, clicks);
        s.Frame(new Vector2(6, 5), i => i.Button("Cancel"));
        Assert.Equal(new[] { "select", "submit", "cancel" }, recs[2].Events);
        // The button (first on the object) moves the selection before the recorder hears the move.
        Assert.Equal(new[] { "select", "deselect", "move Right" }, recs[1].Events);
        Assert.Equal(new[] { "select", "deselect", "move Right" }, recs[0].Events);
    }

    /// <summary>
    /// Uses no TestInput: the scripted device source goes into the fixture, and the module reads
    /// the pointer through the engine's own input.
    /// </summary>
    [Fact]
    public void TheEnginesInputDrivesTheModule()
    {
        var source = new ScriptedInputSource();
        using var ui = new UIFixture(800, 600, source);
        Canvas canvas = ui.Canvas();
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        Button button = Box(canvas.transform, "Button", new Vector2(200, 100), Vector2.zero).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Device positions are top-left based: (400, 300) is the centre either way.
        source.MouseMove(new Vector2(400, 300));
        ui.Step(2);
        source.MouseDown();
        ui.Step();
        source.MouseUp();
        ui.Step();
        Assert.Equal(1, clicks);
        // From the top left, y 100 is 500 in canvas coordinates. The button covers 250 to 350, so
        // this second press and release miss it and the count stays at 1.
        source.MouseMove(new Vector2(400, 100));
        ui.Step();
        source.MouseDown();
        ui.Step();
        source.MouseUp();
        ui.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Keeps the order of the hits, so comparing the names also checks the front-to-back sorting.
    /// </summary>
    private static string[] Names(List<RaycastResult> hits)
    {
        var names = new string[hits.Count];
        for (int i = 0; i < hits.Count; i++)
        {
            names[i] = hits[i].gameObject!.name;
        }
        return names;
    }
}
