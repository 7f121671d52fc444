/*
 * Checks the polygon helpers behind masked images: point containment, segment crossing, clipping
 * to a rectangle, convex outlines and triangulation. These are pure calculations, so no engine
 * host is needed. The cases pin down exact edge rules, winding and point order, since callers
 * depend on them as much as on the shape. Inputs that could keep a walk going for ever run on a
 * worker task with a time limit.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace Nemora.Tests.ui;

public sealed class PolygonGeometryTests
{
    /// <summary>
    /// Listed clockwise from the bottom left, with y pointing up.
    /// </summary>
    private static readonly Vector2[] s_UnitSquare = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(0.5f, 1f, false)]
    public void ContainsCountsLeftAndBottomEdgesInside_RightAndTopOutside(float x, float y, bool inside)
    {
        // With half-open edges, a point on the border shared by two adjacent squares belongs to
        // exactly one of them: x = 1 is outside this square but would be inside one starting
        // there.
        Assert.Equal(inside, ImageUtil.Contains(V(x, y), s_UnitSquare));
    }

    [Fact]
    public void AnEmptyPolygon_ContainsNothing()
    {
        Assert.False(ImageUtil.Contains(V(0, 0), Array.Empty<Vector2>()));
    }

    [Theory]
    [InlineData(5, 0, 10, true)]
    [InlineData(5, 10, 0, true)]
    [InlineData(1.0000005, 0, 1, true)]
    [InlineData(1.0000005, 1, 0, false)]
    [InlineData(-0.0000005, 1, 0, false)]
    [InlineData(-0.0000005, 0, 1, false)]
    [InlineData(11, 0, 10, false)]
    public void Between_AllowsMoreSlackBeyondTheSecondBoundWhenItIsTheUpperOne(double a, double x0, double x1, bool expected)
    {
        Assert.Equal(expected, ImageUtil.Between(a, x0, x1));
    }

    [Fact]
    public void ParallelAndCollinearSegments_DoNotCross()
    {
        // Two lines of slope 1, one unit apart. The next two pairs, one horizontal and one
        // vertical, overlap along a stretch, yet still count as not crossing because there is no
        // single point to return.
        Assert.False(ImageUtil.GetIntersection(V(0, 0), V(2, 2), V(0, 1), V(2, 3), out Vector2 p));
        Assert.True(p.Equals(Vector2.zero));
        Assert.False(ImageUtil.GetIntersection(V(0, 0), V(2, 0), V(1, 0), V(3, 0), out _));
        Assert.False(ImageUtil.GetIntersection(V(1, 0), V(1, 2), V(1, 1), V(1, 3), out _));
    }

    [Theory]
    // vertical first, horizontal second, and the other way round
    [InlineData(1f, 0f, 1f, 2f, 0f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, 2f, 1f, 1f, 0f, 1f, 2f)]
    // two slanted segments
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f)]
    public void CrossingSegments_MeetAtOneOne(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
    {
        Assert.True(ImageUtil.GetIntersection(V(ax, ay), V(bx, by), V(cx, cy), V(dx, dy), out Vector2 p));
        Assert.True(p == V(1, 1), p.ToString());
    }

    [Fact]
    public void ANearlyVerticalSegmentTakesTheVerticalBranch_SoTheCrossingKeepsItsX()
    {
        // 1.0000005f lies 4.8e-7 from 1: under the vertical tolerance, so x is the segment's own x, not a slope's.
        Vector2 top = V(1.0000005f, 2f);
        Assert.True(ImageUtil.GetIntersection(V(1, 0), top, V(0, 1), V(2, 1), out Vector2 p));
        // Compared exactly on purpose. At y = 1 the slanted line lies at about 1.00000024, which
        // is a different float from 1, so a result worked out from the slope would fail here. The
        // second call swaps the segments to cover the same branch for the other argument.
        Assert.Equal(1f, p.x);
        Assert.Equal(1f, p.y);
        Assert.True(ImageUtil.GetIntersection(V(0, 1), V(2, 1), V(1, 0), top, out p));
        Assert.Equal(1f, p.x);
    }

    [Fact]
    public void SegmentsThatMiss_DoNotCross()
    {
        // The lines y = x and y = 3 - x meet at (1.5, 1.5), beyond the end of both segments. In
        // the last case the lines meet at (5, 1), which is on the vertical segment but past the
        // horizontal one's end at x = 2.
        Assert.False(ImageUtil.GetIntersection(V(0, 0), V(1, 1), V(3, 0), V(2, 1), out Vector2 p));
        Assert.True(p.Equals(Vector2.zero));
        Assert.False(ImageUtil.GetIntersection(V(5, 0), V(5, 2), V(0, 1), V(2, 1), out _));
    }

    private static readonly Vector2[] s_Rect = [new(0, 0), new(0, 10), new(10, 10), new(10, 0)];

    /// <summary>
    /// Order matters as well as content. The count is compared first, so the loop cannot run past a
    /// short outline, and == on Vector2 allows for small rounding differences in computed points.
    /// </summary>
    private static void AssertOutline(Vector2[] expected, List<Vector2> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i] == actual[i], $"point {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    [Fact]
    public void ATriangleInsideTheRectIsItsThreePointsWalkedClockwiseFromTheLeftmost_PlusTheClosingRepeat()
    {
        // Given counter-clockwise, so the clockwise result shows that the order comes from the
        // walk and not from the input.
        Vector2[] triangle = [V(2, 2), V(8, 2), V(5, 7)];
        Assert.True(ImageUtil.PolygonClip(triangle, s_Rect, out List<Vector2> outline));
        AssertOutline([V(2, 2), V(5, 7), V(8, 2), V(2, 2)], outline);
    }

    [Fact]
    public void ASquareHalfOverTheRect_IsClippedToTheOverlappingQuad()
    {
        // The corners at x = 15 fall outside the rectangle and are replaced by the points where
        // the square's top and bottom edges cross x = 10.
        Vector2[] square = [V(5, 2), V(5, 8), V(15, 8), V(15, 2)];
        Assert.True(ImageUtil.PolygonClip(square, s_Rect, out List<Vector2> outline));
        AssertOutline([V(5, 2), V(5, 8), V(10, 8), V(10, 2), V(5, 2)], outline);
    }

    [Fact]
    public void AConcaveMask_GivesTheConvexHullOfItsPoints()
    {
        // An arrow head: the notch at (5, 4) lies inside the hull and disappears.
        Vector2[] arrow = [V(2, 2), V(5, 8), V(8, 2), V(5, 4)];
        Assert.True(ImageUtil.PolygonClip(arrow, s_Rect, out List<Vector2> outline));
        AssertOutline([V(2, 2), V(5, 8), V(8, 2), V(2, 2)], outline);
    }

    [Fact]
    public void PolygonsThatDoNotOverlapOrHaveUnderThreePoints_GiveFalseAndAnEmptyList()
    {
        // Covers a mask fully outside, a mask with two points and a clip polygon with one. The
        // list must be empty, not null, in each case, so callers can use it without checking the
        // result first.
        Assert.False(ImageUtil.PolygonClip([V(20, 20), V(20, 30), V(30, 30)], s_Rect, out List<Vector2> outline));
        Assert.Empty(outline);
        Assert.False(ImageUtil.PolygonClip([V(1, 1), V(2, 2)], s_Rect, out outline));
        Assert.Empty(outline);
        Assert.False(ImageUtil.PolygonClip(s_Rect, [V(1, 1)], out outline));
        Assert.Empty(outline);
    }

    /// <summary>
    /// None of these encloses an area: points on one line, one point repeated, two distinct points
    /// and a single point.
    /// </summary>
    public static TheoryData<Vector2[]> DegenerateMasks => new()
    {
        { [V(1, 1), V(2, 2), V(3, 3)] },
        { [V(4, 4), V(4, 4), V(4, 4)] },
        { [V(4, 4), V(4, 4), V(6, 4)] },
        { [V(3, 3)] },
    };

    [Theory]
    [MemberData(nameof(DegenerateMasks))]
    public async Task DegenerateMasks_FailAtOnce(Vector2[] mask)
    {
        // The clip runs on a worker, so an endless loop fails the test after 10 seconds instead of
        // hanging the run. Tuple items are evaluated left to right, so outline is assigned before
        // its Count is read.
        Task<(bool, int)> clip = Task.Run(() => (ImageUtil.PolygonClip(mask, s_Rect, out List<Vector2> outline), outline.Count));
        Assert.Same(clip, await Task.WhenAny(clip, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal((false, 0), await clip);
    }

    public static TheoryData<Vector2[]> UnclosedWalks => new()
    {
        // No angle can be measured (NaN, or squared lengths that overflow): nothing is ever picked, nothing consumed.
        { [V(float.NaN, 1), V(2, float.NaN), V(3, 3)] },
        { [V(1e20f, 1e20f), V(2e20f, 1e20f), V(1e20f, 3e20f)] },
        // Points within the equality tolerance of the leftmost one.
        { [V(1, 1), V(1.000001f, 1), V(1.000002f, 1.000001f)] },
        { [V(1, 1), V(2, 2), V(3, 3)] },
        { [V(5, 5), V(5, 5)] },
    };

    [Theory]
    [MemberData(nameof(UnclosedWalks))]
    public async Task AWalkThatCannotCloseAroundThreeCornersEndsEmpty_InsteadOfWalkingForEver(Vector2[] points)
    {
        // The walk removes points from the list it is given, so it gets a copy and the theory's
        // data stays untouched.
        Task<int> walk = Task.Run(() => EdgeUtil.CreateConvexOutside(new List<Vector2>(points)).Count);
        Assert.Same(walk, await Task.WhenAny(walk, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Equal(0, await walk);
    }

    [Fact]
    public void TheOutline_DropsPointsOnAnEdgeAndConsumesTheWalkedCorners()
    {
        // Three points share the smallest x. The outline starts at (0, 0) and goes straight to (0,
        // 2), because (0, 1) lies on that edge; (1, 1) lies inside.
        var points = new List<Vector2> { V(0, 0), V(0, 1), V(2, 2), V(2, 0), V(1, 1), V(0, 2) };
        List<Vector2> outline = EdgeUtil.CreateConvexOutside(points);
        AssertOutline([V(0, 0), V(0, 2), V(2, 2), V(2, 0), V(0, 0)], outline);
        // The inner point was never walked; the mid-edge point was walked and dropped.
        Assert.Contains(points, p => p == V(1, 1));
        Assert.DoesNotContain(points, p => p == V(0, 1));
    }

    /// <summary>
    /// Signed area, positive for counter-clockwise rings. Index j trails i and starts at the last
    /// point, so the closing edge is included. Sums are kept in double to limit rounding over many
    /// points.
    /// </summary>
    private static double Shoelace(Vector2[] p)
    {
        double a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            a += (double)p[j].x * p[i].y - (double)p[i].x * p[j].y;
        }
        return a * 0.5;
    }

    /// <summary>
    /// Area of the triangle whose three indices start at t[k], as half the absolute cross product
    /// of two sides, so winding has no influence. For (0, 0), (1, 0), (0, 1) it gives 0.5.
    /// </summary>
    private static double TriangleArea(Vector2[] p, int[] t, int k) =>
        Math.Abs(((double)p[t[k + 1]].x - p[t[k]].x) * ((double)p[t[k + 2]].y - p[t[k]].y)
            - ((double)p[t[k + 1]].y - p[t[k]].y) * ((double)p[t[k + 2]].x - p[t[k]].x)) * 0.5;

    public static TheoryData<Vector2[], int[]> Squares => new()
    {
        // Counter-clockwise: the ring is the input order; the last ear comes first.
        { [V(0, 0), V(1, 0), V(1, 1), V(0, 1)], [3, 2, 1, 1, 0, 3] },
        // Clockwise: the ring runs backwards, the indices still refer to the input order.
        { [V(0, 0), V(0, 1), V(1, 1), V(1, 0)], [0, 1, 2, 2, 3, 0] },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void ASquareEitherWay_GivesTwoClockwiseTrianglesIntoTheInputOrder(Vector2[] square, int[] expected)
    {
        int[] triangles = new Triangulator(square).Triangulate();
        Assert.Equal(expected, triangles);
        for (int k = 0; k < triangles.Length; k += 3)
        {
            Vector2 a = square[triangles[k]], b = square[triangles[k + 1]], c = square[triangles[k + 2]];
            // The cross product of two sides is negative for a clockwise turn: (0, 0), (0, 1), (1,
            // 1) gives 0 * 1 - 1 * 1 = -1.
            Assert.True((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x) < 0, "clockwise");
        }
    }

    [Fact]
    public void UnderThreePoints_GiveNoTriangles()
    {
        Assert.Empty(new Triangulator([V(0, 0), V(1, 0)]).Triangulate());
        Assert.Empty(new Triangulator(Array.Empty<Vector2>()).Triangulate());
    }

    /// <summary>
    /// Alternates outer and inner corners counter-clockwise, starting at (outer, 0). The count
    /// should be even; with an odd one, the first and last corners would both be outer.
    /// </summary>
    internal static Vector2[] Star(int points, float outer, float inner)
    {
        var star = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = i * MathF.PI * 2f / points;
            star[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return star;
    }

    [Fact]
    public void ATwoHundredPointStar_Gives198TrianglesCoveringItsArea()
    {
        Vector2[] star = Star(200, 100f, 60f);
        int[] triangles = new Triangulator(star).Triangulate();
        // A simple polygon of n corners splits into n - 2 triangles of three indices each.
        Assert.Equal(198 * 3, triangles.Length);
        double sum = 0;
        for (int k = 0; k < triangles.Length; k += 3)
        {
            sum += TriangleArea(star, triangles, k);
        }
        // Triangle areas are summed without sign, so overlaps would push the sum above the star's
        // area and gaps would leave it below. The star runs counter-clockwise, so its signed area
        // is positive and can be compared directly.
        Assert.Equal(Shoelace(star), sum, 1e-6 * sum);
    }

    [Fact]
    public void ASelfCrossingPolygon_GivesThePartialListOnceItsBudgetRunsOut()
    {
        // A bow tie: after the first ear the remaining three points wind clockwise and can never be cut.
        Vector2[] bowTie = [V(0, 0), V(2, 2), V(2, 0), V(0, 2)];
        int[] triangles = new Triangulator(bowTie).Triangulate();
        // Four points would normally give two triangles, or six indices. Fewer means the cutting
        // stopped early, and the remainder check shows that no half-written triangle is left in
        // the list.
        Assert.True(triangles.Length < 6, string.Join(",", triangles));
        Assert.Equal(0, triangles.Length % 3);
    }
}
