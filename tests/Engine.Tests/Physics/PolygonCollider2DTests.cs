/*
 * Checks the point-in-polygon rule on plain points, then the same test through a collider that is
 * moved, scaled and offset. The first test calls the static Contains directly and needs no host;
 * the second needs one for its GameObject.
 */
using Xunit;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public class PolygonCollider2DTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, true)] // left edge
    [InlineData(0.5f, 0f, true)] // lower edge
    [InlineData(1f, 0.5f, false)] // right edge
    [InlineData(0.5f, 1f, false)] // upper edge
    [InlineData(1.5f, 0.5f, false)]
    public void TheCrossingRuleIsHalfOpen(float x, float y, bool inside)
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Assert.Equal(inside, PolygonCollider2D.Contains(square, new Vector2(x, y)));
    }

    [Fact]
    public void OverlapPointUsesThePolygonMovedByTheTransformAndOffsetNotItsBox()
    {
        using var host = PhysicsFixture.Host();
        var go = new GameObject("Poly");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        PolygonCollider2D poly = go.AddComponent<PolygonCollider2D>();
        poly.points = [new(0, 0), new(1, 0), new(0, 1)];
        poly.offset = new Vector2(1, 0);

        // The offset is scaled with the points, so the triangle's corners are (12, 0), (14, 0) and
        // (12, 2). This point maps back to (0.25, 0.25), which is inside.
        Assert.True(poly.OverlapPoint(new Vector2(12.5f, 0.5f)));
        Assert.False(poly.OverlapPoint(new Vector2(13.5f, 1.5f))); // inside the box, outside the triangle
        // This point would be inside if the offset were ignored, so a miss proves that it is
        // applied.
        Assert.False(poly.OverlapPoint(new Vector2(10.5f, 0.5f)));
        Assert.Same(poly, Physics2D.OverlapPoint(new Vector2(12.5f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(13.5f, 1.5f)));
    }
}
