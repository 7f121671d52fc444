namespace Engine.Rendering;

/// <summary>Fixed-function state of one draw.</summary>
public struct GpuState
{
    /// <summary>Culled faces, in the engine's winding.</summary>
    public CullMode Cull;
    /// <summary>Swaps front and back (mirror cameras).</summary>
    public bool InvertCulling;
    /// <summary>Depth test.</summary>
    public CompareFunction ZTest;
    /// <summary>Depth writes.</summary>
    public bool ZWrite;
    /// <summary>Blending on.</summary>
    public bool Blend;
    /// <summary>Source colour factor.</summary>
    public BlendMode SrcColor;
    /// <summary>Destination colour factor.</summary>
    public BlendMode DstColor;
    /// <summary>Source alpha factor.</summary>
    public BlendMode SrcAlpha;
    /// <summary>Destination alpha factor.</summary>
    public BlendMode DstAlpha;
    /// <summary>Blend operation.</summary>
    public BlendOp BlendOp;
    /// <summary>Channels written.</summary>
    public ColorWriteMask ColorMask;
    /// <summary>Stencil test comparison (Disabled: no stencil test).</summary>
    public CompareFunction StencilComp;
    /// <summary>Stencil reference.</summary>
    public int StencilRef;
    /// <summary>Stencil read mask.</summary>
    public int StencilReadMask;
    /// <summary>Stencil write mask.</summary>
    public int StencilWriteMask;
    /// <summary>Operation when both tests pass.</summary>
    public StencilOp StencilPass;
    /// <summary>Operation when the stencil test fails.</summary>
    public StencilOp StencilFail;
    /// <summary>Operation when the depth test fails.</summary>
    public StencilOp StencilZFail;
    /// <summary>Depth offset factor.</summary>
    public float OffsetFactor;
    /// <summary>Depth offset units.</summary>
    public float OffsetUnits;

    /// <summary>Opaque defaults: cull back, depth test less-equal with writes, no blending.</summary>
    public static GpuState Opaque => new GpuState
    {
        Cull = CullMode.Back,
        ZTest = CompareFunction.LessEqual,
        ZWrite = true,
        SrcColor = BlendMode.One,
        DstColor = BlendMode.Zero,
        SrcAlpha = BlendMode.One,
        DstAlpha = BlendMode.Zero,
        ColorMask = ColorWriteMask.All,
        StencilComp = CompareFunction.Disabled,
        StencilReadMask = 255,
        StencilWriteMask = 255,
    };

    /// <summary>Full-screen copies: no culling, no depth, no blending.</summary>
    public static GpuState Blit => Opaque with { Cull = CullMode.Off, ZTest = CompareFunction.Always, ZWrite = false };
}
