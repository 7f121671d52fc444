namespace Engine.UI;

/// <summary>A component that can refuse raycasts to the graphics on its object and below.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False when a raycast at <paramref name="sp"/> must not hit.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
