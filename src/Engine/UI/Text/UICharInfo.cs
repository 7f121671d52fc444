namespace Engine.UI;

/// <summary>Where one input character was placed, in the generator's pixel units.</summary>
public struct UICharInfo
{
    /// <summary>Pen position before the character: x, and the top of its line (y up).</summary>
    public Vector2 cursorPos;

    /// <summary>How far the character moves the pen; 0 for markup and other hidden characters.</summary>
    public float charWidth;
}
