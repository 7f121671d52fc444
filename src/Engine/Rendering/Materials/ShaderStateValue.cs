namespace Engine.Rendering;

/// <summary>A render-state number in a shader: a constant, or a material/global float read at draw time.</summary>
internal readonly struct ShaderStateValue
{
    public readonly float Constant;
    public readonly int PropertyId;

    private ShaderStateValue(float constant, int propertyId)
    {
        Constant = constant;
        PropertyId = propertyId;
    }

    public bool IsProperty => PropertyId >= 0;

    public static ShaderStateValue Of(float constant) => new ShaderStateValue(constant, -1);

    public static ShaderStateValue FromProperty(int id, float fallback) => new ShaderStateValue(fallback, id);
}
