/*
 * Drives an InputField with simulated keys and typing, and checks its text, caret, selection and
 * events. Field builds the canvas, event system and labels; tests that type call Focus first and
 * then feed each frame's events through Frame. ProcessKey bypasses the frame loop and acts at
 * once, so its result is checked without a step. Text assigned by code needs no focus and still
 * passes through the character limit and validation.
 */
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class InputFieldTests
{
    /// <summary>
    /// Stores what the field writes to it, so the displayed string can be compared with the field's
    /// own text.
    /// </summary>
    private sealed class Label : MaskableGraphic, ITextElement
    {
        public string text { get; set; } = "";
    }

    private sealed class Field : System.IDisposable
    {
        public readonly UIFixture Ui = new();
        public readonly InputField Input;
        public readonly Label Text;
        public readonly Label Placeholder;
        public readonly TestInput Keys;

        public Field()
        {
            Canvas canvas = Ui.Canvas();
            Keys = new GameObject("Keys").AddComponent<TestInput>();
            UIFixture.EventSystem(Keys);
            RectTransform rt = UIFixture.Rect(canvas.transform, "Field", new Vector2(200, 30));
            rt.gameObject.AddComponent<Image>();
            Input = rt.gameObject.AddComponent<InputField>();
            Text = UIFixture.Stretch(rt, "Text").gameObject.AddComponent<Label>();
            Placeholder = UIFixture.Stretch(rt, "Placeholder").gameObject.AddComponent<Label>();
            Input.textComponent = Text;
            Input.placeholder = Placeholder;
        }

        /// <summary>
        /// Runs a frame before Select and two after it. The assertion stops a test whose field took
        /// no focus before its missing input looks like a validation error.
        /// </summary>
        public void Focus()
        {
            Ui.Step();
            Input.Select();
            Ui.Step(2);
            Assert.True(Input.isFocused);
        }

        /// <summary>
        /// Events must be set before the step and cleared after it; without EndFrame the same text
        /// would be typed again in the next frame. Keys set with Hold stay down across frames.
        /// </summary>
        public void Frame(System.Action<TestInput> events)
        {
            events(Keys);
            Ui.Step();
            Keys.EndFrame();
        }

        public void Dispose() => Ui.Dispose();
    }

    public static IEnumerable<object[]> ValidationCases()
    {
        yield return [InputField.ContentType.Standard, "Hi there 42!", "Hi there 42!"];
        yield return [InputField.ContentType.IntegerNumber, "-12a3-4", "-1234"];
        // Only the first decimal point is kept; the second one and the comma are dropped.
        yield return [InputField.ContentType.DecimalNumber, "3.1.4,5", "3.145"];
        yield return [InputField.ContentType.Alphanumeric, "a-b_c 9", "abc9"];
        // Each word gets a capital followed by lower-case letters, the second of two spaces is
        // dropped, and the apostrophe does not start a new word.
        yield return [InputField.ContentType.Name, "jOHN  o'neil", "John O'neil"];
        yield return [InputField.ContentType.EmailAddress, "me@@x..y.com", "me@x.y.com"];
        yield return [InputField.ContentType.Pin, "12ab34", "1234"];
    }

    [Theory]
    [MemberData(nameof(ValidationCases))]
    public void ContentTypesValidateTypedText(InputField.ContentType type, string typed, string expected)
    {
        using var f = new Field();
        f.Input.contentType = type;
        f.Focus();
        f.Frame(k => k.Typed = typed);
        Assert.Equal(expected, f.Input.text);
    }

    [Fact]
    public void TypingEditingAndTheCaret()
    {
        using var f = new Field();
        var changes = new List<string>();
        f.Input.onValueChanged.AddListener(changes.Add);
        Assert.True(f.Placeholder.enabled);
        f.Focus();
        f.Frame(k => k.Typed = "hello world");
        Assert.Equal("hello world", f.Text.text);
        Assert.False(f.Placeholder.enabled);
        Assert.Equal(11, f.Input.caretPosition);

        // From 11 the caret moves to 10, between l and d, so Backspace removes the l and leaves it
        // at 9; the ctrl jump then lands on the start of the last word, 6.
        f.Frame(k => k.Key(KeyCode.LeftArrow));
        f.Frame(k => k.Key(KeyCode.Backspace));
        Assert.Equal("hello word", f.Input.text);
        f.Input.ProcessKey(KeyCode.LeftArrow, ctrl: true);
        Assert.Equal(6, f.Input.caretPosition);
        // Shift keeps the anchor at 6 and moves only the focus end, so the text typed next
        // replaces "word".
        f.Input.ProcessKey(KeyCode.End, shift: true);
        Assert.Equal(6, f.Input.selectionAnchorPosition);
        Assert.Equal(10, f.Input.selectionFocusPosition);
        f.Frame(k => k.Typed = "there");
        Assert.Equal("hello there", f.Input.text);
        f.Input.ProcessKey(KeyCode.Home);
        f.Input.ProcessKey(KeyCode.Delete);
        Assert.Equal("ello there", f.Input.text);

        f.Input.ProcessKey(KeyCode.A, ctrl: true);
        f.Input.ProcessKey(KeyCode.C, ctrl: true);
        // End collapses the selection; without it the paste would replace the selected text
        // instead of following it.
        f.Input.ProcessKey(KeyCode.End);
        f.Input.ProcessKey(KeyCode.V, ctrl: true);
        Assert.Equal("ello thereello there", f.Input.text);
        f.Input.ProcessKey(KeyCode.LeftArrow, shift: true);
        f.Input.ProcessKey(KeyCode.X, ctrl: true);
        Assert.Equal("ello thereello ther", f.Input.text);
        // The change right after "hello world" is the deletion: moving the caret in between
        // reported nothing.
        Assert.Equal("hello word", changes[changes.IndexOf("hello world") + 1]);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        using var f = new Field();
        f.Focus();
        f.Frame(k => k.Typed = "abcdefghijklmnopqrstuvwxyz");
        f.Frame(k =>
        {
            k.Key(KeyCode.Backspace);
            k.Hold(KeyCode.Backspace, true);
        });
        Assert.Equal(25, f.Input.text.Length);
        // Held through the half-second delay, then one deletion per 0.05 s.
        for (int i = 0; i < 30; i++)
        {
            f.Frame(_ => { });
        }
        int afterDelay = f.Input.text.Length;
        Assert.InRange(afterDelay, 22, 25);
        // About four repeats fit in twelve frames; one more or less is accepted, depending on when
        // the last one fell.
        for (int i = 0; i < 12; i++)
        {
            f.Frame(_ => { });
        }
        Assert.InRange(f.Input.text.Length, afterDelay - 5, afterDelay - 3);
        f.Keys.Hold(KeyCode.Backspace, false);
    }

    [Fact]
    public void LimitPasswordAndLineTypes()
    {
        using var f = new Field();
        f.Input.characterLimit = 5;
        f.Input.contentType = InputField.ContentType.Password;
        f.Focus();
        f.Frame(k => k.Typed = "secret123");
        Assert.Equal("secre", f.Input.text);
        Assert.Equal("*****", f.Text.text);
        f.Input.text = "abcdefgh";
        Assert.Equal("abcde", f.Input.text);

        f.Input.contentType = InputField.ContentType.Standard;
        f.Input.characterLimit = 0;
        f.Input.text = "one\ntwo\tthree";
        Assert.Equal("onetwothree", f.Input.text);
        f.Input.lineType = InputField.LineType.MultiLineNewline;
        f.Input.text = "one\ntwo";
        f.Input.ProcessKey(KeyCode.End);
        f.Input.ProcessKey(KeyCode.Return);
        Assert.Equal("one\ntwo\n", f.Input.text);
        Assert.True(f.Input.isFocused);
        // The caret is at 8, on the empty third line; each step up keeps column 0, passing 4 and
        // ending at 0.
        f.Input.ProcessKey(KeyCode.UpArrow);
        f.Input.ProcessKey(KeyCode.UpArrow);
        Assert.Equal(0, f.Input.caretPosition);
    }

    [Fact]
    public void SubmitAndCancelEndTheEdit()
    {
        using var f = new Field();
        var submitted = new List<string>();
        var ended = new List<string>();
        f.Input.onSubmit.AddListener(submitted.Add);
        f.Input.onEndEdit.AddListener(ended.Add);
        f.Input.text = "keep";
        f.Focus();
        f.Frame(k => k.Typed = " me");
        f.Frame(k => k.Key(KeyCode.Return));
        Assert.Equal(new[] { "keep me" }, submitted);
        Assert.Equal(new[] { "keep me" }, ended);
        Assert.False(f.Input.isFocused);

        f.Input.Select();
        f.Input.ActivateInputField();
        f.Ui.Step(2);
        f.Frame(k => k.Typed = " or not");
        Assert.Equal("keep me or not", f.Input.text);
        // Escape goes back to the text this edit began with, not to the first "keep". It raises
        // onEndEdit a second time but not onSubmit.
        f.Frame(k => k.Key(KeyCode.Escape));
        Assert.Equal("keep me", f.Input.text);
        Assert.Equal(new[] { "keep me" }, submitted);
        Assert.Equal(2, ended.Count);

        f.Input.readOnly = true;
        f.Input.ActivateInputField();
        f.Ui.Step(2);
        f.Frame(k => k.Typed = "x");
        Assert.Equal("keep me", f.Input.text);
    }

    [Fact]
    public void CustomValidatorReplacesTheBuiltIn()
    {
        using var f = new Field();
        // Returning '\0' drops the character, and another return value takes its place: a, b and c
        // become capitals and both x vanish.
        f.Input.onValidateInput = (text, index, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        f.Input.text = "axbxc";
        Assert.Equal("ABC", f.Input.text);
    }
}
