/*
 * Exercises NumberSelector through simulated fingers, typed numbers, direct calls and a Lua
 * script. Make builds the selector with its four buttons and number field, and records each raised
 * change in m_Changes as new and old number. Tap and Hold then send touches through the rig and
 * step frames, so clicks and long presses are told apart by time as on a device. Tests compare the
 * recorded changes as well as the final number, which also reveals an event raised without a
 * change. Hold leaves the finger down, so a test that goes on to a new press lifts it first or
 * deliberately carries on.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Device;
using Engine.Scripting;
using Engine.UI;
using Nemora.Tests.input;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>
/// The number selector under real touches through the touch hub (frames of 0.1 s, long taps from 0.3 s), with its
/// field's native edit box answering as the phone would.
/// </summary>
[Collection("Engine")]
public sealed class NumberSelectorTests : IDisposable
{
    // Screen points (origin bottom left) of the buttons; the selector sits at the screen's centre (640, 360).
    private static readonly Vector2 s_Minus = new(440, 360);
    private static readonly Vector2 s_Plus = new(840, 360);
    private static readonly Vector2 s_Min = new(340, 360);
    private static readonly Vector2 s_Max = new(940, 360);

    private readonly ControlsRig m_Rig = new();
    /// <summary>
    /// The pair has the order of the event's arguments, the new number first.
    /// </summary>
    private readonly List<(int New, int Old)> m_Changes = new();
    private NumberSelector m_Selector = null!;
    /// <summary>
    /// Stays null when Make is called without an edit box.
    /// </summary>
    private NativeEditBox? m_Box;

    public NumberSelectorTests()
    {
        // Runs after the field initialisers, so the rig already exists here.
        CTweenManager.RunStart();
    }

    public void Dispose() => m_Rig.Dispose();

    private NumberSelector Make(bool withEditBox = true, Action<NumberSelector>? setup = null)
    {
        RectTransform root = m_Rig.Element("Selector", new Vector2(700, 100), Vector2.zero, raycast: false);
        // The root is inactive while it is put together, so the selector wakes with its field,
        // buttons and setup values in place.
        root.gameObject.SetActive(false);
        RectTransform field = m_Rig.Element("Number", new Vector2(300, 80), Vector2.zero, root);
        UIInputField input = field.gameObject.AddComponent<UIInputField>();
        input.textComponent = UITestHost.Add<UIText>(field, "Text", new Vector2(280, 60));
        if (withEditBox)
        {
            m_Box = field.gameObject.AddComponent<NativeEditBox>();
        }
        NumberSelector selector = root.gameObject.AddComponent<NumberSelector>();
        selector.inputField = field;
        selector.buttonLeft = Button("Minus", s_Minus, root, false);
        selector.buttonRight = Button("Plus", s_Plus, root, false);
        selector.buttonMin = Button("Min", s_Min, root, true);
        selector.buttonMax = Button("Max", s_Max, root, true);
        selector.onNumberChanged.AddListener((n, o) => m_Changes.Add((n, o)));
        // Runs before the selector wakes. A curNumber set here is a starting value and records no
        // change, which the typed-number rows with 0 events rely on.
        setup?.Invoke(selector);
        root.gameObject.SetActive(true);
        m_Rig.Step();
        m_Selector = selector;
        return selector;
    }

    private RectTransform Button(string name, Vector2 screen, RectTransform root, bool label)
    {
        // Elements are placed relative to the centre: screen point (440, 360) becomes the offset
        // (-200, 0).
        RectTransform rt = m_Rig.Element(name, new Vector2(80, 80), screen - new Vector2(640, 360), root);
        rt.gameObject.AddComponent<UIButton>();
        if (label)
        {
            // The label lets touches through to the button. It must stay the first child, because
            // Look reads it with GetChild(0).
            UITestHost.Add<UIText>(rt, "Label", new Vector2(80, 30)).raycastTarget = false;
        }
        return rt;
    }

    /// <summary>
    /// The finger is down for one frame of 0.1 s, below the 0.3 s of a long tap, so this counts as
    /// a click.
    /// </summary>
    private void Tap(Vector2 at)
    {
        m_Rig.Down(0, at.x, at.y);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
    }

    /// <summary>Holds a finger on <paramref name="at"/> until <paramref name="until"/> holds (at most 200 frames).</summary>
    private void Hold(Vector2 at, Func<bool> until)
    {
        m_Rig.Down(0, at.x, at.y);
        for (int i = 0; i < 200 && !until(); i++)
        {
            m_Rig.Step();
        }
        Assert.True(until());
    }

    private List<int> Numbers()
    {
        var list = new List<int>();
        foreach ((int n, _) in m_Changes)
        {
            list.Add(n);
        }
        return list;
    }

    /// <summary>
    /// Gathers the state of both sides in one value: minus, min and min label, then plus, max and
    /// max label. The minus and plus buttons have no label.
    /// </summary>
    private (bool Minus, bool Min, bool MinGrey, bool Plus, bool Max, bool MaxGrey) Look() => (
        m_Selector.buttonLeft!.GetComponent<UIButton>()!.Disable,
        m_Selector.buttonMin!.GetComponent<UIButton>()!.Disable,
        m_Selector.buttonMin!.GetChild(0).GetComponent<UIText>()!.Gray,
        m_Selector.buttonRight!.GetComponent<UIButton>()!.Disable,
        m_Selector.buttonMax!.GetComponent<UIButton>()!.Disable,
        m_Selector.buttonMax!.GetChild(0).GetComponent<UIText>()!.Gray);

    [Fact]
    public void TheDefaultsDisableTheMinusSideOnly_AndTheTopOfTheRangeThePlusSide()
    {
        Make();
        Assert.Equal((1, 999, 1, 1), (m_Selector.minNumber, m_Selector.maxNumber, m_Selector.curNumber, m_Selector.stepNumber));
        Assert.Equal((true, true, true, false, false, false), Look());

        // Going from the bottom of the range to its top swaps the two disabled sides.
        Assert.True(m_Selector.SetCurNumber(999));
        Assert.Equal((false, false, false, true, true, true), Look());
        Assert.DoesNotContain(m_Rig.Touch.Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void RangeSettersMoveTheNumberIntoRange_AndFailWithoutUndoingEarlierSteps()
    {
        Make();
        // The minimum of 5 is applied first and lifts the number from 1 to 5; the maximum of 3 is
        // then refused because it lies below it. The call returns false, but the new minimum
        // stays.
        Assert.False(m_Selector.SetNumberInfo(5, 3, 4, 1));
        Assert.Equal((5, 999, 5), (m_Selector.minNumber, m_Selector.maxNumber, m_Selector.curNumber));

        Assert.True(m_Selector.SetCurNumber(20));
        // Lowering the maximum below the number pulls it down from 20 to 10 and raises a change,
        // the third in the list.
        Assert.True(m_Selector.SetMaxNumber(10));
        Assert.Equal([(5, 1), (20, 5), (10, 20)], m_Changes);
        Assert.Equal("10", m_Selector.inputField!.GetComponent<UIInputField>()!.text);

        // Four refusals that change nothing: a negative minimum, a maximum below the minimum of 5,
        // a number above the maximum of 10, and a step of 0.
        Assert.False(m_Selector.SetMinNumber(-1));
        Assert.False(m_Selector.SetMaxNumber(4));
        Assert.False(m_Selector.SetCurNumber(11));
        Assert.False(m_Selector.SetStepNumber(0));
        // Just the step of 0 is refused here, so the number has already become 6 while the step
        // remains 1.
        Assert.False(m_Selector.SetNumberInfo(5, 10, 6, 0));
        Assert.Equal((10, 6, 1), (m_Selector.maxNumber, m_Selector.curNumber, m_Selector.stepNumber));
    }

    /// <summary>
    /// Text that is no number restores the current one, and a number outside 1 to 999 goes to the
    /// nearer end, even one too long for an int. "007" is rewritten as "7" without an event, since
    /// the value is the same.
    /// </summary>
    [Theory]
    [InlineData(1, "1500", 999, "999", 1)]
    [InlineData(1, "abc", 1, "1", 0)]
    [InlineData(1, "", 1, "1", 0)]
    [InlineData(7, "007", 7, "7", 0)]
    [InlineData(7, " 12 ", 12, "12", 1)]
    [InlineData(7, "-3", 1, "1", 1)]
    [InlineData(7, "99999999999999999999999", 999, "999", 1)]
    public void ATypedNumber_IsClampedWhenEditingEnds(int start, string typed, int number, string shown, int events)
    {
        Make(setup: s => s.curNumber = start);
        // The native box has to exist before it can report the end of editing, hence the frame in
        // between.
        m_Box!.ActivateInputField();
        m_Rig.Step();
        PlatformMessages.Send(NativeEditBox.GlobalListenerName, "NativeBoxCall", m_Box.boxName + "|Android_DidEnd|" + typed);
        m_Rig.Step();

        Assert.Equal(number, m_Selector.curNumber);
        Assert.Equal(shown, m_Box.inputField!.text);
        Assert.Equal(events, m_Changes.Count);
    }

    [Fact]
    public void ClicksStepAndJump_AndAClickOnTheMaximumAtTheMaximumRaisesNothing()
    {
        Make(setup: s => s.maxNumber = 5);
        Tap(s_Plus);
        Tap(s_Plus);
        Tap(s_Minus);
        Tap(s_Max);
        Tap(s_Max);
        Tap(s_Plus);
        Tap(s_Min);
        Tap(s_Minus);

        // Eight taps give five changes: the second tap on the maximum, the plus at 5 and the minus
        // at 1 change nothing and so raise nothing.
        Assert.Equal([(2, 1), (3, 2), (2, 3), (5, 2), (1, 5)], m_Changes);
    }

    [Fact]
    public void ALongPressOnPlusAccelerates_AndStopsAtTheMaximumWithTheRateBackToItsStart()
    {
        Make(setup: s => s.maxNumber = 30);
        Hold(s_Plus, () => m_Selector.curNumber == 30);
        // The increments are 1, 2, 3, 5, 7 and 10; from 29 the maximum leaves room for just 1
        // more.
        Assert.Equal([2, 4, 7, 12, 19, 29, 30], Numbers());

        // Held at the maximum nothing happens; once below it the rate starts again from 1.4.
        m_Rig.Step(12);
        Assert.Equal(7, m_Changes.Count);
        // The finger is still down. The direct call is recorded as 10, and the hold then continues
        // with an increment of 1, not a large one.
        m_Selector.SetCurNumber(10);
        m_Rig.Step(6);
        Assert.Equal([2, 4, 7, 12, 19, 29, 30, 10, 11], Numbers());
    }

    [Fact]
    public void TheEndOfALongPressResetsItAll_AndTheTouchHubsDisableResetsTheRateOnly()
    {
        Make();
        Hold(s_Plus, () => m_Selector.curNumber == 4);
        // Sent in the middle of the press. The next change goes from 4 to 5, whereas an unbroken
        // press would go from 4 to 7.
        m_Rig.Hub.DispatchDisableEvent();
        Hold(s_Plus, () => m_Changes.Count == 3);
        Assert.Equal([2, 4, 5], Numbers());

        // Lifting the finger ends the long press; the new press below gets from 5 to 6 within 6
        // frames, or 0.6 s.
        m_Rig.Up(0);
        m_Rig.Step();
        // Without the reset the next step would wait for 1.8 s of hold.
        m_Rig.Down(0, s_Plus.x, s_Plus.y);
        m_Rig.Step(6);
        Assert.Equal([2, 4, 5, 6], Numbers());
    }

    [Fact]
    public void AHugeRange_NeverOverflows()
    {
        Make(setup: s =>
        {
            // The maximum lies near the int limit of 2,147,483,647: one more step of 300,000,000
            // from there would pass it.
            s.maxNumber = 2_000_000_000;
            s.stepNumber = 300_000_000;
        });
        Hold(s_Plus, () => m_Selector.curNumber == 2_000_000_000);
        m_Rig.Step(30);
        m_Rig.Up(0);
        m_Rig.Step();

        // With this rate the increment is far beyond an int, and the first change must still land
        // exactly on the maximum.
        m_Selector.increaseRate = 1e30f;
        m_Selector.SetCurNumber(1);
        // Drops the earlier changes, so that a count of 1 means the first change of the next
        // press.
        m_Changes.Clear();
        Hold(s_Plus, () => m_Changes.Count == 1);
        Assert.Equal(2_000_000_000, m_Selector.curNumber);
        m_Rig.Up(0);
        m_Rig.Step();

        Hold(s_Minus, () => m_Selector.curNumber == 1);
        // A wrapped sum would show up here as a negative or too large number, even if the final
        // value were right.
        Assert.All(m_Changes, c => Assert.InRange(c.New, 1, 2_000_000_000));
    }

    /// <summary>
    /// Without the edit box just typed input is lost: two taps still take the number from 1 to 3.
    /// </summary>
    [Fact]
    public void WithoutAnEditBoxOneErrorIsLogged_AndTheButtonsStillWork()
    {
        Make(withEditBox: false);
        Tap(s_Plus);
        Tap(s_Plus);

        Assert.Equal(3, m_Selector.curNumber);
        Assert.Equal(
            ["[NumberSelector] The number field of Selector has no NativeEditBox: typed numbers are not read"],
            m_Rig.Touch.Log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void Deactivating_EnablesBothSidesAndTheField()
    {
        Make();
        m_Selector.activated = true;
        m_Selector.SetEnableInputField(false);
        Assert.False(m_Selector.enableInputField);
        Assert.False(m_Selector.inputField!.GetComponent<UIInputField>()!.interactable);

        // Disabling the component undoes both restrictions: the minus side, disabled because the
        // number is at its minimum, and the field switched off above.
        m_Selector.enabled = false;

        Assert.Equal((false, false, false, false, false, false), Look());
        Assert.True(m_Selector.enableInputField);
        Assert.True(m_Selector.inputField!.GetComponent<UIInputField>()!.interactable);
    }

    [Fact]
    public void Scripts_SetTheChangeEventAndTheRangeThroughTheBinding()
    {
        Make();
        using var env = new LuaEnv();
        // The generated bindings must be registered before the script runs, as it uses the
        // NumberSelector type and its members.
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("sel", m_Selector);

        env.DoString("""
            seen = ""
            sel.onNumberChanged = Nemora.NumberSelector.OnNumberChanged()
            sel.onNumberChanged:AddListener(function(n, o) seen = seen .. n .. "<" .. o .. ";" end)
            ok = sel:SetNumberInfo(2, 50, 10, 5)
            sel.curNumber = 70
            """);

        Assert.True(env.GetGlobal<bool>("ok"));
        // The minimum of 2 lifts the number from 1 to 2, then the requested 10 is set, giving two
        // events. Assigning curNumber directly raises none and is not held to the maximum of 50,
        // so 70 remains.
        Assert.Equal("2<1;10<2;", env.GetGlobal<string>("seen"));
        Assert.Equal((2, 50, 70, 5), (m_Selector.minNumber, m_Selector.maxNumber, m_Selector.curNumber, m_Selector.stepNumber));
        Assert.Equal(1.4, env.DoString<double>("return sel.increaseRate"), 5);
        // The script replaced the whole event object, so the listener added in Make no longer
        // hears anything.
        Assert.Empty(m_Changes);
    }
}
