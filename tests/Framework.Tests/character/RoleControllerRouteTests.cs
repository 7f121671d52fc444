using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The role controller walking a role by the stick and along routes on a real navigation mesh.</summary>
[Collection("Engine")]
public sealed class RoleControllerRouteTests
{
    private const float DT = 1f / 30f;

    [Fact]
    public void StickUp_WithTheCameraTurned90_WalksTowardPlusX_AndReportsEachInputFrame()
    {
        using var scene = new RoleScene(cameraYaw: 90f);
        Vector3 forward = Engine.Camera.main!.transform.forward;
        Assert.True(forward.x > 0.9f, $"camera forward {forward}");
        var states = new List<bool>();
        int stops = 0;
        scene.Controller.MoveStateChangeed = s => states.Add(s);
        scene.Controller.NavMeshStop += () => stops++;

        scene.Stick(0f, 1f);
        scene.Step(DT, 30);
        Assert.True(scene.Position.x > 2f, $"at {scene.Position}");
        Assert.True(System.MathF.Abs(scene.Position.z) < 0.3f, $"at {scene.Position}");
        Assert.Equal(30, stops);
        Assert.Equal((0f, 1f, true), (scene.Camera.h, scene.Camera.v, scene.Camera.bJoyStickMove));

        scene.Stick(0f, 0f);
        scene.Step(DT, 3);
        Assert.Equal(new[] { true, false }, states);
        Assert.False(scene.Camera.bJoyStickMove);
        Assert.Equal(30, stops);
    }

    [Theory]
    [InlineData(0.1f, false, false)]
    [InlineData(1f, true, false)]
    [InlineData(20f, true, true)]
    public void ADestination_EndsAtOnce_WalksStraight_OrFollowsCorners_ByItsDistance(float distance, bool starts, bool corners)
    {
        using var scene = new RoleScene(driver: false);
        var calls = new List<string>();
        scene.Controller.OnNavMesh = (i, stop) => calls.Add($"nav {i}");
        scene.Controller.NavMeshEnd += () => calls.Add("end");
        scene.Camera.bNavMove = false;

        scene.Controller.DoSetNavMeshDestination(new Vector3(distance, 0f, 0f), 0);
        Assert.Equal(starts ? new[] { "nav 0" } : new[] { "end" }, calls);
        Assert.Equal(starts, scene.Camera.bNavMove);
        Assert.Equal(corners, scene.Controller.isNavMoving);
    }

    [Fact]
    public void AFarDestination_WalksAroundTheBlock_WithTheRouteFlagSetUntilTheEnd()
    {
        using var scene = new RoleScene();
        int ends = 0;
        scene.Controller.NavMeshEnd += () => ends++;
        var target = new Vector3(20f, 0f, 0f);
        scene.Controller.DoSetNavMeshDestination(target, 0);
        Assert.True(scene.Controller.GetCurPathCorners().Count > 2);
        for (int i = 0; i < 600 && ends == 0; i++)
        {
            scene.Step(DT);
            Vector3 p = scene.Position;
            Assert.False(p.x > 8.05f && p.x < 11.95f && p.z > -1.95f && p.z < 1.95f, $"inside the block at {p}");
            if (ends == 0)
            {
                Assert.True(scene.Camera.bNavMove);
            }
        }
        Assert.Equal(1, ends);
        Assert.True(Vector3.Distance(scene.Position, target) < 0.2f, $"stopped at {scene.Position}");
        Assert.False(scene.Camera.bNavMove);
        Assert.Null(GameObject.Find("cornerRoot"));
    }

    [Fact]
    public void ADestinationOnTheFloorAbove_EndsAtOnce()
    {
        using var scene = new RoleScene(driver: false);
        var calls = new List<string>();
        scene.Controller.OnNavMesh = (i, stop) => calls.Add($"nav {i}");
        scene.Controller.NavMeshEnd += () => calls.Add("end");
        scene.Controller.DoSetNavMeshDestination(new Vector3(0f, 3f, 0f), 0);
        Assert.Equal(new[] { "end" }, calls);
    }

    [Fact]
    public void Stick_StopsARunningRoute()
    {
        using var scene = new RoleScene();
        int stops = 0;
        scene.Controller.NavMeshStop += () => stops++;
        scene.Controller.DoSetNavMeshDestination(new Vector3(20f, 0f, 5f), 0);
        scene.Step(DT, 5);
        Assert.True(scene.Controller.isNavMoving);
        scene.Stick(1f, 0f);
        scene.Step(DT);
        Assert.False(scene.Controller.isNavMoving);
        Assert.Empty(scene.Controller.GetCurPathCorners());
        Assert.Equal(1, stops);
        Assert.NotEqual(RoleAnimationState.NavMesh, scene.Animation!.GetCurAnimationState());
    }

    [Fact]
    public void NotInteractable_ATapCallsActiveController_AndAutoRevertCallsBackEveryInputFrame()
    {
        using var scene = new RoleScene(driver: false);
        int woken = 0;
        scene.Controller.interactable = false;
        scene.Controller.ActiveController = () => woken++;
        scene.Controller.DoSetNavMeshDestination(new Vector3(5f, 0f, 0f), 0);
        Assert.Equal(1, woken);
        Assert.False(scene.Camera.bNavMove);

        scene.Controller.interactable = true;
        scene.Controller.isNormalController = false;
        scene.Controller.isCloseAutoRevert = true;
        int reverts = 0;
        scene.Controller.UpdateToNormalController = () => reverts++;
        scene.Stick(1f, 0f);
        scene.Step(DT, 4);
        Assert.Equal(4, reverts);
        Assert.False(scene.Controller.isNormalController);
    }

    [Fact]
    public void HeightProbe_AndMarkers()
    {
        using var scene = new RoleScene(driver: false);
        Assert.Equal(3f, scene.Controller.SamplePositonY(new Vector3(0f, 5f, 0f)), 1e-3f);
        Assert.Equal(0f, scene.Controller.SamplePositonY(new Vector3(600f, 0f, 600f)));

        scene.Controller.showPathCorner = true;
        Vector3 at = scene.Controller.CreatCorners(new Vector3(3f, 1f, 4f), "probe", 3);
        Assert.Equal(new Vector3(3f, 0f, 4f), at);
        GameObject marker = GameObject.Find("probe")!;
        Assert.Same(GameObject.Find("cornerRoot")!.transform, marker.transform.parent);
        Assert.NotNull(marker.GetComponent<MeshFilter>());
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), marker.transform.localScale);
        Assert.Null(marker.GetComponent<NavMeshAgent>());

        // The same name again moves the marker instead of adding one.
        scene.Controller.CreatCorners(new Vector3(5f, 0f, 5f), "probe", 3);
        Assert.Equal(1, GameObject.Find("cornerRoot")!.transform.childCount);
    }

    [Fact]
    public void APartialPath_LogsItsEndPoint_AndTheStallEndsIt()
    {
        using var scene = new RoleScene();
        scene.Agent.Warp(new Vector3(5f, 0f, 5f));
        int ends = 0;
        scene.Controller.NavMeshEnd += () => ends++;
        // The floor above is reached from nowhere on the ground.
        scene.Controller.DoSetNavMeshDestination(new Vector3(0f, 3f, 0f), 0);
        Assert.True(scene.Rig.Log.Contains(LogType.Warning, "NavMeshPathStatus.PathInvalid or NavMeshPathStatus.PathPartial"));
        Assert.True(scene.Rig.Log.Contains(LogType.Error, "Error Point: "));
        Assert.False(scene.Controller.isNavMoving);
        scene.Step(DT, 40);
        Assert.Equal(1, ends);
        Assert.False(scene.Camera.bNavMove);
    }

    [Fact]
    public void AScript_SendsTheRole_AndItsEndHandlerRunsOnceOnArrival()
    {
        using var scene = new RoleScene();
        using var env = new Engine.Scripting.LuaEnv();
        env.Binder.RegisterExposed(typeof(RoleController).Assembly);
        env.DoString(@"
ended = 0
role = Engine.GameObject.Find('Player'):GetComponent(Nemora.RoleController)
role.NavMeshEnd:Add(function() ended = ended + 1 end)
role:DoSetNavMeshDestination(Engine.Vector3(10, 0, 4), 0)", "=role");
        for (int i = 0; i < 300 && env.DoString("return ended", "=ended")[0] is 0L; i++)
        {
            scene.Step(DT);
        }
        scene.Step(DT, 5);
        Assert.Equal(1L, env.DoString("return ended", "=ended")[0]);
        Assert.True(Vector3.Distance(scene.Position, new Vector3(10f, 0f, 4f)) < 0.2f, $"at {scene.Position}");
    }
}
