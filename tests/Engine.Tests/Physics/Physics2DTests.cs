/*
 * Tests 2D bodies, triggers and overlap queries by building small scenes and advancing them in
 * fixed steps of 0.02 seconds. Make places a collider, the test adds a Rigidbody2D where movement
 * is wanted, and a Physics2DEventRecorder on the same object logs messages as strings. Assertions
 * then compare positions, velocities and the number of equal log entries.
 */
using System.Collections.Generic;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

/// <summary>Records the 2D physics messages its object receives.</summary>
public sealed class Physics2DEventRecorder : GameBehaviour
{
    public readonly List<string> events = new List<string>();

    private void OnTriggerEnter2D(Collider2D other) => events.Add("enter " + other.name);

    private void OnTriggerExit2D(Collider2D other) => events.Add("exit " + other.name);

    private void OnCollisionEnter2D(Collision2D collision) => events.Add("hit " + collision.collider.name);

    /// <summary>
    /// Matches the whole string, so callers must spell the prefix and object name exactly as the
    /// handlers build them, for example "hit ground".
    /// </summary>
    public int Count(string e) => events.FindAll(x => x == e).Count;
}

[Collection("Engine")]
public sealed class Physics2DTests
{
    private static T Make<T>(string name, Vector2 position) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(position.x, position.y, 0f);
        return go.AddComponent<T>();
    }

    [Fact]
    public void ADynamicCircleFallsOntoAStaticBoxAndStops()
    {
        using var host = Host();
        // The box is 1 high and centred at -0.5, so its top lies at y = 0 and the resting height
        // of the ball equals its radius.
        BoxCollider2D ground = Make<BoxCollider2D>("ground", new Vector2(0f, -0.5f));
        ground.size = new Vector2(20f, 1f);
        CircleCollider2D ball = Make<CircleCollider2D>("ball", new Vector2(0f, 3f));
        Rigidbody2D body = ball.gameObject.AddComponent<Rigidbody2D>();
        Physics2DEventRecorder log = ball.gameObject.AddComponent<Physics2DEventRecorder>();

        Steps(host, 100);
        Assert.InRange(ball.transform.position.y, 0.45f, 0.55f);
        Assert.InRange(body.velocity.y, -0.5f, 0.01f);
        Assert.Equal(1, log.Count("hit ground"));
    }

    [Fact]
    public void VelocityAndFrozenAxesMoveOnlyWhatIsAllowed()
    {
        using var host = Host();
        CircleCollider2D bird = Make<CircleCollider2D>("bird", Vector2.zero);
        Rigidbody2D body = bird.gameObject.AddComponent<Rigidbody2D>();
        body.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        body.gravityScale = 0f;
        body.velocity = new Vector2(3f, 5f);
        // The frozen axis is removed as soon as the velocity is set: (3, 5) reads back as (0, 5)
        // before any step runs.
        Assert.Equal(new Vector2(0f, 5f), body.velocity);
        Steps(host, 10);
        Assert.Equal(0f, bird.transform.position.x);
        // Ten steps of 0.02 s at 5 units per second give 1 unit.
        Assert.Equal(1f, bird.transform.position.y, 1e-3f);

        body.gravityScale = 1f;
        body.velocity = Vector2.zero;
        Steps(host, 50);
        Assert.Equal(-9.81f, body.velocity.y, 0.05f);

        // The body is still falling at about 9.81 here, so an unchanged position shows that
        // turning static stops it despite that speed.
        body.bodyType = RigidbodyType2D.Static;
        Vector3 still = bird.transform.position;
        Steps(host, 5);
        Assert.Equal(still, bird.transform.position);
    }

    [Fact]
    public void TriggersReportEnterAndExitOnceAndNotWhileUnsimulated()
    {
        using var host = Host();
        BoxCollider2D pipe = Make<BoxCollider2D>("collider", new Vector2(0f, 0f));
        pipe.isTrigger = true;
        CircleCollider2D bird = Make<CircleCollider2D>("bird", new Vector2(-3f, 0f));
        Rigidbody2D body = bird.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        Physics2DEventRecorder log = bird.gameObject.AddComponent<Physics2DEventRecorder>();

        body.velocity = new Vector2(5f, 0f);
        // Sixty steps last 1.2 s, so at speed 5 the bird travels 6 units, from x = -3 to x = 3,
        // and leaves the trigger on the far side.
        Steps(host, 60);
        Assert.Equal(1, log.Count("enter collider"));
        Assert.Equal(1, log.Count("exit collider"));

        body.simulated = false;
        // The body is placed inside the trigger while unsimulated, so the count must stay at 1.
        // Simulating it again makes the existing overlap count as a new enter on the next step.
        body.position = Vector2.zero;
        Steps(host, 5);
        Assert.Equal(1, log.Count("enter collider"));
        body.simulated = true;
        Steps(host, 1);
        Assert.Equal(2, log.Count("enter collider"));
    }

    [Fact]
    public void OverlapQueriesSeeCirclesAndTurnedBoxes()
    {
        using var host = Host();
        CircleCollider2D circle = Make<CircleCollider2D>("circle", new Vector2(5f, 0f));
        circle.radius = 1f;
        BoxCollider2D box = Make<BoxCollider2D>("box", Vector2.zero);
        box.size = new Vector2(4f, 0.5f);
        // The quarter turn makes the 4 by 0.5 box tall: it now spans 2 units up and down but only
        // 0.25 to each side, so (0, 1.8) is inside and (1.8, 0) is not.
        box.transform.rotation = Quaternion.Euler(0f, 0f, 90f);

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0f, 1.8f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.8f, 0f)));
        Assert.Same(circle, Physics2D.OverlapCircle(new Vector2(6.5f, 0f), 0.6f));
        // The query spans x from 0.1 to 4.9, reaching both the box edge at 0.25 and the circle
        // edge at 4.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(2.5f, 0f), 2.4f).Length);
        Assert.Same(circle, Physics2D.OverlapBox(new Vector2(5f, 1.5f), new Vector2(1f, 1.2f), 0f));
        Assert.True(circle.OverlapPoint(new Vector2(5.5f, 0.5f)));
        circle.gameObject.layer = 3;
        // The inverted mask drops layer 3, where the circle was just put, which leaves only the
        // box.
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(2.5f, 0f), 2.4f, ~(1 << 3)));
    }
}
