namespace Engine;

/// <summary>A renderer that draws nothing, for headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Number of frames "drawn".</summary>
    public int frameCount { get; private set; }

    public void Render() => frameCount++;

    public void SetResolution(int width, int height, bool fullScreen) => EngineHost.Current?.SetScreenSize(width, height);
}
