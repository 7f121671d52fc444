namespace Engine;

/// <summary>A component on a renderer's object, called once per camera that is about to draw the renderer.</summary>
public interface IWillRenderObjectCallback
{
    /// <summary>Called with <see cref="Camera.current"/> set to the drawing camera.</summary>
    void OnWillRenderObject();
}
