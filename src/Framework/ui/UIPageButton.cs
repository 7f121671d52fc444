using Engine.UI;

namespace Nemora;

/// <summary>A paged scroll view's page button with the names of its sounds; the view drives the rest.</summary>
public class UIPageButton : PageButton
{
    /// <summary>Sound event of a click ("" for none).</summary>
    public string SFXOnClick = "UI_Click_Normal_009";

    /// <summary>Sound event of a press.</summary>
    public string SFXOnClickDown = string.Empty;

    /// <summary>Sound event of a release.</summary>
    public string SFXOnClickUp = string.Empty;
}
