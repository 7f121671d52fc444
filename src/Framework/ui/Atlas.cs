using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>The sprites of one atlas folder, looked up by sprite name (a later sprite of a name replaces an earlier one).</summary>
public sealed class Atlas : DataAsset
{
    public List<Sprite> spriteList = new();

    [NonSerialized]
    private Dictionary<string, Sprite>? m_SpriteDict;

    /// <summary>Same as <see cref="GetSprite"/>.</summary>
    public Sprite? this[string name] => GetSprite(name);

    /// <summary>The sprite named <paramref name="spriteName"/>; none logs an error and gives null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        Dictionary<string, Sprite> dict = m_SpriteDict ??= BuildDict();
        if (spriteName is not null && dict.TryGetValue(spriteName, out Sprite? sprite) && !sprite.IsDestroyed)
        {
            return sprite;
        }
        Logger.LogError("No sprite with name " + spriteName + " in atlas " + name);
        return null;
    }

    private Dictionary<string, Sprite> BuildDict()
    {
        var dict = new Dictionary<string, Sprite>(spriteList?.Count ?? 0, StringComparer.Ordinal);
        if (spriteList is null)
        {
            return dict;
        }
        foreach (Sprite sprite in spriteList)
        {
            if (sprite is not null)
            {
                dict[sprite.name] = sprite;
            }
        }
        return dict;
    }
}
