using System;
using System.Collections.Generic;
using System.Text;
using Engine;

namespace Nemora;

/// <summary>
/// A typewriter tween: reveals the end text character by character. With rich text, tags are written whole and do
/// not use up the budget, and an open colour tag is closed where the text closes it.
/// </summary>
public class StringCTween : CTween
{
    private const string CLOSE_COLOR = "</color>";

    internal readonly StringBuilder m_Builder = new();
    internal readonly List<char> m_OpenedTags = new();
    internal CTweenCallBack<string>? m_Setter;
    internal string? m_StrFromValue;
    internal string? m_StrToValue;
    internal int m_ChangeValueLen;
    internal bool m_RichTextEnabled = true;

    protected internal override CTweenType CurCTweenType() => CTweenType.TString;

    /// <summary>A text tween bound to <paramref name="target"/>; null (and nothing made) without a setter.</summary>
    public static StringCTween? CreateStringCTween(Component? target, CTweenCallGetter<string> getter, CTweenCallBack<string>? setter, string endValue,
        float duration, bool richTextEnabled = true, float delay = 0f, CTweenCallBack? callBack = null, Ease ease = Ease.Linear,
        LoopType style = LoopType.Once)
    {
        if (setter is null)
        {
            return null;
        }
        ArgumentNullException.ThrowIfNull(getter);
        StringCTween t = CreateCTween<StringCTween>(target, CTweenType.TString, duration, delay, callBack, ease, style);
        t.m_StrFromValue = getter();
        t.m_StrToValue = endValue;
        t.m_RichTextEnabled = richTextEnabled;
        t.m_Setter = setter;
        return t;
    }

    protected internal override void InitValue()
    {
        m_ChangeValueLen = m_StrToValue?.Length ?? 0;
    }

    protected internal override void OnUpdateCall(float factor, bool isFinished, float delta)
    {
        // A missing end text shows as the empty text.
        string text = m_StrToValue ?? string.Empty;
        int n = (int)MathF.Floor(m_ChangeValueLen * factor);
        n = Math.Clamp(n, 0, Math.Min(m_ChangeValueLen, text.Length));
        m_Builder.Clear();
        if (!m_RichTextEnabled)
        {
            m_Builder.Append(text, 0, n);
        }
        else
        {
            BuildRichText(text, n);
        }
        m_Setter?.Invoke(m_Builder.ToString());
    }

    private void BuildRichText(string text, int n)
    {
        m_OpenedTags.Clear();
        int i = 0;
        int budget = n;
        while (i < text.Length && i < budget)
        {
            char c = text[i];
            if (c != '<')
            {
                m_Builder.Append(c);
            }
            else if (i < text.Length - 1)
            {
                char next = text[i + 1];
                if (next == '/')
                {
                    if (m_OpenedTags.Count > 0)
                    {
                        m_OpenedTags.RemoveAt(m_OpenedTags.Count - 1);
                    }
                }
                else
                {
                    // "#" opens a colour by its code: it counts as a colour tag.
                    m_OpenedTags.Add(next == '#' ? 'c' : next);
                }
                if (FindTag(text, i, out int start, out int close))
                {
                    m_Builder.Append(text, start, close - start + 1);
                    budget += close - i + 1;
                    i = close;
                }
            }
            i++;
        }
        while (m_OpenedTags.Count > 0 && i < text.Length - 1)
        {
            if (text.IndexOf(CLOSE_COLOR, i, StringComparison.Ordinal) < 0)
            {
                break;
            }
            if (m_OpenedTags[^1] == 'c')
            {
                m_Builder.Append(CLOSE_COLOR);
                m_OpenedTags.RemoveAt(m_OpenedTags.Count - 1);
            }
            i += CLOSE_COLOR.Length;
        }
        if (i == text.Length && m_Style == LoopType.Once)
        {
            // The whole text is out: the tween finishes in this update even if its time has not run out.
            m_End = true;
        }
    }

    /// <summary>
    /// The first tag at or after <paramref name="from"/>: a "&lt;", the shortest run of characters other than a line
    /// break, and a "&gt;" (the pattern "&lt;.*?(&gt;)").
    /// </summary>
    private static bool FindTag(string text, int from, out int start, out int close)
    {
        for (int p = text.IndexOf('<', from); p >= 0; p = text.IndexOf('<', p + 1))
        {
            int q = p + 1;
            while (q < text.Length && text[q] != '>' && text[q] != '\n')
            {
                q++;
            }
            if (q < text.Length && text[q] == '>')
            {
                start = p;
                close = q;
                return true;
            }
        }
        start = close = -1;
        return false;
    }

    protected internal override void Reset()
    {
        m_RichTextEnabled = true;
        m_StrFromValue = null;
        m_StrToValue = null;
        m_Setter = null;
        m_ChangeValueLen = 0;
        m_Builder.Clear();
        m_OpenedTags.Clear();
        base.Reset();
    }
}
