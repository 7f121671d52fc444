using System;
using System.Collections;
using Engine;
using Engine.Device;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Text entry through the platform's native text box: laid exactly over the input field's text area on the same
/// object, fed the field's font, colours, alignment, placeholder, keyboard settings and text, and copying what is
/// typed back into the field. The field stays as the visual frame and shows the text whenever no native box exists.
/// </summary>
public class NativeEditBox : UIBehaviour, IPointerClickHandler
{
    public enum ReturnButtonType
    {
        Default = 0,
        Go = 1,
        Next = 2,
        Search = 3,
        Send = 4,
        Done = 5,
    }

    public enum AutocapitalizeType
    {
        None = 0,
        Sentences = 1,
        Words = 2,
        Characters = 3,
    }

    public delegate void OnTextChangedHandler(string text);

    public delegate void OnSubmitHandler(string text);

    public delegate void OnEventHandler();

    /// <summary>The object the native side sends every message to.</summary>
    public const string GlobalListenerName = "NativeEditBoxGlobalListener_1000";

    private const string NATIVE_CLASS = "com.nemora.core.NativeEditBox";
    private const string LOG_PREFIX = "[NativeEditBox] ";

    /// <summary>The return-key kind.</summary>
    public ReturnButtonType returnButtonType = ReturnButtonType.Default;

    /// <summary>The capitalisation mode.</summary>
    public AutocapitalizeType autocapitalizeType = AutocapitalizeType.None;

    /// <summary>Authored; not sent to the native box.</summary>
    public bool showClearButton;

    /// <summary>Selects the whole text when the native box gets the focus.</summary>
    public bool selectAllOnFocus;

    /// <summary>The native box exists only while editing (from a click until editing ends); else it stays.</summary>
    public bool switchBetweenNativeAndEngine = true;

    /// <summary>The field's character limit, taken over at creation (the native box keeps it; 0 none).</summary>
    public int characterLimit;

    private readonly Vector3[] m_Corners = new Vector3[4];
    private JavaObject? m_Native;
    private InputField? m_InputField;
    private Coroutine? m_PendingPlacement;
    private Coroutine? m_Tracking;
    private string m_BoxName = "";

    public event OnTextChangedHandler? OnTextChanged;

    public event OnSubmitHandler? OnSubmit;

    public event OnEventHandler? OnGotFocus;

    public event OnEventHandler? OnDidEnd;

    public event OnEventHandler? OnTapOutside;

    /// <summary>The object's name followed by its instance id ("Input-2846"), set at creation.</summary>
    public string boxName => m_BoxName;

    /// <summary>The engine field mirrored (the one on the same object).</summary>
    public InputField? inputField => m_InputField;

    /// <summary>Whether the native box exists now.</summary>
    public bool hasNativeBox => m_Native != null;

    /// <summary>The soft keyboard's height in screen pixels.</summary>
    public static float KeyboardHeight => NativeEditBoxGlobalListener.KeyboardHeight;

    /// <summary>Get: the field's text. Set: <see cref="SetText"/>.</summary>
    public string text
    {
        get => m_InputField?.text ?? "";
        set => SetText(value);
    }

    /// <summary>Whether text entry goes through a native box here: always.</summary>
    public static bool IsKeyboardSupported() => true;

    /// <summary>The method names the native side calls on a box.</summary>
    internal static bool IsNativeMethod(string method) => method is "Android_GotFocus" or "Android_TextChanged" or "Android_SubmitPressed" or "Android_DidEnd" or "Android_TapOutside";

    /// <summary>Sets the field's text and, while a native box exists, the box's.</summary>
    public void SetText(string text)
    {
        if (m_InputField != null)
        {
            m_InputField.text = text ?? "";
        }
        Send("SetText", text ?? "");
    }

    /// <summary>Selects characters in the native box (while it exists).</summary>
    public void SelectRange(int from, int to) => Send("SelectRange", from, to);

    /// <summary>Focuses the native box, or makes it focused at the end of the frame when there is none.</summary>
    public void ActivateInputField()
    {
        if (m_Native != null)
        {
            NativeEditBoxGlobalListener.currentInputField = m_InputField;
            Send("SetFocus", true);
            return;
        }
        StartCoroutine(CreateNow(true));
    }

    /// <summary>Destroys the native box.</summary>
    public void DestroyNative() => DestroyNow();

    /// <summary>A click on the field makes the native box with focus when there is none.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_Native == null)
        {
            StartCoroutine(CreateNow(true));
        }
    }

    protected override void Awake()
    {
        NativeEditBoxGlobalListener.EnsureCreated();
        m_BoxName = gameObject.name + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_InputField = GetComponent<InputField>();
        if (m_InputField != null && m_InputField.characterLimit > 0)
        {
            characterLimit = m_InputField.characterLimit;
            m_InputField.characterLimit = 0;
        }
    }

    protected override void OnEnable()
    {
        if (m_InputField != null)
        {
            m_InputField.interactable = false;
        }
        if (!switchBetweenNativeAndEngine)
        {
            StartCoroutine(CreateNow(false));
        }
        NativeEditBoxGlobalListener.NativeBoxs.TryAdd(m_BoxName, this);
        m_Tracking = StartCoroutine(TrackPosition());
    }

    protected override void OnDisable()
    {
        if (m_Tracking != null)
        {
            StopCoroutine(m_Tracking);
            m_Tracking = null;
        }
        DestroyNow();
    }

    protected override void OnDestroy()
    {
        DestroyNow();
        if (HostSlots.Current != null
            && NativeEditBoxGlobalListener.NativeBoxs.TryGetValue(m_BoxName, out NativeEditBox? registered)
            && ReferenceEquals(registered, this))
        {
            NativeEditBoxGlobalListener.NativeBoxs.Remove(m_BoxName);
        }
    }

    protected override void OnRectTransformDimensionsChange() => RequestPlacement();

    private void Android_GotFocus(string argument)
    {
        OnGotFocus?.Invoke();
        if (selectAllOnFocus)
        {
            StartCoroutine(SelectAllThreeFrames());
        }
    }

    private void Android_TextChanged(string text)
    {
        SetFieldText(text);
        OnTextChanged?.Invoke(text);
    }

    private void Android_SubmitPressed(string text)
    {
        SetFieldText(text);
        OnSubmit?.Invoke(text);
    }

    private void Android_DidEnd(string text)
    {
        SetFieldText(text);
        if (switchBetweenNativeAndEngine)
        {
            DestroyNow();
        }
        OnDidEnd?.Invoke();
    }

    private void Android_TapOutside(string argument)
    {
        if (switchBetweenNativeAndEngine)
        {
            DestroyNow();
        }
        OnTapOutside?.Invoke();
    }

    private void SetFieldText(string text)
    {
        if (m_InputField != null)
        {
            m_InputField.text = text;
        }
    }

    private IEnumerator SelectAllThreeFrames()
    {
        for (int i = 0; i < 3; i++)
        {
            if (i > 0)
            {
                yield return null;
            }
            SelectRange(0, text.Length);
        }
    }

    private IEnumerator CreateNow(bool doFocus)
    {
        yield return new WaitForEndOfFrame();
        if (m_Native != null || IsDestroyed)
        {
            yield break;
        }
        SetupInputField();
        if (m_Native == null)
        {
            yield break;
        }
        ShowText(false);
        if (doFocus)
        {
            NativeEditBoxGlobalListener.currentInputField = m_InputField;
            Send("SetFocus", true);
        }
    }

    private void SetupInputField()
    {
        if (m_InputField == null)
        {
            Logger.LogError(LOG_PREFIX + "No input field on " + gameObject.name);
            return;
        }
        try
        {
            m_Native = new JavaObject(NATIVE_CLASS);
        }
        catch (JavaException e)
        {
            Logger.LogError(LOG_PREFIX + "Native text box not available: " + e.Message);
            return;
        }
        InputField field = m_InputField;
        var label = field.textComponent as Text;
        Send("Init", m_BoxName, field.lineType != InputField.LineType.SingleLine);
        UpdatePlacementNow();
        Send("SetFontSize", ToScreenWidthPercent(label != null ? label.fontSize : 0));
        Color c = field.textComponent != null ? field.textComponent.color : Color.black;
        Send("SetFontColor", c.r, c.g, c.b, c.a);
        if (field.placeholder is Text hint)
        {
            Color h = hint.color;
            Send("SetPlaceholder", hint.text, h.r, h.g, h.b, h.a);
        }
        Send("SetTextAlignment", label != null ? (int)label.alignment : 0);
        Send("SetInputType", (int)field.inputType);
        Send("SetKeyboardType", (int)field.keyboardType);
        Send("SetReturnButtonType", (int)returnButtonType);
        Send("SetAutocapitalizationType", (int)autocapitalizeType);
        Send("SetCharacterLimit", characterLimit);
        Send("SetText", field.text);
    }

    private void DestroyNow()
    {
        if (m_Native == null)
        {
            return;
        }
        Send("Destroy");
        m_Native = null;
        ShowText(true);
    }

    // The field's own text hides while the native box draws it.
    private void ShowText(bool show)
    {
        if (m_InputField == null)
        {
            return;
        }
        if (m_InputField.placeholder != null && !m_InputField.placeholder.IsDestroyed)
        {
            m_InputField.placeholder.gameObject.SetActive(show);
        }
        if (m_InputField.textComponent != null && !m_InputField.textComponent.IsDestroyed)
        {
            m_InputField.textComponent.enabled = show;
        }
    }

    private void Send(string method, params object?[] args)
    {
        if (m_Native == null)
        {
            return;
        }
        try
        {
            m_Native.Call(method, args);
        }
        catch (JavaException e)
        {
            Logger.LogError(LOG_PREFIX + method + " failed on " + m_BoxName + ": " + e.Message);
        }
    }

    private Camera? TextCamera()
    {
        Canvas? canvas = m_InputField?.textComponent?.canvas;
        return canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
    }

    /// <summary>The text area's screen rectangle in pixels (origin bottom left).</summary>
    private Rect ScreenRect()
    {
        Graphic label = m_InputField!.textComponent!;
        label.rectTransform.GetWorldCorners(m_Corners);
        Camera? cam = TextCamera();
        float xMin = float.MaxValue;
        float yMin = float.MaxValue;
        float xMax = float.MinValue;
        float yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(cam, m_Corners[i]);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    private void UpdatePlacementNow()
    {
        if (m_Native == null || m_InputField == null || m_InputField.textComponent == null)
        {
            return;
        }
        Rect r = ScreenRect();
        float w = Screen.width;
        float h = Screen.height;
        Send("SetPlacement", r.xMin / w, 1f - r.yMax / h, r.xMax / w, 1f - r.yMin / h);
    }

    /// <summary>A font size in canvas units as a fraction of the screen width.</summary>
    private float ToScreenWidthPercent(float fontSize)
    {
        Vector3 v = transform.TransformVector(new Vector3(fontSize, 0f, 0f));
        Camera? cam = TextCamera();
        Vector2 a = RectTransformUtility.WorldToScreenPoint(cam, Vector3.zero);
        Vector2 b = RectTransformUtility.WorldToScreenPoint(cam, v);
        return Vector2.Distance(a, b) / Screen.width;
    }

    private void RequestPlacement()
    {
        if (m_InputField == null || m_InputField.textComponent == null || m_PendingPlacement != null || !gameObject.activeInHierarchy)
        {
            return;
        }
        m_PendingPlacement = StartCoroutine(PlacementAtEndOfFrame());
    }

    private IEnumerator PlacementAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (!IsDestroyed)
        {
            UpdatePlacementNow();
        }
        m_PendingPlacement = null;
    }

    private IEnumerator TrackPosition()
    {
        Vector3 last = transform.position;
        while (true)
        {
            yield return null;
            Vector3 now = transform.position;
            if (!now.Equals(last))
            {
                last = now;
                RequestPlacement();
            }
        }
    }
}
