namespace Engine.UI;

/// <summary>One generated line of text, in the generator's pixel units.</summary>
public struct UILineInfo
{
    /// <summary>Index of the line's first character in the input (markup included).</summary>
    public int startCharIdx;

    /// <summary>Height of the line's tallest content (ascent, descent and gap), in pixels.</summary>
    public int height;

    /// <summary>Y of the line's top edge, in the same space as the vertices (y up).</summary>
    public float topY;

    /// <summary>Space added below the line by the line spacing, in pixels (negative when lines are pulled together).</summary>
    public float leading;
}
