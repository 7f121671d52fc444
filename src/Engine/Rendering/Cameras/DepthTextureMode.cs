using System;

namespace Engine;

/// <summary>Extra textures a camera makes.</summary>
[Flags]
public enum DepthTextureMode
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>A depth texture, published as the global "_CameraDepthTexture" after opaque objects.</summary>
    Depth = 1,
}
