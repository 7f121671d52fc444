/*
 * Builds the host and the colliders that the physics tests share. Host and Steps use the same step
 * length, so a count of steps converts directly to simulated time: 50 steps are 1 second. The
 * collider builders need a host to exist first, since the tests create one before any object.
 */
using TestKit;

namespace Engine.Tests.Physics;

/// <summary>Scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    public const float STEP = 0.02f;

    public static HeadlessHost Host() => new HeadlessHost(new EngineHostOptions { FixedDeltaTime = STEP });

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public static void Steps(HeadlessHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The frame time equals FixedDeltaTime, so each frame runs one physics step and none
            // is left over.
            host.Host.Step(STEP);
        }
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        // The layer and position are set before the collider is added, so it starts out with both
        // in place.
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    /// <summary>A closed cube of 12 triangles, faces outward (clockwise seen from outside), from a mesh asset.</summary>
    public static MeshCollider MeshCube(string name, Vector3 position, float size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        MeshCollider mesh = go.AddComponent<MeshCollider>();
        CubeData(size, out Vector3[] v, out int[] t);
        mesh.sharedMesh = new Mesh { name = name, vertices = v, triangles = t };
        return mesh;
    }

    public static void CubeData(float size, out Vector3[] v, out int[] t)
    {
        float h = size * 0.5f;
        v = new Vector3[]
        {
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        };
        // Triangle n uses entries 3n to 3n + 2, and the ray tests rely on this order: 0 and 1 are
        // the -z face, 8 and 9 the +y face. Reordering the rows breaks their index checks, and
        // swapping two corners turns a face inward, so rays from outside miss it.
        t = new int[]
        {
            0, 3, 2, 0, 2, 1, // -z
            5, 6, 7, 5, 7, 4, // +z
            4, 7, 3, 4, 3, 0, // -x
            1, 2, 6, 1, 6, 5, // +x
            3, 7, 6, 3, 6, 2, // +y
            4, 0, 1, 4, 1, 5, // -y
        };
    }
}
