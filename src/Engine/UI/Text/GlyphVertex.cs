namespace Engine.UI;

/// <summary>One generated text vertex: position in pixels (y up), colour and atlas texture coordinate.</summary>
internal struct GlyphVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
}
