using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A named set of sprites (usually cut from one texture), looked up by sprite name.</summary>
public sealed class SpriteAtlas : Asset
{
    [SerializeField]
    private List<Sprite> m_Sprites = new();

    /// <summary>Number of sprites.</summary>
    public int spriteCount => m_Sprites.Count;

    /// <summary>The sprite named <paramref name="name"/> (ordinal, else ignoring case), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (Sprite sprite in m_Sprites)
        {
            if (sprite != null && string.Equals(sprite.name, name, StringComparison.Ordinal))
            {
                return sprite;
            }
        }

        foreach (Sprite sprite in m_Sprites)
        {
            if (sprite != null && string.Equals(sprite.name, name, StringComparison.OrdinalIgnoreCase))
            {
                return sprite;
            }
        }

        return null;
    }

    /// <summary>Copies the sprites into <paramref name="sprites"/>; returns how many were copied.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        int count = Math.Min(sprites.Length, m_Sprites.Count);
        m_Sprites.CopyTo(0, sprites, 0, count);
        return count;
    }

    /// <summary>Adds a sprite (tools and tests).</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        m_Sprites.Add(sprite);
    }
}
