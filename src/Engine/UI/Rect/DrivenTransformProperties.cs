using System;

namespace Engine;

/// <summary>Rectangle properties that a layout controller sets, recorded by <see cref="DrivenRectTransformTracker"/>.</summary>
[Flags]
public enum DrivenTransformProperties
{
    /// <summary>Nothing is driven.</summary>
    None = 0,

    /// <summary>Everything is driven.</summary>
    All = -1,

    /// <summary>Anchored position x.</summary>
    AnchoredPositionX = 2,

    /// <summary>Anchored position y.</summary>
    AnchoredPositionY = 4,

    /// <summary>Anchored position z.</summary>
    AnchoredPositionZ = 8,

    /// <summary>Rotation.</summary>
    Rotation = 16,

    /// <summary>Scale x.</summary>
    ScaleX = 32,

    /// <summary>Scale y.</summary>
    ScaleY = 64,

    /// <summary>Scale z.</summary>
    ScaleZ = 128,

    /// <summary>Minimum anchor x.</summary>
    AnchorMinX = 256,

    /// <summary>Minimum anchor y.</summary>
    AnchorMinY = 512,

    /// <summary>Maximum anchor x.</summary>
    AnchorMaxX = 1024,

    /// <summary>Maximum anchor y.</summary>
    AnchorMaxY = 2048,

    /// <summary>Size delta x.</summary>
    SizeDeltaX = 4096,

    /// <summary>Size delta y.</summary>
    SizeDeltaY = 8192,

    /// <summary>Pivot x.</summary>
    PivotX = 16384,

    /// <summary>Pivot y.</summary>
    PivotY = 32768,

    /// <summary>Anchored position x and y.</summary>
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,

    /// <summary>Anchored position x, y and z.</summary>
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,

    /// <summary>Scale on every axis.</summary>
    Scale = ScaleX | ScaleY | ScaleZ,

    /// <summary>Minimum anchor.</summary>
    AnchorMin = AnchorMinX | AnchorMinY,

    /// <summary>Maximum anchor.</summary>
    AnchorMax = AnchorMaxX | AnchorMaxY,

    /// <summary>Both anchors.</summary>
    Anchors = AnchorMin | AnchorMax,

    /// <summary>Size delta.</summary>
    SizeDelta = SizeDeltaX | SizeDeltaY,

    /// <summary>Pivot.</summary>
    Pivot = PivotX | PivotY,
}
