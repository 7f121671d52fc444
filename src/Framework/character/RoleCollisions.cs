using Engine;

namespace Nemora;

/// <summary>Closest points on box and sphere colliders, for pushing a body sphere out of them.</summary>
public static class RoleCollisions
{
    public static Vector3 ClosestPointOn(BoxCollider collider, Vector3 to)
    {
        if (collider.transform.rotation == Quaternion.identity)
        {
            return collider.ClosestPointOnBounds(to);
        }

        return closestPointOnOBB(collider, to);
    }

    /// <summary>The point on the sphere's surface toward <paramref name="to"/>; the radius scales with the local x scale only.</summary>
    public static Vector3 ClosestPointOn(SphereCollider collider, Vector3 to)
    {
        Transform t = collider.transform;
        Vector3 centre = t.position;
        return centre + (to - centre).normalized * (collider.radius * t.localScale.x);
    }

    public static Vector3 closestPointOnOBB(BoxCollider collider, Vector3 to)
    {
        Transform t = collider.transform;
        Vector3 centre = collider.center;
        Vector3 half = collider.size * 0.5f;
        Vector3 local = t.InverseTransformPoint(to) - centre;
        local.x = Mathf.Clamp(local.x, -half.x, half.x);
        local.y = Mathf.Clamp(local.y, -half.y, half.y);
        local.z = Mathf.Clamp(local.z, -half.z, half.z);
        return t.TransformPoint(local + centre);
    }
}
