namespace Engine.UI;

/// <summary>Something that sets rectangles during layout (a layout group, a fitter).</summary>
public interface ILayoutController
{
    /// <summary>Sets the horizontal layout (parents first).</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets the vertical layout (parents first, after every horizontal pass).</summary>
    void SetLayoutVertical();
}
