namespace Engine.Rendering;

/// <summary>
/// The one place where the engine's left-handed world meets OpenGL's right-handed camera space: the view matrix
/// mirrors z (cameras look along -z in camera space, as OpenGL expects), and because a mirror reverses winding,
/// clockwise triangles (the engine's front faces) are declared front-facing to OpenGL. Everything above this keeps
/// the engine's convention; projections are the OpenGL forms.
/// </summary>
internal static class OpenGLConvention
{
    /// <summary>Front faces are clockwise on screen.</summary>
    public const bool FRONT_FACE_CLOCKWISE = true;

    /// <summary>Mirror of z: p -> (x, y, -z).</summary>
    public static Matrix4x4 MirrorZ
    {
        get
        {
            Matrix4x4 m = Matrix4x4.identity;
            m.m22 = -1f;
            return m;
        }
    }

    /// <summary>World-to-camera matrix of a camera pose (scale ignored), camera space looking along -z.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 inverse = Matrix4x4.TRS(position, rotation, Vector3.one).inverse;
        return MirrorZ * inverse;
    }

    /// <summary>A rotation expressed in the mirrored space: (x, y, z, w) -> (-x, -y, z, w).</summary>
    public static Quaternion Mirror(Quaternion q) => new Quaternion(-q.x, -q.y, q.z, q.w);

    /// <summary>A point expressed in the mirrored space.</summary>
    public static Vector3 Mirror(Vector3 p) => new Vector3(p.x, p.y, -p.z);

    /// <summary>OpenGL perspective projection (camera space looking along -z; depth -1 at near, 1 at far).</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / System.MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = -(far + near) / (far - near);
        m.m23 = -2f * far * near / (far - near);
        m.m32 = -1f;
        return m;
    }

    /// <summary>OpenGL orthographic projection (camera space looking along -z).</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        Matrix4x4 m = default;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (far - near);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(far + near) / (far - near);
        m.m33 = 1f;
        return m;
    }
}
