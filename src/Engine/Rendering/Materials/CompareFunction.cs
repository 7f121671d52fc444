namespace Engine.Rendering;

/// <summary>Depth and stencil comparisons (values as materials store them).</summary>
public enum CompareFunction
{
    /// <summary>Test off.</summary>
    Disabled = 0,
    /// <summary>Never passes.</summary>
    Never = 1,
    /// <summary>Passes when less.</summary>
    Less = 2,
    /// <summary>Passes when equal.</summary>
    Equal = 3,
    /// <summary>Passes when less or equal.</summary>
    LessEqual = 4,
    /// <summary>Passes when greater.</summary>
    Greater = 5,
    /// <summary>Passes when different.</summary>
    NotEqual = 6,
    /// <summary>Passes when greater or equal.</summary>
    GreaterEqual = 7,
    /// <summary>Always passes.</summary>
    Always = 8,
}
