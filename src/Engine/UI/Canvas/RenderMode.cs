namespace Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything, one canvas unit per pixel times the scale factor.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of a camera at the plane distance, filling its view; drawn by that camera.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world like any other object, drawn by the cameras that see it.</summary>
    WorldSpace = 2,
}
