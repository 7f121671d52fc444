using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The follow camera's close-up and photo shots, pitch lock, eased moves, zoom-camera mode and tap-to-move.</summary>
[Collection("Engine")]
public sealed class CameraShotTests
{
    private const float TOLERANCE = 1e-3f;

    // No repeating pinch step, so each pinch moves exactly once.
    private static CameraController Camera(CameraRig rig, List<CameraController.DetailStatus>? events = null, Action<CameraController>? configure = null) =>
        rig.Camera(c =>
        {
            c.pinchToEndFrame = 0;
            c.targetOffset = new Vector3(0f, 1f, 0f);
            if (events != null)
            {
                c.OnShowOrHideDetail = (status, target) => events.Add(status);
            }
            configure?.Invoke(c);
        });

    // A pinch of one distance step: 10 px × 0.05 = 0.5 units, in (spread) or out.
    private static void Pinch(CameraController cam, bool zoomIn) => cam.OnPinch(new TouchGesture { deltaPinchDistance = zoomIn ? 10f : -10f });

    private static int StepUntilStill(CameraRig rig, CameraController cam, int limit = 400)
    {
        int frames = 0;
        while (cam.isMoving && frames < limit)
        {
            rig.Step();
            frames++;
        }
        Assert.False(cam.isMoving);
        return frames;
    }

    [Fact]
    public void ZoomingInTo3_StartsTheCloseUpOnce_AndZoomingOutPastTheMarginEndsIt()
    {
        using var rig = new CameraRig();
        var events = new List<CameraController.DetailStatus>();
        CameraController cam = Camera(rig, events);
        rig.Target.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        Pinch(cam, true);
        Assert.Empty(events);
        Pinch(cam, true);
        Assert.Equal(new[] { CameraController.DetailStatus.show_start }, events);
        Pinch(cam, true); // ignored while the move runs
        Assert.Equal(3f, cam.curDistance, TOLERANCE);
        StepUntilStill(rig, cam);
        Assert.Equal(new[] { CameraController.DetailStatus.show_start, CameraController.DetailStatus.show_end }, events);
        // In front of the target, facing it, at the nearest distance and the close-up pitch.
        Assert.Equal((2f, 0f, -150f), (cam.curDistance, cam.yCurRotate, cam.xCurRotate));
        Assert.Equal(15f, cam.cameraComponent!.fieldOfView, TOLERANCE);
        Assert.Equal(1.6f, cam.targetOffset.y, TOLERANCE);

        events.Clear();
        Pinch(cam, false); // 2.5: within the margin
        Assert.Empty(events);
        Pinch(cam, false);
        Assert.Equal(new[] { CameraController.DetailStatus.hide_start }, events);
        StepUntilStill(rig, cam);
        Assert.Equal(new[] { CameraController.DetailStatus.hide_start, CameraController.DetailStatus.hide_end }, events);
        Assert.Equal((4f, 0f), (cam.curDistance, cam.yCurRotate));
        Assert.Equal(55f, cam.cameraComponent!.fieldOfView, TOLERANCE);
        Assert.Equal(1f, cam.targetOffset.y, TOLERANCE);
    }

    [Fact]
    public void TheCloseUpEnd_RaisesTheFieldOfViewAndHeightSteadily_WithoutAJumpAtTheCloseUpDistance()
    {
        using var rig = new CameraRig();
        var events = new List<CameraController.DetailStatus>();
        // Small pinch steps, so the end starts inside the close-up range.
        CameraController cam = Camera(rig, events, c => c.translateIntensity = 0.02f);
        for (int i = 0; i < 10 && events.Count == 0; i++)
        {
            Pinch(cam, true);
        }
        StepUntilStill(rig, cam);
        for (int i = 0; i < 10 && cam.curDistance - cam.minDistance <= 0.5f; i++)
        {
            Pinch(cam, false);
        }
        Assert.Equal(CameraController.DetailStatus.hide_start, events[^1]);
        Assert.True(cam.curDistance < cam.detailDistance);
        var fovs = new List<(float Distance, float Fov, float Height)>();
        while (cam.isMoving)
        {
            rig.Step();
            fovs.Add((cam.curDistance, cam.cameraComponent!.fieldOfView, cam.targetOffset.y));
        }
        // 40° and -0.6 units over the unit between the nearest and the close-up distance; 0.05 units a frame.
        for (int i = 1; i < fovs.Count; i++)
        {
            Assert.InRange(fovs[i].Fov - fovs[i - 1].Fov, 0f, 40f * 0.05f + TOLERANCE);
            Assert.InRange(fovs[i - 1].Height - fovs[i].Height, 0f, 0.6f * 0.05f + TOLERANCE);
        }
        Assert.Equal(55f, fovs[^1].Fov, TOLERANCE);
        Assert.Equal(1f, fovs[^1].Height, TOLERANCE);
    }

    [Fact]
    public void ACloseUpMove_PausesWhileTheTargetWalks_AndResumesWhenItStops()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig);
        Pinch(cam, true);
        Pinch(cam, true);
        rig.Step(4);
        float distance = cam.curDistance;
        Assert.True(distance < 3f && cam.isMoving);
        for (int i = 0; i < 5; i++)
        {
            rig.Target.transform.position += new Vector3(0.05f, 0f, 0f);
            rig.Step();
        }
        Assert.Equal(distance, cam.curDistance);
        rig.Step();
        Assert.True(cam.curDistance < distance);
        StepUntilStill(rig, cam);
        Assert.Equal(2f, cam.curDistance);
    }

    [Fact]
    public void APhotoShot_MovesToTheGivenPose_WithoutCallbacks()
    {
        using var rig = new CameraRig();
        var events = new List<CameraController.DetailStatus>();
        CameraController cam = Camera(rig, events);
        cam.ShowPhotoCameraByDisAndRotate(-1f, 90f, 10f);
        StepUntilStill(rig, cam);
        Assert.Equal((2f, 90f, 10f), (cam.curDistance, cam.xCurRotate, cam.yCurRotate));
        Assert.Empty(events);
        Assert.False(cam.isShowDetail);
    }

    [Fact]
    public void AnEasedYaw_From350To10_TurnsTheShortWay()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig);
        cam.SetCameraPosAndRotation(350f, 20f, 5f, false);
        cam.ShowPhotoCameraByDisAndRotate(5f, 10f, 20f);
        float turned = 0f;
        float last = cam.xCurRotate;
        while (cam.isMoving)
        {
            rig.Step();
            turned += Mathf.DeltaAngle(last, cam.xCurRotate);
            last = cam.xCurRotate;
        }
        Assert.Equal(20f, turned, TOLERANCE);
        Assert.Equal(10f, cam.xCurRotate);
    }

    [Fact]
    public void LockYRotate_MovesOnceToTheLockedPitch_AndUnlockWithoutALockDoesNothing()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig, configure: c => c.yDefaultRotate = 12f);
        cam.InitCameraPos();
        cam.UnlockYRotate();
        Assert.False(cam.isMoving);
        cam.LockYRotate();
        StepUntilStill(rig, cam);
        Assert.Equal(25f, cam.yCurRotate);
        cam.LockYRotate();
        Assert.False(cam.isMoving);
        cam.CameraRotation(0f, -100f);
        Assert.Equal(25f, cam.yCurRotate); // drags leave a locked pitch alone
        cam.UnlockYRotate();
        StepUntilStill(rig, cam);
        Assert.Equal(12f, cam.yCurRotate);
    }

    [Fact]
    public void AMountOffset_ReplacesTheEarlierOne()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig);
        cam.SetMountOffset(0.5f);
        cam.SetMountOffset(0.2f);
        Assert.Equal(1.2f, cam.defaultOffsetY, TOLERANCE);
        Assert.Equal(1.8f, cam.detailOffsetY, TOLERANCE);
        cam.SetMountOffset(0f);
        Assert.Equal(1f, cam.defaultOffsetY, TOLERANCE);
        Assert.Equal(1.6f, cam.detailOffsetY, TOLERANCE);
    }

    [Theory]
    [InlineData(2f, 1f, 15f)]
    [InlineData(4f, 1.305f, 22.5f)]
    [InlineData(6f, 1.61f, 30f)]
    [InlineData(10f, 2.22f, 45f)] // the zoom-camera distance is not clamped
    public void ZoomCameraMode_SetsTheHeightAndFieldOfViewFromTheDistance(float distance, float height, float fov)
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig, configure: c => c.showDetail = false);
        cam.UseZoomCameraUpdate(true, distance);
        Assert.Equal(distance, cam.curDistance, TOLERANCE);
        Assert.True(cam.GetZoomCameraEnableFlag());
        rig.Step();
        Assert.Equal(height, cam.targetOffset.y, TOLERANCE);
        Assert.Equal(fov, cam.cameraComponent!.fieldOfView, TOLERANCE);
    }

    [Fact]
    public void SetCameraPosAndRotation_KeepsADistanceOutsideTheLimits_AndMovesNothingWithoutRefresh()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig);
        Vector3 p = cam.transform.position;
        cam.SetCameraPosAndRotation(30f, 20f, 100f, false);
        Assert.Equal((30f, 20f, 4f), (cam.xCurRotate, cam.yCurRotate, cam.curDistance));
        Assert.Equal(p, cam.transform.position);
        cam.SetCameraPosAndRotation(30f, 20f, 5f, true);
        Vector3 look = rig.Target.transform.position + cam.targetOffset;
        Assert.Equal(5f, Vector3.Distance(cam.transform.position, look), TOLERANCE);
    }

    [Fact]
    public void SetCameraPosAndRotation_WithRefresh_PutsBackTheRememberedDistance()
    {
        using var rig = new CameraRig();
        CameraController cam = Camera(rig, configure: c => c.openSaveDistance = true);
        cam.DistanceChanged(1f); // remembered: 5
        cam.SetCameraPosAndRotation(30f, 20f, 3f, true);
        Assert.Equal(5f, cam.curDistance);
        Vector3 look = rig.Target.transform.position + cam.targetOffset;
        Assert.Equal(5f, Vector3.Distance(cam.transform.position, look), TOLERANCE);
    }

    [Fact]
    public void ATapOnTheGround_SendsTheRoleToTheHitPoint()
    {
        using var rig = new CameraRig();
        NavMesh.AddNavMeshData(NavMeshBuilder.Build(
            new[] { new Vector3(-20f, 0f, -20f), new Vector3(-20f, 0f, 20f), new Vector3(20f, 0f, 20f), new Vector3(20f, 0f, -20f) },
            new[] { 0, 1, 2, 0, 2, 3 }));
        BoxCollider ground = CameraRig.Wall(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        ground.gameObject.layer = 8; // not the camera's obstacle layer
        rig.Target.AddComponent<NavMeshAgent>();
        RoleController role = rig.Target.AddComponent<RoleController>();
        var calls = new List<string>();
        Vector3 sent = default;
        role.NavMeshStop += () => calls.Add("stop");
        role.OnNavMeshTarget = p =>
        {
            calls.Add("target");
            sent = p;
        };
        CameraController cam = Camera(rig, configure: c => c.yCurRotate = 30f);
        rig.Step();
        Ray ray = cam.cameraComponent!.ScreenPointToRay(new Vector2(640f, 100f));
        Assert.True(Physics.Raycast(ray, out RaycastHit hit, 500f));

        rig.Down(0, 640f, 100f);
        rig.Step();
        rig.Up(0);
        rig.Step();

        Assert.Equal(new[] { "stop", "target" }, calls);
        Assert.True((hit.point - sent).magnitude < 0.01f, $"sent to {sent}, hit {hit.point}");
    }
}
