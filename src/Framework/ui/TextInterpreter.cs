using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Nemora;

/// <summary>
/// Finds the material tags of a rich text and pairs each opening tag with its closing tag. Tags stay in the text
/// (the text generator hides them), so a tag's indices address the generated vertices directly.
/// </summary>
public sealed partial class TextInterpreter
{
    public const string TagSuffix = "</material>";

    private readonly List<Tag> m_Close = new();
    private readonly Stack<InterpretInfo> m_Open = new();

    /// <summary>The finished tags of the last parse, in the order their closing tags appear.</summary>
    public List<Tag> close => m_Close;

    /// <summary>Parses <paramref name="richText"/>; unmatched closing tags and unclosed or empty runs are dropped.</summary>
    public void Parse(string? richText, out List<Tag> tags)
    {
        m_Close.Clear();
        m_Open.Clear();
        tags = m_Close;
        if (string.IsNullOrEmpty(richText))
        {
            return;
        }
        for (Match m = TagReg().Match(richText); m.Success; m = m.NextMatch())
        {
            if (m.ValueSpan.SequenceEqual(TagSuffix.AsSpan()))
            {
                if (m_Open.Count == 0)
                {
                    continue;
                }
                InterpretInfo info = m_Open.Pop();
                info.end = m.Index - 1;
                if (info.end >= info.start && info.ToTag() is { } tag)
                {
                    m_Close.Add(tag);
                }
            }
            else
            {
                m_Open.Push(new InterpretInfo { str = m.Value, start = m.Index + m.Length });
            }
        }
        m_Open.Clear();
    }

    [GeneratedRegex(@"</*material[^>]*>", RegexOptions.CultureInvariant)]
    private static partial Regex TagReg();
}
