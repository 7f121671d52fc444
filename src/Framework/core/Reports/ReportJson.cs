using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Nemora;

/// <summary>
/// The small JSON writer of the usage reports: {"eventName":..,"eventData":{..}} with string values (null for a
/// value never set), in the order given, without spaces. Only what JSON requires is escaped. A missing event
/// name or key gives null: there is no message to write.
/// </summary>
internal static class ReportJson
{
    public static string? Envelope(string? eventName, IEnumerable<KeyValuePair<string, string?>>? data)
    {
        if (eventName is null)
        {
            return null;
        }
        var sb = new StringBuilder(96);
        sb.Append("{\"eventName\":");
        Append(sb, eventName);
        sb.Append(",\"eventData\":");
        if (data is null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append('{');
            bool first = true;
            foreach (KeyValuePair<string, string?> pair in data)
            {
                if (pair.Key is null)
                {
                    return null;
                }
                if (!first)
                {
                    sb.Append(',');
                }
                first = false;
                Append(sb, pair.Key);
                sb.Append(':');
                Append(sb, pair.Value);
            }
            sb.Append('}');
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
