using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The cutscene set-up and the rig calls that scripts make.</summary>
[Collection("Engine")]
public sealed class PlotCameraTests
{
    private static (PlotSimpleControl Plot, List<VirtualCamera> Cameras, GameObject Look) Plot(CameraRig rig)
    {
        var look = new GameObject("look");
        var cameras = new List<VirtualCamera>();
        for (int i = 0; i < 3; i++)
        {
            VirtualCamera camera = new GameObject("vc" + i).AddComponent<VirtualCamera>();
            camera.LookAt = rig.Target.transform;
            camera.LookAt = look.transform; // remembers the target as the earlier one
            cameras.Add(camera);
        }
        var plotObject = new GameObject("Plot");
        plotObject.transform.position = new Vector3(4f, 5f, 6f);
        plotObject.SetActive(false);
        PlotSimpleControl plot = plotObject.AddComponent<PlotSimpleControl>();
        var cameraObject = new GameObject("Plot Camera");
        plot.plotCamera = cameraObject.AddComponent<Camera>();
        plot.virtualCameras = cameras;
        plot.UpdateTransformTarget(look.transform);
        plotObject.SetActive(true);
        return (plot, cameras, look);
    }

    [Fact]
    public void ACreatedPlot_StartsReset()
    {
        using var rig = new CameraRig();
        (PlotSimpleControl plot, List<VirtualCamera> cameras, _) = Plot(rig);
        Assert.Equal(Vector3.zero, plot.transform.position);
        Assert.False(plot.plotCamera!.gameObject.activeSelf);
        Assert.Null(plot.transformTarget);
        foreach (VirtualCamera c in cameras)
        {
            Assert.False(c.gameObject.activeSelf);
            Assert.Null(c.LookAt);
            Assert.Null(c.PreviousLookAt);
            Assert.Null(c.CachedLookAt);
        }
    }

    [Fact]
    public void SetCameraActive_ActivatesOne_AndAnIndexOutsideTheListNone()
    {
        using var rig = new CameraRig();
        (PlotSimpleControl plot, List<VirtualCamera> cameras, GameObject look) = Plot(rig);
        plot.EnableCamera(true);
        plot.SetCameraActive(1);
        Assert.Equal(new[] { false, true, false }, cameras.ConvertAll(c => c.gameObject.activeSelf));
        plot.SetCameraTarget(1, look.transform);
        Assert.Same(look.transform, cameras[1].LookAt);
        Assert.Throws<ArgumentOutOfRangeException>(() => plot.SetCameraTarget(3, look.transform));
        plot.SetCameraActive(-1);
        Assert.Equal(new[] { false, false, false }, cameras.ConvertAll(c => c.gameObject.activeSelf));
        Assert.True(plot.plotCamera!.gameObject.activeSelf);
    }

    [Fact]
    public void UpdateTransform_TakesTheWorldPose()
    {
        using var rig = new CameraRig();
        (PlotSimpleControl plot, _, GameObject look) = Plot(rig);
        look.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 45f, 0f));
        plot.UpdateTransform(look.transform);
        Assert.Equal(new Vector3(1f, 2f, 3f), plot.transform.position);
        Assert.Equal(Quaternion.Euler(0f, 45f, 0f), plot.transform.rotation);
    }

    [Theory]
    [InlineData("6", CameraBlendStyle.Linear)]
    [InlineData("0", CameraBlendStyle.Cut)]
    [InlineData(" 3", CameraBlendStyle.EaseOut)]
    public void SetDefaultBlendStyle_ParsesADecimalCode(string text, CameraBlendStyle expected)
    {
        using var rig = new CameraRig();
        CameraBrain brain = new GameObject("brain").AddComponent<CameraBrain>();
        CameraUtil.SetDefaultBlendStyle(brain.transform, text);
        Assert.Equal((int)expected, brain.defaultBlend.style);
        CameraUtil.SetDefaultBlendTime(brain.transform, 0.75f);
        Assert.Equal(0.75f, brain.defaultBlend.time);
    }

    [Fact]
    public void SetDefaultBlendStyle_FailsOnAName_AndTheCallsIgnoreAMissingRig()
    {
        using var rig = new CameraRig();
        CameraBrain brain = new GameObject("brain").AddComponent<CameraBrain>();
        Assert.Throws<FormatException>(() => CameraUtil.SetDefaultBlendStyle(brain.transform, "linear"));
        var plain = new GameObject("plain");
        CameraUtil.SetDefaultBlendStyle(plain.transform, "linear");
        CameraUtil.SetDefaultBlendStyle(null, "6");
        CameraUtil.VirtualCameraFollowAndLookAt(plain.transform, rig.Target.transform, rig.Target.transform);
        VirtualCamera camera = new GameObject("vc").AddComponent<VirtualCamera>();
        CameraUtil.VirtualCameraFollowAndLookAt(camera.transform, rig.Target.transform, plain.transform);
        Assert.Same(rig.Target.transform, camera.Follow);
        Assert.Same(plain.transform, camera.LookAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScript_SetsTheLinearBlend_AndANameFailsAtItsLine(bool generated)
    {
        using var rig = new CameraRig();
        CameraBrain brain = new GameObject("brain").AddComponent<CameraBrain>();
        (PlotSimpleControl plot, List<VirtualCamera> cameras, _) = Plot(rig);
        using var env = new Engine.Scripting.LuaEnv();
        if (generated)
        {
            global::Framework.Generated.LuaExposure.Register(env.Binder);
        }
        else
        {
            env.Binder.RegisterExposed(typeof(CameraController).Assembly);
        }
        env.SetGlobal("t", brain.transform);
        env.SetGlobal("plot", plot);
        env.DoString("Nemora.CameraUtil.SetDefaultBlendStyle(t, '6'); plot:SetCameraActive(2); plot:SetCameraTarget(2, t)");
        Assert.Equal((int)CameraBlendStyle.Linear, brain.defaultBlend.style);
        Assert.True(cameras[2].gameObject.activeSelf);
        Assert.Same(brain.transform, cameras[2].LookAt);
        var e = Assert.ThrowsAny<Exception>(() => env.DoString("Nemora.CameraUtil.SetDefaultBlendStyle(t, 'linear')", "plot.lua"));
        Assert.Contains("\"plot.lua\"]:1: host exception: System.FormatException", e.Message);
    }
}
