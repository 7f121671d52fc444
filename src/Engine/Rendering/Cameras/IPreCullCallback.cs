namespace Engine;

/// <summary>A component on a camera's object that is called just before that camera culls.</summary>
public interface IPreCullCallback
{
    /// <summary>Called before the camera culls the scene.</summary>
    void OnPreCull();
}
