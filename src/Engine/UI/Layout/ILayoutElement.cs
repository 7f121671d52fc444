namespace Engine.UI;

/// <summary>Something with minimum, preferred and flexible sizes that layout groups and fitters read.</summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal sizes (children first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes (children first, after every horizontal pass).</summary>
    void CalculateLayoutInputVertical();

    /// <summary>Minimum width.</summary>
    float minWidth { get; }

    /// <summary>Preferred width.</summary>
    float preferredWidth { get; }

    /// <summary>Share of extra width, relative to the siblings'.</summary>
    float flexibleWidth { get; }

    /// <summary>Minimum height.</summary>
    float minHeight { get; }

    /// <summary>Preferred height.</summary>
    float preferredHeight { get; }

    /// <summary>Share of extra height.</summary>
    float flexibleHeight { get; }

    /// <summary>When several elements on an object give a size, the highest priority wins.</summary>
    int layoutPriority { get; }
}
