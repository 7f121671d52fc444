/*
 * Checks what rays and line tests hit: the nearest collider, layers, triggers, one-sided meshes
 * and colliders that moved. Each test opens a host, places colliders mostly along the z axis, and
 * compares hit distances with values that follow from centre minus half size. Queries see
 * transforms as of the last sync, so tests that move objects depend on the order of moves, queries
 * and syncs.
 */
using System;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with each other, which matters because
/// queries and settings go through the static Engine.Physics.
/// </summary>
[Collection("Engine")]
public sealed class RaycastTests
{
    private const float TOLERANCE = 1e-3f;

    [Fact]
    public void RaycastReportsPointNormalDistanceAndColliderOfTheNearestBox()
    {
        using var host = Host();
        BoxCollider near = Box("near", new Vector3(0f, 0f, 5f), Vector3.one);
        Box("far", new Vector3(0f, 0f, 9f), Vector3.one);

        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out RaycastHit hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        // The box is centred at z = 5 and is 1 deep, so its front face is at 4.5. The limit of 4
        // further down stops short of it.
        Assert.Equal(4.5f, hit.distance, TOLERANCE);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
        // Only mesh hits carry a triangle number; a box reports -1.
        Assert.Equal(-1, hit.triangleIndex);

        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 4f));
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.up));
        // A zero direction counts as a miss and does not throw.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.zero));
    }

    [Fact]
    public void LayerMasksChooseWhatIsHitAndIgnoreRaycastIsSkippedByDefault()
    {
        using var host = Host();
        Box("ignored", new Vector3(0f, 0f, 3f), Vector3.one, layer: 2);
        BoxCollider water = Box("water", new Vector3(0f, 0f, 6f), Vector3.one, layer: 4);
        BoxCollider wall = Box("wall", new Vector3(0f, 0f, 9f), Vector3.one, layer: 8);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit));
        // The box on layer 2 is nearer, but the default mask leaves out that layer, so the ray
        // reaches the water at layer 4.
        Assert.Same(water, hit.collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, 1 << 8));
        Assert.Same(wall, hit.collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Equal("ignored", hit.collider!.name);
        Assert.False(Engine.Physics.Raycast(ray, 100f, 1 << 9));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        // A name that matches no layer adds no bit: the result is 4 + 32 = 36.
        Assert.Equal(1 << 2 | 1 << 5, LayerMask.GetMask("Ignore Raycast", "UI", "nothing"));
    }

    [Fact]
    public void RaycastAllListsBoxSphereAndMeshOncePerColliderNearestFirst()
    {
        using var host = Host();
        MeshCollider mesh = MeshCube("mesh", new Vector3(0f, 0f, 4f), 2f);
        // The sphere is created before the box but lies behind it, so the expected order can only
        // come from sorting by distance.
        SphereCollider sphere = Sphere("sphere", new Vector3(0f, 0f, 12f), 1f, layer: 9);
        BoxCollider box = Box("box", new Vector3(0f, 0f, 8f), Vector3.one);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        RaycastHit[] hits = Engine.Physics.RaycastAll(ray);
        Assert.Equal(new Collider[] { mesh, box, sphere }, Array.ConvertAll(hits, h => h.collider!));
        Assert.Equal(new[] { 3f, 7.5f, 11f }, Array.ConvertAll(hits, h => MathF.Round(h.distance, 3)));
        // The ray meets the front face on the diagonal shared by its two triangles, so either
        // index is right, yet the mesh must be listed once.
        Assert.InRange(hits[0].triangleIndex, 0, 1);
        Assert.Equal(Vector3.back, hits[0].normal);

        hits = Engine.Physics.RaycastAll(ray, 100f, ~(1 << 9));
        Assert.Equal(new Collider[] { mesh, box }, Array.ConvertAll(hits, h => h.collider!));

        var buffer = new RaycastHit[2];
        // Three colliders lie on the ray but the buffer has two slots; the nearest two must be
        // kept.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(ray, buffer));
        Assert.Same(mesh, buffer[0].collider);
        Assert.Same(box, buffer[1].collider);

        Assert.Empty(Engine.Physics.RaycastAll(ray, 2f));
    }

    [Fact]
    public void ARayStartingInsideAColliderSkipsItAndHitsWhatLiesBeyond()
    {
        using var host = Host();
        BoxCollider inside = Box("inside", Vector3.zero, new Vector3(4f, 4f, 4f));
        SphereCollider beyond = Sphere("beyond", new Vector3(0f, 0f, 10f), 1f);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(beyond, hit.collider);
        Assert.Equal(9f, hit.distance, TOLERANCE);
        Assert.Equal(new Collider[] { beyond }, Array.ConvertAll(Engine.Physics.RaycastAll(ray), h => h.collider!));

        // A line test from inside only finds the surface of another collider.
        Assert.False(Engine.Physics.Linecast(Vector3.zero, new Vector3(0f, 0f, 8f)));
        Assert.True(Engine.Physics.Linecast(new Vector3(0f, 0f, -5f), Vector3.zero, out hit));
        Assert.Same(inside, hit.collider);
        Assert.Equal(new Vector3(0f, 0f, -2f), hit.point);
    }

    [Fact]
    public void MeshTrianglesAreOneSided()
    {
        using var host = Host();
        MeshCollider mesh = MeshCube("mesh", Vector3.zero, 2f);

        // The ray starts inside the cube and meets only the backs of its faces, which do not
        // count.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 0.3f, -5f), Vector3.forward, out RaycastHit hit));
        Assert.Same(mesh, hit.collider);
        Assert.Equal(4f, hit.distance, TOLERANCE);
        Assert.InRange(hit.triangleIndex, 0, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 5f, 0.3f), Vector3.down, out hit));
        // Triangles 8 and 9 are the +y face in the order CubeData writes them.
        Assert.InRange(hit.triangleIndex, 8, 9);
        Assert.Equal(Vector3.up, hit.normal);
        // The collider's own Raycast tests this mesh alone, with a maximum distance of 10.
        Assert.True(mesh.Raycast(new Ray(new Vector3(5f, 0f, 0f), Vector3.left), out hit, 10f));
        Assert.Equal(new Vector3(1f, 0f, 0f), hit.point);
    }

    [Fact]
    public void MeshDataIsCheckedAndRawArraysWorkLikeAMesh()
    {
        using var host = Host();
        var go = new GameObject("raw");
        MeshCollider raw = go.AddComponent<MeshCollider>();
        CubeData(2f, out Vector3[] v, out int[] t);
        // The first array is no multiple of three, and the second uses index 8 where the eight
        // corners end at 7. Both must throw.
        Assert.Throws<ArgumentException>(() => raw.SetMesh(v, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => raw.SetMesh(v, new[] { 0, 1, 8 }));
        raw.SetMesh(v, t);
        Assert.Equal(12, raw.triangleCount);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 0.2f, -5f), Vector3.forward));

        var broken = new Mesh { name = "broken", vertices = v };
        broken.SetIndices(new[] { 0, 1, 99 }, MeshTopology.Triangles, 0);
        // A bad index in a Mesh asset is handled differently from raw arrays: assigning it logs an
        // error with the mesh name and leaves no triangles, so the earlier valid shape is gone
        // too.
        raw.sharedMesh = broken;
        Assert.Equal(0, raw.triangleCount);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken"));
        Assert.False(Engine.Physics.Raycast(new Vector3(0.3f, 0.2f, -5f), Vector3.forward));
    }

    [Fact]
    public void MovedAndRescaledCollidersAreSeenAfterASync()
    {
        using var host = Host();
        BoxCollider box = Box("box", new Vector3(0f, 0f, 5f), Vector3.one);
        var ray = new Ray(new Vector3(3f, 0f, 0f), Vector3.forward);
        // This miss also uses up the frame's automatic sync, which is why the move below goes
        // unseen until SyncTransforms is called.
        Assert.False(Engine.Physics.Raycast(ray));

        // The first query of a frame syncs; later moves in the frame wait for a sync.
        box.transform.position = new Vector3(3f, 0f, 5f);
        Assert.False(Engine.Physics.Raycast(ray));
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal(4.5f, hit.distance, TOLERANCE);

        box.transform.localScale = new Vector3(1f, 1f, 4f);
        // The step begins a new frame, so the next query syncs by itself. Scaled to a depth of 4,
        // the box has its front at 5 - 2 = 3.
        Steps(host, 1);
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(3f, hit.distance, TOLERANCE);

        Engine.Physics.autoSyncTransforms = true;
        box.transform.position = new Vector3(3f, 0f, 6f);
        // With automatic sync on, the move is seen within the same frame: 6 - 2 = 4.
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(4f, hit.distance, TOLERANCE);

        // Shape settings apply at once.
        box.size = new Vector3(1f, 1f, 2f);
        // Size and scale multiply: 2 * 4 = 8 deep, so the front is at 6 - 4 = 2.
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(2f, hit.distance, TOLERANCE);

        // Disabling the collider, deactivating its object and destroying it must each remove it
        // from queries without a step. It is switched back on in between so that every case starts
        // from a box that can be hit.
        box.enabled = false;
        Assert.False(Engine.Physics.Raycast(ray));
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.False(Engine.Physics.Raycast(ray));
        box.gameObject.SetActive(true);
        Object.DestroyImmediate(box.gameObject);
        Assert.False(Engine.Physics.Raycast(ray));
    }

    [Fact]
    public void TriggersAreHitOnlyWhenTheQueryAllows()
    {
        using var host = Host();
        BoxCollider trigger = Box("trigger", new Vector3(0f, 0f, 3f), Vector3.one);
        trigger.isTrigger = true;
        BoxCollider solid = Box("solid", new Vector3(0f, 0f, 6f), Vector3.one);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Engine.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(trigger, hit.collider);
        // An explicit Ignore or Collide in the call overrides queriesHitTriggers; calls that pass
        // neither follow that setting.
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(solid, hit.collider);
        Engine.Physics.queriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Same(solid, hit.collider);
        Assert.True(Engine.Physics.Raycast(ray, out hit, 100f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
    }

    [Fact]
    public void ChildCollidersOfARotatedParentFollowIt()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0f, 0f, 5f);
        // Direction 2 lays the capsule along its local z axis, which the parent's turn then points
        // along world x.
        child.AddComponent<CapsuleCollider>().direction = 2;

        parent.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.right, out RaycastHit hit));
        // The child's centre is carried from z = 5 to x = 5, and the capsule reaches 1 unit back
        // along its length, giving 4. The ray along z finds nothing where the child was before the
        // turn.
        Assert.Equal(4f, hit.distance, TOLERANCE);
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
    }
}
