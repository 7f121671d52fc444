using System;

namespace Engine;

/// <summary>One property of a material as authored: its name, kind and value.</summary>
[Serializable]
public sealed class MaterialProperty
{
    /// <summary>Shader property name, e.g. "_MainTex".</summary>
    public string name = string.Empty;

    /// <summary>Which of the value fields holds the value.</summary>
    public MaterialPropertyType type;

    public float floatValue;

    public Color colorValue = Color.white;

    public Vector4 vectorValue;

    public Texture? textureValue;

    public Vector2 textureOffset;

    public Vector2 textureScale = Vector2.one;
}
