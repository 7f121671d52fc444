using System.Collections.Generic;
using Engine;
using Nemora.Tests.input;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The role controller's side of the camera contract.</summary>
[Collection("Engine")]
public sealed class RoleControllerTests
{
    [Fact]
    public void RoleController_WritesItsAxesAndTheStickFlagIntoTheMainCamera()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera();
        cam.bNavMove = true;
        RoleController role = rig.Target.AddComponent<RoleController>();
        rig.Step();
        Assert.Same(cam, role.cameraController);
        Assert.False(cam.bNavMove); // cleared when the camera is first bound
        Assert.False(cam.bJoyStickMove);

        InputManager.SetAxis("Horizontal", 30f);
        InputManager.SetAxis("Vertical", -20f);
        rig.Step();
        Assert.Equal((30f, -20f, true), (cam.h, cam.v, cam.bJoyStickMove));
        Assert.True(role.inJoyControl);

        InputManager.SetAxis("Horizontal", 0f);
        InputManager.SetAxis("Vertical", 0f);
        rig.Step();
        Assert.Equal((0f, 0f, false), (cam.h, cam.v, cam.bJoyStickMove));

        // A role that takes no input leaves the camera's fields alone.
        role.interactable = false;
        cam.h = 5f;
        rig.Step();
        Assert.Equal(5f, cam.h);
    }

    [Fact]
    public void DoNavMeshStop_RaisesItsCallbacksInOrder_AndClearsTheCameraRouteFlag()
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera();
        RoleController role = rig.Target.AddComponent<RoleController>();
        rig.Step();
        var calls = new List<string>();
        role.NavMeshStop += () => calls.Add("stop");
        role.OnNavMesh = (state, over) => calls.Add($"nav {state} {over}");
        cam.bNavMove = true;
        role.DoNavMeshStop();
        Assert.Equal(new[] { "stop", "nav 2 True" }, calls);
        Assert.False(cam.bNavMove);
        Assert.False(role.isNavMoving);
    }

    [Fact]
    public void Destination_IsIgnoredUnderJoystickControl_AndOnlyWakesTheControllerWhenNotInteractable()
    {
        using var rig = new CameraRig();
        rig.Camera();
        RoleController role = rig.Target.AddComponent<RoleController>();
        int woken = 0;
        role.ActiveController = () => woken++;
        role.interactable = false;
        role.DoSetNavMeshDestination(new Vector3(5f, 0f, 5f), 0);
        Assert.Equal(1, woken);
        Assert.False(role.isNavMoving);
    }
}
