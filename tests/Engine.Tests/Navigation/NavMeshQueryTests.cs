/*
 * Checks the static NavMesh queries: paths, nearest-point sampling, closest edge, raycast and area
 * masks. A test normally opens a host, builds a small mesh with NavFixture, adds it, and then
 * queries it. The host must come first, since Add registers the mesh for the queries that follow,
 * and disposing the host at the end of the test keeps the next one separate. Expected values
 * follow from the geometry, so changing a grid or maze means working them out again.
 */
using System;
using Xunit;

namespace Engine.Tests.Navigation;

[Collection("Engine")]
public sealed class NavMeshQueryTests
{
    private const float TOLERANCE = 1e-3f;

    // Corridors of 2 m cells: along row 0, down column 4, back along row 2, down column 0 into row 4.
    private static readonly string[] s_Maze =
    {
        ".....",
        "####.",
        ".....",
        ".####",
        ".....",
    };

    /// <summary>
    /// Takes the expected corners as flat x, z pairs with y fixed at 0. Both sides are rounded to
    /// two decimals and compared as text, so tiny float noise is ignored and a failure shows the
    /// whole path. Invariant formatting keeps the text independent of the machine's culture.
    /// </summary>
    private static void AssertCorners(float[] expected, Vector3[] corners)
    {
        var want = new System.Text.StringBuilder();
        for (int i = 0; i < expected.Length; i += 2)
        {
            want.Append(System.FormattableString.Invariant($"({expected[i]:F2},0.00,{expected[i + 1]:F2})"));
        }

        var got = new System.Text.StringBuilder();
        foreach (Vector3 c in corners)
        {
            got.Append(System.FormattableString.Invariant($"({c.x:F2},{c.y:F2},{c.z:F2})"));
        }

        Assert.Equal(want.ToString(), got.ToString());
    }

    /// <summary>
    /// Row 1 blocks x 0 to 8 at z 2 to 4, and row 3 blocks x 2 to 10 at z 6 to 8. From (1,1) to
    /// (1,9) the path therefore bends at (8,2), (8,4) and (2,6). The wall end at (2,8) is no
    /// corner, because the last leg passes z 8 at x 1.33, already clear of it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 9f, new[] { 1f, 1f, 8f, 2f, 8f, 4f, 2f, 6f, 1f, 9f })]
    [InlineData(1f, 9f, 1f, 1f, new[] { 1f, 9f, 2f, 6f, 8f, 4f, 8f, 2f, 1f, 1f })]
    [InlineData(1f, 1f, 9f, 1f, new[] { 1f, 1f, 9f, 1f })]
    [InlineData(9f, 5f, 1f, 9f, new[] { 9f, 5f, 2f, 6f, 1f, 9f })]
    public void MazePathTakesTheWallCornersAndIsTheSameEveryTime(float fx, float fz, float tx, float tz, float[] expected)
    {
        using var host = NavFixture.Host();
        new NavFixture().Maze(2f, s_Maze).Add();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(fx, 0f, fz), new Vector3(tx, 0f, tz), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        AssertCorners(expected, path.corners);

        var again = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(fx, 0f, fz), new Vector3(tx, 0f, tz), NavMesh.AllAreas, again);
        Assert.Equal(path.corners, again.corners);
        // Two slots are enough for the start and the next corner; longer paths must be cut to the
        // buffer length instead of failing.
        var buffer = new Vector3[2];
        Assert.Equal(2, path.GetCornersNonAlloc(buffer));
        Assert.Equal(path.corners[1], buffer[1]);
    }

    /// <summary>
    /// The island starts at x 20, 10 m beyond the main grid. The call still returns true, and the
    /// path ends at (10,2), the point of the main grid closest to the target (22,2).
    /// </summary>
    [Fact]
    public void UnreachableIslandGivesAPartialPathToTheNearestReachablePoint()
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Grid(20, 0, 24, 4).Add();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(22f, 0f, 2f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Vector3 last = path.corners[^1];
        Assert.Equal(10f, last.x, TOLERANCE);
        Assert.Equal(2f, last.z, TOLERANCE);
    }

    /// <summary>
    /// The starts are far away, 3 m above the mesh and 2.5 m beside it, so the last two show that a
    /// start this close is still not snapped on.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 100f)]
    [InlineData(5f, 3f, 5f)]
    [InlineData(-2.5f, 0f, 5f)]
    public void StartOffTheMeshGivesAnInvalidPathWithNoCorners(float x, float y, float z)
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Add();
        var path = new NavMeshPath();
        // A leftover corner goes in first, so the empty result below proves that a failed call
        // clears the path.
        path.Add(Vector3.one);

        Assert.False(NavMesh.CalculatePath(new Vector3(x, y, z), new Vector3(5f, 0f, 5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    // Lower floor at y 0 under an upper floor at y 4, joined by a ramp along +z at x 10..20.
    private static NavFixture Floors()
    {
        // Height follows z: 0 at z 0, where the ramp meets the lower floor, and 4 at z 10, where
        // it meets the upper one.
        static float Ramp(float x, float z) => 0.4f * z;
        return new NavFixture()
            .Quad(0f, -10f, 10f, 0f).Quad(10f, -10f, 20f, 0f).Quad(0f, 0f, 10f, 10f).Quad(0f, 10f, 10f, 20f)
            .Quad(10f, 0f, 20f, 10f, Ramp)
            .Quad(0f, 10f, 10f, 20f, static (_, _) => 4f).Quad(10f, 10f, 20f, 20f, static (_, _) => 4f);
    }

    /// <summary>
    /// Heights 3.5 and 4.5 are both 0.5 from the upper floor. At 1.5 the lower floor is 1.5 away
    /// and the upper one 2.5, which is also outside the radius of 2.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 4f)]
    [InlineData(3.5f, 4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 0f)]
    public void PointBetweenTwoFloorsSamplesTheNearerOne(float y, float floor)
    {
        using var host = NavFixture.Host();
        Floors().Add();

        Assert.True(NavMesh.SamplePosition(new Vector3(5f, y, 15f), out NavMeshHit hit, 2f, NavMesh.AllAreas));
        Assert.Equal(floor, hit.position.y, TOLERANCE);
        Assert.Equal(MathF.Abs(y - floor), hit.distance, TOLERANCE);
        Assert.Equal(Vector3.up, hit.normal);
    }

    /// <summary>
    /// Start and target share x and z and differ by 4 m in height, so a path that ignored height
    /// would be trivial. The real one has to go back to the foot of the ramp, hence a corner with x
    /// of at least 10 and z near 0.
    /// </summary>
    [Fact]
    public void PathFromTheLowerToTheUpperFloorClimbsTheRamp()
    {
        using var host = NavFixture.Host();
        Floors().Add();
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(5f, 0f, 15f), new Vector3(5f, 4f, 15f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Vector3[] corners = path.corners;
        Assert.Equal(4f, corners[^1].y, TOLERANCE);
        Assert.Contains(corners, static c => c.x >= 10f && c.z <= 0.01f);
    }

    /// <summary>
    /// Here x is the distance past the grid's edge at x 10, so the point is found when x is within
    /// the radius: 5 within 8 or 512, but not 600 within 512 or 30 within 8.
    /// </summary>
    [Theory]
    [InlineData(5f, 8f, true)]
    [InlineData(5f, 512f, true)]
    [InlineData(600f, 512f, false)]
    [InlineData(30f, 8f, false)]
    public void SampleFindsThePointWithinTheRadiusOnly(float x, float radius, bool found)
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10).Add();

        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x + 10f, 0f, 5f), out NavMeshHit hit, radius, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.Equal(new Vector3(10f, 0f, 5f), hit.position);
        }
    }

    /// <summary>
    /// The hole covers 4 to 6 on both axes. From (5,2.5) its edge at z 4 is 1.5 away, nearer than
    /// the outer edge at 2.5. The last two points lie off the mesh, in the hole and outside the
    /// grid, and still get an edge.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(5f, 2.5f, 1.5f)]
    [InlineData(5f, 5f, 1f)]
    [InlineData(-3f, 5f, 3f)]
    public void ClosestEdgeOfASquareWithACentredHole(float x, float z, float distance)
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10, skip: static (x, z) => x is 4 or 5 && z is 4 or 5).Add();

        Assert.True(NavMesh.FindClosestEdge(new Vector3(x, 0f, z), out NavMeshHit hit, NavMesh.AllAreas));
        Assert.Equal(distance, hit.distance, TOLERANCE);
        Assert.Equal(1f, hit.normal.magnitude, TOLERANCE);
    }

    /// <summary>
    /// A true result means the ray was blocked. Along z 5 it runs on the border between two rows of
    /// cells and meets the hole at x 4, 3 m from its start, with the normal facing back. Along z 1
    /// nothing is in the way.
    /// </summary>
    [Fact]
    public void RaycastStopsAtTheHoleAndPassesBesideIt()
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 10, 10, skip: static (x, z) => x is 4 or 5 && z is 4 or 5).Add();

        Assert.True(NavMesh.Raycast(new Vector3(1f, 0f, 5f), new Vector3(9f, 0f, 5f), out NavMeshHit hit, NavMesh.AllAreas));
        Assert.Equal(4f, hit.position.x, TOLERANCE);
        Assert.Equal(3f, hit.distance, TOLERANCE);
        Assert.Equal(Vector3.left, hit.normal);
        Assert.False(NavMesh.Raycast(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 1f), out hit, NavMesh.AllAreas));
        Assert.False(hit.hit);
    }

    [Fact]
    public void AreaMaskKeepsPathsOffExcludedAreas()
    {
        using var host = NavFixture.Host();
        new NavFixture().Grid(0, 0, 4, 1).Add();
        new NavFixture().Grid(4, 0, 6, 1).Add(new NavMeshBuildSettings { area = 3 });
        var path = new NavMeshPath();

        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 0f, 0.5f), out NavMeshHit hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(1 << 3, hit.mask);
        // Without area 3 the nearest ground is the first mesh's edge at x 4, 1 m away and outside
        // the 0.5 radius.
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, 0.5f), out _, 0.5f, ~(1 << 3)));
        // Adds a mesh that overlaps the first cell and removes it again; the path below must still
        // find the first mesh intact.
        Assert.True(NavMesh.RemoveNavMeshData(Assert.IsType<NavMeshData>(new NavFixture().Grid(0, 0, 1, 1).Add())));
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(3.5f, 0f, 0.5f), ~(1 << 3), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void QueriesWithoutAHostOrMeshFindNothing()
    {
        var path = new NavMeshPath();
        // These two calls run before a host exists and must return false instead of throwing. The
        // last one has a host but no mesh.
        Assert.False(NavMesh.SamplePosition(Vector3.zero, out _, 10f, NavMesh.AllAreas));
        Assert.False(NavMesh.CalculatePath(Vector3.zero, Vector3.one, NavMesh.AllAreas, path));
        using var host = NavFixture.Host();
        Assert.False(NavMesh.FindClosestEdge(Vector3.zero, out _, NavMesh.AllAreas));
    }
}
