using System.Globalization;
using Engine;

namespace Nemora;

/// <summary>
/// One material tag of a rich text: the run of characters it encloses (indices into the parsed text, both
/// inclusive) and the values its key=value pairs set.
/// </summary>
public class Tag
{
    public int start;

    public int end;

    public virtual TagType type => TagType.None;

    /// <summary>Takes one key=value pair of the tag; unknown keys are ignored.</summary>
    public virtual void SetValue(string name, string value)
    {
    }

    /// <summary>A decimal number read invariantly; 0 when the text is not one.</summary>
    public static float ParseNumber(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : 0f;

    /// <summary>An HTML colour; transparent black when the text is not one.</summary>
    public static Color ParseColor(string value) => ColorUtility.TryParseHtmlString(value, out Color c) ? c : default;
}
