namespace Engine;

/// <summary>A component on a camera's object that is called after the camera drew the scene.</summary>
public interface IPostRenderCallback
{
    /// <summary>Called after the camera drew.</summary>
    void OnPostRender();
}
