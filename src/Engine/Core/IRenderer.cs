namespace Engine;

/// <summary>Draws frames; plugged into the host.</summary>
public interface IRenderer
{
    /// <summary>Draws the frame (cameras, then the screen-space UI).</summary>
    void Render();

    /// <summary>Asks for a new output size; the renderer reports the size it got through <see cref="EngineHost.SetScreenSize"/>.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}
