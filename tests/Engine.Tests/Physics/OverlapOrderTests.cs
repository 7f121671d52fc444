/*
 * Checks that a sphere overlap reports colliders in the order they were created, both when the
 * caller's buffer is too short and when the full array is returned.
 */
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class OverlapOrderTests
{
    [Fact]
    public void SphereOverlapFillsShortBuffersInColliderCreationOrder()
    {
        using var host = Host();
        var created = new SphereCollider[12];
        for (int i = 0; i < created.Length; i++)
        {
            // Spread so the broad phase's own order differs from creation order.
            created[i] = Sphere("s" + i, new Vector3((i * 7 % 12) * 0.1f, 0f, 0f), 1f);
        }

        var slots = new Collider[10];
        // All 12 spheres overlap the query, as their centres end at x = 1.1, so ten slots must
        // hold the first ten created.
        Assert.Equal(10, Engine.Physics.OverlapSphereNonAlloc(Vector3.zero, 2f, slots));
        for (int i = 0; i < slots.Length; i++)
        {
            Assert.Same(created[i], slots[i]);
        }

        Assert.Equal(created, Engine.Physics.OverlapSphere(Vector3.zero, 2f));
    }
}
