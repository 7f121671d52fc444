/*
 * Drives virtual cameras and the brain in a headless host and compares poses after exact amounts
 * of stepped time. Blend weights are first checked on their own, then through the brain, which
 * moves its own transform to the live camera's pose at each step. Which camera is live depends on
 * the order of activation, so the order in which the tests create and toggle cameras matters. The
 * last test leaves the brain out and asks a virtual camera to place itself.
 */
using TestKit;
using Xunit;

namespace Engine.Tests.CameraRig;

/// <summary>The camera rig: which virtual camera is live, where it places itself, and the brain's blends.</summary>
[Collection("Engine")]
public sealed class CameraBrainTests
{
    private const float TOLERANCE = 1e-4f;

    [Theory]
    [InlineData(CameraBlendStyle.Cut, 1f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.25f)]
    [InlineData(CameraBlendStyle.EaseOut, 0.75f)]
    [InlineData(CameraBlendStyle.HardIn, 0.125f)]
    [InlineData(CameraBlendStyle.HardOut, 0.875f)]
    [InlineData(CameraBlendStyle.Linear, 0.5f)]
    [InlineData(CameraBlendStyle.Custom, 0.9f)]
    public void EachStyleAtTheBlendsMidpoint(CameraBlendStyle style, float weight)
    {
        // At half time the expected weights are powers of the elapsed fraction: 0.5² = 0.25 for
        // EaseIn, 0.5³ = 0.125 for HardIn, and one minus those for the Out styles. The custom
        // curve runs from 0.4 to 1.4, giving 0.9 at the middle.
        var blend = new CameraBlendDefinition { style = (int)style, time = 1f, customCurve = AnimationCurve.Linear(0f, 0.4f, 1f, 1.4f) };
        Assert.Equal(weight, blend.Weight(0.5f), TOLERANCE);
        // A cut is complete at time zero, and a custom curve may start above zero; the other
        // styles start from nothing.
        Assert.Equal(style switch { CameraBlendStyle.Cut => 1f, CameraBlendStyle.Custom => 0.4f, _ => 0f }, blend.Weight(0f), TOLERANCE);
        // The weight ends at exactly 1 even for the custom curve, whose own end value is 1.4, so a
        // finished blend cannot overshoot the new camera.
        Assert.Equal(1f, blend.Weight(1f), TOLERANCE);
    }

    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.5f)]
    [InlineData(CameraBlendStyle.EaseIn, 0.25f)]
    public void TheBrainBlendsThePoseFromTheOldLiveCameraToTheNew(CameraBlendStyle style, float weight)
    {
        using var t = new HeadlessHost();
        CameraBrain brain = new GameObject("camera").AddComponent<CameraBrain>();
        brain.defaultBlend.style = (int)style;
        brain.defaultBlend.time = 1f;
        VirtualCamera a = Camera("a", new Vector3(0f, 0f, -10f));
        t.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 0f, -10f), brain.transform.position); // the first live camera is cut to

        VirtualCamera b = Camera("b", new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, -90f, 0f));
        // This step only starts the blend: its 0.1 seconds are not counted, and the pose is still
        // the old one. The five steps below therefore bring the one-second blend to exactly its
        // midpoint.
        t.Host.Step(0.1f); // the blend starts where the camera is
        Assert.True(brain.IsBlending);
        Assert.Equal(new Vector3(0f, 0f, -10f), brain.transform.position);
        for (int i = 0; i < 5; i++)
        {
            t.Host.Step(0.1f);
        }
        // Linear gives (5, 0, -5) and EaseIn (2.5, 0, -7.5).
        Vector3 expected = Vector3.Lerp(new Vector3(0f, 0f, -10f), new Vector3(10f, 0f, 0f), weight);
        Assert.True((expected - brain.transform.position).magnitude < 1e-3f, $"at {brain.transform.position}, wanted {expected}");
        // Euler angles may be reported as 315 rather than -45; DeltaAngle brings them back to the
        // signed turn.
        Assert.Equal(-90f * weight, Mathf.DeltaAngle(0f, brain.transform.eulerAngles.y), 0.01f);
        // Two more steps take the elapsed time from 0.5 to 1.1, past the one-second length, so the
        // blend must have ended on the new camera's pose.
        t.Host.Step(0.3f);
        t.Host.Step(0.3f);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(10f, 0f, 0f), brain.transform.position);
    }

    [Fact]
    public void ACutStyleTakesTheNewCameraAtOnceAndTheEarlierCameraIsLiveAgainWhenTheNewOneGoes()
    {
        using var t = new HeadlessHost();
        CameraBrain brain = new GameObject("camera").AddComponent<CameraBrain>();
        brain.defaultBlend.style = (int)CameraBlendStyle.Cut;
        VirtualCamera a = Camera("a", new Vector3(1f, 0f, 0f));
        // Both cameras exist before the first step, and the later one wins.
        VirtualCamera b = Camera("b", new Vector3(2f, 0f, 0f));
        t.Step();
        Assert.Same(b, VirtualCamera.Live);
        Assert.Equal(new Vector3(2f, 0f, 0f), brain.transform.position);
        b.gameObject.SetActive(false);
        t.Step();
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1f, 0f, 0f), brain.transform.position);
        // With b inactive, switching a off and on makes it the most recent; activating b
        // afterwards puts b on top again. Live is read without a step, so activation alone must
        // update the order.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true); // re-activated: the most recent again
        b.gameObject.SetActive(true);
        Assert.Same(b, VirtualCamera.Live);
    }

    [Fact]
    public void AVirtualCameraSitsBehindItsFollowTargetLookingAtItsLookAtTargetAndForgetsEarlierTargets()
    {
        using var t = new HeadlessHost();
        var follow = new GameObject("follow");
        follow.transform.SetPositionAndRotation(new Vector3(3f, 0f, 3f), Quaternion.Euler(0f, 90f, 0f));
        var look = new GameObject("look");
        look.transform.position = new Vector3(3f, 1f, 3f);
        VirtualCamera camera = Camera("vc", Vector3.zero);
        camera.Follow = follow.transform;
        // LookAt is set twice so that there is an earlier target to remember: the first becomes
        // PreviousLookAt and the second CachedLookAt.
        camera.LookAt = follow.transform;
        camera.LookAt = look.transform;
        camera.UpdatePose();
        // (0, 2, -5) in a frame turned 90°: five units toward -x.
        Assert.Equal(new Vector3(-2f, 2f, 3f), camera.transform.position);
        Assert.True(Vector3.Angle(camera.transform.forward, look.transform.position - camera.transform.position) < 0.01f);
        Assert.Same(follow.transform, camera.PreviousLookAt);
        Assert.Same(look.transform, camera.CachedLookAt);
        // Clearing drops the remembered targets but leaves the assigned LookAt in place.
        camera.ClearLookAtMemory();
        Assert.Null(camera.PreviousLookAt);
        Assert.Null(camera.CachedLookAt);
        Assert.Same(look.transform, camera.LookAt);
    }

    /// <summary>
    /// The transform is set before the component is added, so the virtual camera already has its
    /// final pose when it becomes active.
    /// </summary>
    private static VirtualCamera Camera(string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.identity);
        return go.AddComponent<VirtualCamera>();
    }
}
