/*
 * Drives the desktop version of the native text box through the same Java-style calls and messages
 * that the phone uses. NewBox creates a box through a JavaObject, scripted mouse and key input is
 * fed in and stepped through the UI fixture, and the box answers with messages to a listener
 * object that stores them in order. The tests compare those messages, the text of the box and its
 * record of received calls.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Device;
using Engine.Tests.UI;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Device;

/// <summary>The desktop native text box driven by a scripted mouse and keyboard, answering as the phone does.</summary>
[Collection("Engine")]
public sealed class DesktopNativeEditBoxTests : IDisposable
{
    private const int W = 1000;
    private const int H = 500;

    private readonly ScriptedInputSource m_Input = new();
    private readonly UIFixture m_Ui;
    private readonly Listener m_Listener;

    public DesktopNativeEditBoxTests()
    {
        m_Ui = new UIFixture(W, H, m_Input);
        // The object must carry this name, because the box addresses its messages to it.
        m_Listener = new GameObject(DesktopNativeEditBox.LISTENER).AddComponent<Listener>();
    }

    public void Dispose() => m_Ui.Dispose();

    private static JavaObject NewBox(string name, bool multiLine)
    {
        // The box is made by class name and set up by string-named calls; the tests then get the
        // component itself with Find under the name given to Init. The four placement values are
        // left, top, right and bottom as fractions of the window, so 0.5 of 1000 is 500 and 0.4 of
        // 500 is 200.
        var box = new JavaObject(DesktopNativeEditBox.CLASS_NAME);
        box.Call("Init", name, multiLine);
        // Pixels 100..500 across, 100..200 down from the top.
        box.Call("SetPlacement", 0.1f, 0.2f, 0.5f, 0.4f);
        box.Call("SetFontSize", 0.02f);
        return box;
    }

    /// <summary>A click at a point given from the top left, as the window reports it.</summary>
    private void Click(float x, float y)
    {
        // Press and release fall in separate frames, so that the UI sees both states.
        m_Input.MouseMove(new Vector2(x, y)).MouseDown();
        m_Ui.Step();
        m_Input.MouseUp();
        m_Ui.Step();
    }

    private List<string> TakeMessages()
    {
        // Copied and then cleared, so each check covers only the messages since the last one.
        var taken = new List<string>(m_Listener.Messages);
        m_Listener.Messages.Clear();
        return taken;
    }

    /// <summary>
    /// Reads what is drawn, which can differ from the text the box holds.
    /// </summary>
    private static string Shown(DesktopNativeEditBox box) =>
        box.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "Text").text;

    [Fact]
    public void ClicksAndKeysEditWithinTheLimitAndEveryChangeIsAnswered()
    {
        JavaObject java = NewBox("Box-7", false);
        java.Call("SetCharacterLimit", 4);
        java.Call("SetInputType", 2);
        java.Call("SetText", "ab");
        DesktopNativeEditBox box = DesktopNativeEditBox.Find("Box-7")!;
        DesktopNativeEditBox.keyboardHeight = 0.3f;

        Click(300, 150);
        Assert.True(box.isFocused);
        // Only the click is answered: setting the text from code sent no change message. The
        // keyboard height set above is reported as focus arrives.
        Assert.Equal(["NativeBoxCall:Box-7|Android_GotFocus|", "FromNative_KeyboardChange:0.3"], TakeMessages());

        m_Input.TypeText("cdé");
        m_Ui.Step(2);
        // The box held two characters and the limit is four, so c and d fit and the last one is
        // dropped.
        Assert.Equal("abcd", box.text);
        // The display hides each character, while the text and the messages keep the real ones.
        Assert.Equal("****", Shown(box));
        // Moves the caret between c and d, so Backspace removes c and leaves abd. The caret move
        // itself sends no message.
        m_Input.TapKey(KeyCode.LeftArrow);
        m_Ui.Step();
        m_Input.TapKey(KeyCode.Backspace);
        m_Ui.Step(2);
        Assert.Equal("abd", box.text);
        Assert.Equal(["NativeBoxCall:Box-7|Android_TextChanged|abcd", "NativeBoxCall:Box-7|Android_TextChanged|abd"], TakeMessages());

        // Clicking inside again keeps the focus; outside it is a tap outside and the end of editing.
        Click(120, 110);
        Assert.Empty(TakeMessages());
        Click(900, 450);
        Assert.False(box.isFocused);
        Assert.Equal(
            ["NativeBoxCall:Box-7|Android_TapOutside|", "NativeBoxCall:Box-7|Android_DidEnd|abd", "FromNative_KeyboardChange:"],
            TakeMessages());
        // Calls are recorded in order with their arguments; clicks and keys do not appear among
        // them.
        Assert.Equal(
            ["Init(\"Box-7\", false)", "SetPlacement(0.1, 0.2, 0.5, 0.4)", "SetFontSize(0.02)", "SetCharacterLimit(4)", "SetInputType(2)", "SetText(\"ab\")"],
            box.calls.Select(c => c.ToString()));
    }

    [Fact]
    public void ReturnSubmitsASingleLineBoxAndBreaksTheLineOfAMultiLineOne()
    {
        JavaObject single = NewBox("One", false);
        JavaObject multi = NewBox("Many", true);
        // Focus set from code is answered with the same messages as a click.
        single.Call("SetFocus", true);
        m_Input.TypeText("hi").TapKey(KeyCode.Return);
        m_Ui.Step(2);
        // The order matters to a listener: the changed text comes first, then the submit, then the
        // end of editing, each with the full text. The empty keyboard message comes last, once
        // editing is over.
        Assert.Equal(
            ["NativeBoxCall:One|Android_GotFocus|", "FromNative_KeyboardChange:0", "NativeBoxCall:One|Android_TextChanged|hi",
             "NativeBoxCall:One|Android_SubmitPressed|hi", "NativeBoxCall:One|Android_DidEnd|hi", "FromNative_KeyboardChange:"],
            TakeMessages());

        multi.Call("SetFocus", true);
        m_Input.TypeText("a").TapKey(KeyCode.Return);
        m_Ui.Step(2);
        // Only the box with the focus takes the keys, and here Return adds a line break and leaves
        // the focus in place.
        Assert.Equal("a\n", DesktopNativeEditBox.Find("Many")!.text);
        Assert.True(DesktopNativeEditBox.Find("Many")!.isFocused);
    }

    [Fact]
    public void DestroyRemovesTheBoxAndAWrongSignatureReadsAsAMissingMethod()
    {
        JavaObject java = NewBox("Gone", false);
        DesktopNativeEditBox box = DesktopNativeEditBox.Find("Gone")!;
        // SetFocus takes a bool, so a string argument matches no method and fails as a missing one
        // would.
        var e = Assert.Throws<JavaException>(() => java.Call("SetFocus", "yes"));
        Assert.Equal(JavaCallStatus.MethodNotFound, e.status);

        java.Call("SetFocus", true);
        java.Call("Destroy");
        // A call after Destroy does not throw: it is recorded, but the text stays empty.
        java.Call("SetText", "late");
        m_Ui.Step(2);

        Assert.True(box.destroyed);
        Assert.True(box.IsDestroyed);
        Assert.Null(DesktopNativeEditBox.Find("Gone"));
        Assert.Equal("", box.text);
        // The box had the focus when it was destroyed, so the keyboard is still reported as
        // closed.
        Assert.Equal("FromNative_KeyboardChange:", TakeMessages().Last());
        Assert.Equal("SetText(\"late\")", box.calls[^1].ToString());
    }

    private sealed class Listener : GameBehaviour
    {
        public readonly List<string> Messages = new();

        /// <summary>
        /// Found by method name, as is the method below, so neither may be renamed. The prefix each
        /// one adds keeps both kinds apart in a single list that preserves their order.
        /// </summary>
        private void NativeBoxCall(string message) => Messages.Add("NativeBoxCall:" + message);

        private void FromNative_KeyboardChange(string message) => Messages.Add("FromNative_KeyboardChange:" + message);
    }
}
