using System;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The follow camera's turning and zoom and the translation camera, driven through the scripted input source.</summary>
[Collection("Engine")]
public sealed class CameraControllerTests
{
    private const float TOLERANCE = 1e-3f;

    // Press, pass the drag threshold, then one frame that drags by (dx, dy).
    private static void DragFrame(CameraRig rig, float dx, float dy)
    {
        rig.Down(0, 400, 300);
        rig.Step();
        rig.Move(0, 420, 300);
        rig.Step();
        rig.Move(0, 420 + dx, 300 + dy);
        rig.Step();
    }

    [Theory]
    [InlineData(480f, 30f)]
    [InlineData(200f, 20f)]
    [InlineData(96f, 20f)]
    [InlineData(0f, 20f)]
    public void DragOf100PixelsRight_TurnsTheYawByTheDensityScale(float dpi, float expected)
    {
        using var rig = new CameraRig(dpi);
        CameraController cam = rig.Camera();
        DragFrame(rig, 0, 0);
        float before = cam.xCurRotate;
        rig.Move(0, 520, 300);
        rig.Step();
        Assert.Equal(expected, cam.xCurRotate - before, TOLERANCE);
    }

    [Fact]
    public void Drag_KeepsThePitchInItsRange_AndTheInertiaDecaysFor15Frames()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera();
        DragFrame(rig, 0, -2000);
        Assert.Equal(40f, cam.yCurRotate, TOLERANCE);
        rig.Move(0, 420, 3000);
        rig.Step();
        Assert.Equal(5f, cam.yCurRotate, TOLERANCE);

        rig.Move(0, 520, 3000);
        rig.Step();
        float yaw = cam.xCurRotate;
        rig.Up(0);
        float delta = 100f;
        for (int i = 0; i < 15; i++)
        {
            // The hub updates first: the drag end's own frame already turns by the first decayed delta.
            delta *= 0.78f;
            rig.Step();
            yaw += delta * 0.2f;
            Assert.Equal(yaw, cam.xCurRotate, 0.01f);
        }
        rig.Step(3);
        Assert.Equal(yaw, cam.xCurRotate, 0.01f);
    }

    [Fact]
    public void Placement_OrbitsTheLookPointAtTheDistance()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c =>
        {
            c.targetOffset = new Vector3(0f, 1.6f, 0f);
            c.yCurRotate = 30f;
            c.xCurRotate = 90f;
        });
        var look = new Vector3(0f, 1.6f, 0f);
        Vector3 expected = look + Quaternion.Euler(30f, 90f, 0f) * new Vector3(0f, 0f, -4f);
        Assert.True((expected - cam.transform.position).magnitude < TOLERANCE);
        rig.Target.transform.position = new Vector3(1f, 0f, 2f);
        rig.Step();
        Assert.True((expected + new Vector3(1f, 0f, 2f) - cam.transform.position).magnitude < TOLERANCE);
    }

    // Both fingers down, then the second moves right by the given steps, one frame each.
    private static void Pinch(CameraRig rig, params float[] spreads)
    {
        rig.Down(0, 400, 300);
        rig.Down(1, 600, 300);
        rig.Step();
        rig.Move(1, 601, 300);
        rig.Step();
        float x = 601f;
        foreach (float s in spreads)
        {
            x += s;
            rig.Move(1, x, 300);
            rig.Step();
        }
    }

    [Fact]
    public void PinchOut_StopsExactlyAtTheLimit_AndDropsTheRepeatingStep()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.curDistance = 5.8f);
        // Closing by 10 px: a zoom-out step of 0.5, cut to the 0.2 left before the limit.
        Pinch(rig, -10f);
        Assert.Equal(6f, cam.curDistance);
        rig.Step(20);
        Assert.Equal(6f, cam.curDistance);
    }

    [Fact]
    public void PinchIn_MovesByItsStepOncePerEventFrame_ThenRepeatsIt()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.curDistance = 5f);
        // 2 px spreads: 0.1 per event; a frame with an event moves by its own step only.
        Pinch(rig, 2f, 2f);
        Assert.Equal(4.8f, cam.curDistance, TOLERANCE);
        rig.Up(1);
        rig.Up(0);
        rig.Step(); // the repeating step, 15 frames counted from the last event
        Assert.Equal(4.7f, cam.curDistance, TOLERANCE);
        rig.Step(30);
        Assert.Equal(4.8f - 15 * 0.1f, cam.curDistance, TOLERANCE);
    }

    [Theory]
    [InlineData("stick")]
    [InlineData("lock")]
    [InlineData("moving")]
    public void Pinch_HasNoEffect_WhileSteeredLockedOrMoving(string why)
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.distanceLock = why == "lock");
        if (why == "stick")
        {
            InputManager.SetAxis("Horizontal", 30f);
        }
        if (why == "moving")
        {
            // An eased pan keeps the move flag over several frames; a pinch meanwhile is ignored.
            cam.cameraControlType = CameraController.CameraControllerType.Translation;
            cam.translationType = CameraController.TranslationType.SmoothTranslate;
            DragFrame(rig, 50, 0);
            Assert.True(cam.isMoving);
            Vector3 p = cam.transform.position;
            cam.OnPinch(new TouchGesture { deltaPinchDistance = -10f });
            Assert.Equal(p, cam.transform.position);
            Assert.Equal(4f, cam.curDistance);
            return;
        }
        Pinch(rig, -10f, -10f);
        Assert.Equal(4f, cam.curDistance);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 2f)]
    public void Wheel_ZoomsByTheStandaloneStepTimesTheSensitivity(float notches, float sensitivity)
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.sensitivity = sensitivity);
        rig.Input.Scroll(notches);
        rig.Step();
        // 0.5 × sensitivity pixels of pinch, × 0.05 per pixel; wheel forward zooms in.
        Assert.Equal(4f - notches * 0.5f * sensitivity * 0.05f, cam.curDistance, TOLERANCE);
    }

    [Fact]
    public void WheelFrames_AllocateNothing()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.pinchToEndFrame = 0);
        for (int i = 0; i < 6; i++)
        {
            rig.Input.Scroll(i % 2 == 0 ? 1f : -1f);
            rig.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            rig.Input.Scroll(i % 2 == 0 ? 1f : -1f);
            rig.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4f, cam.curDistance, TOLERANCE);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SavedDistance_CarriesIntoANewCamera_ClampedToItsRange()
    {
        using var rig = new CameraRig();
        CameraController first = rig.Camera(c =>
        {
            c.openSaveDistance = true;
            c.curDistance = 5f;
        });
        first.DistanceChanged(0.5f);
        Assert.Equal(5.5f, CameraController.lastCurDistance);
        UnityDestroy(first.gameObject);
        rig.Step();
        CameraController second = rig.Camera(c =>
        {
            c.openSaveDistance = true;
            c.maxDistance = 5f;
        });
        Assert.Equal(5f, second.curDistance);
    }

    private static void UnityDestroy(GameObject go) => Engine.Object.Destroy(go);

    [Fact]
    public void OnAPhone_TheZoomOutAxisBeatsTheZoomInAxis()
    {
        using var rig = new CameraRig(platform: RuntimePlatform.Android);
        CameraController cam = rig.Camera(c => c.pinchToEndFrame = 0);
        InputManager.SetAxis("8th", 1f);
        InputManager.SetAxis("6th", 1f);
        rig.Step();
        Assert.Equal(4.05f, cam.curDistance, TOLERANCE);
        InputManager.SetAxis("8th", 0f);
        rig.Step();
        Assert.Equal(4f, cam.curDistance, TOLERANCE);
    }

    [Fact]
    public void Translation_DragPansOverTheGround_ClampedToTheMoveArea()
    {
        using var rig = new CameraRig();
        BoxCollider area = CameraRig.Wall(new Vector3(0f, 10f, 0f), new Vector3(6f, 40f, 40f));
        area.gameObject.layer = 2;
        CameraController cam = rig.Camera(c =>
        {
            c.cameraControlType = CameraController.CameraControllerType.Translation;
            c.transform.position = new Vector3(0f, 10f, -10f);
            c.transform.rotation = Quaternion.Euler(45f, 0f, 0f);
        }, noTarget: true);
        DragFrame(rig, 0, 0);
        Vector3 start = cam.transform.position;
        rig.Move(0, 520, 300);
        rig.Step();
        // 100 px right: the scene follows the finger, the camera goes 5 units left.
        Assert.Equal(start + new Vector3(-5f, 0f, 0f), cam.transform.position);
        Assert.False(cam.isMoving);
        rig.Move(0, 520, 400);
        rig.Step();
        // Up by 100 px: back along the flattened forward of a camera pitched 45°.
        float z = start.z - 5f * MathF.Sqrt(0.5f);
        Assert.Equal(z, cam.transform.position.z, TOLERANCE);
        cam.cameraMoveArea = area;
        rig.Move(0, 620, 400);
        rig.Step();
        Assert.Equal(-3f, cam.transform.position.x, TOLERANCE);
        Assert.Equal(z, cam.transform.position.z, TOLERANCE);
    }

    [Fact]
    public void SmoothTranslate_EasesAndStopsOnTheApproximateCompare()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c =>
        {
            c.cameraControlType = CameraController.CameraControllerType.Translation;
            c.translationType = CameraController.TranslationType.SmoothTranslate;
        }, noTarget: true);
        DragFrame(rig, 20, 0);
        Assert.True(cam.isMoving);
        float x = cam.transform.position.x;
        Assert.True(x < 0f && x > -1f);
        rig.Up(0);
        int frames = 0;
        while (cam.isMoving && frames < 200)
        {
            rig.Step();
            frames++;
        }
        Assert.False(cam.isMoving);
        Assert.True(frames < 200);
        // The 20 px past the threshold pan by 1 unit.
        Assert.Equal(-1f, cam.transform.position.x, 0.001f);
    }
}
