namespace Engine.Rendering;

/// <summary>GLSL uniform types the engine fills.</summary>
internal enum UniformKind
{
    Float,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Int,
    Sampler2D,
    SamplerCube,
}
