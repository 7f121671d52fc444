namespace Engine.Rendering;

/// <summary>Blend factors (values as materials store them).</summary>
public enum BlendMode
{
    /// <summary>0.</summary>
    Zero = 0,
    /// <summary>1.</summary>
    One = 1,
    /// <summary>Destination colour.</summary>
    DstColor = 2,
    /// <summary>Source colour.</summary>
    SrcColor = 3,
    /// <summary>1 - destination colour.</summary>
    OneMinusDstColor = 4,
    /// <summary>Source alpha.</summary>
    SrcAlpha = 5,
    /// <summary>1 - source colour.</summary>
    OneMinusSrcColor = 6,
    /// <summary>Destination alpha.</summary>
    DstAlpha = 7,
    /// <summary>1 - destination alpha.</summary>
    OneMinusDstAlpha = 8,
    /// <summary>min(source alpha, 1 - destination alpha).</summary>
    SrcAlphaSaturate = 9,
    /// <summary>1 - source alpha.</summary>
    OneMinusSrcAlpha = 10,
}
