namespace Engine.Rendering;

/// <summary>A pass compiled for one set of keywords.</summary>
internal sealed class ShaderVariant
{
    public int Program;
    public UniformSlot[] Uniforms = System.Array.Empty<UniformSlot>();
    public ulong Mask;
    public string[] Defines = System.Array.Empty<string>();
    public bool Failed;
}
