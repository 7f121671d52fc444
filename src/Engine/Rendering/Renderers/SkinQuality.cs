namespace Engine;

/// <summary>How many bones move each vertex of a skinned mesh.</summary>
public enum SkinQuality
{
    /// <summary>All four influences (the engine's choice).</summary>
    Auto = 0,

    /// <summary>The heaviest influence only.</summary>
    Bone1 = 1,

    /// <summary>The two heaviest influences, renormalised.</summary>
    Bone2 = 2,

    /// <summary>All four influences.</summary>
    Bone4 = 4,
}
