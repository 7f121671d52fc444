using System;
using Engine.Rendering;

namespace Engine;

/// <summary>Screenshots of the rendered screen.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the screen as a PNG file once this frame has rendered (superSize is ignored).</summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        if (string.IsNullOrEmpty(filename))
        {
            Debug.LogError("[ScreenCapture] A file name is needed");
            return;
        }
        RenderSystem.Current.RequestCapture(filename, null);
    }

    /// <summary>The screen as last rendered, as an RGBA32 texture (call after rendering, e.g. at the end of the frame).</summary>
    public static Texture2D CaptureScreenshotAsTexture(int superSize = 1) => RenderSystem.Current.CaptureScreen();

    /// <summary>Hands the screen to a callback once this frame has rendered.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RenderSystem.Current.RequestCapture(null, callback);
    }
}
