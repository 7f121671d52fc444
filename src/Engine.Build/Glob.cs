using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Assets.Build;

/// <summary>Path patterns of the bundler: '**' matches across '/', '*' within one path element, '?' one character.</summary>
public static class Glob
{
    /// <summary>A regular expression matching the whole of a path against <paramref name="pattern"/>.</summary>
    public static Regex Compile(string pattern)
    {
        var sb = new StringBuilder("^");
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                sb.Append(".*");
                i++;
            }
            else if (c == '*')
            {
                sb.Append("[^/]*");
            }
            else if (c == '?')
            {
                sb.Append("[^/]");
            }
            else
            {
                sb.Append(Regex.Escape(c.ToString()));
            }
        }

        sb.Append('$');
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}
