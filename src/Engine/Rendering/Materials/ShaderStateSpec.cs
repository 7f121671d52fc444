/*
 * Holds the render state of a pass, starting from defaults for opaque drawing: back faces culled,
 * depth tested and written, source colour replacing the target, stencil buffer left alone. Each
 * number is a constant or names a property, while Blend and Stencil are plain switches.
 */
namespace Engine.Rendering;

/// <summary>The render state a pass declares, each value constant or taken from a property.</summary>
internal sealed class ShaderStateSpec
{
    public ShaderStateValue Cull = ShaderStateValue.Of((float)CullMode.Back);
    public ShaderStateValue ZWrite = ShaderStateValue.Of(1);
    public ShaderStateValue ZTest = ShaderStateValue.Of((float)CompareFunction.LessEqual);
    public bool Blend;
    public ShaderStateValue SrcColor = ShaderStateValue.Of((float)BlendMode.One);
    public ShaderStateValue DstColor = ShaderStateValue.Of((float)BlendMode.Zero);
    public ShaderStateValue SrcAlpha = ShaderStateValue.Of((float)BlendMode.One);
    public ShaderStateValue DstAlpha = ShaderStateValue.Of((float)BlendMode.Zero);
    /// <summary>
    /// The enum needs its namespace here because the field's own name hides it.
    /// </summary>
    public ShaderStateValue BlendOp = ShaderStateValue.Of((float)Rendering.BlendOp.Add);
    public ShaderStateValue ColorMask = ShaderStateValue.Of((float)ColorWriteMask.All);
    public bool Stencil;
    public ShaderStateValue StencilRef = ShaderStateValue.Of(0);
    public ShaderStateValue StencilReadMask = ShaderStateValue.Of(255);
    public ShaderStateValue StencilWriteMask = ShaderStateValue.Of(255);
    public ShaderStateValue StencilComp = ShaderStateValue.Of((float)CompareFunction.Always);
    public ShaderStateValue StencilPass = ShaderStateValue.Of((float)Rendering.StencilOp.Keep);
    public ShaderStateValue StencilFail = ShaderStateValue.Of((float)Rendering.StencilOp.Keep);
    public ShaderStateValue StencilZFail = ShaderStateValue.Of((float)Rendering.StencilOp.Keep);
    public ShaderStateValue OffsetFactor = ShaderStateValue.Of(0);
    public ShaderStateValue OffsetUnits = ShaderStateValue.Of(0);

    /// <summary>
    /// A shallow copy is enough: each field is a bool or a readonly struct of two numbers, so the
    /// two specs share nothing that can change.
    /// </summary>
    public ShaderStateSpec Clone() => (ShaderStateSpec)MemberwiseClone();
}
