namespace Engine;

/// <summary>
/// An image effect on a camera's object: called with the camera's finished image and the target to fill
/// (null: the camera's own target, normally the screen). Several effects on one object run in component order.
/// </summary>
public interface IRenderImageCallback
{
    /// <summary>Writes the processed image into destination, typically with a blit.</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
