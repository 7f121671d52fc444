using System;
using System.Globalization;
using Engine;
using Engine.Events;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A number picker: a number field (typed through its native edit box, clamped when editing ends) between minus and
/// plus buttons, with minimum and maximum buttons. Clicks and long presses come from the touch hub's UI gestures; a
/// long press repeats with a growing rate. Steps are worked out in wide arithmetic and clamped, so no bound overflows.
/// </summary>
public class NumberSelector : ControlBase
{
    /// <summary>Raised with (new number, old number).</summary>
    [Serializable]
    public class OnNumberChanged : EngineEvent<int, int>
    {
    }

    private const string LOG_PREFIX = "[NumberSelector] ";

    public OnNumberChanged onNumberChanged = new();

    /// <summary>The object of the number field (a <see cref="UIInputField"/> and a <see cref="NativeEditBox"/>).</summary>
    public RectTransform? inputField;

    /// <summary>The minus button.</summary>
    public RectTransform? buttonLeft;

    /// <summary>The plus button.</summary>
    public RectTransform? buttonRight;

    /// <summary>The minimum button; its first child carries a <see cref="UIText"/>.</summary>
    public RectTransform? buttonMin;

    /// <summary>The maximum button; its first child carries a <see cref="UIText"/>.</summary>
    public RectTransform? buttonMax;

    public int maxNumber = 999;

    public int minNumber = 1;

    public int curNumber = 1;

    public int stepNumber = 1;

    /// <summary>A long press accelerates (true) or repeats clicks (false).</summary>
    public bool increase = true;

    /// <summary>The rate multiplier, and the rate after a reset.</summary>
    public float increaseRate = 1.4f;

    /// <summary>Seconds of hold between rate increases.</summary>
    public float increaseTime = 0.5f;

    /// <summary>Seconds of hold between long-press steps.</summary>
    public float stepTime = 0.5f;

    public bool enableInputField = true;

    public bool enableLongTap = true;

    /// <summary>Authoring layout flag; not read at run time.</summary>
    public bool showNumberInspector;

    /// <summary>Authoring layout flag; not read at run time.</summary>
    public bool showIncreaseInspector;

    private UIButton? m_BtnLeft;
    private UIButton? m_BtnRight;
    private UIButton? m_BtnMin;
    private UIButton? m_BtnMax;
    private UIInputField? m_InputField;
    private NativeEditBox? m_EditBox;
    private NativeEditBox.OnEventHandler? m_OnEndEdit;
    private ScreenTouch.ClickHandler? m_OnClick;
    private ScreenTouch.LongTapHandler? m_OnLongTap;
    private ScreenTouch.LongTapEndHandler? m_OnLongTapEnd;
    private ScreenTouch.DisableHandler? m_OnDisable;
    private bool m_LeftEnabled = true;
    private bool m_RightEnabled = true;
    private bool m_InputEnabled = true;
    private float m_NextRateTime;
    private float m_NextStepTime;
    private float m_CurRate = 1.4f;

    /// <summary>Sets the minimum, the maximum, the number and the step, in that order; false at the first that fails.</summary>
    public bool SetNumberInfo(int min, int max, int cur, int step)
    {
        if (!SetMinNumber(min) || !SetMaxNumber(max))
        {
            return false;
        }
        if (!SetCurNumber(cur) || step <= 0)
        {
            return false;
        }
        stepNumber = step;
        return true;
    }

    /// <summary>False below 0; the number rises to a new minimum above it.</summary>
    public bool SetMinNumber(int n)
    {
        if (n < 0)
        {
            return false;
        }
        minNumber = n;
        if (curNumber < n)
        {
            SetCurNumber(n);
        }
        else
        {
            SetButtonStatus();
        }
        return true;
    }

    /// <summary>False below the minimum; the number falls to a new maximum below it.</summary>
    public bool SetMaxNumber(int n)
    {
        if (n < minNumber)
        {
            return false;
        }
        maxNumber = n;
        if (curNumber < n)
        {
            SetButtonStatus();
        }
        else
        {
            SetCurNumber(n);
        }
        return true;
    }

    /// <summary>
    /// False outside [minimum, maximum]. A new number is written into the field's own text (an open native box keeps
    /// its text) and raises <see cref="onNumberChanged"/>.
    /// </summary>
    public bool SetCurNumber(int n)
    {
        if (n < minNumber || n > maxNumber)
        {
            return false;
        }
        if (n != curNumber)
        {
            int old = curNumber;
            curNumber = n;
            if (m_InputField != null)
            {
                m_InputField.text = n.ToString(CultureInfo.InvariantCulture);
            }
            onNumberChanged?.Invoke(n, old);
        }
        SetButtonStatus();
        return true;
    }

    /// <summary>False for 0 or less; the buttons are not refreshed.</summary>
    public bool SetStepNumber(int n)
    {
        if (n <= 0)
        {
            return false;
        }
        stepNumber = n;
        return true;
    }

    /// <summary>The minus side is enabled while a step down stays in range, the plus side while a step up does.</summary>
    public void SetButtonStatus()
    {
        EnableLeft((long)curNumber >= (long)minNumber + stepNumber);
        EnableRight((long)maxNumber - stepNumber >= curNumber);
    }

    /// <summary>Makes the field interactable or not (on a change).</summary>
    public void SetEnableInputField(bool enable)
    {
        if (enable == m_InputEnabled)
        {
            return;
        }
        m_InputEnabled = enable;
        enableInputField = enable;
        if (m_InputField != null)
        {
            m_InputField.interactable = enable;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        controlType = ControlType.NumberSelector;
        m_BtnLeft = Find<UIButton>(buttonLeft);
        m_BtnRight = Find<UIButton>(buttonRight);
        m_BtnMin = Find<UIButton>(buttonMin);
        m_BtnMax = Find<UIButton>(buttonMax);
        m_InputField = Find<UIInputField>(inputField);
        m_EditBox = Find<NativeEditBox>(inputField);
        m_OnEndEdit ??= OnEndEdit;
        if (m_EditBox != null)
        {
            m_EditBox.OnDidEnd -= m_OnEndEdit;
            m_EditBox.OnDidEnd += m_OnEndEdit;
        }
        else
        {
            // Clicks and long presses still work; only typed numbers are not taken.
            Logger.LogError(LOG_PREFIX + "The number field of " + gameObject.name + " has no NativeEditBox: typed numbers are not read");
        }
    }

    protected override void Start()
    {
        base.Start();
        float longTap = ScreenTouch.instance.longTapTime;
        m_NextRateTime = longTap;
        m_NextStepTime = longTap;
        m_CurRate = increaseRate;
        m_OnClick = OnClick;
        m_OnLongTap = OnLongTap;
        m_OnLongTapEnd = OnLongTapEnd;
        m_OnDisable = OnTouchDisable;
        ScreenTouch.OnUI_LongTap += m_OnLongTap;
        ScreenTouch.OnUI_LongTapEnd += m_OnLongTapEnd;
        ScreenTouch.OnUI_Click += m_OnClick;
        ScreenTouch.On_Disable += m_OnDisable;
        SetButtonStatus();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_EditBox != null && m_OnEndEdit != null)
        {
            m_EditBox.OnDidEnd -= m_OnEndEdit;
        }
        if (HostSlots.Current == null)
        {
            return;
        }
        ScreenTouch.OnUI_LongTap -= m_OnLongTap;
        ScreenTouch.OnUI_LongTapEnd -= m_OnLongTapEnd;
        ScreenTouch.OnUI_Click -= m_OnClick;
        ScreenTouch.On_Disable -= m_OnDisable;
    }

    /// <summary>Deactivating enables both sides and the field; activating changes nothing.</summary>
    protected override void SetActivated()
    {
        if (activated)
        {
            return;
        }
        EnableLeft(true);
        EnableRight(true);
        SetEnableInputField(true);
    }

    private static T? Find<T>(RectTransform? rt)
        where T : Component
        => rt != null && !rt.IsDestroyed ? rt.GetComponent<T>() : null;

    private static bool Is(GameObject? touched, RectTransform? button) => touched != null && button != null && ReferenceEquals(touched, button.gameObject);

    private void EnableLeft(bool enable)
    {
        if (enable == m_LeftEnabled)
        {
            return;
        }
        m_LeftEnabled = enable;
        Side(m_BtnLeft, m_BtnMin, buttonMin, enable);
    }

    private void EnableRight(bool enable)
    {
        if (enable == m_RightEnabled)
        {
            return;
        }
        m_RightEnabled = enable;
        Side(m_BtnRight, m_BtnMax, buttonMax, enable);
    }

    private static void Side(UIButton? step, UIButton? end, RectTransform? endButton, bool enable)
    {
        if (step != null)
        {
            step.Disable = !enable;
        }
        if (end != null)
        {
            end.Disable = !enable;
        }
        if (endButton != null && endButton.childCount > 0 && endButton.GetChild(0).GetComponent<UIText>() is { } label)
        {
            label.Gray = !enable;
        }
    }

    private void OnClick(TouchGesture gesture)
    {
        GameObject? touched = gesture.gameObject;
        if (Is(touched, buttonLeft))
        {
            long n = (long)curNumber - stepNumber;
            if (n >= minNumber)
            {
                SetCurNumber((int)n);
            }
        }
        else if (Is(touched, buttonRight))
        {
            long n = (long)curNumber + stepNumber;
            if (n <= maxNumber)
            {
                SetCurNumber((int)n);
            }
        }
        else if (Is(touched, buttonMin))
        {
            SetCurNumber(minNumber);
        }
        else if (Is(touched, buttonMax))
        {
            SetCurNumber(maxNumber);
        }
    }

    private void OnLongTap(TouchGesture gesture)
    {
        if (!enableLongTap)
        {
            return;
        }
        BaseFinger? finger = gesture.GetTouchFingerByIndex(0);
        if (finger == null)
        {
            return;
        }
        float held = finger.deltaTime;
        if (held < m_NextStepTime)
        {
            return;
        }
        m_NextStepTime += stepTime;
        if (!increase)
        {
            OnClick(gesture);
            return;
        }
        GameObject? touched = gesture.gameObject;
        if (Is(touched, buttonLeft) && (long)curNumber - stepNumber >= minNumber)
        {
            Repeat(held, -1);
        }
        else if (Is(touched, buttonRight) && (long)curNumber + stepNumber <= maxNumber)
        {
            Repeat(held, 1);
        }
    }

    // One accelerated step up (direction 1) or down (-1): the rate grows on schedule, and a step past the bound
    // lands on it and drops the rate back.
    private void Repeat(float held, int direction)
    {
        if (held >= m_NextRateTime)
        {
            m_NextRateTime += increaseTime;
            m_CurRate *= increaseRate;
        }
        double grow = Math.Floor((double)m_CurRate * stepNumber);
        if (double.IsNaN(grow))
        {
            return;
        }
        double target = curNumber + direction * grow;
        if (direction > 0 && target > maxNumber)
        {
            target = maxNumber;
            m_CurRate = increaseRate;
        }
        else if (direction < 0 && target < minNumber)
        {
            target = minNumber;
            m_CurRate = increaseRate;
        }
        SetCurNumber((int)Math.Clamp(target, int.MinValue, int.MaxValue));
    }

    private void OnLongTapEnd(TouchGesture gesture)
    {
        if (!enableLongTap)
        {
            return;
        }
        float longTap = ScreenTouch.instance.longTapTime;
        m_NextRateTime = longTap;
        m_NextStepTime = longTap;
        m_CurRate = increaseRate;
    }

    private void OnTouchDisable(TouchGesture gesture)
    {
        m_NextRateTime = ScreenTouch.instance.longTapTime;
        m_CurRate = increaseRate;
    }

    // Editing ended: the typed number is clamped into range; a number that stays puts its canonical text back.
    private void OnEndEdit()
    {
        if (m_InputField == null)
        {
            return;
        }
        long typed = ParseTyped(m_InputField.text);
        if (typed != curNumber)
        {
            long clamped = Math.Clamp(typed, minNumber, Math.Max(minNumber, maxNumber));
            if (clamped != curNumber)
            {
                SetCurNumber((int)clamped);
                return;
            }
        }
        m_InputField.text = curNumber.ToString(CultureInfo.InvariantCulture);
    }

    // An integer, 0 when the text is not one; digits beyond the 64-bit range count as that range's end, so a huge
    // typed number clamps to the maximum rather than reading as 0.
    private static long ParseTyped(string text)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            return value;
        }
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        bool negative = s.Length > 0 && s[0] == '-';
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            s = s[1..];
        }
        if (s.IsEmpty)
        {
            return 0;
        }
        foreach (char c in s)
        {
            if (c is < '0' or > '9')
            {
                return 0;
            }
        }
        return negative ? long.MinValue : long.MaxValue;
    }
}
