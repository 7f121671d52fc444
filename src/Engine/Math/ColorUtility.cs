namespace Engine;

/// <summary>Colour helpers for authored and markup text.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of the colour names the text markup
    /// knows. False (and transparent black) for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        if (htmlString is not null && UI.RichTextMarkup.TryParseColor(htmlString, out Color32 c))
        {
            color = c;
            return true;
        }
        color = default;
        return false;
    }
}
