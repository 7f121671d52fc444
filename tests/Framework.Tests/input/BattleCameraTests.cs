using System;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The battle camera over the engine's raw touches: turning with one finger, distance steps with two.</summary>
[Collection("Engine")]
public sealed class BattleCameraTests
{
    private const float TOLERANCE = 1e-3f;

    private static BattleCameraControl Battle(CameraRig rig, Action<BattleCameraControl>? configure = null)
    {
        var go = new GameObject("Battle Camera");
        go.SetActive(false);
        BattleCameraControl battle = go.AddComponent<BattleCameraControl>();
        battle.target = rig.Target;
        configure?.Invoke(battle);
        go.SetActive(true);
        return battle;
    }

    // Both fingers down, then the first two-finger frame that moves, which only records where they are.
    private static float TwoFingers(CameraRig rig)
    {
        rig.Down(0, 400f, 300f);
        rig.Down(1, 600f, 300f);
        rig.Step();
        rig.Move(1, 610f, 300f);
        rig.Step();
        return 610f;
    }

    [Fact]
    public void SpreadingFingers_StepTheDistanceByHalfAUnitAFrame_DownToTheNearest()
    {
        using var rig = new CameraRig();
        BattleCameraControl battle = Battle(rig);
        float x = TwoFingers(rig);
        Assert.Equal(16f, battle.curDistance); // the first frame after enabling compares with nothing
        for (int i = 0; i < 16; i++)
        {
            x += 10f;
            rig.Move(1, x, 300f);
            rig.Step();
        }
        Assert.Equal(8f, battle.curDistance);
        rig.Move(1, x + 10f, 300f);
        rig.Step();
        Assert.Equal(8f, battle.curDistance);
        rig.Step(); // both fingers still: no step
        Assert.Equal(8f, battle.curDistance);
    }

    [Fact]
    public void AStepCanPassTheLimitByLessThanAStep_AndParallelFingersZoomOut()
    {
        using var rig = new CameraRig();
        BattleCameraControl battle = Battle(rig, b => b.curDistance = 8.3f);
        float x = TwoFingers(rig);
        rig.Move(1, x + 10f, 300f);
        rig.Step();
        Assert.Equal(7.8f, battle.curDistance, TOLERANCE);
        // Both fingers move the same way: the spread stays, which counts as closing.
        rig.Move(0, 410f, 300f);
        rig.Move(1, x + 20f, 300f);
        rig.Step();
        Assert.Equal(8.3f, battle.curDistance, TOLERANCE);
    }

    [Theory]
    [InlineData("d")]
    [InlineData("x")]
    [InlineData("y")]
    public void Locks_StopTheirAxisOnly(string locked)
    {
        using var rig = new CameraRig();
        BattleCameraControl battle = Battle(rig, b =>
        {
            b.dLock = locked == "d";
            b.xLock = locked == "x";
            b.yLock = locked == "y";
            b.xRotate = 100f;
            b.yRotate = 20f;
        });
        rig.Down(0, 400f, 300f);
        rig.Step();
        rig.Move(0, 450f, 250f); // 50 right, 50 down: yaw +7, pitch +6
        rig.Step();
        Assert.Equal(locked == "x" ? 100f : 107f, battle.xRotate, TOLERANCE);
        Assert.Equal(locked == "y" ? 20f : 26f, battle.yRotate, TOLERANCE);
        rig.Up(0);
        rig.Step();
        float x = TwoFingers(rig);
        rig.Move(1, x + 10f, 300f);
        rig.Step();
        Assert.Equal(locked == "d" ? 16f : 15.5f, battle.curDistance, TOLERANCE);
    }

    [Fact]
    public void AStillFinger_ChangesNothing()
    {
        using var rig = new CameraRig();
        BattleCameraControl battle = Battle(rig, b => b.yRotate = 20f);
        rig.Down(0, 400f, 300f);
        rig.Step(5);
        Assert.Equal((0f, 20f, 16f), (battle.xRotate, battle.yRotate, battle.curDistance));
    }

    [Theory]
    [InlineData(359.6f, 10f, 1f)] // past a full turn wraps to a small yaw
    [InlineData(0.5f, -10f, 0f)] // below 0 stops there
    public void TheYaw_WrapsAbove360_AndStopsAt0(float start, float dx, float expected)
    {
        using var rig = new CameraRig();
        BattleCameraControl battle = Battle(rig, b => b.xRotate = start);
        rig.Down(0, 400f, 300f);
        rig.Step();
        rig.Move(0, 400f + dx, 300f);
        rig.Step();
        Assert.Equal(expected, battle.xRotate, TOLERANCE);
    }

    [Fact]
    public void ThePlacement_OrbitsTheTargetAtTheDistance()
    {
        using var rig = new CameraRig();
        rig.Target.transform.position = new Vector3(1f, 0f, 2f);
        BattleCameraControl battle = Battle(rig, b =>
        {
            b.xRotate = 220f;
            b.yRotate = 23f;
            b.targetOffset = new Vector3(0f, 1f, 0f);
        });
        rig.Step();
        Quaternion r = Quaternion.Euler(23f, 220f, 0f);
        Vector3 expected = r * new Vector3(0f, 0f, -16f) + new Vector3(1f, 1f, 2f);
        Assert.True((expected - battle.transform.position).magnitude < TOLERANCE);
        Assert.True(Quaternion.Angle(r, battle.transform.rotation) < 0.01f);
    }
}
