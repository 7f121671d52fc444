/*
 * Measures managed allocations on the current thread while physics queries and resting contacts
 * run. The scene is first stepped until its contacts exist, then the queries are measured, then 50
 * further steps. StayCounter only increments integers, so its callbacks add no allocations of
 * their own to the measurement.
 */
using System;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>Counts stay callbacks without allocating.</summary>
public sealed class StayCounter : GameBehaviour
{
    public int triggerStays;
    public int collisionStays;

    private void OnTriggerStay(Collider other) => triggerStays++;

    private void OnCollisionStay(Collision collision) => collisionStays++;
}

[Collection("Engine")]
public sealed class PhysicsAllocationTests
{
    [Fact]
    public void QueriesIntoBuffersAndSteadyStepsAllocateNothing()
    {
        using var host = Host();
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        MeshCube("mesh", new Vector3(4f, 1f, 0f), 2f);
        BoxCollider trigger = Box("trigger", new Vector3(0f, 0.5f, 0f), new Vector3(3f, 3f, 3f));
        // The trigger has no body, but the crate does, so this pair produces stay messages while
        // the crate rests inside it.
        trigger.isTrigger = true;
        StayCounter triggerStays = trigger.gameObject.AddComponent<StayCounter>();
        BoxCollider crate = Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.one);
        crate.gameObject.AddComponent<Rigidbody>();
        StayCounter crateStays = crate.gameObject.AddComponent<StayCounter>();
        var hits = new RaycastHit[8];
        var overlaps = new Collider[8];
        Steps(host, 20);

        long before = 0;
        // Round -1 runs the same queries before the baseline is read at i = 0, so one-time setup
        // is left out and 100 rounds are measured.
        for (int i = -1; i < 100; i++)
        {
            // The first round makes this thread's query scratch space.
            if (i == 0)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
            }

            Engine.Physics.Raycast(new Vector3(i * 0.01f, 5f, 0f), Vector3.down, out _);
            Engine.Physics.RaycastNonAlloc(new Vector3(-5f, 1f, 0f), Vector3.right, hits);
            Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.5f, 0f), 2f, overlaps);
            Engine.Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.3f, Vector3.down, out _);
            Engine.Physics.CheckSphere(new Vector3(4f, 1f, 0f), 1.5f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The crate rests in the trigger and on the ground: stay callbacks every step.
        before = GC.GetAllocatedBytesForCurrentThread();
        Steps(host, 50);
        // The difference is stored before the assertion, because formatting its message may
        // allocate.
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(stepBytes == 0, $"{stepBytes} bytes in 50 steps");
        // These counts show that callbacks really ran; without them, a scene that sends no
        // messages would also pass the zero-byte check.
        Assert.True(triggerStays.triggerStays >= 50);
        Assert.True(crateStays.collisionStays >= 50);
    }
}
