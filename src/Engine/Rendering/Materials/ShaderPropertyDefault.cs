namespace Engine.Rendering;

/// <summary>A property a shader declares, with its default.</summary>
internal sealed class ShaderPropertyDefault
{
    public string Name = string.Empty;
    public int Id;
    public string Type = "float";
    public float X;
    public float Y;
    public float Z;
    public float W;
    public string Texture = "white";
}
