namespace Engine;

/// <summary>Whether lightmaps carry a direction texture.</summary>
public enum LightmapsMode
{
    /// <summary>Colour only.</summary>
    NonDirectional = 0,
    /// <summary>Colour and direction.</summary>
    CombinedDirectional = 1,
}
