namespace Engine.UI;

/// <summary>The page button of a paged scroll view: a plain selectable that the view's pages drive.</summary>
public class PageButton : Selectable
{
}
