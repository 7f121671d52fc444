/*
 * Checks the engine's animation curves and colour gradients, then its Rect, Bounds, Plane and Ray
 * types. Curve tests cover evaluation between, at and beyond the keys, the key order through
 * edits, and evaluation without heap allocation; gradient tests check that colour and alpha keys
 * blend independently. The geometry tests settle edge rules, such as which borders count as inside
 * and what a ray query returns on a miss. The tests build their own objects, so they can run in
 * any order.
 */
using System;
using Xunit;

namespace Engine.Tests;

public class MathCurveTests
{
    private static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void EmptyCurveIsZeroAndSingleKeyIsConstant()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(0.5f));
        Assert.Equal(0, curve.length);

        curve.AddKey(1f, 7f);
        Assert.Equal(7f, curve.Evaluate(-3f));
        Assert.Equal(7f, curve.Evaluate(5f));
    }

    /// <summary>
    /// With flat tangents and s = time / 2, the value is 3s² - 2s³. At time 0.5, s is 0.25, so the
    /// value is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    // Keys (0, 0, out 0) and (2, 1, in 0): smooth ease, exact at the keys.
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.15625f)]
    [InlineData(1.5f, 0.84375f)]
    // Clamped outside the range.
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void HermiteBetweenFlatKeys(float time, float expected)
    {
        // The later key is passed first on purpose: the constructor has to sort the keys.
        var curve = new AnimationCurve(new Keyframe(2f, 1f), new Keyframe(0f, 0f));
        Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void HermiteFollowsTangents()
    {
        // value(t) = t^3 on [0, 1] has slopes 0 and 3 at the ends; Hermite reproduces the cubic exactly.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 3f, 0f));
        foreach (float t in new[] { 0.1f, 0.25f, 0.5f, 0.9f })
        {
            Near(t * t * t, curve.Evaluate(t));
        }

        AnimationCurve line = AnimationCurve.Linear(1f, 10f, 3f, 20f);
        // The slope is 10 / 2 = 5, so half a unit after the first key the value is 10 + 2.5.
        Near(12.5f, line.Evaluate(1.5f));
        Near(17.5f, line.Evaluate(2.5f));

        Near(4f, AnimationCurve.Constant(0f, 1f, 4f).Evaluate(0.3f));
        Near(0.5f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.5f));

        // An infinite tangent makes a step.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        // The first value holds right up to the next key, whose own value applies from its exact
        // time.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    /// <summary>
    /// The keys span 0 to 1, and the value is ten times the wrapped time. Loop takes both 2.5 and
    /// -0.5 to 0.5. PingPong runs backward on its second pass, so 1.75 becomes 2 - 1.75 = 0.25,
    /// giving 2.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.Loop, -0.5f, 5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.75f, 2.5f)]
    [InlineData(WrapMode.Clamp, 2.5f, 10f)]
    [InlineData(WrapMode.ClampForever, -0.5f, 0f)]
    public void WrapModesApplyOutsideTheKeys(WrapMode mode, float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Near(expected, curve.Evaluate(time), 1e-4f);
    }

    [Fact]
    public void KeysStaySortedThroughEdits()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(new Keyframe(1f, 1f)));
        // AddKey returns the sorted position, so the earlier key takes index 0 and pushes the
        // first one to 1.
        Assert.Equal(0, curve.AddKey(new Keyframe(0f, 0f)));
        Assert.Equal(2, curve.AddKey(2f, 4f));
        // A time already in use is refused with -1, and the existing key stays.
        Assert.Equal(-1, curve.AddKey(1f, 9f));
        Assert.Equal(3, curve.length);

        // Interior keys added by value get the slope between their neighbours.
        Assert.Equal(1, curve.AddKey(0.5f, 0.5f));
        Near(1f, curve[1].outTangent);

        // Moving the key changes its place in the order, so an index held from before the call may
        // now point at another key; use the returned one.
        int moved = curve.MoveKey(0, new Keyframe(3f, 3f));
        Assert.Equal(3, moved);
        Assert.Equal(new[] { 0.5f, 1f, 2f, 3f }, Array.ConvertAll(curve.keys, k => k.time));

        // Moving onto an occupied time keeps the old time.
        moved = curve.MoveKey(3, new Keyframe(1f, 8f));
        Assert.Equal(3f, curve[moved].time);
        Assert.Equal(8f, curve[moved].value);

        curve.RemoveKey(0);
        Assert.Equal(3, curve.length);
        Assert.Equal(1f, curve.keys[0].time);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));

        // The property hands out a copy, so editing the array does not touch the curve.
        Keyframe[] copy = curve.keys;
        copy[0].value = 100f;
        Assert.Equal(1f, curve[0].value);
    }

    [Fact]
    public void EvaluateDoesNotAllocate()
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        curve.AddKey(0.5f, 0.7f);
        var gradient = new Gradient();
        // These first calls do any one-time work before the byte count is read, so the loop
        // measures steady evaluation alone.
        float sum = curve.Evaluate(0.1f) + gradient.Evaluate(0.2f).r;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += curve.Evaluate(i * 0.001f) + gradient.Evaluate(i * 0.001f).a;
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }

    [Fact]
    public void GradientBlendsColourAndAlphaSeparately()
    {
        var g = new Gradient();
        Assert.True(g.Evaluate(0.3f) == Color.white);

        g.SetKeys(
            [new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f)]);

        // Colour is a quarter of the way from red at 0 to blue at 1, while alpha is halfway from 1
        // at time 0 to 0 at time 0.5.
        Assert.True(g.Evaluate(0.25f) == new Color(0.75f, 0f, 0.25f, 0.5f));
        Assert.True(g.Evaluate(-1f) == Color.red);
        Assert.True(g.Evaluate(2f) == new Color(0f, 0f, 1f, 0f));
        Assert.Equal(0f, g.colorKeys[0].time);

        g.mode = GradientMode.Fixed;
        // Each key holds from the previous key up to itself.
        Assert.True(g.Evaluate(0.25f) == new Color(0f, 0f, 1f, 0f));
        Assert.True(g.Evaluate(0f) == Color.red);
    }

    [Fact]
    public void RectContainsAndOverlaps()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        // The minimum edges are inside and the maximum edges outside, so rects side by side never
        // both claim a point on their shared edge.
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        Assert.False(r.Contains(new Vector2(10f, 2f)));
        Assert.Equal(new Vector2(5f, 2.5f), r.center);
        Assert.True(r.Overlaps(new Rect(9f, 4f, 5f, 5f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        // With inverse sizes allowed, the negative width and height are turned round, so the rect
        // covers x 8 to 12 and y 4 to 6.
        Assert.True(r.Overlaps(new Rect(12f, 6f, -4f, -2f), true));
        Assert.False(r.Overlaps(new Rect(12f, 6f, -4f, -2f)));

        // Setting xMin moves the left edge and keeps the right one at 10, so the width shrinks to
        // 8.
        r.xMin = 2f;
        Assert.Equal(8f, r.width);
        Assert.Equal(10f, r.xMax);
        Assert.Equal(Rect.MinMaxRect(2f, 0f, 10f, 5f), r);
        Assert.Equal("(x:2.00, y:0.00, width:8.00, height:5.00)", r.ToString());
    }

    [Fact]
    public void BoundsEncapsulateIntersectAndRay()
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis.
        var b = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        b.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Assert.Equal(new Vector3(3f, 1f, 1f), b.max);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.center);
        Assert.True(b.Contains(new Vector3(3f, 1f, 1f)));
        Assert.False(b.Contains(new Vector3(3.1f, 0f, 0f)));
        Assert.Equal(new Vector3(3f, 1f, 0f), b.ClosestPoint(new Vector3(5f, 4f, 0f)));
        // This box starts at x = 3, exactly where b ends. Unlike Rect, touching counts here.
        Assert.True(b.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 2f))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f))));

        // The near face is at z = -1, so the ray from -10 travels 9. A ray that starts inside, as
        // below, hits at distance 0.
        Assert.True(b.IntersectRay(new Ray(new Vector3(1f, 0f, -10f), Vector3.forward), out float d));
        Near(9f, d);
        Assert.True(b.IntersectRay(new Ray(new Vector3(1f, 0f, 0f), Vector3.back), out d));
        Assert.Equal(0f, d);
        Assert.False(b.IntersectRay(new Ray(new Vector3(1f, 0f, -10f), Vector3.back)));
        Assert.False(b.IntersectRay(new Ray(new Vector3(1f, 5f, -10f), Vector3.forward)));
    }

    [Fact]
    public void PlaneAndRay()
    {
        var ground = new Plane(Vector3.up, new Vector3(0f, 2f, 0f));
        Near(3f, ground.GetDistanceToPoint(new Vector3(7f, 5f, 1f)));
        Assert.True(ground.GetSide(new Vector3(0f, 3f, 0f)));
        Assert.False(ground.GetSide(new Vector3(0f, 1f, 0f)));

        // The direction is normalised on construction, so enter is a true distance: 10 - 2 = 8.
        var ray = new Ray(new Vector3(1f, 10f, 0f), new Vector3(0f, -2f, 0f));
        Assert.Equal(Vector3.down, ray.direction);
        Assert.True(ground.Raycast(ray, out float enter));
        Near(8f, enter);
        Assert.Equal(new Vector3(1f, 2f, 0f), ray.GetPoint(enter));

        // A plane behind the ray returns false with a negative distance, and a parallel ray
        // returns false with 0, so the sign tells the two misses apart.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.up), out enter));
        Assert.True(enter < 0f);
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.right), out enter));
        Assert.Equal(0f, enter);
        Assert.Equal(new Vector3(4f, 2f, 4f), ground.ClosestPointOnPlane(new Vector3(4f, -3f, 4f)));
    }
}
