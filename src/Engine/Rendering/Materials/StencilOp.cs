namespace Engine.Rendering;

/// <summary>What a stencil test does to the buffer.</summary>
public enum StencilOp
{
    /// <summary>Keep the value.</summary>
    Keep = 0,
    /// <summary>Set to 0.</summary>
    Zero = 1,
    /// <summary>Set to the reference.</summary>
    Replace = 2,
    /// <summary>Add 1, clamped.</summary>
    IncrementSaturate = 3,
    /// <summary>Subtract 1, clamped.</summary>
    DecrementSaturate = 4,
    /// <summary>Flip the bits.</summary>
    Invert = 5,
    /// <summary>Add 1, wrapping.</summary>
    IncrementWrap = 6,
    /// <summary>Subtract 1, wrapping.</summary>
    DecrementWrap = 7,
}
