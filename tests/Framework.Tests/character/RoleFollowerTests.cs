using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>Followers, the escort NPC and the patrol NPC on the role scene's mesh.</summary>
[Collection("Engine")]
public sealed class RoleFollowerTests
{
    private const float DT = 1f / 30f;

    private static (RoleController, List<Vector3>) Member(Vector3 at)
    {
        var go = new GameObject("member");
        go.transform.position = at;
        go.AddComponent<NavMeshAgent>();
        RoleController role = go.AddComponent<RoleController>();
        var sent = new List<Vector3>();
        role.NavMeshStart += v => sent.Add(v);
        return (role, sent);
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(1.1f, 2)]
    public void TheLeaderAddsATrailPointOnlyPastTheSpacing_AndSendsTheMembersAgain(float walk, int sends)
    {
        using var scene = new RoleScene(driver: false);
        RoleFollower follower = scene.Rig.Target.AddComponent<RoleFollower>();
        follower.Init();
        (RoleController a, List<Vector3> toA) = Member(new Vector3(0f, 0f, -3f));
        (RoleController b, List<Vector3> toB) = Member(new Vector3(0f, 0f, -4f));
        follower.SetMemberControl(0, a);
        follower.SetMemberControl(9, b); // beyond the count: ignored
        follower.SetMemberControl(1, b);
        follower.Run();
        scene.Step(DT);
        Assert.Equal(new[] { new Vector3(0f, 0f, -1f) }, toA);
        Assert.Equal(new[] { new Vector3(0f, 0f, -3f) }, toB);

        scene.Agent.Warp(new Vector3(0f, 0f, walk));
        scene.Step(DT);
        Assert.Equal(sends, toA.Count);
        Assert.Equal(sends, toB.Count);
        if (sends == 2)
        {
            Assert.Equal(new Vector3(0f, 0f, 0f), toA[^1]);
            Assert.Equal(new Vector3(0f, 0f, -2f), toB[^1]);
        }
    }

    [Fact]
    public void AMemberArrayThatDoesNotMatchTheTrail_IsNotSent_AndLogsEachTrailChange()
    {
        using var scene = new RoleScene(driver: false);
        RoleFollower follower = scene.Rig.Target.AddComponent<RoleFollower>();
        follower.MemberCount = 3;
        follower.Init();
        (RoleController a, List<Vector3> toA) = Member(new Vector3(0f, 0f, -3f));
        follower.MemberList = new RoleController?[] { a, null };
        follower.Run();
        scene.Step(DT);
        scene.Agent.Warp(new Vector3(0f, 0f, 1.5f));
        scene.Step(DT);
        scene.Step(DT);
        Assert.Empty(toA);
        Assert.Equal(2, scene.Rig.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message == "Member Count Is Wrong!!"));
    }

    [Fact]
    public void RunBeforeInit_InitialisesOnTheFirstFrame_AndMembersMoveOnlyAfterASecondRun()
    {
        using var scene = new RoleScene(driver: false);
        RoleFollower follower = scene.Rig.Target.AddComponent<RoleFollower>();
        follower.Run();
        scene.Step(DT);
        (RoleController a, List<Vector3> toA) = Member(new Vector3(0f, 0f, -3f));
        follower.SetMemberControl(0, a);
        scene.Step(DT, 3);
        Assert.Empty(toA);
        follower.Run();
        scene.Step(DT);
        Assert.Single(toA);
    }

    [Fact]
    public void TheEscort_ComesBack_Waits_LeadsOn_AndWaitsAgain_AsThePlayerMoves()
    {
        using var scene = new RoleScene(driver: false);
        var npcGo = new GameObject("npc");
        npcGo.transform.position = new Vector3(4f, 0f, 5f);
        NavMeshAgent agent = npcGo.AddComponent<NavMeshAgent>();
        agent.speed = 0f; // the player's moves alone change the distances
        npcGo.AddComponent<RoleController>();
        RoleNPCNavController escort = npcGo.AddComponent<RoleNPCNavController>();
        escort._trPlayer = scene.Rig.Target.transform;
        escort._v3DesPos = new Vector3(24f, 0f, 5f);

        // (player x, expected status): 8 m away, 5 m, a lead of 3 m or less, a lead of 5 m, beyond 7 m.
        (float x, RoleNPCNavController.NPCNavStatus status)[] steps =
        {
            (-4f, RoleNPCNavController.NPCNavStatus.ToPlayer),
            (-1f, RoleNPCNavController.NPCNavStatus.Stop),
            (1.5f, RoleNPCNavController.NPCNavStatus.ToDes),
            (-1f, RoleNPCNavController.NPCNavStatus.Stop),
            (-3.5f, RoleNPCNavController.NPCNavStatus.ToPlayer),
        };
        foreach ((float x, RoleNPCNavController.NPCNavStatus status) in steps)
        {
            scene.Agent.Warp(new Vector3(x, 0f, 5f));
            scene.Step(DT);
            Assert.Equal(status, escort.status);
            if (status == RoleNPCNavController.NPCNavStatus.Stop)
            {
                Assert.True(npcGo.transform.forward.x < -0.99f, $"facing {npcGo.transform.forward}");
            }
        }
    }

    [Fact]
    public void AnEscortWalkingTenSeconds_KeepsTheSceneObjectCountBounded()
    {
        using var scene = new RoleScene(driver: false);
        var npcGo = new GameObject("npc");
        npcGo.transform.position = new Vector3(2f, 0f, 5f);
        npcGo.AddComponent<NavMeshAgent>();
        npcGo.AddComponent<RoleController>();
        npcGo.AddComponent<RoleAnimation>();
        RoleNPCNavController escort = npcGo.AddComponent<RoleNPCNavController>();
        escort._trPlayer = scene.Rig.Target.transform;
        escort._v3DesPos = new Vector3(20f, 0f, -8f);
        scene.Step(DT, 10);
        int before = Object.FindObjectsOfType<GameObject>().Length;
        scene.Step(DT, 300);
        Assert.True(Object.FindObjectsOfType<GameObject>().Length <= before + 2);
    }

    private static (RoleNPCPatrol, List<string>) Patrol(Vector3 at)
    {
        var go = new GameObject("patrol");
        go.transform.position = at;
        go.AddComponent<NavMeshAgent>();
        go.AddComponent<Animator>();
        RoleNPCPatrol patrol = go.AddComponent<RoleNPCPatrol>();
        var calls = new List<string>();
        patrol.onNpcMeshStop = () => calls.Add("stop");
        patrol.onNpcMeshEnd = () => calls.Add("end");
        return (patrol, calls);
    }

    [Fact]
    public void APatrol_StopsThenEnds_WithinItsStopDistance_AndTheEndIsCleared()
    {
        using var scene = new RoleScene(driver: false);
        (RoleNPCPatrol patrol, List<string> calls) = Patrol(new Vector3(0f, 0f, 6f));
        scene.Step(DT);
        var target = new Vector3(5f, 0f, 6f);
        patrol.DoSetNavMeshDesSyncPos(target, 3f, "", 0.5f);
        for (int i = 0; i < 120 && calls.Count == 0; i++)
        {
            scene.Step(DT);
        }
        Assert.Equal(new[] { "stop", "end" }, calls);
        float left = Vector3.Distance(patrol.transform.position, target);
        Assert.InRange(left, 0.3f, 0.55f);
        Assert.Null(patrol.onNpcMeshEnd);
    }

    [Fact]
    public void APatrolReEnabledMidWalk_IsPlacedAtItsTarget_AndEndsOnce()
    {
        using var scene = new RoleScene(driver: false);
        (RoleNPCPatrol patrol, List<string> calls) = Patrol(new Vector3(0f, 0f, 6f));
        scene.Step(DT);
        var target = new Vector3(6f, 0f, 6f);
        patrol.DoSetNavMeshDesSyncPos(target, 3f, "", 0f);
        scene.Step(DT, 5);
        patrol.enabled = false;
        Assert.False(patrol.isOnActive);
        patrol.enabled = true;
        Assert.True(patrol.isOnActive);
        Assert.Equal(target, patrol.transform.position);
        Assert.Equal(new[] { "end" }, calls);
        scene.Step(DT, 5);
        Assert.Equal(new[] { "end" }, calls);
    }
}
