/*
 * Checks which trigger and collision messages 3D bodies send, and how bodies follow velocity,
 * gravity, layers and their child colliders. Each test builds objects through PhysicsFixture,
 * attaches a PhysicsEventRecorder where messages matter, and advances the host by fixed steps. The
 * recorder turns callbacks into strings in arrival order, so tests can check both how often and in
 * which order they came. Collision details are copied to a second list during the callback.
 */
using System.Collections.Generic;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>Records the physics messages its object receives.</summary>
public sealed class PhysicsEventRecorder : GameBehaviour
{
    public readonly List<string> events = new List<string>();
    /// <summary>
    /// Holds one entry per collision enter, in the same order as the "collision enter" strings in
    /// events. The values come from the first contact only, apart from the contact count.
    /// </summary>
    public readonly List<(Vector3 relativeVelocity, int contacts, Vector3 normal, Collider self)> collisions = new();

    private void OnTriggerEnter(Collider other) => events.Add("trigger enter " + other.name);

    private void OnTriggerStay(Collider other) => events.Add("trigger stay " + other.name);

    private void OnTriggerExit(Collider other) => events.Add("trigger exit " + other.name);

    private void OnCollisionEnter(Collision collision)
    {
        // The record is reused by later callbacks of the pair: read it here.
        events.Add("collision enter " + collision.collider.name);
        ContactPoint first = collision.GetContact(0);
        collisions.Add((collision.relativeVelocity, collision.contactCount, first.normal, first.thisCollider));
    }

    private void OnCollisionExit(Collision collision) => events.Add("collision exit " + collision.collider.name);

    public int Count(string e) => events.FindAll(x => x == e).Count;
}

[Collection("Engine")]
public sealed class PhysicsEventTests
{
    [Fact]
    public void AKinematicBodyPassingThroughATriggerEntersAndExitsOnceEach()
    {
        using var host = Host();
        BoxCollider gate = Box("gate", Vector3.zero, new Vector3(2f, 2f, 2f));
        gate.isTrigger = true;
        PhysicsEventRecorder gateLog = gate.gameObject.AddComponent<PhysicsEventRecorder>();

        SphereCollider ball = Sphere("ball", new Vector3(-5f, 0f, 0f), 0.5f);
        Rigidbody body = ball.gameObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        PhysicsEventRecorder ballLog = ball.gameObject.AddComponent<PhysicsEventRecorder>();
        Assert.Same(body, ball.attachedRigidbody);

        for (int i = 0; i <= 50; i++)
        {
            // The target moves 0.2 units per step, from x = -5 to x = 5. The ball's radius of 0.5
            // and the gate's half width of 1 make them overlap while x is between -1.5 and 1.5, or
            // about 15 steps, which leaves room for the five stays required below.
            body.MovePosition(new Vector3(-5f + i * 0.2f, 0f, 0f));
            Steps(host, 1);
        }

        Assert.Equal(1, gateLog.Count("trigger enter ball"));
        Assert.Equal(1, gateLog.Count("trigger exit ball"));
        // Both sides of the pair are told, each with the name of the other.
        Assert.Equal(1, ballLog.Count("trigger enter gate"));
        Assert.Equal(1, ballLog.Count("trigger exit gate"));
        Assert.True(gateLog.Count("trigger stay ball") >= 5);
        int enter = gateLog.events.IndexOf("trigger enter ball");
        int exit = gateLog.events.IndexOf("trigger exit ball");
        Assert.True(enter < exit);
        Assert.Empty(gateLog.events.FindAll(e => e.StartsWith("collision")));
        Assert.Equal(new Vector3(5f, 0f, 0f), ball.transform.position);
    }

    [Fact]
    public void CollidersWithoutRigidBodiesNeverMeet()
    {
        using var host = Host();
        BoxCollider gate = Box("gate", Vector3.zero, new Vector3(2f, 2f, 2f));
        gate.isTrigger = true;
        PhysicsEventRecorder log = gate.gameObject.AddComponent<PhysicsEventRecorder>();
        // The wall lies fully inside the trigger, so the empty log comes from neither object
        // having a Rigidbody, not from a lack of overlap.
        Box("wall", Vector3.zero, Vector3.one);
        Steps(host, 3);
        Assert.Empty(log.events);
    }

    [Fact]
    public void DisablingAColliderInsideATriggerSendsTheExit()
    {
        using var host = Host();
        BoxCollider gate = Box("gate", Vector3.zero, new Vector3(2f, 2f, 2f));
        gate.isTrigger = true;
        PhysicsEventRecorder log = gate.gameObject.AddComponent<PhysicsEventRecorder>();
        SphereCollider ball = Sphere("ball", Vector3.zero, 0.5f);
        // A kinematic body is not pulled down by gravity, so the ball stays at the centre of the
        // gate and only the enabled flag can end the overlap.
        ball.gameObject.AddComponent<Rigidbody>().isKinematic = true;

        Steps(host, 2);
        Assert.Equal(1, log.Count("trigger enter ball"));
        ball.enabled = false;
        Steps(host, 2);
        Assert.Equal(1, log.Count("trigger exit ball"));
        // Enabling the collider again starts a fresh overlap, so the enter count rises to 2
        // although nothing moved.
        ball.enabled = true;
        Steps(host, 1);
        Assert.Equal(2, log.Count("trigger enter ball"));
    }

    [Fact]
    public void AFallingBoxLandsOnTheGroundAndReportsOneCollision()
    {
        using var host = Host();
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        BoxCollider crate = Box("crate", new Vector3(0f, 3f, 0f), Vector3.one);
        crate.gameObject.AddComponent<Rigidbody>();
        PhysicsEventRecorder log = crate.gameObject.AddComponent<PhysicsEventRecorder>();

        Steps(host, 150);
        // The ground's top is at y = 0 and the crate is 1 high, so it rests with its centre near
        // 0.5; the range allows slight sinking.
        Assert.InRange(crate.transform.position.y, 0.45f, 0.52f);
        Assert.Equal(1, log.Count("collision enter ground"));
        // No exit may be logged, which means the crate neither bounces off nor loses contact while
        // it settles.
        Assert.Equal(0, log.Count("collision exit ground"));
        (Vector3 relativeVelocity, int contacts, Vector3 normal, Collider self) = log.collisions[0];
        Assert.True(contacts > 0);
        Assert.True(normal.y > 0.9f);
        // The crate falls, so its own velocity is negative in y. A positive value here means the
        // relative velocity is that of the ground as seen from the crate, and the normal likewise
        // points up, towards the crate.
        Assert.True(relativeVelocity.y > 1f);
        Assert.Same(crate, self);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        using var host = Host();
        Engine.Physics.IgnoreLayerCollision(8, 9);
        // The layers are asked for in reverse order to show that the setting applies to the pair,
        // whichever comes first.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), layer: 8);
        BoxCollider crate = Box("crate", new Vector3(0f, 1f, 0f), Vector3.one, layer: 9);
        crate.gameObject.AddComponent<Rigidbody>();

        Steps(host, 50);
        // Falling freely for 1 s covers about 4.9 units, so the crate ends near y = -3.9, well
        // below the ground it started above.
        Assert.True(crate.transform.position.y < -2f);
    }

    [Fact]
    public void DynamicBodiesWriteTheirPoseAndFollowVelocityAndGravity()
    {
        using var host = Host();
        SphereCollider ball = Sphere("ball", Vector3.zero, 0.5f);
        Rigidbody body = ball.gameObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(2f, 0f, 0f);
        Steps(host, 50);
        // Fifty steps of 0.02 s make 1 s, so a speed of 2 moves the ball 2 units.
        Assert.Equal(2f, ball.transform.position.x, 0.05f);

        body.useGravity = true;
        body.velocity = Vector3.zero;
        Steps(host, 50);
        Assert.InRange(body.velocity.y, -10.5f, -9f);

        // Teleporting the transform moves the body.
        ball.transform.position = new Vector3(0f, 100f, 0f);
        Steps(host, 1);
        // The body keeps its fall speed of about 9.8 through the teleport, so one step takes it
        // roughly 0.2 below 100.
        Assert.InRange(ball.transform.position.y, 99f, 100f);
    }

    [Fact]
    public void ChildCollidersShapeTheirParentsBodyAndTurnStaticWhenItGoes()
    {
        using var host = Host();
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 4f, 0f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        var foot = new GameObject("foot");
        foot.transform.SetParent(root.transform, false);
        foot.transform.localPosition = new Vector3(0f, -1f, 0f);
        BoxCollider footBox = foot.AddComponent<BoxCollider>();
        // The child has no body of its own, so its collider belongs to the nearest one above it,
        // here on the parent.
        Assert.Same(body, footBox.attachedRigidbody);

        Steps(host, 150);
        // The foot hangs 1 below the root and reaches another 0.5 down, so the root comes to rest
        // near 1.5.
        Assert.InRange(root.transform.position.y, 1.44f, 1.52f);

        body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        // VelocityChange ignores mass and shows in the velocity at once, without a step.
        Assert.Equal(5f, body.velocity.y, 1e-3f);

        Object.DestroyImmediate(body);
        Assert.Null(footBox.attachedRigidbody);
        // No step runs after the body is destroyed, so the sync brings the queries up to date
        // before the ray looks for the foot as a static collider.
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 10f, 0f), Vector3.down, out RaycastHit hit));
        Assert.Same(footBox, hit.collider);
    }
}
