using System;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable single- or multi-line text: a caret and a selection (anchor and focus), typing, deletion, word and
/// line moves and the clipboard from the keyboard while it is focused, a character limit, validation by content
/// type or by a custom validator, password masking, a placeholder shown while empty, and value-changed, submit and
/// end-edit events. The text shows in <see cref="textComponent"/> (an <see cref="ITextElement"/>).
/// </summary>
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler,
    ISubmitHandler, ICanvasElement, ILayoutElement
{
    /// <summary>How input is treated.</summary>
    public enum InputType
    {
        /// <summary>As typed.</summary>
        Standard = 0,

        /// <summary>Autocorrected.</summary>
        AutoCorrect = 1,

        /// <summary>Masked with <see cref="asteriskChar"/>.</summary>
        Password = 2,
    }

    /// <summary>How line breaks are treated.</summary>
    public enum LineType
    {
        /// <summary>One line; return submits.</summary>
        SingleLine = 0,

        /// <summary>Wrapped lines; return submits.</summary>
        MultiLineSubmit = 1,

        /// <summary>Wrapped lines; return breaks the line.</summary>
        MultiLineNewline = 2,
    }

    /// <summary>Raised with the text when editing is submitted or ends.</summary>
    [Serializable]
    public class SubmitEvent : EngineEvent<string>
    {
    }

    /// <summary>Raised with the text when it changes.</summary>
    [Serializable]
    public class OnChangeEvent : EngineEvent<string>
    {
    }

    private const float REPEAT_DELAY = 0.5f;
    private const float REPEAT_INTERVAL = 0.05f;

    private static readonly KeyCode[] s_EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Home, KeyCode.End, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape,
        KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X,
    };

    [SerializeField]
    private Graphic? m_TextComponent;

    [SerializeField]
    private Graphic? m_Placeholder;

    [SerializeField]
    private ContentType m_ContentType = ContentType.Standard;

    [SerializeField]
    private InputType m_InputType = InputType.Standard;

    [SerializeField]
    private char m_AsteriskChar = '*';

    [SerializeField]
    private CharacterValidation m_CharacterValidation = CharacterValidation.None;

    [SerializeField]
    private LineType m_LineType = LineType.SingleLine;

    [SerializeField]
    private TouchScreenKeyboardType m_KeyboardType = TouchScreenKeyboardType.Default;

    [SerializeField]
    private int m_CharacterLimit;

    [SerializeField]
    private SubmitEvent m_OnSubmit = new();

    [SerializeField]
    private SubmitEvent m_OnEndEdit = new();

    [SerializeField]
    private OnChangeEvent m_OnValueChanged = new();

    [SerializeField]
    private Color m_CaretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    [SerializeField]
    private bool m_CustomCaretColor;

    [SerializeField]
    private Color m_SelectionColor = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    [SerializeField]
    protected string m_Text = string.Empty;

    [SerializeField]
    private float m_CaretBlinkRate = 0.85f;

    [SerializeField]
    private int m_CaretWidth = 1;

    [SerializeField]
    private bool m_ReadOnly;

    [SerializeField]
    private bool m_ShouldActivateOnSelect = true;

    [NonSerialized]
    private OnValidateInput? m_OnValidateInput;

    [NonSerialized]
    private int m_CaretPosition;

    [NonSerialized]
    private int m_CaretSelectPosition;

    [NonSerialized]
    private bool m_AllowInput;

    [NonSerialized]
    private bool m_ShouldActivateNextUpdate;

    [NonSerialized]
    private bool m_WasCanceled;

    [NonSerialized]
    private string m_OriginalText = string.Empty;

    [NonSerialized]
    private float m_BlinkStartTime;

    [NonSerialized]
    private KeyCode m_RepeatKey;

    [NonSerialized]
    private float m_RepeatNext;

    /// <summary>The text; setting it validates it, cuts it to the limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without raising the event.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>The graphic that shows the text.</summary>
    public Graphic? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>The graphic shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>What the field holds.</summary>
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            EnforceContentType();
        }
    }

    /// <summary>How line breaks are treated.</summary>
    public LineType lineType
    {
        get => m_LineType;
        set
        {
            if (m_LineType == value)
            {
                return;
            }
            m_LineType = value;
            if (m_ContentType is not (ContentType.Standard or ContentType.Autocorrected))
            {
                m_ContentType = ContentType.Custom;
            }
        }
    }

    /// <summary>How input is treated.</summary>
    public InputType inputType
    {
        get => m_InputType;
        set
        {
            if (m_InputType != value)
            {
                m_InputType = value;
                m_ContentType = ContentType.Custom;
                UpdateLabel();
            }
        }
    }

    /// <summary>The touch keyboard a platform text box should open for this field; stored for the platform, read by nothing here.</summary>
    public TouchScreenKeyboardType keyboardType
    {
        get => m_KeyboardType;
        set => m_KeyboardType = value;
    }

    /// <summary>Which characters are accepted.</summary>
    public CharacterValidation characterValidation
    {
        get => m_CharacterValidation;
        set
        {
            if (m_CharacterValidation != value)
            {
                m_CharacterValidation = value;
                m_ContentType = ContentType.Custom;
            }
        }
    }

    /// <summary>The most characters the text may hold (0: no limit).</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            int v = Math.Max(0, value);
            if (m_CharacterLimit != v)
            {
                m_CharacterLimit = v;
                UpdateLabel();
            }
        }
    }

    /// <summary>The mask character of password fields.</summary>
    public char asteriskChar
    {
        get => m_AsteriskChar;
        set
        {
            if (m_AsteriskChar != value)
            {
                m_AsteriskChar = value;
                UpdateLabel();
            }
        }
    }

    /// <summary>Whether the text can only be read and selected.</summary>
    public bool readOnly
    {
        get => m_ReadOnly;
        set => m_ReadOnly = value;
    }

    /// <summary>Whether selecting the field starts editing.</summary>
    public bool shouldActivateOnSelect
    {
        get => m_ShouldActivateOnSelect;
        set => m_ShouldActivateOnSelect = value;
    }

    /// <summary>A custom validator (replaces the character validation).</summary>
    public OnValidateInput? onValidateInput
    {
        get => m_OnValidateInput;
        set => m_OnValidateInput = value;
    }

    /// <summary>Raised when the text changes.</summary>
    public OnChangeEvent onValueChanged
    {
        get => m_OnValueChanged ??= new OnChangeEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>Raised when return submits the text.</summary>
    public SubmitEvent onSubmit
    {
        get => m_OnSubmit ??= new SubmitEvent();
        set => m_OnSubmit = value;
    }

    /// <summary>Raised when editing ends (submit, cancel or losing the selection).</summary>
    public SubmitEvent onEndEdit
    {
        get => m_OnEndEdit ??= new SubmitEvent();
        set => m_OnEndEdit = value;
    }

    /// <summary>Caret blinks per second (0 to 4).</summary>
    public float caretBlinkRate
    {
        get => m_CaretBlinkRate;
        set => m_CaretBlinkRate = Math.Clamp(value, 0f, 4f);
    }

    /// <summary>Caret width in canvas units (1 to 5).</summary>
    public int caretWidth
    {
        get => m_CaretWidth;
        set => m_CaretWidth = Math.Clamp(value, 1, 5);
    }

    /// <summary>The caret's colour (the text's colour unless <see cref="customCaretColor"/>).</summary>
    public Color caretColor
    {
        get => m_CustomCaretColor || m_TextComponent is null ? m_CaretColor : m_TextComponent.color;
        set => m_CaretColor = value;
    }

    /// <summary>Whether <see cref="caretColor"/> is its own colour.</summary>
    public bool customCaretColor
    {
        get => m_CustomCaretColor;
        set => m_CustomCaretColor = value;
    }

    /// <summary>The selection highlight's colour.</summary>
    public Color selectionColor
    {
        get => m_SelectionColor;
        set => m_SelectionColor = value;
    }

    /// <summary>Whether the line type takes more than one line.</summary>
    public bool multiLine => m_LineType != LineType.SingleLine;

    /// <summary>Whether the field is being edited.</summary>
    public bool isFocused => m_AllowInput;

    /// <summary>Whether the caret shows in this blink phase.</summary>
    public bool caretVisible => m_AllowInput && (m_CaretBlinkRate <= 0f || (Time.unscaledTime - m_BlinkStartTime) % (1f / m_CaretBlinkRate) < 0.5f / m_CaretBlinkRate);

    /// <summary>The caret (focus) position; setting it also moves the selection anchor (no selection).</summary>
    public int caretPosition
    {
        get => m_CaretSelectPosition;
        set
        {
            selectionAnchorPosition = value;
            selectionFocusPosition = value;
        }
    }

    /// <summary>Where the selection started.</summary>
    public int selectionAnchorPosition
    {
        get => m_CaretPosition;
        set
        {
            m_CaretPosition = Clamp(value);
            UpdateLabel();
        }
    }

    /// <summary>Where the selection ends (the caret).</summary>
    public int selectionFocusPosition
    {
        get => m_CaretSelectPosition;
        set
        {
            m_CaretSelectPosition = Clamp(value);
            UpdateLabel();
        }
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    public string displayText => m_InputType == InputType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;

    /// <inheritdoc/>
    public virtual float minWidth => 0f;

    /// <inheritdoc/>
    public virtual float preferredWidth => m_TextComponent is ILayoutElement e ? e.preferredWidth : 0f;

    /// <inheritdoc/>
    public virtual float flexibleWidth => -1f;

    /// <inheritdoc/>
    public virtual float minHeight => 0f;

    /// <inheritdoc/>
    public virtual float preferredHeight => m_TextComponent is ILayoutElement e ? e.preferredHeight : 0f;

    /// <inheritdoc/>
    public virtual float flexibleHeight => -1f;

    /// <inheritdoc/>
    public virtual int layoutPriority => 1;

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <inheritdoc/>
    public virtual void Rebuild(CanvasUpdate update)
    {
    }

    /// <inheritdoc/>
    public virtual void LayoutComplete()
    {
    }

    /// <inheritdoc/>
    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Starts editing at the next update (when active and interactable).</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        m_ShouldActivateNextUpdate = true;
    }

    /// <summary>Ends editing: a cancelled edit gets its original text back; raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!m_AllowInput)
        {
            return;
        }
        m_AllowInput = false;
        if (m_WasCanceled)
        {
            text = m_OriginalText;
        }
        m_CaretPosition = m_CaretSelectPosition = 0;
        onEndEdit.Invoke(m_Text);
        UpdateLabel();
    }

    /// <summary>Shows the text (masked when a password) in the text graphic, and the placeholder when empty.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    /// <summary>While focused, reads this frame's keys and typed text from the active input module.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
        {
            return;
        }
        BaseInput? source = eventData.currentInputModule?.input;
        if (source is not null)
        {
            bool shift = source.GetKey(KeyCode.LeftShift) || source.GetKey(KeyCode.RightShift);
            bool ctrl = source.GetKey(KeyCode.LeftControl) || source.GetKey(KeyCode.RightControl) || source.GetKey(KeyCode.LeftCommand);
            float now = Time.unscaledTime;
            for (int i = 0; i < s_EditKeys.Length; i++)
            {
                KeyCode key = s_EditKeys[i];
                bool fire = source.GetKeyDown(key);
                if (fire)
                {
                    m_RepeatKey = key;
                    m_RepeatNext = now + REPEAT_DELAY;
                }
                else if (key == m_RepeatKey && IsRepeatable(key) && source.GetKey(key) && now >= m_RepeatNext)
                {
                    fire = true;
                    m_RepeatNext = now + REPEAT_INTERVAL;
                }
                if (fire && ProcessKey(key, shift, ctrl))
                {
                    eventData.Use();
                    return;
                }
            }
            if (m_RepeatKey != KeyCode.None && !source.GetKey(m_RepeatKey))
            {
                m_RepeatKey = KeyCode.None;
            }
            string typed = source.inputString;
            if (!ctrl && !string.IsNullOrEmpty(typed))
            {
                for (int i = 0; i < typed.Length; i++)
                {
                    char c = typed[i];
                    if (c == '\b' || c == '\u007f' || c == '\u001b')
                    {
                        // Editing keys came through the key checks above.
                        continue;
                    }
                    if (c == '\r' || c == '\n')
                    {
                        continue;
                    }
                    Append(c);
                }
                UpdateLabel();
            }
        }
        eventData.Use();
    }

    /// <summary>A left click starts editing.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            ActivateInputField();
        }
    }

    /// <summary>A press selects the field; while editing it moves the caret to the pressed character.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }
        EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
        bool hadFocus = m_AllowInput;
        base.OnPointerDown(eventData);
        if (hadFocus)
        {
            int index = CharacterIndexAt(eventData.position, eventData.pressEventCamera);
            m_CaretPosition = m_CaretSelectPosition = index;
            m_BlinkStartTime = Time.unscaledTime;
        }
        UpdateLabel();
        eventData.Use();
    }

    /// <summary>Starts a selection drag.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <summary>Extends the selection to the character under the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || !m_AllowInput)
        {
            return;
        }
        m_CaretSelectPosition = CharacterIndexAt(eventData.position, eventData.pressEventCamera);
        UpdateLabel();
        eventData.Use();
    }

    /// <summary>Ends a selection drag.</summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Submit while not editing starts editing.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        if (!isFocused)
        {
            m_ShouldActivateNextUpdate = true;
        }
    }

    /// <summary>Selecting the field starts editing (unless <see cref="shouldActivateOnSelect"/> is off).</summary>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (m_ShouldActivateOnSelect)
        {
            ActivateInputField();
        }
    }

    /// <summary>Losing the selection ends editing.</summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Text ??= string.Empty;
        EnforceContentType();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnDeserialized()
    {
        base.OnDeserialized();
        m_Text ??= string.Empty;
        EnforceContentType();
        UpdateLabel();
    }

    protected override void LateUpdate()
    {
        if (m_ShouldActivateNextUpdate)
        {
            m_ShouldActivateNextUpdate = false;
            if (!isFocused)
            {
                ActivateNow();
            }
        }
    }

    /// <summary>The character index nearest a screen point (the end of the text until a text layout can say more).</summary>
    protected virtual int CharacterIndexAt(Vector2 screenPoint, Camera? cam) => m_Text.Length;

    private static bool IsRepeatable(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    private void ActivateNow()
    {
        EventSystem? es = EventSystem.current;
        if (es is not null && !ReferenceEquals(es.currentSelectedGameObject, gameObject))
        {
            es.SetSelectedGameObject(gameObject);
        }
        m_AllowInput = true;
        m_OriginalText = m_Text;
        m_WasCanceled = false;
        m_BlinkStartTime = Time.unscaledTime;
        m_CaretPosition = m_CaretSelectPosition = m_Text.Length;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (m_GameObject is null || IsDestroyed)
        {
            return;
        }
        if (m_TextComponent is ITextElement label)
        {
            string shown = displayText;
            if (label.text != shown)
            {
                label.text = shown;
            }
        }
        if (m_Placeholder is not null && !m_Placeholder.IsDestroyed)
        {
            m_Placeholder.enabled = m_Text.Length == 0;
        }
    }

    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left && m_TextComponent is not null;
}
