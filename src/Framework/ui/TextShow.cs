using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A typewriter reveal on the text of the same object: one more character every <see cref="showTime"/> seconds (at
/// most one a frame; time beyond it is not carried over), then <see cref="ShowEnd"/>. Characters are counted raw,
/// so markup shows half-written while it is revealed.
/// </summary>
public class TextShow : GameBehaviour
{
    /// <summary>Seconds between two revealed characters.</summary>
    public float showTime = 0.1f;

    private Action? m_ShowEnd;
    private Text? m_TextComponent;
    private string m_TextContent = string.Empty;
    private float m_Timer;
    private int m_CurrentIndex;
    private bool m_IsShow;

    /// <summary>Called when a reveal ends.</summary>
    public Action? ShowEnd
    {
        get => m_ShowEnd;
        set => m_ShowEnd = value;
    }

    /// <summary>Shows <paramref name="content"/>: revealed character by character with <paramref name="showAni"/>, else at once (and then no end callback).</summary>
    public void ShowText(string? content, bool showAni, float showTime, Action? EndAction)
    {
        m_TextComponent ??= GetComponent<Text>();
        this.showTime = showTime;
        m_ShowEnd = EndAction;
        m_TextContent = content ?? string.Empty;
        if (!showAni)
        {
            m_IsShow = false;
            SetShown(m_TextContent);
            return;
        }
        m_Timer = 0f;
        m_CurrentIndex = 0;
        m_IsShow = true;
    }

    /// <summary>Ends a running reveal at once: the whole content shows and <see cref="ShowEnd"/> is called. Without a reveal, nothing.</summary>
    public void ShowTextEnd()
    {
        if (!m_IsShow)
        {
            return;
        }
        SetShown(m_TextContent);
        Finish();
    }

    protected override void Start() => m_TextComponent = GetComponent<Text>();

    protected override void Update()
    {
        if (!m_IsShow)
        {
            return;
        }
        m_Timer += Time.deltaTime;
        if (m_Timer < showTime)
        {
            return;
        }
        m_Timer = 0f;
        m_CurrentIndex++;
        SetShown(m_TextContent.Substring(0, Math.Min(m_CurrentIndex, m_TextContent.Length)));
        if (m_CurrentIndex >= m_TextContent.Length)
        {
            Finish();
        }
    }

    private void Finish()
    {
        m_IsShow = false;
        m_TextContent = string.Empty;
        m_Timer = 0f;
        m_CurrentIndex = 0;
        if (m_ShowEnd is { } end)
        {
            try
            {
                end();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    private void SetShown(string shown)
    {
        if (m_TextComponent is not null && !m_TextComponent.IsDestroyed)
        {
            m_TextComponent.text = shown;
        }
    }
}
