using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The camera as scripts see it, through the generated and the reflection binding.</summary>
[Collection("Engine")]
public sealed class CameraScriptTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScript_ZoomsAndTurnsTheCamera_AsTheCSharpCallsDo(bool generated)
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera();
        using var env = new LuaEnv();
        if (generated)
        {
            global::Framework.Generated.LuaExposure.Register(env.Binder);
        }
        else
        {
            env.Binder.RegisterExposed(typeof(CameraController).Assembly);
        }
        env.SetGlobal("camera", cam);
        env.DoString("camera.curDistance = 5; camera:DistanceChanged(0); camera:CameraRotation(0, 0)");
        Assert.Equal(5f, cam.curDistance);
        Assert.Equal(5f, Vector3.Distance(cam.transform.position, rig.Target.transform.position), 1e-3f);

        // A scene drag hands its gesture to the script, which passes it on.
        env.DoString("Nemora.ScreenTouch.On_Drag:Add(function(g) camera:OnDrag(g) end)");
        float before = cam.xCurRotate;
        rig.Down(0, 400, 300);
        rig.Step();
        rig.Move(0, 420, 300);
        rig.Step();
        rig.Move(0, 520, 300);
        rig.Step();
        // The camera's own subscription and the script's: 20° each.
        Assert.Equal(40f, cam.xCurRotate - before, 1e-3f);
        Assert.Equal(1L, env.DoString<long>("return camera.cameraControlType == Nemora.CameraController.CameraControllerType.FollowTarget and 1 or 0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScript_TakesAPhotoShot_AndHearsTheCloseUpStartAndItsEnd(bool generated)
    {
        using var rig = new CameraRig();
        CameraController cam = rig.Camera(c => c.pinchToEndFrame = 0);
        using var env = new LuaEnv();
        if (generated)
        {
            global::Framework.Generated.LuaExposure.Register(env.Binder);
        }
        else
        {
            env.Binder.RegisterExposed(typeof(CameraController).Assembly);
        }
        env.SetGlobal("camera", cam);
        env.DoString("camera:ShowPhotoCameraByDisAndRotate(-1, 90, 10)");
        for (int i = 0; i < 400 && cam.isMoving; i++)
        {
            rig.Step();
        }
        Assert.Equal((2f, 90f, 10f), (cam.curDistance, cam.xCurRotate, cam.yCurRotate));

        env.DoString(@"
            heard = {}
            camera.OnShowOrHideDetail = function(status, target) heard[#heard + 1] = math.tointeger(status) .. ' ' .. target.name end
            camera.curDistance = 3.5");
        cam.OnPinch(new TouchGesture { deltaPinchDistance = 10f });
        for (int i = 0; i < 400 && cam.isMoving; i++)
        {
            rig.Step();
        }
        Assert.Equal("1 Player,2 Player", env.DoString<string>("return table.concat(heard, ',')"));
    }
}
