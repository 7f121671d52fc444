using System;
using System.Globalization;
using System.Text;

namespace Engine.Device;

/// <summary>One call a desktop Java object received: the method and its boxed arguments, as sent.</summary>
public sealed class JavaCallRecord
{
    public JavaCallRecord(string method, object?[] args)
    {
        this.method = method ?? throw new ArgumentNullException(nameof(method));
        this.args = args ?? Array.Empty<object?>();
    }

    public string method { get; }

    public object?[] args { get; }

    /// <summary>The call as text, invariant: <c>Init("Input-12", false)</c>, <c>SetPlacement(0.25, 0.5, 0.75, 0.6)</c>.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(method).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            sb.Append(Format(args[i]));
        }
        return sb.Append(')').ToString();
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
