using System.Text.RegularExpressions;

namespace Nemora;

/// <summary>An opening material tag waiting for its closing tag while the interpreter walks the text.</summary>
public sealed partial class InterpretInfo
{
    /// <summary>The opening tag's text.</summary>
    public string str = string.Empty;

    /// <summary>Index of the first character after the opening tag.</summary>
    public int start;

    /// <summary>Index of the last character before the closing tag.</summary>
    public int end;

    /// <summary>The tag record of this opening tag, or null for an unknown or "#" name.</summary>
    public Tag? ToTag()
    {
        Match m = TagReg().Match(str);
        if (!m.Success)
        {
            return null;
        }
        string name = m.Groups[1].Value;
        if (name.StartsWith('#'))
        {
            return null;
        }
        Tag? tag = name switch
        {
            "shadow" => new Shadow(),
            "outline" => new OutlineShadow(),
            "gradient" => new GradientL(),
            "underline" => new Underline(),
            _ => null,
        };
        if (tag is null)
        {
            return null;
        }
        tag.start = start;
        tag.end = end;
        for (Match item = ItemReg().Match(m.Groups[2].Value); item.Success; item = item.NextMatch())
        {
            tag.SetValue(item.Groups[1].Value, item.Groups[2].Value);
        }
        return tag;
    }

    [GeneratedRegex(@"<material=([^>\s]+)([^>]*)>", RegexOptions.CultureInvariant)]
    private static partial Regex TagReg();

    [GeneratedRegex(@"(\w+)=([^\s]+)", RegexOptions.CultureInvariant)]
    internal static partial Regex ItemReg();
}
