using System;

namespace Engine.Assets.Build;

/// <summary>One sprite of an image's meta file.</summary>
[Serializable]
internal sealed class SpriteMetaEntry
{
    public string name = string.Empty;

    public Rect rect;

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector4 border;

    /// <summary>Asset path of this sprite's alpha image; "" takes the image's.</summary>
    public string alphaTexture = string.Empty;
}
