/*
 * Checks sphere casts, sphere overlaps and closest points against geometry that can be worked out
 * by hand. Each test opens a host, places colliders with the PhysicsFixture helpers and queries
 * them at once. No simulation step runs in between, so a query has to see new colliders and
 * changed transforms by itself.
 */
using System;
using System.Linq;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class SphereQueryTests
{
    private const float TOLERANCE = 2e-3f;

    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        using var host = Host();
        // The wall is 1 deep around z = 10, so its near face is at 9.5; it spans x from -2 to 2.
        BoxCollider wall = Box("wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));

        Assert.True(Engine.Physics.SphereCast(Vector3.zero, 1f, Vector3.forward, out RaycastHit hit));
        Assert.Same(wall, hit.collider);
        // The distance is how far the sphere's centre travels, 9.5 - 1 = 8.5, while the hit point
        // lies on the wall itself.
        Assert.Equal(8.5f, hit.distance, TOLERANCE);
        Assert.Equal(9.5f, hit.point.z, TOLERANCE);
        Assert.Equal(Vector3.back, hit.normal);

        // Passes beside the wall a ray would miss only by the radius.
        Assert.True(Engine.Physics.SphereCast(new Ray(new Vector3(2.5f, 0f, 0f), Vector3.forward), 1f, out hit));
        // At x = 2.5 the bare ray is 0.5 outside the wall's edge at x = 2.
        Assert.False(Engine.Physics.Raycast(new Vector3(2.5f, 0f, 0f), Vector3.forward));
        // The sphere reaches only to x = 3.5 - 0.4 = 3.1, short of the edge at 2.
        Assert.False(Engine.Physics.SphereCast(new Ray(new Vector3(3.5f, 0f, 0f), Vector3.forward), 0.4f));
        // First contact needs 8.5 of travel, so a limit of 8 ends the cast too early.
        Assert.False(Engine.Physics.SphereCast(new Ray(Vector3.zero, Vector3.forward), 1f, 8f));
    }

    [Fact]
    public void SphereCastSkipsWhatTheSphereOverlapsAtTheStart()
    {
        using var host = Host();
        Box("around", Vector3.zero, new Vector3(1f, 1f, 1f));
        SphereCollider ahead = Sphere("ahead", new Vector3(0f, 0f, 6f), 1f);

        Assert.True(Engine.Physics.SphereCast(Vector3.zero, 0.5f, Vector3.forward, out RaycastHit hit));
        Assert.Same(ahead, hit.collider);
        // The sphere ahead begins at z = 6 - 1 = 5, less the cast radius of 0.5.
        Assert.Equal(4.5f, hit.distance, TOLERANCE);
    }

    [Fact]
    public void OverlapSphereFindsEachTouchingColliderOnceWithinTheMask()
    {
        using var host = Host();
        // Each of the first three reaches into the unit sphere from its own side: box face at x =
        // 0.9, sphere at y = 0.9, mesh face at z = -0.8.
        BoxCollider box = Box("box", new Vector3(1.4f, 0f, 0f), Vector3.one);
        SphereCollider sphere = Sphere("sphere", new Vector3(0f, 1.9f, 0f), 1f, layer: 3);
        MeshCollider mesh = MeshCube("mesh", new Vector3(0f, 0f, -1.8f), 2f);
        Box("far", new Vector3(5f, 0f, 0f), Vector3.one);
        BoxCollider trigger = Box("trigger", Vector3.zero, new Vector3(0.2f, 0.2f, 0.2f));
        trigger.isTrigger = true;

        Collider[] found = Engine.Physics.OverlapSphere(Vector3.zero, 1f);
        // Both sides are sorted by instance id, so the test does not depend on the order in which
        // the query reports colliders.
        Assert.Equal(new Collider[] { box, sphere, mesh, trigger }.OrderBy(c => c.GetInstanceID()), found.OrderBy(c => c.GetInstanceID()));

        // The mask drops the sphere on layer 3, and Ignore drops the trigger.
        found = Engine.Physics.OverlapSphere(Vector3.zero, 1f, ~(1 << 3), QueryTriggerInteraction.Ignore);
        Assert.Equal(new Collider[] { box, mesh }.OrderBy(c => c.GetInstanceID()), found.OrderBy(c => c.GetInstanceID()));

        var slots = new Collider[2];
        // Four colliders touch but the buffer has two slots, so the count stops at the buffer's
        // length.
        Assert.Equal(2, Engine.Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, slots));
        // The far box's face is at z = 0.5: 0.4 from the first centre, within the radius, but 0.7
        // from the second.
        Assert.True(Engine.Physics.CheckSphere(new Vector3(5f, 0f, 0.9f), 0.5f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(5f, 0f, 1.2f), 0.5f));
    }

    [Fact]
    public void ASphereInsideAClosedMeshTouchesNoTriangle()
    {
        using var host = Host();
        MeshCollider mesh = MeshCube("mesh", Vector3.zero, 4f);
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.zero, 1f));
        // The mesh's faces are 2 from its centre. A unit sphere at the origin stays clear of them,
        // but from x = 1.5 it reaches 2.5 and crosses one.
        Assert.Equal(new Collider[] { mesh }, Engine.Physics.OverlapSphere(new Vector3(1.5f, 0f, 0f), 1f));
    }

    [Fact]
    public void ClosestPointsFollowTheShapes()
    {
        using var host = Host();
        BoxCollider box = Box("box", Vector3.zero, new Vector3(2f, 2f, 2f));
        box.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        SphereCollider sphere = Sphere("sphere", new Vector3(10f, 0f, 0f), 1f);
        sphere.transform.localScale = new Vector3(2f, 1f, 1f);

        // The point is 1.35 along the box's own z axis and must clamp to the face at 1. In world
        // axes it is about (0.95, 0, 0.95), which a box taken as unrotated would count as inside
        // and return unchanged.
        Vector3 onFace = box.ClosestPoint(new Vector3(0f, 0f, 0f) + Quaternion.Euler(0f, 45f, 0f) * new Vector3(0f, 0f, 1.35f));
        Assert.Equal(1f, onFace.magnitude, TOLERANCE);
        Assert.Equal(new Vector3(0.3f, 0.2f, 0.1f), box.ClosestPoint(new Vector3(0.3f, 0.2f, 0.1f)));
        // The x scale of 2 doubles the radius, so the surface is at 10 - 2 = 8.
        Assert.Equal(new Vector3(8f, 0f, 0f), sphere.ClosestPoint(Vector3.zero));
        Bounds b = box.bounds;
        // Turned by 45 degrees, a half size of 1 extends cos 45 + sin 45 = √2 along x.
        Assert.Equal(MathF.Sqrt(2f), b.extents.x, TOLERANCE);
        Assert.Equal(new Vector3(MathF.Sqrt(2f), 0f, 0f), box.ClosestPointOnBounds(new Vector3(5f, 0f, 0f)));
    }
}
