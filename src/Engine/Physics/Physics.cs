using System;
using Engine.Simulation;

namespace Engine;

/// <summary>
/// The 3D physics of the running host: settings and queries.
/// </summary>
/// <remarks>
/// <para>Rays that start inside a collider (or on its inside surface) do not report that collider; they report what
/// lies beyond it. Sphere casts likewise skip colliders the sphere overlaps at its start. Mesh colliders are one-sided
/// (see <see cref="MeshCollider"/>).</para>
/// <para>Hit lists (<see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/>, the non-allocating forms and
/// batches) hold one hit per collider, its nearest, sorted by distance, nearest first; equal distances go in the
/// order the colliders were created. A short result buffer keeps the nearest hits. Sphere overlaps list colliders in
/// the order they were created, so a short buffer keeps the first created.</para>
/// <para>Moved transforms reach the physics before each fixed step, before the first query made on the main thread in
/// each frame, and on <see cref="SyncTransforms"/> (before every main-thread query with
/// <see cref="autoSyncTransforms"/>). A transform moved after a query in the same frame is seen from the next frame
/// on. Queries may run on any thread; queries from other threads see the world as last synced.</para>
/// </remarks>
public static class Physics
{
    /// <summary>Mask of the "Ignore Raycast" layer (2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer except "Ignore Raycast": the default of ray and sphere casts.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>Every layer: the default of overlap queries.</summary>
    public const int AllLayers = -1;

    private const float INFINITY = float.PositiveInfinity;

    /// <summary>The physics of the current host, or null without one.</summary>
    internal static PhysicsScene? scene => PhysicsBinding.Find();

    /// <summary>The physics of the current host, made on first use; null without a host.</summary>
    internal static PhysicsScene? RequireScene() => PhysicsBinding.Require();

    /// <summary>Acceleration of gravity, (0, -9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => RequireScene()?.gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            PhysicsScene? s = RequireScene();
            if (s != null)
            {
                s.gravity = value;
            }
        }
    }

    /// <summary>Whether queries report triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers
    {
        get => RequireScene()?.queriesHitTriggers ?? true;
        set
        {
            PhysicsScene? s = RequireScene();
            if (s != null)
            {
                s.queriesHitTriggers = value;
            }
        }
    }

    /// <summary>Whether every main-thread query first hands moved transforms to the physics (off by default: only the first of a frame does).</summary>
    public static bool autoSyncTransforms
    {
        get => RequireScene()?.autoSyncTransforms ?? false;
        set
        {
            PhysicsScene? s = RequireScene();
            if (s != null)
            {
                s.autoSyncTransforms = value;
            }
        }
    }

    /// <summary>Hands every moved transform to the physics now.</summary>
    public static void SyncTransforms() => scene?.SyncTransforms();

    /// <summary>Whether the ray hits any collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray: point, normal, distance and collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = INFINITY,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        PhysicsScene? s = scene;
        return s != null && s.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>Whether the ray hits any collider.</summary>
    public static bool Raycast(Ray ray, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (see the remarks).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first (see the remarks).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        scene?.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) ?? Array.Empty<RaycastHit>();

    /// <summary>The hits of <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a buffer; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The hits of a ray into a buffer, nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = INFINITY,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return scene?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>Whether any collider lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        return Raycast(start, d, out hitInfo, d.magnitude, layerMask, queryTriggerInteraction);
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when moved along the ray.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = INFINITY,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        PhysicsScene? s = scene;
        return s != null && s.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when moved along the ray.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = INFINITY,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether a sphere moved along the ray meets any collider.</summary>
    public static bool SphereCast(Ray ray, float radius, float maxDistance = INFINITY, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        scene?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction) ?? Array.Empty<Collider>();

    /// <summary>The colliders touching or inside the sphere into a buffer; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return scene?.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>Whether any collider touches or lies inside the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        scene?.CheckSphere(position, radius, layerMask, queryTriggerInteraction) ?? false;

    /// <summary>Makes colliders of the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        RequireScene()?.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether colliders of the two layers pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => scene?.GetIgnoreLayerCollision(layer1, layer2) ?? false;
}
