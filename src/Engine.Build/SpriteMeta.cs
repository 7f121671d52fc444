using System;
using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>The optional "image.png.meta" beside an image: how its sprites are cut.</summary>
[Serializable]
internal sealed class SpriteMeta
{
    public float pixelsPerUnit = 100f;

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector4 border;

    /// <summary>
    /// Asset path of the image that holds this image's alpha in its red channel (split-alpha textures); "" for none.
    /// Sprites without their own <see cref="SpriteMetaEntry.alphaTexture"/> take this one.
    /// </summary>
    public string alphaTexture = string.Empty;

    /// <summary>Sprites cut from the image; none means one sprite of the whole image named like the image.</summary>
    public List<SpriteMetaEntry> sprites = new();
}
