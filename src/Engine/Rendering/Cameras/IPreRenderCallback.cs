namespace Engine;

/// <summary>A component on a camera's object that is called after culling, just before the camera draws.</summary>
public interface IPreRenderCallback
{
    /// <summary>Called before the camera draws.</summary>
    void OnPreRender();
}
