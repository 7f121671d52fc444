namespace Engine;

/// <summary>Shadow kinds of a light.</summary>
public enum LightShadows
{
    /// <summary>No shadows.</summary>
    None = 0,
    /// <summary>Hard shadows.</summary>
    Hard = 1,
    /// <summary>Soft shadows.</summary>
    Soft = 2,
}
