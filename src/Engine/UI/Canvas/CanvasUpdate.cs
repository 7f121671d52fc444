namespace Engine.UI;

/// <summary>The steps of the canvas update, in the order they run each frame.</summary>
public enum CanvasUpdate
{
    /// <summary>Before layout.</summary>
    Prelayout = 0,

    /// <summary>Layout.</summary>
    Layout = 1,

    /// <summary>After layout.</summary>
    PostLayout = 2,

    /// <summary>Graphic rebuild: geometry and materials.</summary>
    PreRender = 3,

    /// <summary>After the graphic rebuild.</summary>
    LatePreRender = 4,

    /// <summary>The number of steps.</summary>
    MaxUpdateValue = 5,
}
