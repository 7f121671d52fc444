namespace Engine;

/// <summary>A component on a renderer's object, told when the renderer becomes visible to any camera and when no camera sees it any more.</summary>
public interface IVisibilityCallback
{
    /// <summary>The renderer was drawn by a camera after being unseen.</summary>
    void OnBecameVisible();

    /// <summary>No camera drew the renderer in the last frame.</summary>
    void OnBecameInvisible();
}
