using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>The culler's frustum test.</summary>
public static class PVSUtility
{
    /// <summary>True when the box is not entirely behind any plane; a box touching a plane counts as inside.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        Vector3 c = bounds.center;
        Vector3 e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = planes[i].normal;
            float s = n.x * c.x + n.y * c.y + n.z * c.z + planes[i].distance;
            float r = e.x * System.MathF.Abs(n.x) + e.y * System.MathF.Abs(n.y) + e.z * System.MathF.Abs(n.z);
            if (s + r < 0f)
            {
                return false;
            }
        }
        return true;
    }
}
