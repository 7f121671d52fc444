/*
 * Checks how a NavMeshAgent walks, snaps to the mesh, loses its path, slides along edges and
 * allocates, on flat ground made by NavFixture. Each test starts a host, adds the mesh and only
 * then creates agents, because an agent looks for the mesh when it is added or enabled. Walking
 * happens only in host steps of 1/60 s, while Move and Warp act at once.
 */
using System;
using TestKit;
using Xunit;

namespace Engine.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshAgentTests
{
    /// <summary>
    /// The position is set before the component is added, since adding it is what snaps the agent
    /// to the mesh.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 position)
    {
        var go = new GameObject("agent");
        go.transform.position = position;
        return go.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void StraightWalkAcceleratesCruisesAndBrakesToStopAtTheDestination()
    {
        using HeadlessHost host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 22, 2).Add();
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 1f));
        // Reaching 3 m/s at 8 m/s² takes 3 / 8 = 0.375 s and 0.5625 m, and braking takes the same.
        // That leaves 20 - 1.125 = 18.875 m at full speed, or 6.2917 s, and 7.0417 s in all.
        agent.speed = 3f;
        agent.acceleration = 8f;
        Quaternion rotation = agent.transform.rotation;

        Assert.True(agent.SetDestination(new Vector3(21f, 0f, 1f)));
        Assert.Equal(20f, agent.remainingDistance, 1e-3f);
        int frames = 0;
        float top = 0f;
        // The cap of 1000 frames, about 16.7 s, ends the loop if the agent never arrives.
        while (agent.remainingDistance > 0f && frames < 1000)
        {
            host.Host.Step(NavFixture.FRAME);
            frames++;
            top = MathF.Max(top, agent.velocity.magnitude);
        }

        // 0.375 s up to speed, 18.875 m at 3 m/s, 0.375 s braking.
        Assert.InRange(frames * NavFixture.FRAME, 7.0417f - NavFixture.FRAME, 7.0417f + NavFixture.FRAME);
        Assert.Equal(3f, top, 1e-3f);
        Assert.Equal(new Vector3(21f, 0f, 1f), agent.transform.position);
        Assert.Equal(rotation, agent.transform.rotation);
        // Arriving does not clear the path; only the remaining distance falls to 0.
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
    }

    [Fact]
    public void AddingSnapsOntoTheMeshAndFarAboveItStaysOff()
    {
        using HeadlessHost host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Add();

        NavMeshAgent near = Agent(new Vector3(5f, 0.5f, 5f));
        Assert.Equal(new Vector3(5f, 0f, 5f), near.transform.position);
        Assert.True(near.isOnNavMesh);

        NavMeshAgent far = Agent(new Vector3(5f, 3f, 5f));
        Assert.False(far.isOnNavMesh);
        Assert.False(far.SetDestination(new Vector3(1f, 0f, 1f)));
        // Three metres up is too far to snap, so Warp fails, and neither it nor Move shifts an
        // agent that is off the mesh. From one metre up, Warp succeeds and lands at height 0.
        Assert.False(far.Warp(new Vector3(5f, 3f, 5f)));
        far.Move(Vector3.right);
        Assert.Equal(new Vector3(5f, 3f, 5f), far.transform.position);
        Assert.True(far.Warp(new Vector3(2f, 1f, 2f)));
        Assert.Equal(new Vector3(2f, 0f, 2f), far.transform.position);
        Assert.Equal(float.PositiveInfinity, far.remainingDistance);
    }

    [Fact]
    public void DisablingDropsThePathAndEnablingSnapsAgain()
    {
        using HeadlessHost host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Add();
        NavMeshAgent agent = Agent(new Vector3(1f, 0f, 1f));
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 8f)));

        agent.enabled = false;
        Assert.False(agent.hasPath);
        Assert.False(agent.isOnNavMesh);
        agent.transform.position = new Vector3(3f, 1f, 3f);
        agent.enabled = true;
        Assert.Equal(new Vector3(3f, 0f, 3f), agent.transform.position);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
    }

    /// <summary>
    /// Start x and z, the step in x and z, then the expected position. From (1, 1), a step of (-2,
    /// 1) is stopped at the edge x = 0 but keeps its z part and ends at (0, 2); from (8, 8), a step
    /// of (5, 5) ends in the corner (10, 10).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, 0f, 3f, 0f, 1f)]
    [InlineData(1f, 1f, -2f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, -2f, 1f, 0f, 0f, 2f)]
    [InlineData(8f, 8f, 5f, 5f, 10f, 0f, 10f)]
    public void MoveSlidesAlongBoundaryEdges(float x, float z, float dx, float dz, float ex, float ey, float ez)
    {
        using HeadlessHost host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Add();
        NavMeshAgent agent = Agent(new Vector3(x, 0f, z));

        agent.Move(new Vector3(dx, 0f, dz));
        Assert.Equal(new Vector3(ex, ey, ez), agent.transform.position);
    }

    [Fact]
    public void WalkingAgentsAllocateNothingPerFrame()
    {
        using HeadlessHost host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 40, 40).Add();
        var agents = new NavMeshAgent[20];
        for (int i = 0; i < agents.Length; i++)
        {
            agents[i] = Agent(new Vector3(1f + i, 0f, 1f));
            agents[i].SetDestination(new Vector3(39f - i, 0f, 39f));
        }

        // These steps run before the count starts, so that one-time allocations of the first
        // frames stay out of it.
        for (int i = 0; i < 5; i++)
        {
            host.Host.Step(NavFixture.FRAME);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            host.Host.Step(NavFixture.FRAME);
        }

        // The counter covers this thread alone, the one that calls Step.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
