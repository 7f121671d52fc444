/*
 * Checks how an animator moves between states and what pose results: exit times, triggers,
 * cross-fades, Play, Rebind, parameters, blend trees, layers, culling and the place of evaluation
 * in the frame. Each test opens a host, builds a controller from the shared fixtures, advances
 * time and reads back the state info or the object's local x. Clips that hold a constant x make
 * the pose show the blend weights directly, while moving clips make it show the time within a
 * state. Setting a parameter or asking for a state takes effect on the state machine at the next
 * evaluation, so tests call Update or step the host before they look.
 */
using System.Collections.Generic;
using TestKit;
using Xunit;
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public class AnimatorStateMachineTests
{
    private static readonly int s_A = Animator.StringToHash("A");
    /// <summary>
    /// The hash of the bare state name, usable both to compare with shortNameHash and to address
    /// the state in CrossFade.
    /// </summary>
    private static readonly int s_B = Animator.StringToHash("B");

    [Fact]
    public void AnExitTimeTransitionMovesOnAtThatNormalisedTimeCarryingTheOvershoot()
    {
        using var test = new HeadlessHost();
        AnimatorController c = Controller(
            State("A", MoveX("a", 2f, 0f, 2f), To("B", hasExitTime: true, exitTime: 0.75f)),
            State("B", MoveX("b", 1f, 10f, 11f)));
        var go = new GameObject("Go");
        Animator animator = AnimatorOn(go, c);

        animator.Update(1.4f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Equal(0.7f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // 1.4 s -> 1.6 s crosses 0.75 of A's 2 s at 1.5 s: B plays the remaining 0.1 s.
        animator.Update(0.2f);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("B"));
        // The fixture does not name its layer, so the full path is formed with the layer's default
        // name.
        Assert.True(info.IsName("Base Layer.B"));
        Assert.Equal(s_B, info.shortNameHash);
        // B lasts one second, so the 0.1 s carried over is also 0.1 normalised, and its x is 10 +
        // 0.1. Dropping the overshoot would leave x at 10.
        Assert.Equal(0.1f, info.normalizedTime, 4);
        Assert.Equal(1f, info.length);
        Assert.Equal(10.1f, go.transform.localPosition.x, 4);
    }

    /// <summary>
    /// The exit points of A lie at 0.5 s, 1.5 s and so on. The first is passed at 0.7 s with "go"
    /// still false. Once it is true, the update to 1.3 s crosses no exit point and A stays; the one
    /// to 1.6 s crosses 1.5 and leaves 0.1 s for B.
    /// </summary>
    [Fact]
    public void AnExitTimeBelowOneRecursEachPassAndWaitsForItsConditions()
    {
        using var test = new HeadlessHost();
        AnimatorController c = Controller(
            new[] { Param("go", AnimatorControllerParameterType.Bool) },
            State("A", MoveX("a", 1f, 0f, 1f), To("B", hasExitTime: true, exitTime: 0.5f, conditions: If("go"))),
            State("B", HoldX("b", 5f)));
        Animator animator = AnimatorOn(new GameObject("Go"), c);
        animator.Update(0.7f);
        animator.SetBool("go", true);
        animator.Update(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        animator.Update(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    /// <summary>
    /// A leaves only on the trigger and B returns by itself at its end, so a trigger that was not
    /// used up would show as a second trip to B.
    /// </summary>
    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatTakesItAndFiresOnlyOnce()
    {
        using var test = new HeadlessHost();
        AnimatorController c = Controller(
            new[] { Param("attack", AnimatorControllerParameterType.Trigger) },
            State("A", HoldX("idle", 0f), To("B", conditions: If("attack"))),
            State("B", HoldX("attack", 1f, 0.5f, loop: false), To("A", hasExitTime: true, exitTime: 1f)));
        Animator animator = AnimatorOn(new GameObject("Go"), c);
        animator.Update(0.1f);

        animator.SetTrigger("attack");
        // GetBool reads a trigger as well, which lets the test see whether it is still pending.
        Assert.True(animator.GetBool("attack"));
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(animator.GetBool("attack"));

        // Back in A after the attack's half second; the spent trigger does not send it round again.
        animator.Update(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        for (int i = 0; i < 10; i++)
        {
            animator.Update(0.1f);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        }

        // A trigger no transition tests stays set until reset.
        animator.SetTrigger("attack");
        // The reset comes before any evaluation, so the transition never sees the trigger.
        animator.ResetTrigger("attack");
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }

    /// <summary>
    /// Both clips hold still, so the pose depends on the fade's progress alone. With a fade of one
    /// second from x 0 to x 10, a quarter second gives 2.5 and half a second gives 5.
    /// </summary>
    [Fact]
    public void ACrossFadeBlendsTheTwoPosesByTheFadesProgress()
    {
        using var test = new HeadlessHost();
        var rotA = new AnimationClip { name = "rotA" };
        rotA.SetCurve(string.Empty, typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 0f));
        // With w alone animated at 1 the rotation is the identity, the starting point of the
        // blend.
        rotA.SetCurve(string.Empty, typeof(Transform), "localRotation.w", AnimationCurve.Constant(0f, 1f, 1f));
        Quaternion turned = Quaternion.Euler(0f, 90f, 0f);
        var rotB = new AnimationClip { name = "rotB" };
        rotB.SetCurve(string.Empty, typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 10f));
        rotB.SetCurve(string.Empty, typeof(Transform), "localRotation.y", AnimationCurve.Constant(0f, 1f, turned.y));
        rotB.SetCurve(string.Empty, typeof(Transform), "localRotation.w", AnimationCurve.Constant(0f, 1f, turned.w));
        var go = new GameObject("Go");
        Animator animator = AnimatorOn(go, Controller(State("A", rotA), State("B", rotB)));
        animator.Update(0.1f);
        Assert.Equal(0f, go.transform.localPosition.x);

        animator.CrossFadeInFixedTime("B", 1f);
        animator.Update(0.25f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(2.5f, go.transform.localPosition.x, 4);
        animator.Update(0.25f);
        Assert.Equal(5f, go.transform.localPosition.x, 4);
        // Halfway from the identity to 90 degrees about y is 45 degrees; comparing to one decimal
        // leaves room for rounding in the angle.
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, go.transform.localRotation), 1);
        // During a fade the state being left still counts as the current one. At half progress its
        // clip has weight 0.5, and the target is reported as the next state.
        AnimatorClipInfo[] current = animator.GetCurrentAnimatorClipInfo(0);
        Assert.Equal("rotA", Assert.Single(current).clip!.name);
        Assert.Equal(0.5f, current[0].weight, 4);

        // The fade has now had 1.1 s of its one second, so B becomes the current state and its
        // pose applies in full.
        animator.Update(0.6f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(10f, go.transform.localPosition.x, 4);
        Assert.True(turned == go.transform.localRotation);
    }

    [Fact]
    public void ANormalisedCrossFadeLastsAShareOfTheStateItLeaves()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Go");
        // The lengths differ on purpose: A lasts two seconds and B one. A fade measured against B
        // would be over after 0.25 s and give x 10 instead of 5.
        Animator animator = AnimatorOn(go, Controller(State("A", HoldX("a", 0f, 2f)), State("B", HoldX("b", 10f))));
        animator.CrossFade(s_B, 0.25f);
        animator.Update(0.25f);
        // A quarter of A's two seconds: half way after a quarter second.
        Assert.Equal(5f, go.transform.localPosition.x, 4);
    }

    [Fact]
    public void PlayJumpsAtTheNextEvaluationAndKeepsAStateThatAlreadyPlays()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Go");
        Animator animator = AnimatorOn(go, Controller(State("A", MoveX("a", 1f, 0f, 1f)), State("B", MoveX("b", 1f, 10f, 11f))));
        animator.Update(0.4f);
        // Asking for the state that already plays must not restart it: 0.4 + 0.1 gives 0.5, where
        // a restart would give 0.1.
        animator.Play("A");
        animator.Update(0.1f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // The request only waits here, so A is still current on the next line. An update of zero
        // seconds is enough to carry it out, and the start offset of 0.5 puts x at 10 + 0.5.
        animator.Play("B", 0, 0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        animator.Update(0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(10.5f, go.transform.localPosition.x, 4);

        // An unknown name is reported with a warning and leaves the playing state alone.
        animator.Play("Missing");
        Assert.Contains(test.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("\"Missing\""));
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void RebindFindsObjectsAddedAfterTheControllerWasBoundAndRestarts()
    {
        using var test = new HeadlessHost();
        var root = new GameObject("Root");
        // The clip drives a child that does not exist yet, so the first update binds the
        // controller without a target for the curve.
        Animator animator = AnimatorOn(root, Controller(State("A", MoveX("arm", 1f, 0f, 1f, path: "Arm"))));
        animator.Update(0.5f);
        var arm = new GameObject("Arm");
        arm.transform.SetParent(root.transform, false);
        // Adding the child does not bind it by itself: its x stays 0 although the clip has reached
        // 0.75 s.
        animator.Update(0.25f);
        Assert.Equal(0f, arm.transform.localPosition.x);

        animator.Rebind();
        animator.Update(0.25f);
        // The value proves two things: the arm was found, and time began again at zero, because
        // going on from 0.75 s would have brought the clip to its end.
        Assert.Equal(0.25f, arm.transform.localPosition.x, 4);
    }

    [Fact]
    public void ParametersAreReadAndWrittenByNameAndByHashAndUnknownOnesWarn()
    {
        using var test = new HeadlessHost();
        // A state without a clip will do, because parameters work without any motion. The list
        // order matters: index 0 gets the default below, and index 1 is later checked to be the
        // Int.
        AnimatorController c = Controller(
            new[] { Param("speed", AnimatorControllerParameterType.Float), Param("steps", AnimatorControllerParameterType.Int), Param("walk", AnimatorControllerParameterType.Bool) },
            State("A", null));
        // Defaults are set before the animator receives the controller, so the first read returns
        // 0.5 without any update.
        c.parameters[0].defaultFloat = 0.5f;
        Animator animator = AnimatorOn(new GameObject("Go"), c);
        Assert.Equal(0.5f, animator.GetFloat("speed"));
        animator.SetFloat(Animator.StringToHash("speed"), 2f);
        animator.SetInteger("steps", 10);
        animator.SetBool(Animator.StringToHash("walk"), true);
        Assert.Equal(2f, animator.GetFloat("speed"));
        Assert.Equal(10, animator.GetInteger(Animator.StringToHash("steps")));
        Assert.True(animator.GetBool("walk"));
        Assert.Equal(3, animator.parameterCount);
        Assert.Equal(AnimatorControllerParameterType.Int, animator.parameters[1].type);

        // Both writes must fail softly: the first names no parameter, the second has the wrong
        // type. Each logs its own warning, and "walk" keeps the value true it had before.
        animator.SetFloat("nope", 1f);
        animator.SetFloat("walk", 1f);
        Assert.Contains(test.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'nope' does not exist"));
        Assert.Contains(test.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'walk' is a Bool"));
        Assert.True(animator.GetBool("walk"));

        // Disabling without keeping the state puts parameters back to their defaults.
        animator.enabled = false;
        animator.enabled = true;
        Assert.Equal(0.5f, animator.GetFloat("speed"));
        Assert.False(animator.GetBool("walk"));
    }

    [Fact]
    public void ABlendTreeWeighsItsTwoNearestClipsByTheParameter()
    {
        using var test = new HeadlessHost();
        var tree = new BlendTree { blendParameter = "speed" };
        // The children are added with the higher threshold first, so the result must come from the
        // thresholds and not from the list order.
        tree.children.Add(new ChildMotion { motion = HoldX("run", 10f, 0.5f), threshold = 1f });
        tree.children.Add(new ChildMotion { motion = HoldX("idle", 0f, 2f), threshold = 0f });
        // Built directly, since the State fixture sets a clip and not a blend tree.
        AnimatorController c = Controller(new[] { Param("speed", AnimatorControllerParameterType.Float) }, new AnimatorState { name = "Move", blendTree = tree });
        var go = new GameObject("Go");
        Animator animator = AnimatorOn(go, c);

        animator.SetFloat("speed", 0.25f);
        animator.Update(0.1f);
        // Speed 0.25 lies a quarter of the way from idle at 0 to run at 1, so the weights are 0.75
        // and 0.25 and x is 0.75 x 0 + 0.25 x 10.
        Assert.Equal(2.5f, go.transform.localPosition.x, 4);
        // The blended length: 0.75 x 2 s + 0.25 x 0.5 s.
        Assert.Equal(1.625f, animator.GetCurrentAnimatorStateInfo(0).length, 4);
        Assert.Equal(2, animator.GetCurrentAnimatorClipInfoCount(0));

        // A value beyond the highest threshold is held at that end: run gets the full weight, and
        // idle no longer appears among the clips.
        animator.SetFloat("speed", 3f);
        animator.Update(0.1f);
        Assert.Equal(10f, go.transform.localPosition.x, 4);
        Assert.Equal("run", Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).clip!.name);
    }

    [Fact]
    public void AnUpperLayerBlendsOverTheBaseByItsWeight()
    {
        using var test = new HeadlessHost();
        AnimatorController c = Controller(State("Base", HoldX("base", 0f)));
        // The base holds 0 and this layer 8, so weight 0.5 gives 4 and weight 1 replaces the base
        // entirely. It is added second and therefore has index 1.
        var upper = new AnimatorControllerLayer { name = "Upper", defaultWeight = 0.5f, defaultState = "Wave" };
        upper.states.Add(State("Wave", HoldX("wave", 8f)));
        c.layers.Add(upper);
        var go = new GameObject("Go");
        Animator animator = AnimatorOn(go, c);
        animator.Update(0.1f);
        Assert.Equal(4f, go.transform.localPosition.x, 4);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
        animator.SetLayerWeight(1, 1f);
        animator.Update(0.1f);
        Assert.Equal(8f, go.transform.localPosition.x, 4);
        // The hash is made from the layer and state names together, so it matches in its own layer
        // and not in the base.
        Assert.True(animator.HasState(1, Animator.StringToHash("Upper.Wave")));
        Assert.False(animator.HasState(0, Animator.StringToHash("Upper.Wave")));
    }

    /// <summary>
    /// Records the x position as seen before and after the animator runs in a frame, and sets the
    /// trigger during the second frame's Update. The test must assign Animator before that frame,
    /// as the field is used there without a null check.
    /// </summary>
    private sealed class Probe : GameBehaviour
    {
        public Animator? Animator;
        public float SeenInUpdate;
        public float SeenInLateUpdate;
        public int Frames;

        protected override void Update()
        {
            SeenInUpdate = transform.localPosition.x;
            if (++Frames == 2)
            {
                Animator!.SetTrigger("go");
            }
        }

        protected override void LateUpdate() => SeenInLateUpdate = transform.localPosition.x;
    }

    [Fact]
    public void TheFrameEvaluatesAfterUpdateSoLateUpdateSeesTheNewPose()
    {
        using var test = new HeadlessHost();
        AnimatorController c = Controller(
            new[] { Param("go", AnimatorControllerParameterType.Trigger) },
            State("A", HoldX("a", 1f), To("B", conditions: If("go"))),
            State("B", HoldX("b", 2f)));
        var go = new GameObject("Go");
        Probe probe = go.AddComponent<Probe>();
        probe.Animator = AnimatorOn(go, c);
        // In the first frame Update still sees the untouched 0, and LateUpdate sees 1 from state
        // A. In the second, Update sees that 1 and sets the trigger, and the evaluation that
        // follows in the same frame already moves to B, so LateUpdate sees 2.
        test.Step();
        Assert.Equal(0f, probe.SeenInUpdate);
        Assert.Equal(1f, probe.SeenInLateUpdate);
        test.Step();
        Assert.Equal(1f, probe.SeenInUpdate);
        Assert.Equal(2f, probe.SeenInLateUpdate);
    }

    [Fact]
    public void AnimatorsCulledCompletelyStandStillWhileTheirRenderersAreUnseen()
    {
        using var test = new HeadlessHost();
        var root = new GameObject("Go");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        // The renderer sits on a child, so the animator has to take the visibility of objects
        // below it into account.
        body.AddComponent<MeshFilter>().sharedMesh = Engine.Rendering.Primitives.CreateCube();
        body.AddComponent<MeshRenderer>();
        Animator animator = AnimatorOn(root, Controller(State("A", MoveX("a", 1f, 0f, 1f))));
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        test.Host.Step(0.25f);
        // Complete culling stops the clock too, so the state has not advanced at all.
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        test.Host.Step(0.25f);
        // In this mode time goes on, but the transforms are not written: normalised time is 0.25
        // and x is still 0.
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0f, root.transform.localPosition.x);

        animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
        test.Host.Step(0.25f);
        // The pose catches up with the clock: the 0.25 s that ran unseen plus this step give 0.5.
        Assert.Equal(0.5f, root.transform.localPosition.x, 4);
    }

    [Fact]
    public void SteadyFramesOfAnAnimatorAllocateNothing()
    {
        using var test = new HeadlessHost();
        // Two states that fade into each other at their ends keep the machine moving, so the
        // frames include fades as well as plain playback.
        AnimatorController c = Controller(
            new[] { Param("t", AnimatorControllerParameterType.Trigger) },
            State("A", MoveX("a", 1f, 0f, 1f), To("B", hasExitTime: true, exitTime: 1f, duration: 0.2f)),
            State("B", MoveX("b", 1f, 1f, 0f), To("A", hasExitTime: true, exitTime: 1f, duration: 0.2f)));
        var list = new List<AnimatorClipInfo>();
        Animator animator = AnimatorOn(new GameObject("Go"), c);
        // The warm-up lets the reused list grow and other one-time allocations happen before the
        // measurement.
        for (int i = 0; i < 200; i++)
        {
            test.Step();
            animator.GetCurrentAnimatorClipInfo(0, list);
        }

        long start = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            test.Step();
            // No transition tests this trigger, so setting it again is repeated work on a flag
            // that stays set.
            animator.SetTrigger("t");
            animator.GetCurrentAnimatorClipInfo(0, list);
            _ = animator.GetCurrentAnimatorStateInfo(0);
        }

        long allocated = System.GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, allocated);
    }
}
