using System;
using System.Globalization;

namespace Engine.Scripting.Modules;

/// <summary>The JSON text forms of the "rapidjson" module: its number layout and its indented output.</summary>
internal static class JsonText
{
    /// <summary>
    /// Writes a finite double in shortest round-trip digits, laid out as the JSON library does: "0.001",
    /// "123.5", "1e-7", "1.5e300", and an integral value with ".0" ("1e19" as "10000000000000000000.0").
    /// </summary>
    public static int FormatDouble(double d, Span<byte> dest)
    {
        Span<char> r = stackalloc char[40];
        d.TryFormat(r, out int rn, "R", CultureInfo.InvariantCulture);
        ReadOnlySpan<char> text = r[..rn];
        int n = 0;
        if (text[0] == '-')
        {
            dest[n++] = (byte)'-';
            text = text[1..];
        }
        int e = text.IndexOfAny('E', 'e');
        int exponent = e < 0 ? 0 : int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        ReadOnlySpan<char> mantissa = e < 0 ? text : text[..e];
        Span<byte> digits = stackalloc byte[40];
        int count = 0;
        int point = -1;
        foreach (char c in mantissa)
        {
            if (c == '.')
            {
                point = count;
            }
            else
            {
                digits[count++] = (byte)c;
            }
        }
        // value = 0.digits x 10^kk once leading zeros are gone.
        int kk = (point < 0 ? count : point) + exponent;
        int lead = 0;
        while (lead < count - 1 && digits[lead] == '0')
        {
            lead++;
            kk--;
        }
        int end = count;
        while (end > lead + 1 && digits[end - 1] == '0')
        {
            end--;
        }
        ReadOnlySpan<byte> ds = digits[lead..end];
        int length = ds.Length;
        if (length == 1 && ds[0] == '0')
        {
            "0.0"u8.CopyTo(dest[n..]);
            return n + 3;
        }
        if (length <= kk && kk <= 21)
        {
            ds.CopyTo(dest[n..]);
            n += length;
            for (int i = length; i < kk; i++)
            {
                dest[n++] = (byte)'0';
            }
            dest[n++] = (byte)'.';
            dest[n++] = (byte)'0';
            return n;
        }
        if (0 < kk && kk <= 21)
        {
            ds[..kk].CopyTo(dest[n..]);
            n += kk;
            dest[n++] = (byte)'.';
            ds[kk..].CopyTo(dest[n..]);
            return n + length - kk;
        }
        if (-6 < kk && kk <= 0)
        {
            dest[n++] = (byte)'0';
            dest[n++] = (byte)'.';
            for (int i = kk; i < 0; i++)
            {
                dest[n++] = (byte)'0';
            }
            ds.CopyTo(dest[n..]);
            return n + length;
        }
        dest[n++] = ds[0];
        if (length > 1)
        {
            dest[n++] = (byte)'.';
            ds[1..].CopyTo(dest[n..]);
            n += length - 1;
        }
        dest[n++] = (byte)'e';
        (kk - 1).TryFormat(dest[n..], out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    /// <summary>
    /// Indents compact JSON by four spaces a level: one member or element a line, "key": value, empty containers
    /// kept as [] and {}.
    /// </summary>
    public static void Indent(ReadOnlySpan<byte> compact, ByteWriter output)
    {
        int depth = 0;
        for (int i = 0; i < compact.Length; i++)
        {
            byte c = compact[i];
            switch (c)
            {
                case (byte)'"':
                    {
                        int start = i;
                        for (i++; compact[i] != '"'; i++)
                        {
                            if (compact[i] == '\\')
                            {
                                i++;
                            }
                        }
                        output.WriteBytes(compact[start..(i + 1)]);
                        break;
                    }
                case (byte)'[':
                case (byte)'{':
                    output.Put(c);
                    if (i + 1 < compact.Length && (compact[i + 1] == ']' || compact[i + 1] == '}'))
                    {
                        output.Put(compact[++i]);
                        break;
                    }
                    NewLine(output, ++depth);
                    break;
                case (byte)']':
                case (byte)'}':
                    NewLine(output, --depth);
                    output.Put(c);
                    break;
                case (byte)',':
                    output.Put(c);
                    NewLine(output, depth);
                    break;
                case (byte)':':
                    output.Put(c);
                    output.Put((byte)' ');
                    break;
                default:
                    output.Put(c);
                    break;
            }
        }
    }

    private static void NewLine(ByteWriter output, int depth)
    {
        Span<byte> s = output.Extend(1 + 4 * depth);
        s.Fill((byte)' ');
        s[0] = (byte)'\n';
    }
}
