namespace Engine;

/// <summary>What the graphics device can do.</summary>
public static class SystemInfo
{
    /// <summary>Copies without a draw: none on the OpenGL 3.3 device and the null device, so copies go through a blit.</summary>
    public static CopyTextureSupport copyTextureSupport => CopyTextureSupport.None;
}
