namespace Engine;

/// <summary>Fog falloff.</summary>
public enum FogMode
{
    /// <summary>Linear between start and end.</summary>
    Linear = 1,
    /// <summary>exp(-density × distance).</summary>
    Exponential = 2,
    /// <summary>exp(-(density × distance)²).</summary>
    ExponentialSquared = 3,
}
