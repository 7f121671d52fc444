using System;
using System.Collections.Generic;
using System.Globalization;
using Engine.UI;

namespace Engine.Device;

/// <summary>
/// The desktop stand-in for the phone's native text box (Java class "com.nemora.core.NativeEditBox"): a real text
/// box on a canvas of its own that draws after every other canvas, over its placement rectangle (fractions of the
/// screen, origin top left). A click inside takes the focus, a click outside while focused is a tap outside; while
/// focused it edits from the engine's typed text and keys (backspace, delete, left, right, home, end; return submits a
/// single-line box and breaks the line of a multi-line one), keeps the character limit, shows the placeholder while
/// empty and masks a password. It answers as the phone does, with "NativeBoxCall" and "FromNative_KeyboardChange"
/// messages to "NativeEditBoxGlobalListener_1000". A desktop has no soft keyboard: the height it reports while
/// focused is <see cref="keyboardHeight"/> (a fraction of the screen height, 0 unless set). Every call the box
/// receives is recorded in <see cref="calls"/>.
/// </summary>
public sealed class DesktopNativeEditBox : GameBehaviour
{
    public const string CLASS_NAME = "com.nemora.core.NativeEditBox";

    /// <summary>The object every answer goes to.</summary>
    public const string LISTENER = "NativeEditBoxGlobalListener_1000";

    public const string BOX_CALL = "NativeBoxCall";
    public const string KEYBOARD_CHANGE = "FromNative_KeyboardChange";

    // Draws after every canvas the game makes.
    private const int SORTING_ORDER = 32767;
    private const float CARET_WIDTH = 2f;
    private const float UNDERLINE_HEIGHT = 2f;
    private const char MASK = '*';

    private static readonly Color s_Fill = new(1f, 1f, 1f, 0.14f);
    private static readonly Color s_Focused = new(0f, 0.59f, 0.53f, 1f);
    private static readonly Color s_Unfocused = new(0.55f, 0.55f, 0.55f, 0.8f);

    private readonly List<JavaCallRecord> m_Calls = new();
    private JavaInstance? m_Java;
    private RectTransform? m_Box;
    private Image? m_Underline;
    private Image? m_CaretImage;
    private Text? m_Label;
    private Text? m_Placeholder;
    private string m_Text = "";
    private string m_PlaceholderText = "";
    private Color m_PlaceholderColor = new(0.5f, 0.5f, 0.5f, 1f);
    private Color m_FontColor = Color.black;
    private Rect m_Placement;
    private float m_FontSize;
    private int m_SelectionAnchor;
    private int m_Caret;
    private bool m_Focused;
    private bool m_Destroyed;

    /// <summary>The box name given by "Init" ("" before it).</summary>
    public string boxName { get; private set; } = "";

    public bool multiLine { get; private set; }

    /// <summary>Left, top, right, bottom as fractions of the screen (origin top left), as "SetPlacement" gave them.</summary>
    public Rect placement => m_Placement;

    /// <summary>Font size as a fraction of the screen width.</summary>
    public float fontSize => m_FontSize;

    public Color fontColor => m_FontColor;

    public string placeholder => m_PlaceholderText;

    public Color placeholderColor => m_PlaceholderColor;

    /// <summary>0 upper left ... 8 lower right.</summary>
    public int textAlignment { get; private set; }

    /// <summary>0 standard, 1 auto-correct, 2 password.</summary>
    public int inputType { get; private set; }

    /// <summary>The touch keyboard kind (0 to 10); a desktop has only its own keyboard.</summary>
    public int keyboardType { get; private set; }

    public int returnButtonType { get; private set; }

    public int autocapitalizationType { get; private set; }

    /// <summary>The most characters the box takes (0: no limit).</summary>
    public int characterLimit { get; private set; }

    public string text => m_Text;

    public bool isFocused => m_Focused;

    /// <summary>True after "Destroy".</summary>
    public bool destroyed => m_Destroyed;

    /// <summary>The caret (the selection's moving end).</summary>
    public int caretPosition => m_Caret;

    public int selectionStart => Math.Min(m_SelectionAnchor, m_Caret);

    public int selectionEnd => Math.Max(m_SelectionAnchor, m_Caret);

    /// <summary>The calls this box received, in order.</summary>
    public IReadOnlyList<JavaCallRecord> calls => m_Calls;

    /// <summary>
    /// The height of the simulated soft keyboard, as a fraction of the screen height, that a focused box reports
    /// (0 unless set; per host).
    /// </summary>
    public static float keyboardHeight
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.KeyboardHeight : 0f;
        set => HostSlots.Require().Get<State>().KeyboardHeight = value;
    }

    /// <summary>Every desktop box made in this host, in creation order (destroyed ones too).</summary>
    public static IReadOnlyList<DesktopNativeEditBox> boxes =>
        HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Boxes : Array.Empty<DesktopNativeEditBox>();

    /// <summary>The newest box of that name that is not destroyed, or null.</summary>
    public static DesktopNativeEditBox? Find(string boxName)
    {
        IReadOnlyList<DesktopNativeEditBox> all = boxes;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].m_Destroyed && all[i].boxName == boxName)
            {
                return all[i];
            }
        }
        return null;
    }

    /// <summary>The class as the registry offers it: a constructor without arguments.</summary>
    public static JavaClassDefinition Definition() =>
        new JavaClassDefinition(CLASS_NAME).Constructor(args =>
        {
            JavaArgs.Count(args, 0);
            return Create().m_Java!;
        });

    private static DesktopNativeEditBox Create()
    {
        var go = new GameObject("NativeEditBox (desktop)", typeof(RectTransform));
        DontDestroyOnLoad(go);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        DesktopNativeEditBox box = go.AddComponent<DesktopNativeEditBox>();
        box.Build();
        HostSlots.Require().Get<State>().Boxes.Add(box);
        return box;
    }

    /// <summary>Types <paramref name="typed"/> at the caret as if it came from the keyboard (replacing the selection).</summary>
    public void Type(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (Insert(typed))
        {
            Changed();
        }
    }

    protected override void Update()
    {
        if (m_Destroyed)
        {
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            Vector3 p = Input.mousePosition;
            bool inside = ScreenRect().Contains(new Vector2(p.x, p.y));
            if (inside && !m_Focused)
            {
                Focus();
            }
            else if (!inside && m_Focused)
            {
                Answer("Android_TapOutside", "");
                Blur();
            }
        }
        if (m_Focused)
        {
            ReadKeyboard();
        }
    }

    protected override void OnDestroy()
    {
        // The object went with its host or a script: the box is gone either way.
        if (!m_Destroyed)
        {
            m_Destroyed = true;
            ReleaseFocus(false);
        }
    }

    private void ReadKeyboard()
    {
        bool edited = false;
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            edited |= DeleteBackward();
        }
        if (Input.GetKeyDown(KeyCode.Delete))
        {
            edited |= DeleteForward();
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveCaret(selectionStart == selectionEnd ? StepBack(m_Caret) : selectionStart);
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(selectionStart == selectionEnd ? StepForward(m_Caret) : selectionEnd);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0);
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(m_Text.Length);
        }
        string typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // Editing keys and return come through the key checks.
            if (c < ' ' || c == '\u007f')
            {
                continue;
            }
            edited |= Insert(typed.AsSpan(i, 1));
        }
        bool submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (submit && multiLine)
        {
            edited |= Insert("\n");
            submit = false;
        }
        if (edited)
        {
            Changed();
        }
        if (submit)
        {
            Answer("Android_SubmitPressed", m_Text);
            Blur();
        }
    }

    private void Changed()
    {
        Answer("Android_TextChanged", m_Text);
        Refresh();
    }

    private bool Insert(ReadOnlySpan<char> s)
    {
        int start = selectionStart;
        int end = selectionEnd;
        int room = characterLimit > 0 ? characterLimit - (m_Text.Length - (end - start)) : int.MaxValue;
        if (room <= 0 && end == start)
        {
            return false;
        }
        int take = Math.Min(s.Length, Math.Max(0, room));
        // Never keep half of a surrogate pair.
        if (take > 0 && take < s.Length && char.IsHighSurrogate(s[take - 1]))
        {
            take--;
        }
        if (take == 0 && end == start)
        {
            return false;
        }
        m_Text = string.Concat(m_Text.AsSpan(0, start), s[..take], m_Text.AsSpan(end));
        m_Caret = m_SelectionAnchor = start + take;
        return true;
    }

    private bool DeleteBackward()
    {
        if (selectionStart != selectionEnd)
        {
            return Insert(ReadOnlySpan<char>.Empty);
        }
        if (m_Caret == 0)
        {
            return false;
        }
        m_SelectionAnchor = StepBack(m_Caret);
        return Insert(ReadOnlySpan<char>.Empty);
    }

    private bool DeleteForward()
    {
        if (selectionStart != selectionEnd)
        {
            return Insert(ReadOnlySpan<char>.Empty);
        }
        if (m_Caret >= m_Text.Length)
        {
            return false;
        }
        m_SelectionAnchor = StepForward(m_Caret);
        return Insert(ReadOnlySpan<char>.Empty);
    }

    private int StepBack(int i)
    {
        if (i <= 0)
        {
            return 0;
        }
        return i >= 2 && char.IsLowSurrogate(m_Text[i - 1]) && char.IsHighSurrogate(m_Text[i - 2]) ? i - 2 : i - 1;
    }

    private int StepForward(int i)
    {
        if (i >= m_Text.Length)
        {
            return m_Text.Length;
        }
        return i + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[i]) && char.IsLowSurrogate(m_Text[i + 1]) ? i + 2 : i + 1;
    }

    private void MoveCaret(int to)
    {
        m_Caret = m_SelectionAnchor = Math.Clamp(to, 0, m_Text.Length);
        Refresh();
    }

    private void Focus()
    {
        State state = HostSlots.Require().Get<State>();
        if (state.Focused is { } other && !ReferenceEquals(other, this))
        {
            other.Blur();
        }
        state.Focused = this;
        m_Focused = true;
        m_Caret = m_SelectionAnchor = m_Text.Length;
        Answer("Android_GotFocus", "");
        Keyboard(keyboardHeight.ToString(CultureInfo.InvariantCulture));
        Refresh();
    }

    private void Blur()
    {
        if (!m_Focused)
        {
            return;
        }
        ReleaseFocus(true);
        Refresh();
    }

    // The keyboard hides with the focus; a box that goes while focused sends no end of editing.
    private void ReleaseFocus(bool didEnd)
    {
        if (!m_Focused)
        {
            return;
        }
        m_Focused = false;
        if (HostSlots.Current is { } slots && slots.TryGet(out State? state) && ReferenceEquals(state.Focused, this))
        {
            state.Focused = null;
        }
        if (didEnd)
        {
            Answer("Android_DidEnd", m_Text);
        }
        Keyboard("");
    }

    private void Answer(string method, string argument) => PlatformMessages.Send(LISTENER, BOX_CALL, boxName + "|" + method + "|" + argument);

    private static void Keyboard(string height) => PlatformMessages.Send(LISTENER, KEYBOARD_CHANGE, height);

    /// <summary>The placement in screen pixels, origin bottom left.</summary>
    private Rect ScreenRect()
    {
        float w = Screen.width;
        float h = Screen.height;
        return Rect.MinMaxRect(m_Placement.xMin * w, (1f - m_Placement.yMax) * h, m_Placement.xMax * w, (1f - m_Placement.yMin) * h);
    }

    private void Build()
    {
        m_Java = new JavaInstance(CLASS_NAME);
        Method("Init", 2, a =>
        {
            boxName = JavaArgs.Get<string>(a, 0) ?? "";
            multiLine = JavaArgs.Get<bool>(a, 1);
        });
        Method("SetPlacement", 4, a =>
        {
            m_Placement = Rect.MinMaxRect(JavaArgs.Get<float>(a, 0), JavaArgs.Get<float>(a, 1), JavaArgs.Get<float>(a, 2), JavaArgs.Get<float>(a, 3));
        });
        Method("SetFontSize", 1, a => m_FontSize = JavaArgs.Get<float>(a, 0));
        Method("SetFontColor", 4, a => m_FontColor = ColorAt(a, 0));
        Method("SetPlaceholder", 5, a =>
        {
            m_PlaceholderText = JavaArgs.Get<string>(a, 0) ?? "";
            m_PlaceholderColor = ColorAt(a, 1);
        });
        Method("SetTextAlignment", 1, a => textAlignment = Math.Clamp(JavaArgs.Get<int>(a, 0), 0, 8));
        Method("SetInputType", 1, a => inputType = JavaArgs.Get<int>(a, 0));
        Method("SetKeyboardType", 1, a => keyboardType = JavaArgs.Get<int>(a, 0));
        Method("SetReturnButtonType", 1, a => returnButtonType = JavaArgs.Get<int>(a, 0));
        Method("SetAutocapitalizationType", 1, a => autocapitalizationType = JavaArgs.Get<int>(a, 0));
        Method("SetCharacterLimit", 1, a =>
        {
            characterLimit = Math.Max(0, JavaArgs.Get<int>(a, 0));
            SetTextNow(m_Text);
        });
        Method("SetText", 1, a => SetTextNow(JavaArgs.Get<string>(a, 0) ?? ""));
        Method("SetFocus", 1, a =>
        {
            if (JavaArgs.Get<bool>(a, 0))
            {
                if (!m_Focused)
                {
                    Focus();
                }
            }
            else
            {
                Blur();
            }
        });
        Method("SelectRange", 2, a =>
        {
            m_SelectionAnchor = Math.Clamp(JavaArgs.Get<int>(a, 0), 0, m_Text.Length);
            m_Caret = Math.Clamp(JavaArgs.Get<int>(a, 1), 0, m_Text.Length);
        });
        Method("Destroy", 0, _ =>
        {
            m_Destroyed = true;
            ReleaseFocus(false);
            Destroy(gameObject);
        });

        var root = (RectTransform)transform;
        m_Box = Child(root, "Box");
        m_Box.gameObject.AddComponent<Image>().color = s_Fill;
        m_Placeholder = Label(m_Box, "Placeholder");
        m_Label = Label(m_Box, "Text");
        RectTransform underline = Child(m_Box, "Underline");
        underline.anchorMin = Vector2.zero;
        underline.anchorMax = new Vector2(1f, 0f);
        underline.pivot = new Vector2(0.5f, 0f);
        underline.sizeDelta = new Vector2(0f, UNDERLINE_HEIGHT);
        m_Underline = underline.gameObject.AddComponent<Image>();
        RectTransform caret = Child(m_Box, "Caret");
        caret.anchorMin = caret.anchorMax = Vector2.zero;
        caret.pivot = new Vector2(0.5f, 0f);
        m_CaretImage = caret.gameObject.AddComponent<Image>();
        Refresh();
    }

    // Records the call, checks its signature as Java would, then applies it and redraws.
    private void Method(string name, int count, Action<object?[]> apply)
    {
        m_Java!.Method(name, args =>
        {
            m_Calls.Add(new JavaCallRecord(name, (object?[])args.Clone()));
            JavaArgs.Count(args, count);
            if (m_Destroyed)
            {
                return null;
            }
            apply(args);
            Refresh();
            return null;
        });
    }

    private void SetTextNow(string value)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(value[n - 1]))
            {
                n--;
            }
            value = value[..n];
        }
        m_Text = value;
        m_Caret = Math.Min(m_Caret, m_Text.Length);
        m_SelectionAnchor = Math.Min(m_SelectionAnchor, m_Text.Length);
    }

    private static Color ColorAt(object?[] a, int first) =>
        new(JavaArgs.Get<float>(a, first), JavaArgs.Get<float>(a, first + 1), JavaArgs.Get<float>(a, first + 2), JavaArgs.Get<float>(a, first + 3));

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    private static Text Label(RectTransform parent, string name)
    {
        Text t = Child(parent, name).gameObject.AddComponent<Text>();
        t.raycastTarget = false;
        t.supportRichText = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private void Refresh()
    {
        if (m_Box is null || m_Label is null || m_Placeholder is null || m_CaretImage is null || m_Underline is null || m_Box.IsDestroyed)
        {
            return;
        }
        m_Box.anchorMin = new Vector2(m_Placement.xMin, 1f - m_Placement.yMax);
        m_Box.anchorMax = new Vector2(m_Placement.xMax, 1f - m_Placement.yMin);
        m_Box.sizeDelta = Vector2.zero;
        int pixels = Math.Max(1, (int)MathF.Round(m_FontSize * Screen.width));
        var anchor = (TextAnchor)textAlignment;
        string shown = inputType == 2 ? new string(MASK, m_Text.Length) : m_Text;
        m_Label.text = shown;
        m_Label.color = m_FontColor;
        m_Label.fontSize = pixels;
        m_Label.alignment = anchor;
        m_Label.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        m_Placeholder.text = m_PlaceholderText;
        m_Placeholder.color = m_PlaceholderColor;
        m_Placeholder.fontSize = pixels;
        m_Placeholder.alignment = anchor;
        m_Placeholder.enabled = m_Text.Length == 0;
        m_Underline.color = m_Focused ? s_Focused : s_Unfocused;

        m_CaretImage.enabled = m_Focused;
        if (!m_Focused)
        {
            return;
        }
        // The caret sits after the shown characters before it, on the alignment's line.
        Rect r = m_Box.rect;
        TextGenerationSettings settings = m_Label.GetGenerationSettings(Vector2.zero);
        float scale = m_Label.pixelsPerUnit;
        string before = shown[..Math.Min(m_Caret, shown.Length)];
        int lineStart = before.LastIndexOf('\n') + 1;
        float head = m_Label.cachedTextGeneratorForLayout.GetPreferredWidth(before[lineStart..], settings) / scale;
        int lineEnd = shown.IndexOf('\n', lineStart);
        string line = lineEnd < 0 ? shown[lineStart..] : shown[lineStart..lineEnd];
        float full = m_Label.cachedTextGeneratorForLayout.GetPreferredWidth(line, settings) / scale;
        int column = textAlignment % 3;
        int row = textAlignment / 3;
        float x = column == 0 ? head : column == 1 ? (r.width - full) * 0.5f + head : r.width - full + head;
        float height = Math.Min(r.height, pixels * 1.2f / scale);
        float y = row == 0 ? r.height - height : row == 1 ? (r.height - height) * 0.5f : 0f;
        var caret = (RectTransform)m_CaretImage.transform;
        caret.sizeDelta = new Vector2(CARET_WIDTH, height);
        caret.anchoredPosition = new Vector2(Math.Clamp(x, 0f, r.width), y);
        m_CaretImage.color = m_FontColor;
    }

    private sealed class State
    {
        public readonly List<DesktopNativeEditBox> Boxes = new();
        public float KeyboardHeight;
        public DesktopNativeEditBox? Focused;
    }
}
