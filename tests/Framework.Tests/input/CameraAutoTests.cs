using System;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The follow camera's automatic turning, obstacle test, pull-back and near hide over real box colliders.</summary>
[Collection("Engine")]
public sealed class CameraAutoTests
{
    private const float TOLERANCE = 1e-3f;
    private static readonly Vector3 s_Look = new(0f, 1.6f, 0f);

    private static CameraController Follow(CameraRig rig, Action<CameraController>? configure = null) =>
        rig.Camera(c =>
        {
            c.targetOffset = s_Look;
            configure?.Invoke(c);
        });

    [Fact]
    public void ATargetWalkingTowardTheCamera_For5Seconds_IsSwungBehindAt10DegreesPerSecond()
    {
        using var rig = new CameraRig();
        rig.Target.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        CameraController cam = Follow(rig);
        for (int i = 0; i < 52 && !cam.isAutoFollowing; i++)
        {
            rig.Target.transform.position += new Vector3(0f, 0f, -0.01f);
            rig.Step();
        }
        Assert.True(cam.isAutoFollowing);
        float yaw = cam.xCurRotate;
        for (int i = 0; i < 10; i++)
        {
            rig.Target.transform.position += new Vector3(0f, 0f, -0.01f);
            rig.Step();
        }
        Assert.Equal(10f, MathF.Abs(cam.xCurRotate - yaw), 0.01f);
        for (int i = 0; i < 300 && cam.isAutoFollowing; i++)
        {
            rig.Target.transform.position += new Vector3(0f, 0f, -0.01f);
            rig.Step();
        }
        Assert.False(cam.isAutoFollowing);
        Vector3 flat = cam.transform.forward;
        flat.y = 0f;
        Assert.True(Vector3.Angle(flat, rig.Target.transform.forward) <= 5f);
    }

    [Theory]
    [InlineData(50f, 0f, 20f)]
    [InlineData(-50f, 0f, -20f)]
    [InlineData(0f, 50f, 0f)]
    [InlineData(0f, -50f, 0f)]
    [InlineData(3.84f, 50f, 0f)] // about 4.4° off forward: under 1° per second
    [InlineData(4.03f, 50f, 1.024f)] // about 4.6° turns
    public void TheRolesStick_TurnsTheCameraByItsSidewaysDeviation(float h, float v, float perSecond)
    {
        using var rig = new CameraRig();
        CameraController cam = Follow(rig);
        cam.h = h;
        cam.v = v;
        cam.bJoyStickMove = true;
        float yaw = cam.xCurRotate;
        rig.Step(10);
        Assert.Equal(perSecond, cam.xCurRotate - yaw, 0.01f);
    }

    [Fact]
    public void AWall_PutsTheCameraAQuarterOfTheWayFromTheHitTowardTheLookPoint_ThenItPullsBackAt2UnitsPerSecond()
    {
        using var rig = new CameraRig();
        BoxCollider wall = CameraRig.Wall(new Vector3(0f, 1.6f, -2f), new Vector3(10f, 10f, 0.2f));
        CameraController cam = Follow(rig);
        Vector3 wanted = s_Look + Quaternion.Euler(5f, 0f, 0f) * new Vector3(0f, 0f, -4f);
        float t = 1.9f / -wanted.z;
        Vector3 hit = Vector3.Lerp(s_Look, wanted, t);
        Vector3 expected = Vector3.Lerp(hit, s_Look, 0.25f);
        Assert.True((expected - cam.transform.position).magnitude < TOLERANCE);
        float near = Vector3.Distance(cam.transform.position, s_Look);
        Assert.Equal(near, cam.lastRealDistance, TOLERANCE);

        wall.transform.position = new Vector3(100f, 0f, 0f);
        Physics.SyncTransforms();
        cam.CameraRotation(0f, 0f);
        Assert.True(cam.bRecoverAvoidDistanceOn);
        Assert.True((expected - cam.transform.position).magnitude < TOLERANCE); // a clear line leaves the pull-back's place
        rig.Step();
        Assert.Equal(near + 0.2f, Vector3.Distance(cam.transform.position, s_Look), TOLERANCE);
        rig.Step(20);
        Assert.False(cam.bRecoverAvoidDistanceOn);
        Assert.True((wanted - cam.transform.position).magnitude < TOLERANCE);
    }

    [Fact]
    public void OneGear_PutsABlockedCameraOnTheLookPoint()
    {
        using var rig = new CameraRig();
        CameraRig.Wall(new Vector3(0f, 1.6f, -2f), new Vector3(10f, 10f, 0.2f));
        // 1 / (gears - 1) is infinite: the clamped lerp lands on the look point.
        CameraController cam = Follow(rig, c => c.gears = 1);
        Assert.True((s_Look - cam.transform.position).magnitude < TOLERANCE);
        Assert.Equal(0f, cam.lastRealDistance, TOLERANCE);
    }

    [Fact]
    public void ACameraLessThanHalfAUnitShort_ReturnsAtOnceWhenTheLineClears()
    {
        using var rig = new CameraRig();
        BoxCollider wall = CameraRig.Wall(new Vector3(0f, 1.6f, -3.85f), new Vector3(10f, 10f, 0.1f));
        CameraController cam = Follow(rig, c => c.gears = 41);
        Assert.True(4f - cam.lastRealDistance < 0.5f);
        wall.transform.position = new Vector3(100f, 0f, 0f);
        Physics.SyncTransforms();
        cam.CameraRotation(0f, 0f);
        Assert.False(cam.bRecoverAvoidDistanceOn);
        Assert.Equal(4f, Vector3.Distance(cam.transform.position, s_Look), TOLERANCE);
    }

    [Fact]
    public void InnerTrigger_ALineCrossingAWholeBoxIsClear_ACameraInsideABoxIsBlocked()
    {
        using var rig = new CameraRig();
        BoxCollider wall = CameraRig.Wall(new Vector3(0f, 1.6f, -2f), new Vector3(10f, 10f, 0.2f));
        CameraController cam = Follow(rig, c => c.innerTrigger = true);
        Assert.Equal(4f, Vector3.Distance(cam.transform.position, s_Look), TOLERANCE);

        // A box around the camera's end: its surface is met from the look point only.
        wall.transform.position = new Vector3(0f, 1.6f, -4f);
        wall.size = new Vector3(10f, 10f, 1f);
        Physics.SyncTransforms();
        cam.CameraRotation(0f, 0f);
        Assert.True(Vector3.Distance(cam.transform.position, s_Look) < 3.5f);
        // The plain line test takes over until the line is clear.
        wall.transform.position = new Vector3(0f, 1.6f, -2f);
        wall.size = new Vector3(10f, 10f, 0.2f);
        Physics.SyncTransforms();
        cam.CameraRotation(0f, 0f);
        Assert.True(Vector3.Distance(cam.transform.position, s_Look) < 2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NearHide_HidesAndShowsTheSkinnedMeshesOnce_OnlyWithAvoidance(bool avoiding)
    {
        using var rig = new CameraRig();
        var body = new GameObject("body");
        body.transform.SetParent(rig.Target.transform, false);
        SkinnedMeshRenderer shown = body.AddComponent<SkinnedMeshRenderer>();
        var hidden = new GameObject("cape");
        hidden.transform.SetParent(rig.Target.transform, false);
        SkinnedMeshRenderer inactive = hidden.AddComponent<SkinnedMeshRenderer>();
        hidden.SetActive(false);
        CameraController cam = Follow(rig, c =>
        {
            c.autoAvoiding = avoiding;
            c.minDistance = 0.1f;
        });
        cam.curDistance = 0.3f;
        cam.DistanceChanged(0f);
        cam.CameraRotation(0f, 0f);
        Assert.Equal(!avoiding, shown.enabled);
        Assert.Equal(!avoiding, inactive.enabled);
        shown.enabled = true; // touched only on a change
        cam.CameraRotation(0f, 0f);
        Assert.True(shown.enabled);
        cam.DistanceChanged(1f);
        cam.CameraRotation(0f, 0f);
        Assert.True(shown.enabled);
        Assert.True(inactive.enabled);
    }

    [Fact]
    public void MoreBlockedPlacementsThanFrameCount_LeaveTheCameraInPlace()
    {
        using var rig = new CameraRig();
        CameraRig.Wall(new Vector3(0f, 1.6f, -2f), new Vector3(10f, 10f, 0.2f));
        CameraController cam = Follow(rig, c => c.frameCount = 2);
        rig.Step(); // a new frame: the count starts again
        cam.CameraRotation(0f, 0f);
        var marker = new Vector3(9f, 9f, 9f);
        cam.transform.position = marker;
        cam.CameraRotation(0f, 0f);
        Assert.NotEqual(marker, cam.transform.position);
        cam.transform.position = marker;
        cam.CameraRotation(0f, 0f);
        Assert.Equal(marker, cam.transform.position);
    }
}
