/*
 * Runs the RoleCharacter motor against worlds of a few boxes and checks where it ends up, which
 * ground it reports and which callbacks it raises. A typical test opens a HeadlessHost, places
 * colliders with Box, Floor or Slope, creates the motor with Role, and advances time with Frames
 * or Walk. The host has to exist before any object is created and is disposed at the end of the
 * test. Expected positions follow from speed times steps times DT, so changing DT or a default
 * speed of the motor changes the numbers in many tests.
 */
using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The physics sphere motor over small box worlds: steps, bridges, slopes, push-out, falls and its log.</summary>
[Collection("Engine")]
public sealed class RoleCharacterTests
{
    /// <summary>
    /// Layer numbers, not masks; Role shifts them into masks for the motor.
    /// </summary>
    private const int GROUND_LAYER = 8;
    private const int CHARACTER_LAYER = 9;
    private const float DT = 0.01f;

    private static BoxCollider Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null, int layer = GROUND_LAYER)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetPositionAndRotation(centre, rotation ?? Quaternion.identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    // A flat walkable floor with its top at y 0.
    private static BoxCollider Floor(float half = 20f) =>
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(half * 2f, 1f, half * 2f));

    /// <summary>
    /// Creates the motor on an inactive object, so its start-up code runs only at SetActive(true),
    /// after the masks and the configure callback have been applied. quiet turns off the debug
    /// flags and with them the motor's log output.
    /// </summary>
    private static RoleCharacter Role(Vector3 position, bool quiet = true, Action<RoleCharacter>? configure = null)
    {
        var go = new GameObject("role");
        go.SetActive(false);
        go.transform.position = position;
        RoleCharacter role = go.AddComponent<RoleCharacter>();
        role.walkable = 1 << GROUND_LAYER;
        role.characterLayer = 1 << CHARACTER_LAYER;
        if (quiet)
        {
            role.displayConfigGizmos = false;
            role.displayDebugInfo = false;
            role.displayExtendedDebugInfo = false;
        }

        configure?.Invoke(role);
        go.SetActive(true);
        return role;
    }

    private static void Frames(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Host.Step(DT);
        }
    }

    /// <summary>
    /// Sets the input again before each step, so the role is driven for the whole count.
    /// </summary>
    private static void Walk(HeadlessHost host, RoleCharacter role, Vector3 input, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            role.MovementInput = input;
            host.Host.Step(DT);
        }
    }

    /// <summary>
    /// The step spans x 1 to 4 with its top at 0.15. Walking has to lift the role onto it, while a
    /// role set down inside it at floor height stays at 0 and keeps the floor as its ground.
    /// </summary>
    [Theory]
    [InlineData(true, 0.15f)]
    [InlineData(false, 0f)]
    public void AStepOf15Centimetres_IsClimbedWhileMovingButNotByAnIdleSearch(bool moving, float height)
    {
        using var host = new HeadlessHost();
        BoxCollider step = Box("step", new Vector3(2.5f, 0.075f, 0f), new Vector3(3f, 0.15f, 4f));
        BoxCollider floor = Floor();
        RoleCharacter role = Role(new Vector3(0.5f, 0f, 0f));
        Frames(host, 5);
        if (moving)
        {
            Walk(host, role, Vector3.right, 50); // 2 m at 4 m/s, the last 1.5 m over the step
        }
        else
        {
            // Moves the role directly, without movement input, to the spot that the walking case
            // reaches.
            role.transform.position = new Vector3(2.5f, 0f, 0f);
            Frames(host, 50);
        }

        Assert.True(role.IsTouchingGround);
        Assert.Equal(height, role.transform.position.y, 1e-4f);
        Assert.Same(moving ? step.transform : floor.transform, role.CurrentGround!.Transform);
    }

    /// <summary>
    /// Two walkable surfaces lie below the role, the bridge top at y 3 and the floor at y 0. The
    /// nearer one has to remain the ground during the walk, or the role would drop or snap to the
    /// floor.
    /// </summary>
    [Fact]
    public void ARoleOnABridge_StaysOnTheBridgeAndWalksAlongIt()
    {
        using var host = new HeadlessHost();
        Floor();
        BoxCollider bridge = Box("bridge", new Vector3(0f, 2.75f, 0f), new Vector3(10f, 0.5f, 2f));
        RoleCharacter role = Role(new Vector3(-2f, 3f, 0f));
        Frames(host, 20);
        Walk(host, role, Vector3.right, 75); // 3 m along it

        Assert.Same(bridge.transform, role.CurrentGround!.Transform);
        Assert.True(role.IsTouchingGround);
        Vector3 p = role.transform.position;
        Assert.Equal(3f, p.y, 1e-4f);
        Assert.Equal(1f, p.x, 1e-3f);
    }

    /// <summary>
    /// A missing floor and a floor on a layer outside the walkable mask must behave alike. The
    /// second case has its top at y 0 but is never taken as ground.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithNoWalkableGroundBelow_ThereIsNoGroundAndNoJump(bool groundOnAnotherLayer)
    {
        using var host = new HeadlessHost();
        if (groundOnAnotherLayer)
        {
            Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 0);
        }

        RoleCharacter role = Role(new Vector3(0f, 1f, 0f));
        int falls = 0;
        role.OnFall = _ => falls++;
        Frames(host, 10);
        Assert.Null(role.CurrentGround);
        Assert.False(role.HasGround);
        Assert.False(role.Jump());
        Assert.False(role.IsJumping);
        // OnFall comes once per frame while there is no ground. The fall is 10 frames * 0.01 s *
        // 10 m/s = 1 m, from y 1 to y 0.
        Assert.Equal(10, falls);
        Assert.Equal(0f, role.transform.position.y, 1e-4f); // 10 m/s of constant fall
    }

    // A 50-degree slope falling toward -x, the role on its top face.
    private static (BoxCollider Slope, Vector3 Top) Slope(Vector3 centre)
    {
        Quaternion tilt = Quaternion.Euler(0f, 0f, 50f);
        BoxCollider slope = Box("slope", centre, new Vector3(40f, 1f, 10f), tilt);
        // Half the box's thickness along its tilted up axis leads from the centre to the middle of
        // the top face.
        return (slope, centre + tilt * new Vector3(0f, 0.5f, 0f));
    }

    // Placed on the face without gravity, the first search lands the role there; a slimmer body keeps the middle
    // sphere off the slope, so that only the slide moves it.
    private static void Placed(RoleCharacter role)
    {
        role.gravityEnabled = false;
        role.bodyRadius = 0.4f;
    }

    [Fact]
    public void OnA50DegreeSlope_TheRoleSlidesAtAbout383MetresPerSecond()
    {
        using var host = new HeadlessHost();
        (_, Vector3 top) = Slope(Vector3.zero);
        RoleCharacter role = Role(top, configure: Placed);
        // The first frames let the role settle on the face and start sliding, so the measured
        // second holds only steady motion.
        Frames(host, 5);
        Assert.True(role.IsSliding);
        var slides = new List<int>();
        role.OnSlide = slides.Add;
        Vector3 from = role.transform.position;
        Frames(host, 100);

        Vector3 moved = role.transform.position - from;
        // 100 frames are 1 s, so the distance equals the speed: sin 50° * 10 * 0.5 = 3.83. Both x
        // and y must fall, which shows that the motion goes down the face.
        Assert.Equal(MathF.Sin(50f * Mathf.Deg2Rad) * 10f * 0.5f, moved.magnitude, 0.02f);
        Assert.True(moved.x < 0f && moved.y < 0f, $"moved {moved}");
        // One callback per frame, with the argument 0 throughout. A jump is refused while the role
        // slides.
        Assert.Equal(100, slides.Count);
        Assert.All(slides, i => Assert.Equal(0, i));
        Assert.False(role.Jump());
    }

    [Fact]
    public void AnObstacleCloseDownTheSlope_KeepsTheRoleFromStartingToSlide()
    {
        using var host = new HeadlessHost();
        (_, Vector3 top) = Slope(Vector3.zero);
        // The wall is 0.4 m thick and centred 0.5 m down the slope, so its near face is 0.3 m from
        // the role. It stops the slide although layer 0 is in neither of the motor's masks.
        Box("wall", top + new Vector3(-0.5f, 0f, 0f), new Vector3(0.4f, 3f, 3f), layer: 0);
        RoleCharacter role = Role(top, configure: Placed);
        int slides = 0;
        role.OnSlide = _ => slides++;
        Frames(host, 20);
        Assert.Equal(0, slides);
        Assert.False(role.IsSliding);
        Assert.Equal(top.x, role.transform.position.x, 1e-3f);
    }

    /// <summary>
    /// The box reaches 1 m from its centre, so a distance of 1.35 leaves a gap of 0.35 and the push
    /// of 0.15 brings it to 0.5. At 1.2 the gap is 0.2 and the push is also 0.2, not the 0.3 that
    /// would reach 0.5 in one step. Ground and character layers push alike.
    /// </summary>
    [Theory]
    [InlineData(1.35f, 0.15f, GROUND_LAYER)]
    [InlineData(1.2f, 0.2f, GROUND_LAYER)]
    [InlineData(1.35f, 0.15f, CHARACTER_LAYER)]
    public void ABodySphere_IsPushedOutOfARotatedBox(float distance, float pushed, int layer)
    {
        using var host = new HeadlessHost();
        Quaternion turn = Quaternion.Euler(0f, 45f, 0f);
        Vector3 centre = new(0f, 0.75f, 0f);
        BoxCollider box = Box("box", centre, new Vector3(2f, 2f, 2f), turn, layer);
        Vector3 normal = turn * Vector3.forward;
        Vector3 c = centre + normal * distance;

        // The closest point is checked first without the motor: it lies 1 m out along the turned
        // normal, so a failure here points to the box geometry and not to the push.
        Vector3 contact = RoleCollisions.ClosestPointOn(box, c);
        Assert.Equal(1f, Vector3.Distance(contact, centre), 1e-4f);
        Assert.Equal(0f, Vector3.Distance(contact, centre + normal), 1e-4f);

        // One sphere, both feet and head, at the box's centre height; no ground, no gravity.
        RoleCharacter role = Role(c - new Vector3(0f, 0.75f, 0f), configure: r =>
        {
            r.spheres = new RoleCharacter.CollisionSphere?[] { new(0.75f, true, true) };
            r.gravityEnabled = false;
        });
        Vector3 before = role.transform.position;
        host.Host.Step(DT);
        Vector3 moved = role.transform.position - before;
        // The movement along the normal and the total movement must both equal the push; together
        // they rule out any sideways drift.
        Assert.Equal(pushed, Vector3.Dot(moved, normal), 1e-4f);
        Assert.Equal(pushed, moved.magnitude, 1e-4f);
    }

    /// <summary>
    /// The radius 1 times the x scale 2 gives 2, so the contact above the centre is at y 2 + 2 = 4.
    /// Using the y scale of 5 would put it at 7.
    /// </summary>
    [Fact]
    public void SphereContacts_ScaleWithTheLocalXScaleOnly()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("ball");
        go.transform.position = new Vector3(1f, 2f, 3f);
        go.transform.localScale = new Vector3(2f, 5f, 5f);
        var ball = go.AddComponent<SphereCollider>();
        ball.radius = 1f;
        Vector3 contact = RoleCollisions.ClosestPointOn(ball, new Vector3(1f, 12f, 3f));
        Assert.Equal(new Vector3(1f, 4f, 3f), contact);
        Assert.Equal(2f, Vector3.Distance(contact, go.transform.position), 1e-5f);
    }

    [Fact]
    public void AJump_RisesAndLandsOnceAndTheHeadEndsItUnderACeiling()
    {
        using var host = new HeadlessHost();
        Floor();
        RoleCharacter role = Role(new Vector3(-5f, 0f, 0f));
        // The role settles on the floor before the callbacks are attached, so its first ground
        // contact cannot appear among the events.
        Frames(host, 5);
        var events = new List<string>();
        role.OnJump = i => events.Add("jump" + i);
        role.OnLand = i => events.Add("land" + i);
        Assert.True(role.Jump());
        float top = 0f;
        // Three seconds cover the rise and the fall. The highest point is recorded on the way,
        // because the final position says nothing about the rise.
        for (int i = 0; i < 300; i++)
        {
            host.Host.Step(DT);
            top = MathF.Max(top, role.transform.position.y);
        }

        Assert.Equal(new[] { "jump1", "land0" }, events);
        Assert.True(top > 1.8f, $"top {top}"); // 20 m/s easing to 0 over 0.75 s against 10 m/s of fall
        Assert.False(role.IsJumping);
        Assert.Equal(0f, role.transform.position.y, 1e-4f);

        // A ceiling 2 m up: the head sphere meets it within a few steps and ends the jump long before its 0.75 s.
        Box("ceiling", new Vector3(-5f, 2.25f, 0f), new Vector3(4f, 0.5f, 4f));
        Assert.True(role.Jump());
        int steps = 0;
        while (role.IsJumping && steps < 300)
        {
            host.Host.Step(DT);
            steps++;
        }

        // An undisturbed jump would last 75 steps, so an end within 10 can only come from the
        // ceiling. The lower bound shows that the jump did begin.
        Assert.InRange(steps, 1, 10);
        Frames(host, 200);
        Assert.Equal(0f, role.transform.position.y, 1e-4f);
        Assert.True(role.IsTouchingGround);
    }

    [Fact]
    public void WalkingOffAnEdge_FallsAndIsPulledBackHalfAMetreInsideAfterTheFallTime()
    {
        using var host = new HeadlessHost();
        Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f)); // x -2..2
        // The fall time is set to 1 s so that the pull-back falls within the 150 frames that
        // follow the walk.
        RoleCharacter role = Role(new Vector3(1.5f, 0f, 0f), configure: r => r.fallTime = 1f);
        Frames(host, 5);
        int pullBacks = 0;
        role.OnPullBack = _ => pullBacks++;
        // 20 steps at 4 m/s are 0.8 m, from x 1.5 to 2.3 and past the edge at 2. The role then has
        // no ground under it and carries a force named FallMomentum.
        Walk(host, role, Vector3.right, 20);
        Assert.False(role.IsTouchingGround);
        Assert.NotNull(role.GetForce("FallMomentum"));

        Frames(host, 150);
        // Exactly one pull-back is expected: once the role is back on the floor, the fall must not
        // be counted again.
        Assert.Equal(1, pullBacks);
        Vector3 p = role.transform.position;
        Assert.True(role.IsTouchingGround);
        Assert.Equal(0f, p.y, 1e-4f);
        Assert.InRange(p.x, 1.4f, 1.6f); // the last ground point near the edge, 0.5 m back toward the floor
    }

    /// <summary>
    /// The spheres are checked in order and the first fault found names the warning. In
    /// "head,feet,head,feet" the second head comes before the second feet, so the head is reported.
    /// A null array and an empty one give the same message.
    /// </summary>
    [Theory]
    [InlineData(null, "No spheres found")]
    [InlineData("", "No spheres found")]
    [InlineData("feet,head,feet", "More then one feet sphere found")]
    [InlineData("head,feet,head,feet", "More then one head sphere found")]
    [InlineData("body,head", "No feet sphere found")]
    [InlineData("feet,body", "No head sphere found")]
    public void AnInvalidBody_DisablesTheMotorWithAWarning(string? layout, string warning)
    {
        using var host = new HeadlessHost();
        // Builds one sphere per name, all at the same offset, because only the feet and head flags
        // matter here. An empty layout splits into no entries and so becomes an empty array,
        // distinct from null.
        RoleCharacter role = Role(Vector3.zero, configure: r => r.spheres = layout is null
            ? null
            : Array.ConvertAll(layout.Split(',', StringSplitOptions.RemoveEmptyEntries),
                s => (RoleCharacter.CollisionSphere?)new RoleCharacter.CollisionSphere(1f, s == "feet", s == "head")));
        // Checked without stepping the host: the motor disables itself while the object is being
        // activated.
        Assert.False(role.enabled);
        Assert.True(host.Log.Contains(LogType.Warning, "[RoleCharacter] " + warning + ", disabling"));
    }

    /// <summary>
    /// One run has to pass through all the logged situations: the role starts 0.01 above the slope,
    /// slides down it and comes to rest on the floor.
    /// </summary>
    [Fact]
    public void AtTheDefaultFlags_ClampsContactsSlidesAndRemovedForcesAreLogged()
    {
        using var host = new HeadlessHost();
        Floor();
        (_, Vector3 top) = Slope(new Vector3(5f, 1.5f, 0f));
        RoleCharacter role = Role(top + new Vector3(0f, 0.01f, 0f), quiet: false, configure: r => r.gravityEnabled = false);
        // The force has no velocity, so it does not alter the path. It lasts 0.02 s, about two
        // frames, and exists only to expire and cause the removal message.
        role.AddForce("Wind", Vector3.zero, Vector3.zero, 0.02f);
        // The start is about 1.83 m up and the slide descends about 2.9 m per second, so the floor
        // is reached after roughly 0.6 s, well within these 2 s.
        Frames(host, 200);

        Assert.True(host.Log.Contains(LogType.Log, "[RoleCharacter] Clamping to ground, distance: "));
        Assert.True(host.Log.Contains(LogType.Log, "[RoleCharacter] Contact point ("));
        Assert.True(host.Log.Contains(LogType.Log, "[RoleCharacter] Sliding Started"));
        Assert.True(host.Log.Contains(LogType.Log, "[RoleCharacter] Sliding Stopped"));
        Assert.True(host.Log.Contains(LogType.Log, "[RoleCharacter] Removing Force: Wind"));
        // The ground's transform must belong to the collider that the stored hit names, so both
        // describe the same object.
        Assert.Same(role.CurrentGround!.Transform, role.CurrentGround.Hit.collider!.transform);
        Assert.Equal(0f, role.transform.position.y, 1e-3f);
    }
}
