namespace Engine.Rendering;

/// <summary>One uniform of a compiled variant, bound to the property of the same name.</summary>
internal sealed class UniformSlot
{
    public string Name = string.Empty;
    public int PropertyId;
    public UniformKind Kind;
    public int ArraySize = 1;
    public int Location = -1;
    public int Unit = -1;
}
