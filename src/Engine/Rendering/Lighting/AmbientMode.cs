namespace Engine.Rendering;

/// <summary>How ambient light is given.</summary>
public enum AmbientMode
{
    /// <summary>Sky, equator and ground colours.</summary>
    Skybox = 0,
    /// <summary>Sky, equator and ground colours.</summary>
    Trilight = 1,
    /// <summary>One colour.</summary>
    Flat = 3,
    /// <summary>Set by scripts through shader globals.</summary>
    Custom = 4,
}
