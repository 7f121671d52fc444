using System;

namespace Engine;

/// <summary>Frustum planes and bounds tests.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes of a camera's frustum: left, right, bottom, top, near, far; normals point inward.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix, planes);
        return planes;
    }

    /// <summary>Fills six planes from a camera, without allocating.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes) =>
        CalculateFrustumPlanes(camera.projectionMatrix * camera.worldToCameraMatrix, planes);

    /// <summary>The six frustum planes of a world-to-clip matrix.</summary>
    public static Plane[] CalculateFrustumPlanes(Matrix4x4 worldToProjectionMatrix)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(worldToProjectionMatrix, planes);
        return planes;
    }

    /// <summary>Fills six frustum planes of a world-to-clip matrix (OpenGL clip space, depth -1..1).</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 m, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
        {
            throw new ArgumentException("Planes array must be of length 6.", nameof(planes));
        }
        Vector4 r0 = m.GetRow(0), r1 = m.GetRow(1), r2 = m.GetRow(2), r3 = m.GetRow(3);
        planes[0] = Make(r3 + r0);
        planes[1] = Make(r3 - r0);
        planes[2] = Make(r3 + r1);
        planes[3] = Make(r3 - r1);
        planes[4] = Make(r3 + r2);
        planes[5] = Make(r3 - r2);
    }

    /// <summary>True when the box is inside or crosses every plane (on the normals' side).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Vector3 c = bounds.center;
        Vector3 e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = planes[i].normal;
            float r = e.x * MathF.Abs(n.x) + e.y * MathF.Abs(n.y) + e.z * MathF.Abs(n.z);
            if (Vector3.Dot(n, c) + planes[i].distance + r < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>World bounds of local bounds moved by a matrix.</summary>
    public static Bounds TransformBounds(Matrix4x4 m, Bounds local)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.x, v.y, v.z);
        float len = n.magnitude;
        if (len <= 0f)
        {
            return new Plane(Vector3.up, 0f);
        }
        return new Plane(n / len, v.w / len);
    }
}
