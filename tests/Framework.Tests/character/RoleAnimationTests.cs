/*
 * Drives RoleAnimation through a RoleScene and checks the animator parameters, callbacks and state
 * it produces for routes, stick movement and jumps. Routes start either through the controller,
 * which really moves the role, or through the driver's own entry points, which leaves the role
 * standing and isolates the timing rules. Time advances only through scene.Step, so frame counts
 * times DT give the durations being tested. In the direct calls, mode 0 starts a route and mode 2
 * stops it.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The animation driver's parameters over routes and jumps, and its arrival and stall rules.</summary>
[Collection("Engine")]
public sealed class RoleAnimationTests
{
    private const float DT = 1f / 30f;

    [Fact]
    public void ATenMetreRoute_WalksThenRuns_AndEndsOnceWithTheWalkClearedAtTheEndOfThatFrame()
    {
        using var scene = new RoleScene();
        RoleAnimation driver = scene.Animation!;
        int ends = 0;
        scene.Controller.NavMeshEnd += () => ends++;
        var runs = new List<bool>();
        // The installed handler is kept and called from the wrapper. Replacing it outright would
        // cut the link to the controller, and the checks of _isRun and the agent's speed would
        // fail.
        System.Action<bool> installed = driver.OnRun!;
        driver.OnRun = r =>
        {
            runs.Add(r);
            installed(r);
        };
        // A value that the driver does not set while walking, so the loop below can show that
        // steps stays untouched until the run begins.
        scene.Animator.SetInteger("steps", 3);

        scene.Controller.DoSetNavMeshDestination(new Vector3(8f, 0f, 6f), 0);
        Assert.Equal(RoleAnimationState.NavMesh, driver.GetCurAnimationState());
        Assert.True(scene.Animator.GetBool("walk"));
        int frame = 0;
        // 14 frames are about 0.47 s and still walking; two more make about 0.53 s, by which time
        // the run has begun and steps is 10.
        for (; frame < 14; frame++)
        {
            scene.Step(DT);
            Assert.Equal(3, scene.Animator.GetInteger("steps"));
        }
        Assert.Empty(runs);
        scene.Step(DT, 2);
        Assert.Equal(10, scene.Animator.GetInteger("steps"));
        Assert.Equal(new[] { true, true }, runs.GetRange(0, 2));
        Assert.True(scene.Controller._isRun);
        Assert.Equal(6f, scene.Agent.speed);
        // Waits for the arrival with a cap of about 10 s, so a route that never ends fails the
        // test instead of hanging it. Walk has to stay set in all frames before the end.
        while (ends == 0 && frame++ < 300)
        {
            scene.Step(DT);
            Assert.True(ends > 0 || scene.Animator.GetBool("walk"));
        }
        Assert.Equal(1, ends);
        Assert.False(runs[^1]);
        Assert.False(scene.Animator.GetBool("walk"));
        Assert.Equal(0, scene.Animator.GetInteger("steps"));
        Assert.True(Vector3.Distance(scene.Position, new Vector3(8f, 0f, 6f)) < 0.2f, $"at {scene.Position} after {frame}");
        Assert.Equal(RoleAnimationState.Idle, driver.GetCurAnimationState());
        // Further frames after the arrival must not report the end a second time.
        scene.Step(DT, 3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void ARoleThatDoesNotMove_EndsItsRouteOnThe31stFrameWithoutProgress()
    {
        using var scene = new RoleScene();
        int ends = 0;
        scene.Controller.NavMeshEnd += () => ends++;
        // Calls the driver's handlers directly instead of setting a destination on the controller,
        // so the distance to the target stays at 5 and the stall count can run.
        scene.Controller.OnNavMeshTarget!(new Vector3(5f, 0f, 0f));
        scene.Controller.OnNavMesh!(0, false);
        scene.Step(DT, 31); // the first frame stores the distance, 30 repeat it
        Assert.Equal(0, ends);
        scene.Step(DT);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void CloseToTheTarget_TheRouteLastsAtLeast100Milliseconds()
    {
        using var scene = new RoleScene();
        int ends = 0;
        scene.Controller.NavMeshEnd += () => ends++;
        // The target is only 0.1 m away, so arrival is held back by the minimum time alone: two
        // frames are 67 ms and too early, four are 133 ms and enough.
        scene.Controller.OnNavMeshTarget!(scene.Position + new Vector3(0.1f, 0f, 0f));
        scene.Controller.OnNavMesh!(0, false);
        scene.Step(DT, 2);
        Assert.Equal(0, ends);
        scene.Step(DT, 2);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void AStoppedRoute_EndsWithoutTheArrivalReport_AndWithNoRouteNothingHappens()
    {
        using var scene = new RoleScene();
        RoleAnimation driver = scene.Animation!;
        int arrivals = 0;
        var runs = new List<bool>();
        driver.OnNavMeshEnd = () => arrivals++;
        driver.OnRun = r => runs.Add(r);
        // Stopping without a running route must stay silent; the same call after a start reports
        // OnRun(false) once, but no arrival.
        driver.DoNavMeshAgent(2, true);
        Assert.Empty(runs);

        driver.DoNavMeshAgent(0, false);
        driver.DoNavMeshAgent(2, true);
        Assert.Equal(0, arrivals);
        Assert.Equal(new[] { false }, runs);
        Assert.Equal(RoleAnimationState.Idle, driver.GetCurAnimationState());
    }

    /// <summary>
    /// fromRoute is the number of calls expected from a route's start and again from its stop: 1
    /// with the Player tag, 0 without. The stick then adds one OnIdleToMove call in both cases.
    /// </summary>
    [Theory]
    [InlineData("Player", 1)]
    [InlineData("Untagged", 0)]
    public void RouteStartAndEnd_TellScriptsOnlyForThePlayer_WhileTheStickTellsForAnyRole(string tag, int fromRoute)
    {
        using var scene = new RoleScene();
        scene.Rig.Target.tag = tag;
        RoleAnimation driver = scene.Animation!;
        int toMove = 0, toIdle = 0;
        driver.OnIdleToMove = () => toMove++;
        driver.OnMoveToIdle = () => toIdle++;
        driver.DoNavMeshAgent(0, false);
        driver.DoNavMeshAgent(2, true);
        Assert.Equal((fromRoute, fromRoute), (toMove, toIdle));

        scene.Stick(1f, 0f);
        scene.Step(DT, 5);
        Assert.Equal(fromRoute + 1, toMove);
        Assert.Equal(RoleAnimationState.Move, driver.GetCurAnimationState());
    }

    /// <summary>
    /// Adds empty states to the first layer so that a jump has a state to play, then rebinds so the
    /// animator takes up the changed controller.
    /// </summary>
    private static void AddStates(RoleScene scene, params string[] names)
    {
        var controller = (AnimatorController)scene.Animator.runtimeAnimatorController!;
        foreach (string name in names)
        {
            controller.layers[0].states.Add(new AnimatorState { name = name });
        }
        scene.Animator.Rebind();
    }

    [Fact]
    public void WithAnEmptyJumpFlag_AJumpChangesNoParameterAndPlaysNoState()
    {
        using var scene = new RoleScene();
        AddStates(scene, "jump1");
        RoleAnimation driver = scene.Animation!;
        driver.jumpFlag = "";
        driver.jumpAnis.Add("jump1");
        // Walk and steps get values that a jump could disturb, so unchanged values prove that the
        // empty flag suppresses the parameter changes as well as the state.
        scene.Animator.SetBool("walk", true);
        scene.Animator.SetInteger("steps", 3);

        Assert.True(scene.Motor.Jump());
        Assert.True(scene.Animator.GetBool("walk"));
        Assert.Equal(3, scene.Animator.GetInteger("steps"));
        Assert.False(scene.Animator.GetBool("jump"));
        Assert.Equal(RoleAnimationState.Idle, driver.GetCurAnimationState());
        scene.Step(DT);
        Assert.True(scene.Animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void ASecondJumpOfAChain_PlaysTheSecondNameAndLeavesTheJumpParameter()
    {
        using var scene = new RoleScene();
        AddStates(scene, "jump1", "jump2");
        RoleAnimation driver = scene.Animation!;
        driver.jumpAnis.AddRange(new[] { "jump1", "jump2" });

        Assert.True(scene.Motor.Jump());
        Assert.True(scene.Animator.GetBool("jump"));
        Assert.Equal(RoleAnimationState.Jump, driver.GetCurAnimationState());
        // The state is read after a step, once the animator has processed the play request.
        scene.Step(DT);
        Assert.True(scene.Animator.GetCurrentAnimatorStateInfo(0).IsName("jump1"));

        // Cleared by hand so that a second write would show. The next jump comes without a landing
        // in between, so it takes the second name and leaves the parameter false.
        scene.Animator.SetBool("jump", false);
        Assert.True(scene.Motor.Jump());
        Assert.False(scene.Animator.GetBool("jump"));
        scene.Step(DT);
        Assert.True(scene.Animator.GetCurrentAnimatorStateInfo(0).IsName("jump2"));
    }
}
