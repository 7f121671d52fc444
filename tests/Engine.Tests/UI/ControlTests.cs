/*
 * Checks buttons, toggles, sliders, scrollbars, scroll views and dropdowns by calling their event
 * handlers directly and reading the values and rectangles that result. Pointer makes the
 * left-button event data, while Box, Track and MakeScroll build controls on a screen of known
 * size, so pixel positions and expected values belong together. Sliders and scrollbars place their
 * parts at once and are read right after a call. Scroll inertia, the elastic return and the
 * closing of a dropdown take time and need Step.
 */
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Pointer reads the static EventSystem.current, so these tests must not run beside others that
/// create event systems.
/// </summary>
[Collection("Engine")]
public class ControlTests
{
    private static Image Box(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        RectTransform rt = UIFixture.Rect(parent, name, size, position);
        return rt.gameObject.AddComponent<Image>();
    }

    // A 200 by 20 track along the direction's axis, centred on an 800 by 600 canvas. Sliders and scrollbars number
    // their directions alike: left to right, right to left, bottom to top, top to bottom.
    private static (UIFixture Ui, RectTransform Root, int Axis, bool Reversed) Track(int direction, string name)
    {
        // The caller takes over the fixture and has to dispose it; a using here would end it
        // before the test begins.
        var ui = new UIFixture(800, 600);
        // 0 and 1 run along x, 2 and 3 along y. The result also serves as an index into Vector2,
        // with 1 - axis as the cross axis.
        int axis = direction < 2 ? 0 : 1;
        RectTransform root = UIFixture.Rect(ui.Canvas().transform, name, axis == 0 ? new Vector2(200, 20) : new Vector2(20, 200));
        // These two count from the right or the top end, so their values run against the screen
        // axis.
        return (ui, root, axis, direction is 1 or 3);
    }

    /// <summary>
    /// Fills in position and button only. Handlers that need the place where the press began read
    /// pointerPressRaycast, which the tests set themselves.
    /// </summary>
    private static PointerEventData Pointer(Vector2 position) => new(EventSystem.current) { position = position, button = PointerEventData.InputButton.Left };

    [Fact]
    public void ColourTintFollowsTheStateAndCanvasGroupsDisable()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image img = Box(canvas.transform, "Button", new Vector2(100, 40));
        Button button = img.gameObject.AddComponent<Button>();
        ColorBlock colors = button.colors;
        // Without a fade the tint lands as soon as the state changes, so the renderer's colour can
        // be read without a step.
        colors.fadeDuration = 0f;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.colors = colors;
        button.OnPointerDown(Pointer(new Vector2(400, 300)));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), img.canvasRenderer.GetColor());
        button.OnPointerUp(Pointer(new Vector2(400, 300)));

        // The group sits on an ancestor. The button's own interactable flag is not touched, yet it
        // has to follow the group at once.
        CanvasGroup group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Assert.False(button.IsInteractable());
        Assert.Equal(colors.disabledColor, img.canvasRenderer.GetColor());
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // A direct call goes round the event routing, so the button itself has to refuse the
        // click.
        button.OnPointerClick(Pointer(Vector2.zero));
        Assert.Equal(0, clicks);
        group.interactable = true;
        button.OnPointerClick(Pointer(Vector2.zero));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SpriteSwapShowsTheStateSpritesAndTheDisabledSprite()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        var tex = new Texture2D(4, 4);
        Sprite normal = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Sprite pressed = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Sprite disabled = Sprite.Create(tex, new Rect(2, 2, 2, 2), new Vector2(0.5f, 0.5f));
        Image img = Box(canvas.transform, "Button", new Vector2(100, 40));
        img.sprite = normal;
        Button button = img.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = disabled };
        button.OnPointerDown(Pointer(Vector2.zero));
        Assert.Same(pressed, img.overrideSprite);
        button.OnPointerUp(Pointer(Vector2.zero));
        Assert.Same(normal, img.overrideSprite);
        button.interactable = false;
        Assert.Same(disabled, img.overrideSprite);
        // The swap works through overrideSprite alone, so the assigned sprite outlasts the pressed
        // and disabled states.
        Assert.Same(normal, img.sprite);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        ToggleGroup group = UIFixture.Rect(canvas.transform, "Group", new Vector2(300, 50)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Image img = Box(group.transform, "T" + i, new Vector2(30, 30));
            Toggle t = img.gameObject.AddComponent<Toggle>();
            Image check = Box(img.transform, "Check", new Vector2(20, 20));
            t.graphic = check;
            // Lets the check mark's alpha jump straight to 0 or 1, which the asserts read without
            // a step.
            t.toggleTransition = Toggle.ToggleTransition.None;
            // A copy for each round: the lambdas would otherwise share i and, when called after
            // the loop, report 3.
            int index = i;
            t.onValueChanged.AddListener(on => changes.Add(index + ":" + on));
            t.group = group;
            toggles.Add(t);
        }
        ui.Step();
        // Nothing here sets isOn. The group turns its first toggle on by itself, as it may not be
        // left without one.
        Assert.True(toggles[0].isOn);
        Assert.False(toggles[1].isOn);
        toggles[2].OnPointerClick(Pointer(Vector2.zero));
        Assert.Equal(new[] { false, false, true }, new[] { toggles[0].isOn, toggles[1].isOn, toggles[2].isOn });
        Assert.Equal(0f, toggles[0].graphic!.canvasRenderer.GetColor().a);
        Assert.Equal(1f, toggles[2].graphic!.canvasRenderer.GetColor().a);
        // Turning off the last active toggle would leave none on, so this click has no effect
        // until allowSwitchOff is set.
        toggles[2].OnPointerClick(Pointer(Vector2.zero));
        Assert.True(toggles[2].isOn);
        group.allowSwitchOff = true;
        toggles[2].OnPointerClick(Pointer(Vector2.zero));
        Assert.False(group.AnyTogglesOn());
        // Turned on silently, so toggle 1 leaves no entry. The 0:False entry comes from the first
        // click on toggle 2, which switched the first toggle off.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.DoesNotContain("1:True", changes);
        Assert.Contains("0:False", changes);
    }

    [Fact]
    public void SliderDrivesFillAndHandleAndFollowsDrags()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        RectTransform root = UIFixture.Rect(canvas.transform, "Slider", new Vector2(200, 20));
        RectTransform fillArea = UIFixture.Stretch(root, "Fill Area");
        RectTransform fill = UIFixture.Stretch(fillArea, "Fill");
        fill.gameObject.AddComponent<Image>();
        RectTransform handleArea = UIFixture.Stretch(root, "Handle Area");
        RectTransform handle = UIFixture.Rect(handleArea, "Handle", new Vector2(20, 0));
        handle.gameObject.AddComponent<Image>();
        Slider slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 10;
        slider.maxValue = 20;
        var values = new List<float>();
        // Added after the range is set, so that moving the value into 10 to 20 leaves no entry in
        // the list.
        slider.onValueChanged.AddListener(values.Add);
        slider.value = 12.5f;
        // (12.5 - 10) / (20 - 10) = 0.25, which is where the fill ends and the handle sits.
        Assert.Equal(0.25f, slider.normalizedValue, 5);
        Assert.Equal(new Vector2(0.25f, 1), fill.anchorMax);
        Assert.Equal(new Vector2(0.25f, 0), handle.anchorMin);
        // The slider owns the fill's anchors and marks them as driven; other code should not set
        // them.
        Assert.Equal(DrivenTransformProperties.Anchors, fill.drivenProperties);

        // Pressing on the track jumps there: screen x 400 + 50 is three quarters along.
        PointerEventData press = Pointer(new Vector2(450, 300));
        press.pointerPressRaycast = new RaycastResult { screenPosition = new Vector2(450, 300) };
        slider.OnPointerDown(press);
        // Three quarters of the range of 10, counted from 10.
        Assert.Equal(17.5f, slider.value, 4);
        slider.wholeNumbers = true;
        // Switching to whole numbers rounds the present value right away, 17.5 to 18, and
        // notifies.
        Assert.Equal(18f, slider.value);
        slider.value = 99;
        Assert.Equal(20f, slider.value);
        // One entry per change, holding the value after rounding and clamping: the 99 arrives as
        // 20.
        Assert.Equal(new[] { 12.5f, 17.5f, 18f, 20f }, values);
        slider.SetValueWithoutNotify(11);
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void ScrollbarPlacesItsHandleAndSteps()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform root = UIFixture.Rect(canvas.transform, "Scrollbar", new Vector2(20, 200));
        RectTransform area = UIFixture.Stretch(root, "Sliding Area");
        RectTransform handle = UIFixture.Stretch(area, "Handle");
        Scrollbar bar = root.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.size = 0.25f;
        bar.value = 0.5f;
        // The handle fills a quarter of the track, so the value moves it over the other 0.75: it
        // spans 0.375 to 0.625.
        Assert.Equal(0.5f * 0.75f, handle.anchorMin.y, 5);
        Assert.Equal(0.5f * 0.75f + 0.25f, handle.anchorMax.y, 5);
        bar.numberOfSteps = 3;
        // Three steps allow 0, 0.5 and 1. 0.7 * 2 = 1.4 rounds to 1, giving 0.5; 0.8 * 2 = 1.6
        // rounds to 2, giving 1.
        bar.value = 0.7f;
        Assert.Equal(0.5f, bar.value);
        bar.value = 0.8f;
        Assert.Equal(1f, bar.value);
        bar.direction = Scrollbar.Direction.TopToBottom;
        // Counted from the top, value 1 puts the handle at the bottom: 1 - 0.75 - 0.25 = 0.
        Assert.Equal(0f, handle.anchorMin.y, 5);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight)]
    [InlineData(Slider.Direction.RightToLeft)]
    [InlineData(Slider.Direction.BottomToTop)]
    [InlineData(Slider.Direction.TopToBottom)]
    public void SliderFillsPressesAndStepsAlongItsDirection(Slider.Direction direction)
    {
        (UIFixture fixture, RectTransform root, int a, bool reversed) = Track((int)direction, "Slider");
        using UIFixture ui = fixture;
        RectTransform fill = UIFixture.Stretch(UIFixture.Stretch(root, "Fill Area"), "Fill");
        RectTransform handle = UIFixture.Rect(UIFixture.Stretch(root, "Handle Area"), "Handle", new Vector2(20, 20));
        // Gives the search on the right something to find, so a null there means that the slider
        // keeps that direction for itself.
        Box(root.parent!, "Neighbour", new Vector2(40, 40), new Vector2(200, 0)).gameObject.AddComponent<Button>();
        Slider slider = root.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        slider.value = 0.25f;
        // A reversed fill grows from the far end: 0.25 covers 0.75 to 1, not 0 to 0.25.
        Assert.Equal(reversed ? 0.75f : 0f, fill.anchorMin[a], 5);
        Assert.Equal(reversed ? 1f : 0.25f, fill.anchorMax[a], 5);
        // Across its direction the fill keeps the track's full breadth.
        Assert.Equal(new Vector2(0, 1), new Vector2(fill.anchorMin[1 - a], fill.anchorMax[1 - a]));
        Assert.Equal(reversed ? 0.75f : 0.25f, handle.anchorMin[a], 5);
        Assert.Equal(handle.anchorMin[a], handle.anchorMax[a], 5);

        // 75 px before the centre on the screen axis is an eighth of the track from its left or bottom end.
        Vector2 point = new(400, 300);
        point[a] -= 75;
        PointerEventData press = Pointer(point);
        press.pointerPressRaycast = new RaycastResult { screenPosition = point };
        slider.OnPointerDown(press);
        // The press lies 100 - 75 = 25 of 200 pixels along, or 0.125; counted from the other end
        // that is 0.875.
        Assert.Equal(reversed ? 0.875f : 0.125f, slider.value, 4);

        // Moves along the axis step a tenth the value's way; the neighbour on the right is only reached across it.
        var move = new AxisEventData(EventSystem.current) { moveDir = a == 0 ? MoveDirection.Right : MoveDirection.Up };
        // Right and up lead to higher screen positions, which lowers a reversed slider: 0.875 -
        // 0.1 = 0.775.
        slider.OnMove(move);
        Assert.Equal(reversed ? 0.775f : 0.225f, slider.value, 4);
        Assert.Equal(a == 0, slider.FindSelectableOnRight() is null);
    }

    [Theory]
    [InlineData(Scrollbar.Direction.LeftToRight)]
    [InlineData(Scrollbar.Direction.RightToLeft)]
    [InlineData(Scrollbar.Direction.BottomToTop)]
    [InlineData(Scrollbar.Direction.TopToBottom)]
    public void ScrollbarHandleDragsAndStepsAlongItsDirection(Scrollbar.Direction direction)
    {
        (UIFixture fixture, RectTransform root, int a, bool reversed) = Track((int)direction, "Scrollbar");
        using UIFixture ui = fixture;
        RectTransform handle = UIFixture.Stretch(UIFixture.Stretch(root, "Sliding Area"), "Handle");
        Scrollbar bar = root.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = direction;
        bar.size = 0.25f;
        bar.value = 0.2f;
        // With 0.75 of travel, value 0.2 starts the handle at 0.15 and ends it at 0.4. Reversed,
        // this mirrors to 1 - 0.4 = 0.6 and 1 - 0.15 = 0.85.
        Assert.Equal(reversed ? 0.6f : 0.15f, handle.anchorMin[a], 5);
        Assert.Equal(reversed ? 0.85f : 0.4f, handle.anchorMax[a], 5);

        // Grab the handle at its centre and drag it 30 px up the screen axis: a fifth of the 150 px of travel.
        Vector2 centre = new(400, 300);
        // The handle's middle, turned into pixels from the track's centre: 0.275 * 200 - 100 =
        // -45, or 45 when reversed.
        centre[a] += (reversed ? 0.725f : 0.275f) * 200f - 100f;
        PointerEventData drag = Pointer(centre);
        drag.pointerPressRaycast = new RaycastResult { screenPosition = centre };
        // Has to come before OnDrag, which measures from the point where the handle was grabbed.
        // Held at its centre, the handle moves exactly as far as the pointer.
        bar.OnBeginDrag(drag);
        Vector2 to = centre;
        to[a] += 30f;
        drag.position = to;
        bar.OnDrag(drag);
        // 30 / 150 = 0.2, added to the value of 0.2 or, when reversed, taken from it.
        Assert.Equal(reversed ? 0f : 0.4f, bar.value, 4);

        var move = new AxisEventData(EventSystem.current) { moveDir = a == 0 ? MoveDirection.Left : MoveDirection.Down };
        bar.OnMove(move);
        // A step of 0.1 towards the left or bottom: 0.4 falls to 0.3, while the reversed bar rises
        // from 0 to 0.1.
        Assert.Equal(reversed ? 0.1f : 0.3f, bar.value, 4);
    }

    [Fact]
    public void SetDirectionFlipsTheRectangleOnlyWhenAsked()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform root = UIFixture.Rect(canvas.transform, "Slider", new Vector2(200, 20));
        Slider slider = root.gameObject.AddComponent<Slider>();
        slider.SetDirection(Slider.Direction.RightToLeft, false);
        Assert.Equal(new Vector2(200, 20), root.sizeDelta);
        // From a horizontal to a vertical direction, true swaps width and height.
        slider.SetDirection(Slider.Direction.BottomToTop, true);
        Assert.Equal(Slider.Direction.BottomToTop, slider.direction);
        Assert.Equal(new Vector2(20, 200), root.sizeDelta);

        RectTransform barRoot = UIFixture.Rect(canvas.transform, "Scrollbar", new Vector2(20, 200));
        Scrollbar bar = barRoot.gameObject.AddComponent<Scrollbar>();
        // Makes the bar vertical first, so that the call below changes the axis and has something
        // to flip.
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.SetDirection(Scrollbar.Direction.LeftToRight, true);
        Assert.Equal(new Vector2(200, 20), barRoot.sizeDelta);
    }

    public static IEnumerable<object[]> RubberCases()
    {
        // Pull, view height and expected stretch. The stretch falls ever further behind the pull:
        // 100 shows about 50, but 500 only about 177.
        yield return [100f, 500f, 49.549549f];
        yield return [-100f, 500f, -49.549549f];
        yield return [500f, 500f, 177.41935f];
    }

    [Theory]
    [MemberData(nameof(RubberCases))]
    public void DraggingPastTheEdgeStretchesLikeARubberBand(float pull, float viewSize, float shown)
    {
        using var ui = new UIFixture(800, 800);
        Canvas canvas = ui.Canvas();
        (ScrollRect scroll, RectTransform content) = MakeScroll(canvas, new Vector2(300, viewSize), new Vector2(300, 2000));
        ui.Step();
        PointerEventData e = Pointer(new Vector2(400, 400));
        scroll.OnBeginDrag(e);
        // Pull the content down past its top edge (negative) or lift it (positive).
        e.position = new Vector2(400, 400 - pull);
        // A positive pull has moved the pointer down the screen, and the content's top edge
        // follows it below the view's.
        scroll.OnDrag(e);
        float expected = -shown;
        if (pull < 0)
        {
            // Lifting the content scrolls into the 2000 - 500 = 1500 units hidden below, so no
            // edge resists and it follows the pointer one to one.
            Assert.Equal(-pull, content.anchoredPosition.y, 2);
            return;
        }
        Assert.Equal(expected, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void InertiaDeceleratesAndElasticSpringsBack()
    {
        using var ui = new UIFixture(800, 800);
        Canvas canvas = ui.Canvas();
        (ScrollRect scroll, RectTransform content) = MakeScroll(canvas, new Vector2(300, 500), new Vector2(300, 2000));
        ui.Step();
        scroll.velocity = new Vector2(0, 1000);
        // Sixty steps count as one second, so a step advances time by a sixtieth.
        ui.Step(60);
        // One second at 0.135 per second: the velocity is now about 135 units per second.
        Assert.InRange(scroll.velocity.y, 125f, 145f);
        float moved = content.anchoredPosition.y;
        // The decaying speed summed over the second: 1000 * (1 - 0.135) / -ln(0.135) is about 432.
        Assert.InRange(moved, 400f, 500f);
        ui.Step(600);
        // Decay alone only comes close to zero, so an exact 0 means that the scroll view stops
        // itself once it is slow enough.
        Assert.Equal(0f, scroll.velocity.y);

        // Released past the top, elastic content returns to the edge.
        content.anchoredPosition = new Vector2(0, -100);
        // Clears the velocity, so that only the elastic pull moves the content back.
        scroll.StopMovement();
        ui.Step(60);
        Assert.Equal(0f, content.anchoredPosition.y, 1);

        scroll.movementType = ScrollRect.MovementType.Clamped;
        // A negative velocity drives the content down past its top edge, where clamping has to
        // hold it at 0.
        scroll.velocity = new Vector2(0, -5000);
        ui.Step(10);
        Assert.Equal(0f, content.anchoredPosition.y, 3);
        // Normalized 0 is the bottom end, with the content raised by 2000 - 500 = 1500.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(1500f, content.anchoredPosition.y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollWheelMovesByTheSensitivityAndTurnsSidewaysDeltas()
    {
        using var ui = new UIFixture(800, 800);
        Canvas canvas = ui.Canvas();
        (ScrollRect scroll, RectTransform content) = MakeScroll(canvas, new Vector2(300, 500), new Vector2(300, 2000));
        scroll.horizontal = false;
        scroll.scrollSensitivity = 20;
        ui.Step();
        PointerEventData e = Pointer(Vector2.zero);
        e.scrollDelta = new Vector2(0, -2);
        scroll.OnScroll(e);
        // Turning the wheel down gives a negative y and lifts the content, so the sign flips: -2 *
        // 20 becomes +40.
        Assert.Equal(40f, content.anchoredPosition.y, 3);
        // A vertical-only view takes the larger sideways delta as its vertical one.
        e.scrollDelta = new Vector2(-3, 1);
        scroll.OnScroll(e);
        // 3 outweighs 1, and the sideways delta keeps its sign: -3 * 20 = -60. The -20 that
        // results lies past the top edge, where OnScroll itself does not hold the content back.
        Assert.Equal(40f - 60f, content.anchoredPosition.y, 3);
    }

    private static (ScrollRect, RectTransform) MakeScroll(Canvas canvas, Vector2 viewSize, Vector2 contentSize)
    {
        // No separate viewport is set, so this rectangle is the window that the content scrolls
        // in.
        RectTransform view = UIFixture.Rect(canvas.transform, "Scroll View", viewSize);
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.inertia = true;
        RectTransform content = UIFixture.Rect(view, "Content", contentSize);
        // With anchor and pivot at the top centre, y is 0 when the content's top meets the view's,
        // and a positive y is the distance scrolled down.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        scroll.horizontal = false;
        return (scroll, content);
    }

    [Fact]
    public void DropdownMakesItsListAndBlockerAndPicksAnItem()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        new GameObject("ES").AddComponent<EventSystem>();
        Image img = Box(canvas.transform, "Dropdown", new Vector2(160, 30));
        Dropdown dropdown = img.gameObject.AddComponent<Dropdown>();
        Label caption = UIFixture.Stretch(img.transform, "Label").gameObject.AddComponent<Label>();
        RectTransform template = UIFixture.Rect(img.transform, "Template", new Vector2(0, 150));
        // Anchored to the dropdown's lower edge with the pivot on top, the template hangs below
        // it, equally wide and 150 tall.
        template.anchorMin = new Vector2(0, 0);
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        template.gameObject.AddComponent<Image>();
        template.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = UIFixture.Stretch(template, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        RectTransform content = UIFixture.Rect(viewport, "Content", new Vector2(0, 28));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        RectTransform item = UIFixture.Rect(content, "Item", new Vector2(0, 20));
        item.anchorMin = new Vector2(0, 0.5f);
        item.anchorMax = new Vector2(1, 0.5f);
        item.gameObject.AddComponent<Image>();
        Toggle itemToggle = item.gameObject.AddComponent<Toggle>();
        Label itemLabel = UIFixture.Stretch(item, "Item Label").gameObject.AddComponent<Label>();
        // The template is a pattern to copy from and stays hidden; showing the list must not
        // activate it.
        template.gameObject.SetActive(false);
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(new List<string> { "Low", "Medium", "High" });
        var picked = new List<int>();
        dropdown.onValueChanged.AddListener(picked.Add);
        ui.Step();
        Assert.Equal("Low", caption.text);
        Assert.False(template.gameObject.activeSelf);

        dropdown.Show();
        Transform list = img.transform.Find("Dropdown List")!;
        Assert.NotNull(list);
        Transform listContent = list.Find("Viewport/Content")!;
        // Three options and the copied pattern item, which stays first and inactive, so option i
        // is child i + 1.
        Assert.Equal(4, listContent.childCount);
        Assert.False(listContent.GetChild(0).gameObject.activeSelf);
        Assert.Equal("Item 2: High", listContent.GetChild(3).name);
        Assert.Equal("High", listContent.GetChild(3).GetComponentInChildren<Label>()!.text);
        Assert.True(listContent.GetChild(1).GetComponent<Toggle>()!.isOn);
        Assert.NotNull(canvas.transform.Find("Blocker"));
        // One order apart: the blocker draws over canvases of lower order, but under the list,
        // whose items stay clickable.
        Assert.Equal(30000, list.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(29999, canvas.transform.Find("Blocker")!.GetComponent<Canvas>()!.sortingOrder);

        // Child 3 is option 2. The click sets the value, notifies once, updates the caption and
        // closes the list.
        listContent.GetChild(3).GetComponent<Toggle>()!.OnPointerClick(Pointer(Vector2.zero));
        Assert.Equal(2, dropdown.value);
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("High", caption.text);
        // Closing is not required to be immediate; the steps give list and blocker time to go.
        ui.Step(20);
        Assert.Null(img.transform.Find("Dropdown List"));
        Assert.Null(canvas.transform.Find("Blocker"));
        Assert.NotNull(itemToggle);
    }

    [Fact]
    public void DropdownWithoutAValidTemplateLogsAndStaysClosed()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Dropdown dropdown = Box(canvas.transform, "Dropdown", new Vector2(160, 30)).gameObject.AddComponent<Dropdown>();
        // No Toggle below it means no item to copy, so Show has to give up with a logged error,
        // not an exception.
        dropdown.template = UIFixture.Rect(dropdown.transform, "Template", new Vector2(100, 100));
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
        Assert.Contains(ui.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("must have a child GameObject with a Toggle"));
    }

    /// <summary>A stand-in text graphic.</summary>
    private sealed class Label : MaskableGraphic, ITextElement
    {
        /// <summary>
        /// The dropdown writes its caption and item texts through this property, and the test reads
        /// them back here.
        /// </summary>
        public string text { get; set; } = "";
    }
}
