namespace Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky (the background colour when no sky material is set) and depth.</summary>
    Skybox = 1,
    /// <summary>The background colour and depth.</summary>
    SolidColor = 2,
    /// <summary>Depth only.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}
