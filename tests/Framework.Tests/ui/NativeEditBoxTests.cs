/*
 * Drives a NativeEditBox against DesktopNativeEditBox, which records each call it receives, and
 * checks both directions of the traffic. Outgoing calls are read from the recorded list; incoming
 * ones are strings of the form name|method|payload, sent through the rig as the platform would
 * send them. By default the native box exists just while the field is being edited:
 * ActivateInputField or a click followed by a frame creates it, and the end of editing destroys
 * it. With switchBetweenNativeAndEngine off it is there from the first frame and stays until the
 * component is disabled. The expected numbers follow from a screen of 1024 x 512.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using Engine.Device;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The native edit box over the desktop box: the calls it makes, the messages it takes, placement tracking.</summary>
[Collection("Engine")]
public sealed class NativeEditBoxTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, since xUnit makes a new instance every time, and released in
    /// Dispose.
    /// </summary>
    private readonly EditBoxRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Turns the recorded calls into text such as SetFocus(true), so that order and arguments are
    /// compared together.
    /// </summary>
    private static List<string> Calls(DesktopNativeEditBox desktop) => desktop.calls.Select(c => c.ToString()).ToList();

    [Fact]
    public void CreationSendsTheFieldsSettingsInOrder_AndTheBoxKeepsTheCharacterLimit()
    {
        NativeEditBox box = m_Rig.Field(setup: f =>
        {
            f.characterLimit = 20;
            f.text = "abc";
            f.inputType = InputField.InputType.Password;
            f.keyboardType = TouchScreenKeyboardType.EmailAddress;
            f.lineType = InputField.LineType.MultiLineNewline;
        }, boxSetup: b =>
        {
            b.returnButtonType = NativeEditBox.ReturnButtonType.Done;
            b.autocapitalizeType = NativeEditBox.AutocapitalizeType.Words;
        });
        InputField field = box.inputField!;
        m_Rig.Step();
        // A frame alone does not create the native box; it waits for the activation below.
        Assert.Null(EditBoxRig.Desktop(box));

        box.ActivateInputField();
        m_Rig.Step();

        int id = box.GetInstanceID();
        // The minus sign of the instance id becomes part of the box name, hence the prefix
        // "Input-" checked below.
        Assert.True(id < 0);
        Assert.Equal("Input" + id.ToString(CultureInfo.InvariantCulture), box.boxName);
        Assert.StartsWith("Input-", box.boxName);
        // The limit has moved: the box holds 20 and the field's own is set to 0, which means no
        // limit there.
        Assert.Equal((20, 0), (box.characterLimit, field.characterLimit));
        // Placement and font size are fractions of the screen: 0.4375 to 0.5625 of 512 is 64
        // pixels high, and 0.03125 of 512 is 16. The settings go out before the text, and the
        // focus comes last, when the box is complete.
        Assert.Equal(
            [
                $"Init(\"{box.boxName}\", true)", "SetPlacement(0.25, 0.4375, 0.75, 0.5625)", "SetFontSize(0.03125)",
                "SetFontColor(1, 0, 0, 1)", "SetPlaceholder(\"Name\", 0.5, 0.5, 0.5, 1)", "SetTextAlignment(3)", "SetInputType(2)",
                "SetKeyboardType(7)", "SetReturnButtonType(5)", "SetAutocapitalizationType(2)", "SetCharacterLimit(20)",
                "SetText(\"abc\")", "SetFocus(true)",
            ],
            Calls(EditBoxRig.Desktop(box)!));
        // While the native box shows the text, the engine's own text and placeholder are hidden
        // and the field takes no input, so nothing is drawn or typed twice.
        Assert.False(field.textComponent!.enabled);
        Assert.False(field.placeholder!.gameObject.activeSelf);
        Assert.False(field.interactable);
        Assert.Same(field, NativeEditBoxGlobalListener.currentInputField);
        Assert.Empty(m_Rig.Host.Lines(LogType.Error));
    }

    [Fact]
    public void TypedTextReachesTheFieldWhole_OneEventPerMessage_AndOtherBoxNamesChangeNothing()
    {
        NativeEditBox box = m_Rig.Field();
        var seen = new List<string>();
        box.OnTextChanged += seen.Add;
        m_Rig.Step();

        // A message for another box name is ignored without a warning, unlike an unknown method
        // for a known box.
        m_Rig.FromNative("NativeBoxCall", "Other-1|Android_TextChanged|x");
        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_TextChanged|h");
        // The payload itself contains a bar: just the first two bars separate, and "a|b" arrives
        // whole. The same message sent again raises a second event although the text has not
        // changed.
        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_TextChanged|a|b");
        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_TextChanged|a|b");

        Assert.Equal(["h", "a|b", "a|b"], seen);
        Assert.Equal("a|b", box.inputField!.text);
        Assert.Empty(m_Rig.Host.Lines(LogType.Warning));
    }

    [Fact]
    public void AnUnknownMethod_IsDroppedWithALogLine()
    {
        NativeEditBox box = m_Rig.Field(setup: f => f.text = "kept");
        int events = 0;
        box.OnTextChanged += _ => events++;
        box.OnDidEnd += () => events++;
        m_Rig.Step();

        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_Other|x");
        // The method name is also a familiar engine callback, yet as a message it must not reach
        // the component, so the box is still alive at the end.
        m_Rig.FromNative("NativeBoxCall", box.boxName + "|OnDestroy|");

        Assert.Equal(
            [
                "[NativeEditBoxGlobalListener] Unknown native box method dropped: Android_Other for " + box.boxName,
                "[NativeEditBoxGlobalListener] Unknown native box method dropped: OnDestroy for " + box.boxName,
            ],
            m_Rig.Host.Lines(LogType.Warning));
        Assert.Equal(0, events);
        Assert.Equal("kept", box.inputField!.text);
        Assert.False(box.IsDestroyed);
    }

    [Fact]
    public void GotFocus_SelectsAllInThisFrameAndTheNextTwo()
    {
        NativeEditBox box = m_Rig.Field(setup: f => f.text = "hello", boxSetup: b => b.selectAllOnFocus = true);
        int focused = 0;
        box.OnGotFocus += () => focused++;
        m_Rig.Step();
        // The frame after this creates the box; the select calls begin in the loop's first frame.
        box.ActivateInputField();
        m_Rig.Step();
        DesktopNativeEditBox desktop = EditBoxRig.Desktop(box)!;

        var selects = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            m_Rig.Step();
            selects.Add(desktop.calls.Count(c => c.method == "SelectRange"));
        }

        Assert.Equal(1, focused);
        // The count rises once in each of three frames and then stays at 3 in the fourth. Each
        // call covers the whole of "hello", from 0 to 5.
        Assert.Equal([1, 2, 3, 3], selects);
        Assert.Equal("SelectRange(0, 5)", desktop.calls.Last(c => c.method == "SelectRange").ToString());
        Assert.Equal((0, 5), (desktop.selectionStart, desktop.selectionEnd));
    }

    [Fact]
    public void DidEnd_DestroysTheBoxAndShowsTheFieldsTextBeforeOnDidEndRuns()
    {
        NativeEditBox box = m_Rig.Field();
        InputField field = box.inputField!;
        m_Rig.Step();
        box.ActivateInputField();
        m_Rig.Step();
        DesktopNativeEditBox desktop = EditBoxRig.Desktop(box)!;
        (bool native, bool text, bool hint, string typed)? atEnd = null;
        // Takes the state inside the handler, so it shows what a listener sees at that moment. It
        // stays null if the event never comes, which would fail the comparison.
        box.OnDidEnd += () => atEnd = (box.hasNativeBox, field.textComponent!.enabled, field.placeholder!.gameObject.activeSelf, field.text);

        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_DidEnd|done");

        Assert.Equal((false, true, true, "done"), atEnd);
        Assert.Equal("Destroy()", desktop.calls[^1].ToString());
        Assert.True(desktop.destroyed);
    }

    [Fact]
    public void AKeptBox_FollowsScriptMovesWithOneSetPlacementAtTheEndOfTheFrame()
    {
        NativeEditBox box = m_Rig.Field(boxSetup: b => b.switchBetweenNativeAndEngine = false);
        m_Rig.Step();
        DesktopNativeEditBox desktop = EditBoxRig.Desktop(box)!;
        Assert.DoesNotContain(desktop.calls, c => c.method == "SetFocus");
        // Placing the new box has already been recorded, so the checks below count from here.
        int placements = desktop.calls.Count(c => c.method == "SetPlacement");

        var rt = (RectTransform)box.transform;
        var mover = box.gameObject.AddComponent<Mover>();
        // Both positions are applied within one update; just the last may reach the native box.
        mover.Moves = [new Vector2(0, 32), new Vector2(128, 64)];
        m_Rig.Step();

        Assert.Equal(placements + 1, desktop.calls.Count(c => c.method == "SetPlacement"));
        // The move by (128, 64) adds 128 / 1024 = 0.125 to x and takes 64 / 512 = 0.125 from y, as
        // the placement's y counts down from the top: 0.4375 becomes 0.3125.
        Assert.Equal("SetPlacement(0.375, 0.3125, 0.875, 0.4375)", desktop.calls.Last(c => c.method == "SetPlacement").ToString());
        Assert.Equal(new Vector2(128, 64), rt.anchoredPosition);
        // Frames without movement must send no further placement.
        m_Rig.Step(2);
        Assert.Equal(placements + 1, desktop.calls.Count(c => c.method == "SetPlacement"));

        // A kept box is not destroyed by the end of editing.
        m_Rig.FromNative("NativeBoxCall", box.boxName + "|Android_DidEnd|x");
        Assert.True(box.hasNativeBox);
        // Disabling the component is what destroys a kept box.
        box.enabled = false;
        Assert.Equal("Destroy()", desktop.calls[^1].ToString());
    }

    [Fact]
    public void TypingInTheDesktopBox_ReachesTheFieldThroughTheSameMessages()
    {
        NativeEditBox box = m_Rig.Field();
        InputField field = box.inputField!;
        var changes = new List<string>();
        var submits = new List<string>();
        int ended = 0;
        box.OnTextChanged += changes.Add;
        box.OnSubmit += submits.Add;
        box.OnDidEnd += () => ended++;
        // A fraction of the screen height: 0.25 * 512 gives the 128 pixels read once the box has
        // focus.
        DesktopNativeEditBox.keyboardHeight = 0.25f;
        m_Rig.Step();

        // The click hits the field at the centre of the screen and opens the box as
        // ActivateInputField does.
        m_Rig.Click(512, 256);
        m_Rig.Step();
        DesktopNativeEditBox desktop = EditBoxRig.Desktop(box)!;
        Assert.True(desktop.isFocused);
        Assert.Equal(128f, NativeEditBoxGlobalListener.KeyboardHeight);

        // Two characters typed in one frame arrive as one change, so the list below has one entry
        // per frame of typing or deleting.
        m_Rig.Input.TypeText("hé");
        m_Rig.Step();
        m_Rig.Input.TypeText("llo");
        m_Rig.Step();
        m_Rig.Input.TapKey(KeyCode.Backspace);
        m_Rig.Step();
        // Return submits the text and ends editing; afterwards the box is gone, the field shows
        // its own text again and the keyboard height is 0.
        m_Rig.Input.TapKey(KeyCode.Return);
        m_Rig.Step(2);

        Assert.Equal(["hé", "héllo", "héll"], changes);
        Assert.Equal(["héll"], submits);
        Assert.Equal(1, ended);
        Assert.Equal("héll", field.text);
        Assert.Equal("héll", ((Text)field.textComponent!).text);
        Assert.True(field.textComponent!.enabled);
        Assert.False(box.hasNativeBox);
        Assert.True(desktop.destroyed);
        Assert.Equal(0f, NativeEditBoxGlobalListener.KeyboardHeight);
        // The last edited field remains the current one after its editing has ended.
        Assert.Same(field, NativeEditBoxGlobalListener.currentInputField);
    }

    /// <summary>
    /// The text is a fraction of the height of 512, so "1e-1" gives 51.2. Text that does not parse
    /// with a decimal point, and NaN, give 0.
    /// </summary>
    [Theory]
    [InlineData("0.25", 128f)]
    [InlineData("1e-1", 51.2f)]
    [InlineData("", 0f)]
    [InlineData("0,5", 0f)]
    [InlineData("high", 0f)]
    [InlineData("NaN", 0f)]
    public void TheKeyboardHeightIsReadInvariantly_AndEveryMessageIsAnnounced(string message, float pixels)
    {
        m_Rig.Field();
        int announced = 0;
        NativeEditBoxGlobalListener.onKeyboardChange += () => announced++;
        // Sets the height to 256 first, so a row that expects 0 proves that a bad message resets
        // the height instead of leaving it alone. This message accounts for the first of the two
        // announcements.
        m_Rig.FromNative("FromNative_KeyboardChange", "0.5");

        m_Rig.FromNative("FromNative_KeyboardChange", message);

        Assert.Equal(pixels, NativeEditBoxGlobalListener.KeyboardHeight, 3);
        Assert.Equal(2, announced);
    }

    /// <summary>Moves its object by each position in one frame's update.</summary>
    private sealed class Mover : GameBehaviour
    {
        /// <summary>
        /// Empty by default, so an update that runs before the test fills it moves nothing.
        /// </summary>
        public Vector2[] Moves = [];

        protected override void Update()
        {
            foreach (Vector2 p in Moves)
            {
                ((RectTransform)transform).anchoredPosition = p;
            }
            // Cleared after use, so that later frames leave the object where it is.
            Moves = [];
        }
    }
}
