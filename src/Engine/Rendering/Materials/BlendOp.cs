namespace Engine.Rendering;

/// <summary>How blended source and destination combine.</summary>
public enum BlendOp
{
    /// <summary>src + dst.</summary>
    Add = 0,
    /// <summary>src - dst.</summary>
    Subtract = 1,
    /// <summary>dst - src.</summary>
    ReverseSubtract = 2,
    /// <summary>min(src, dst).</summary>
    Min = 3,
    /// <summary>max(src, dst).</summary>
    Max = 4,
}
