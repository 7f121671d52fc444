using System.Collections.Generic;

namespace Engine.Tests.Assets;

/// <summary>A data asset type defined outside the engine, as the framework's are.</summary>
public sealed class GameConfig : DataAsset
{
    public float speed = 1f;
    public int lives = 3;
    public List<string> names = new();
    public Texture2D? icon;
}
