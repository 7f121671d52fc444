using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class RoleNavMeshTests
{
    private const int TRIGGER_LAYER = 9;

    // A flat walkable square from (0, 0) to (size, size), 1 m cells.
    private static void Ground(int size)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z < size; z++)
        {
            for (int x = 0; x < size; x++)
            {
                int b = vertices.Count;
                vertices.Add(new Vector3(x, 0f, z));
                vertices.Add(new Vector3(x, 0f, z + 1));
                vertices.Add(new Vector3(x + 1, 0f, z + 1));
                vertices.Add(new Vector3(x + 1, 0f, z));
                triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            }
        }

        NavMesh.AddNavMeshData(NavMeshBuilder.Build(vertices.ToArray(), triangles.ToArray()));
    }

    private static RoleNavMesh Role(Vector3 position, bool agent)
    {
        var go = new GameObject("role");
        go.transform.position = position;
        if (agent)
        {
            go.AddComponent<NavMeshAgent>();
        }

        return go.AddComponent<RoleNavMesh>();
    }

    [Theory]
    [InlineData(0.12f, new[] { 0.05f, 0.05f, 0.02f })]
    [InlineData(0.05f, new[] { 0.05f })]
    [InlineData(0.03f, new[] { 0.03f })]
    public void AFrame_RunsStepsOfAtMostTheSimulationTime(float frame, float[] steps)
    {
        using var host = new HeadlessHost();
        Ground(4);
        RoleNavMesh role = Role(new Vector3(2f, 0f, 2f), agent: true);
        host.Step();
        var seen = new List<float>();
        role.OnIdle += _ => seen.Add(role.DeltaTime);
        host.Host.Step(frame);
        Assert.Equal(steps.Length, seen.Count);
        for (int i = 0; i < steps.Length; i++)
        {
            Assert.Equal(steps[i], seen[i], 1e-4f);
        }
    }

    [Fact]
    public void Forces_LerpOverTheirTimeAndAZeroTimeForceOnlyCompletes()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(Vector3.zero, agent: false);
        role.gravityEnabled = false;
        role.jumpTime = 0.2f;
        var done = new List<string>();
        role.AddForce("Push", Vector3.right, Vector3.right, 0f, f => done.Add("Push"));
        Assert.True(role.Jump());

        var heights = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Host.Step(0.05f);
            heights.Add(role.transform.position.y);
        }

        // lerp(40, 0, t) x 0.05 with t = 0.25, 0.5, 0.75; the step reaching t = 1 moves nothing and ends the jump.
        Assert.Equal(new[] { 1.5f, 2.5f, 3f, 3f, 3f }, heights.ConvertAll(h => MathF.Round(h, 4)));
        Assert.Equal(new[] { "Push" }, done);
        Assert.Equal(0f, role.transform.position.x);
        Assert.False(role.IsJumping);
        Assert.Null(role.GetForce("Jump"));
    }

    [Fact]
    public void RemoveThenAddInOneFrame_KeepsTheNewForce()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(Vector3.zero, agent: false);
        role.gravityEnabled = false;
        role.AddForce("Wind", Vector3.right, Vector3.right, 10f);
        host.Host.Step(0.05f);
        role.RemoveForce("Wind");
        role.AddForce("Wind", Vector3.forward, Vector3.forward, 10f);
        role.AddForce("", Vector3.up, Vector3.up, 10f);
        host.Host.Step(0.05f);
        Assert.NotNull(role.GetForce("Wind"));
        Assert.Equal(new Vector3(0.05f, 0f, 0.05f), role.transform.position);
    }

    [Fact]
    public void FiveJumpsWithoutLanding_AddForcesForTheFirstFour()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(Vector3.zero, agent: false);
        var jumps = new List<int>();
        role.OnJump += i => jumps.Add(i);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(role.Jump());
        }

        RoleNavMesh.Force? fourth = role.GetForce("Jump");
        Assert.True(role.Jump());
        Assert.Equal(new[] { 1, 2, 3, 4 }, jumps);
        Assert.Same(fourth, role.GetForce("Jump"));
        Assert.True(role.IsJumping);
    }

    [Fact]
    public void Gravity_IsAConstantFallSpeed()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(new Vector3(0f, 100f, 0f), agent: false);
        int falls = 0;
        role.OnFall += _ => falls++;
        for (int i = 0; i < 60; i++)
        {
            host.Host.Step(0.05f);
        }

        Assert.Equal(70f, role.transform.position.y, 1e-3f);
        Assert.Equal(60, falls);
    }

    [Fact]
    public void AJump_RisesFallsAndLandsOnce()
    {
        using var host = new HeadlessHost();
        Ground(10);
        RoleNavMesh role = Role(new Vector3(5f, 0f, 5f), agent: true);
        var events = new List<string>();
        role.OnLand += i => events.Add("land" + i);
        role.OnJump += i => events.Add("jump" + i);
        host.Step();
        Assert.True(role.IsTouchingGround);

        role.navMeshAgent!.enabled = false;
        Assert.True(role.Jump());
        float top = 0f;
        bool left = false;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            top = MathF.Max(top, role.transform.position.y);
            left |= !role.IsTouchingGround;
        }

        Assert.True(left);
        Assert.True(top > 5f);
        Assert.Equal(new[] { "jump1", "land0" }, events);
        Assert.True(role.IsTouchingGround);
        Assert.False(role.IsJumping);
        Assert.True(role.navMeshAgent.enabled);
        Assert.Equal(0f, role.transform.position.y, 1e-4f);
    }

    [Fact]
    public void ALongFall_PullsBackPastTheLastGroundPointAndLands()
    {
        using var host = new HeadlessHost();
        Ground(10);
        RoleNavMesh role = Role(new Vector3(9f, 0f, 5f), agent: true);
        host.Step();
        var events = new List<string>();
        role.OnLand += _ => events.Add("land");
        role.OnPullBack += _ => events.Add("pullback@" + MathF.Round(Time.time - 1f / 60f, 1));
        role.navMeshAgent!.enabled = false;
        role.transform.position = new Vector3(12f, 0f, 5f);

        for (int i = 0; i < 420; i++)
        {
            host.Step();
        }

        Assert.Equal(new[] { "pullback@6", "land" }, events);
        Vector3 p = role.transform.position;
        Assert.Equal(8.75f, p.x, 1e-3f);
        Assert.Equal(0f, p.y, 1e-3f);
        Assert.Equal(5f, p.z, 1e-3f);
        Assert.True(role.IsTouchingGround);
        Assert.True(role.navMeshAgent.enabled);
    }

    [Fact]
    public void ASampleMissWhileTheAgentIsOff_EndsTheContact()
    {
        using var host = new HeadlessHost();
        Ground(4);
        RoleNavMesh role = Role(new Vector3(2f, 0f, 2f), agent: true);
        host.Step();
        role.navMeshAgent!.enabled = false;
        role.gravityEnabled = false;
        role.transform.position = new Vector3(2f, 1.9f, 2f);
        host.Step();
        Assert.False(role.IsTouchingGround);
        Assert.True(role.CurrentGround!.IsInited);
    }

    [Theory]
    [InlineData("feet,feet,head")]
    [InlineData("feet,body")]
    [InlineData("body,head")]
    [InlineData("")]
    [InlineData(null)]
    public void AnInvalidBody_DisablesTheMotor(string? layout)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("role");
        go.SetActive(false);
        RoleNavMesh role = go.AddComponent<RoleNavMesh>();
        role.spheres = layout is null
            ? null
            : Array.ConvertAll(layout.Split(',', StringSplitOptions.RemoveEmptyEntries),
                s => new RoleNavMesh.CollisionSphere(1f, s == "feet", s == "head"));
        go.SetActive(true);
        Assert.False(role.enabled);
    }

    [Fact]
    public void EmptySphereSlots_AreSkipped()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("role");
        go.SetActive(false);
        RoleNavMesh role = go.AddComponent<RoleNavMesh>();
        role.spheres = new RoleNavMesh.CollisionSphere?[] { null, new(0.4f, true, false), null, new(1.1f, false, true) };
        go.SetActive(true);
        Assert.True(role.enabled);
        Assert.True(role.HasGround);
    }

    private static SphereCollider Trigger(string name, Vector3 position, float radius)
    {
        var go = new GameObject(name) { layer = TRIGGER_LAYER };
        go.transform.position = position;
        var collider = go.AddComponent<SphereCollider>();
        collider.radius = radius;
        collider.isTrigger = true;
        return collider;
    }

    [Fact]
    public void TheNearestTrigger_IsEnteredAndLeftOnlyWhenFartherOrDisabled()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(Vector3.zero, agent: false);
        role.gravityEnabled = false;
        role.triggerLayer = 1 << TRIGGER_LAYER;
        var log = new List<string>();
        role.OnTrigger = (model, isEnter) => log.Add((model?.name ?? "null") + (isEnter ? "+" : "-"));
        SphereCollider far = Trigger("far", new Vector3(2f, 0f, 0f), 3f);
        SphereCollider near = Trigger("near", new Vector3(1f, 0f, 0f), 3f);
        host.Step(3);
        Assert.Equal(new[] { "near+" }, log);

        // Out of reach of every sphere but no farther than at entry: still current.
        far.radius = 0.01f;
        near.radius = 0.01f;
        host.Step(3);
        Assert.Equal(new[] { "near+" }, log);

        near.enabled = false;
        host.Step();
        Assert.Equal(new[] { "near+", "near-" }, log);
    }

    [Fact]
    public void ADestroyedCurrentTrigger_IsReportedAsNull()
    {
        using var host = new HeadlessHost();
        RoleNavMesh role = Role(Vector3.zero, agent: false);
        role.gravityEnabled = false;
        role.triggerLayer = 1 << TRIGGER_LAYER;
        var log = new List<string>();
        role.OnTrigger = (model, isEnter) => log.Add((model?.name ?? "null") + (isEnter ? "+" : "-"));
        SphereCollider gate = Trigger("gate", new Vector3(0.5f, 0f, 0f), 1f);
        host.Step();
        DestroyNow(gate.gameObject);
        host.Step(2);
        Assert.Equal(new[] { "gate+", "null-" }, log);
    }

    private static void DestroyNow(GameObject go) => Engine.Object.DestroyImmediate(go);
}
