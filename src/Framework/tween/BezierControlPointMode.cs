namespace Nemora;

/// <summary>How the two control points beside an anchor of a Bezier chain are kept: free, in line, or mirrored.</summary>
public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
