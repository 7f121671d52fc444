using Engine;

namespace Nemora;

/// <summary>
/// A label: a <see cref="UITextBase"/> whose shown string lives in a field of its own and can come from a
/// localisation key resolved through <see cref="Strings"/>. The key is resolved when the label wakes (unless a
/// script assigned <see cref="text"/> first), when the key changes and when <see cref="UpdateTextKey"/> runs.
/// </summary>
public class UIText : UITextBase
{
    [SerializeField]
    private string m_TextKey = string.Empty;

    [SerializeField]
    private string m_TextValue = string.Empty;

    private bool m_UpdateText;

    /// <summary>The localisation key; a new key is resolved at once.</summary>
    public string TextKey
    {
        get => m_TextKey;
        set
        {
            value ??= string.Empty;
            if (m_TextKey != value)
            {
                m_TextKey = value;
                text = string.Empty;
                UpdateTextKey(false);
            }
        }
    }

    /// <summary>The string shown and measured.</summary>
    public override string text
    {
        get => m_TextValue;
        set
        {
            m_UpdateText = true;
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(m_TextValue))
                {
                    return;
                }
                m_TextValue = string.Empty;
                SetVerticesDirty();
            }
            else if (m_TextValue != value)
            {
                m_TextValue = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    /// <summary>Width of the shown string on one line per paragraph, in units.</summary>
    public override float preferredWidth =>
        cachedTextGeneratorForLayout.GetPreferredWidth(m_TextValue, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;

    /// <summary>Height of the shown string wrapped at the rectangle's width, in units.</summary>
    public override float preferredHeight =>
        cachedTextGeneratorForLayout.GetPreferredHeight(m_TextValue, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f))) / pixelsPerUnit;

    /// <summary>Shows the key's string (emptying the label first when <paramref name="clear"/>); no key leaves the text as it is.</summary>
    public void UpdateTextKey(bool clear)
    {
        if (clear)
        {
            text = string.Empty;
        }
        if (string.IsNullOrEmpty(m_TextKey))
        {
            return;
        }
        text = Strings.Instance.Get(m_TextKey);
    }

    protected override void Awake()
    {
        base.Awake();
        if (!m_UpdateText)
        {
            UpdateTextKey(false);
        }
    }
}
