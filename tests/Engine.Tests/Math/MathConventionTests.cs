/*
 * Pins down the conventions of the engine's math types: rotation order, handedness, equality,
 * angle ranges, clamping, rounding and the results for degenerate input. The tests are independent
 * and share no mutable state; they compare results with hand-worked numbers, with a second route
 * through the engine's own types, or with System.Numerics. The kind of comparison matters: Near
 * allows a stated error, == tests the type's own approximate equality, and Assert.Equal demands
 * exact values. Changing a sign, an operand order or a cutoff in the math code should therefore
 * show up here as a failed case.
 */
using System;
using Xunit;

namespace Engine.Tests;

public class MathConventionTests
{
    /// <summary>
    /// Compares component by component, so the error allowed is a box and not a distance. A NaN
    /// component fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance && MathF.Abs(expected.z - actual.z) <= tolerance,
            $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    private static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Angles are brought into 0 to 360, so -10 reads back as 350 and 370 as 10. A pitch beyond
    /// vertical has to be expressed from the other side: 100 becomes 180 - 100 = 80, with yaw and
    /// roll both turned by 180. A pitch of -80 is within 90 of level, so it merely wraps to 280.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f, 10f, 200f, 300f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -45f, 0f, 0f, 315f)]
    [InlineData(370f, 0f, 0f, 10f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    [InlineData(-80f, 20f, 5f, 280f, 20f, 5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 back = q.eulerAngles;

        Near(new Vector3(ex, ey, ez), back, 2e-3f);
        // The upper limit sits just under 360, so a full turn must read back as 0 and a tiny
        // negative angle must not round up to 360.
        Assert.InRange(back.x, 0f, 359.9999f);
        Assert.InRange(back.y, 0f, 359.9999f);
        Assert.InRange(back.z, 0f, 359.9999f);
        // The read-back may be the negated quaternion (the same rotation), which == does not equate.
        Assert.True(Quaternion.Angle(Quaternion.Euler(back), q) < 1e-2f);
    }

    /// <summary>
    /// With the pitch at 90 or -90, yaw and roll turn about the same line, so many angle triples
    /// describe one rotation. The test therefore compares where forward and up end up, which fixes
    /// the rotation, instead of comparing the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 10f, 40f)]
    [InlineData(89.999f, 120f, 15f)]
    public void EulerAtStraightUpOrDownStillRoundTrips(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 back = q.eulerAngles;

        // Rounding can push a sine slightly past 1 at the pole, where an unguarded arcsine gives
        // NaN.
        Assert.False(float.IsNaN(back.x) || float.IsNaN(back.y) || float.IsNaN(back.z));
        Near(q * Vector3.forward, Quaternion.Euler(back) * Vector3.forward, 1e-3f);
        Near(q * Vector3.up, Quaternion.Euler(back) * Vector3.up, 1e-3f);
    }

    /// <summary>
    /// A row holds Euler angles in degrees, an axis to rotate and the axis it must land on. Quarter
    /// and half turns make the signs visible without any trigonometry.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Directions => new()
    {
        // Positive yaw turns forward toward +x.
        { new Vector3(0f, 90f, 0f), Vector3.forward, Vector3.right },
        // Positive pitch tips forward down.
        { new Vector3(90f, 0f, 0f), Vector3.forward, Vector3.down },
        { new Vector3(0f, 0f, 90f), Vector3.right, Vector3.up },
        { new Vector3(0f, 180f, 0f), Vector3.forward, Vector3.back },
        { new Vector3(0f, 90f, 0f), Vector3.right, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void EulerRotatesAxesByConvention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Near(expected, Quaternion.Euler(euler) * input, 1e-6f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // The rightmost factor acts first, so this product rolls about z, then pitches about x,
        // then yaws about y.
        Quaternion composed = Quaternion.Euler(0f, 40f, 0f) * Quaternion.Euler(25f, 0f, 0f) * Quaternion.Euler(0f, 0f, 70f);
        Assert.True(Quaternion.Euler(25f, 40f, 70f) == composed);

        // The library takes radians in the order yaw, pitch, roll, so the y angle of 40 comes
        // first and the x angle of 25 second.
        System.Numerics.Quaternion n = System.Numerics.Quaternion.CreateFromYawPitchRoll(40f * Mathf.Deg2Rad, 25f * Mathf.Deg2Rad, 70f * Mathf.Deg2Rad);
        Assert.True(Quaternion.Euler(25f, 40f, 70f) == Quaternion.FromNumerics(n));
    }

    [Fact]
    public void ProductAppliesRightOperandFirst()
    {
        Quaternion yaw = Quaternion.Euler(0f, 90f, 0f);
        Quaternion pitch = Quaternion.Euler(90f, 0f, 0f);

        // Pitch first sends forward down, and yaw leaves down alone.
        Near(Vector3.down, yaw * pitch * Vector3.forward, 1e-6f);
        // Yaw first sends forward right, and pitch leaves right alone.
        Near(Vector3.right, pitch * yaw * Vector3.forward, 1e-6f);

        // Matrices must compose in the same order as quaternions, or code that switches between
        // the two would turn objects differently.
        Matrix4x4 my = Matrix4x4.Rotate(yaw);
        Matrix4x4 mp = Matrix4x4.Rotate(pitch);
        Near(Vector3.down, (my * mp).MultiplyVector(Vector3.forward), 1e-6f);
        // Scaling acts first: 0.5 * 2 + 5 = 6. The other order would give (0.5 + 5) * 2 = 11.
        Near(new Vector3(6f, 0f, 0f), (Matrix4x4.Translate(new Vector3(5f, 0f, 0f)) * Matrix4x4.Scale(Vector3.one * 2f)).MultiplyPoint(new Vector3(0.5f, 0f, 0f)), 1e-6f);
    }

    [Fact]
    public void VectorEqualityIsApproximateAndEqualsIsExact()
    {
        var a = new Vector3(1f, 2f, 3f);
        // The difference is about 5.4e-6 long and must pass ==, while the 1e-4 offset below must
        // not, so the cutoff has to lie between them. Equals stays exact, as hashed collections
        // need: approximate equality is not transitive and cannot agree with a hash code.
        var close = new Vector3(1f + 5e-6f, 2f, 3f - 2e-6f);
        var far = new Vector3(1.0001f, 2f, 3f);

        Assert.True(a == close);
        Assert.False(a != close);
        Assert.False(a.Equals(close));
        Assert.True(a != far);
        Assert.True(a.Equals(new Vector3(1f, 2f, 3f)));
        Assert.True(new Vector2(1f, 1f) == new Vector2(1f, 1f + 5e-6f));
        Assert.True(new Color(0.5f, 0.5f, 0.5f) == new Color(0.5f + 1e-6f, 0.5f, 0.5f));
    }

    [Fact]
    public void QuaternionEqualityUsesTheDotProduct()
    {
        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        // A turn of 0.01 degrees lowers the dot product by about 4e-9, which a float near 1 cannot
        // show, so == holds. One degree lowers it by about 4e-5, which must be enough to tell the
        // two apart.
        Quaternion nudged = q * Quaternion.AngleAxis(0.01f, Vector3.up);
        Quaternion turned = q * Quaternion.AngleAxis(1f, Vector3.up);

        Assert.True(q == nudged);
        Assert.False(q.Equals(nudged));
        Assert.True(q != turned);
        // Signed dot: the negated quaternion is the same rotation but not ==.
        Assert.True(q != new Quaternion(-q.x, -q.y, -q.z, -q.w));
        Near(1f, Quaternion.Angle(q, turned), 1e-3f);
        // The dot product of q with itself may round to just below 1, and its arccosine would then
        // be a small angle; exactly 0 is required.
        Assert.Equal(0f, Quaternion.Angle(q, q));
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { new Vector3(1f, 2f, -3f), Vector3.up },
        { new Vector3(0f, -1f, 1f), new Vector3(0.3f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotationPointsZAlongForwardWithYUp(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);

        // The inputs need not have unit length, so forward is normalised before comparing.
        Near(forward.normalized, q * Vector3.forward, 1e-5f);
        Vector3 newUp = q * Vector3.up;
        // The given up is only a hint when it is not perpendicular to forward. The resulting up
        // must lean to its side and be at right angles to forward.
        Assert.True(Vector3.Dot(newUp, up) > 0f);
        Near(0f, Vector3.Dot(newUp, forward), 1e-5f);
        // Left-handed: right = up x forward.
        Near(Vector3.Cross(newUp, q * Vector3.forward), q * Vector3.right, 1e-5f);
    }

    [Fact]
    public void LookRotationDegenerateInputsStayFinite()
    {
        Assert.True(Quaternion.LookRotation(Vector3.right) == Quaternion.Euler(0f, 90f, 0f));
        // A zero direction has no heading, and identity is the agreed answer.
        Assert.True(Quaternion.LookRotation(Vector3.zero) == Quaternion.identity);
        // Forward is parallel to the default up here, so their cross product is zero and gives no
        // right axis. Roll is then arbitrary, so the test checks the forward direction and nothing
        // more.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward, 1e-5f);
        // Any axis perpendicular to forward gives a valid half turn, so the check is on where
        // forward lands and not on the quaternion.
        Near(Vector3.back, Quaternion.FromToRotation(Vector3.forward, Vector3.back) * Vector3.forward, 1e-5f);
        Near(new Vector3(0f, 0.6f, 0.8f), Quaternion.FromToRotation(Vector3.forward, new Vector3(0f, 3f, 4f)) * Vector3.forward, 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 5f, 5f)]
    [InlineData(1.5f, 10f, 15f)]
    [InlineData(-0.5f, 0f, -5f)]
    public void LerpClampsAndLerpUnclampedDoesNot(float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathf.Lerp(0f, 10f, t));
        Assert.Equal(unclamped, Mathf.LerpUnclamped(0f, 10f, t));
        Near(new Vector3(clamped, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), t));
        Near(new Vector3(unclamped, 0f, 0f), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10f, 0f, 0f), t));
        Near(clamped / 10f, Color.Lerp(Color.black, Color.white, t).g);
        Near(unclamped / 10f, Color.LerpUnclamped(Color.black, Color.white, t).g);
        // The turn spans 90 degrees and the clamped column runs from 0 to 10, so the expected
        // angle is clamped * 9; t = 0.5 gives 5 * 9 = 45, and t = 1.5 stops at 90.
        Near(clamped * 9f, Quaternion.Angle(Quaternion.identity, Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), t)), 1e-2f);
    }

    [Fact]
    public void QuaternionLerpTakesTheShorterWay()
    {
        // The two yaws are 20 degrees apart through 0 and 340 the other way, so the midpoint must
        // be 0 and not 180.
        Quaternion a = Quaternion.Euler(0f, 10f, 0f);
        Quaternion b = Quaternion.Euler(0f, 350f, 0f);
        // Negating the components keeps the rotation but flips the sign of the dot product with a.
        // Interpolation must undo that flip, or it would take the long way round.
        Quaternion negated = new(-b.x, -b.y, -b.z, -b.w);

        // The signed == would reject identity with its components negated, so the angle, which
        // ignores that sign, is accepted as well.
        Assert.True(Quaternion.Lerp(a, b, 0.5f) == Quaternion.identity || Quaternion.Angle(Quaternion.Lerp(a, b, 0.5f), Quaternion.identity) < 1e-2f);
        Assert.True(Quaternion.Angle(Quaternion.Lerp(a, negated, 0.5f), Quaternion.identity) < 1e-2f);
        Assert.True(Quaternion.Angle(Quaternion.Slerp(a, negated, 0.5f), Quaternion.identity) < 1e-2f);
        Assert.True(Quaternion.Angle(Quaternion.RotateTowards(a, b, 5f), Quaternion.Euler(0f, 5f, 0f)) < 1e-2f);
    }

    /// <summary>
    /// An exact half goes to the even neighbour, so 1.5 and 2.5 both give 2 and -1.5 gives -2. 2.51
    /// is past the half and rounds up as usual.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundingTakesHalvesToEven(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(value));
        Assert.Equal(expected, Mathf.Round(value));
    }

    [Fact]
    public void ClampMagnitudeScalesOnlyLongVectors()
    {
        // The length is 5, so the factor is 2 / 5 = 0.4. The next vector is 0.5 long, under its
        // limit, and must come back bit for bit unchanged.
        Near(new Vector3(1.2f, 1.6f, 0f), Vector3.ClampMagnitude(new Vector3(3f, 4f, 0f), 2f), 1e-6f);
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), Vector3.ClampMagnitude(new Vector3(0.3f, 0.4f, 0f), 2f));
        Assert.Equal(new Vector2(0.6f, 0.8f), Vector2.ClampMagnitude(new Vector2(6f, 8f), 1f));
    }

    [Fact]
    public void NormalisingNearZeroGivesZero()
    {
        // Lengths of 1e-6 and 5e-6 count as zero, which avoids blowing up rounding noise into a
        // direction, while 1e-4 must still normalise. The cutoff has to stay between them.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        Assert.Equal(Vector2.zero, new Vector2(0f, 5e-6f).normalized);
        Assert.Equal(Vector4.zero, Vector4.zero.normalized);
        Assert.Equal(new Vector3(1f, 0f, 0f), new Vector3(1e-4f, 0f, 0f).normalized);
        var v = new Vector3(0f, 3f, 4f);
        // Normalize changes the vector in place, unlike the normalized property, which returns a
        // new value.
        v.Normalize();
        Near(new Vector3(0f, 0.6f, 0.8f), v, 1e-6f);
    }

    /// <summary>
    /// The last two rows hold a zero and a nearly zero vector. They have no direction, and the
    /// answer must be 0 rather than the NaN that dividing by the length could give.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.right, Vector3.up, 90f },
        { Vector3.right, Vector3.left, 180f },
        { Vector3.forward, new Vector3(0f, 1f, 1f), 45f },
        { Vector3.forward, Vector3.forward * 3f, 0f },
        { Vector3.zero, Vector3.up, 0f },
        { new Vector3(1e-16f, 0f, 0f), Vector3.up, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void AngleIsDegreesFromZeroTo180(Vector3 a, Vector3 b, float expected)
    {
        Near(expected, Vector3.Angle(a, b), 1e-2f);
        // Converting to Vector2 drops z, so the 2D angle matches the expected one only when both
        // vectors lie in the z = 0 plane.
        if (a.z == 0f && b.z == 0f)
        {
            Near(expected, Vector2.Angle(a, b), 1e-2f);
        }
    }

    [Fact]
    public void SignedAngleFollowsTheAxis()
    {
        // Turning from forward to right about up is positive, matching positive yaw. In 2D,
        // counterclockwise is positive.
        Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 1e-3f);
        Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 1e-3f);
        Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 1e-3f);
    }

    [Fact]
    public void VectorTurningAndProjection()
    {
        Near(new Vector3(0f, 0f, 2f), Vector3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 2f), 1f), 1e-5f);
        // Direction and length are interpolated separately: halfway between lengths 1 and 3 is 2,
        // and halfway through 90 degrees is 45.
        Vector3 half = Vector3.Slerp(Vector3.right, Vector3.forward * 3f, 0.5f);
        Near(2f, half.magnitude, 1e-5f);
        Near(45f, Vector3.Angle(half, Vector3.right), 1e-3f);
        // Opposite vectors define no single turning plane, so the test accepts any halfway vector
        // at 90 degrees.
        Near(90f, Vector3.Angle(Vector3.Slerp(Vector3.right, Vector3.left, 0.5f), Vector3.right), 1e-3f);

        // The turn limit is in radians and the length limit is separate: the length goes from 1
        // towards 2 by at most 0.5, giving 1.5.
        Vector3 turned = Vector3.RotateTowards(Vector3.forward, Vector3.right * 2f, 30f * Mathf.Deg2Rad, 0.5f);
        Near(30f, Vector3.Angle(turned, Vector3.forward), 1e-3f);
        Near(1.5f, turned.magnitude, 1e-5f);
        Near(new Vector3(0f, 0f, 1f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 0f, 5f), 1f));
        // A step longer than the remaining distance stops at the target.
        Near(new Vector3(0f, 0f, 5f), Vector3.MoveTowards(Vector3.zero, new Vector3(0f, 0f, 5f), 10f));

        // The vector projected onto need not have unit length; the factor 5 has to cancel out. A
        // zero vector, tested below, gives zero instead of dividing by zero.
        Near(new Vector3(2f, 0f, 0f), Vector3.Project(new Vector3(2f, 3f, 0f), Vector3.right * 5f));
        Near(new Vector3(0f, 3f, 0f), Vector3.ProjectOnPlane(new Vector3(2f, 3f, 0f), Vector3.right));
        Assert.Equal(Vector3.zero, Vector3.Project(Vector3.one, Vector3.zero));
        Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        Near(new Vector3(-3f, 2f, 0f), Vector3.Cross(new Vector3(0f, 0f, 1f), new Vector3(2f, 3f, 0f)));

        Quaternion.AngleAxis(70f, new Vector3(0f, 2f, 0f)).ToAngleAxis(out float angle, out Vector3 axis);
        Near(70f, angle, 1e-3f);
        Near(Vector3.up, axis, 1e-5f);
        // Identity has no definite axis, so the axis is discarded.
        Quaternion.identity.ToAngleAxis(out angle, out _);
        Assert.Equal(0f, angle);
        Near(Vector3.forward, Quaternion.Inverse(Quaternion.Euler(0f, 90f, 0f)) * Vector3.right, 1e-6f);
    }

    /// <summary>
    /// The result is the shortest signed turn. From 10 to 350 the raw difference is 340, and 340 -
    /// 360 = -20. An exact half turn comes out as 180, not -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngleIsShortest(float current, float target, float expected)
    {
        Near(expected, Mathf.DeltaAngle(current, target));
    }

    [Fact]
    public void ScalarHelpers()
    {
        Assert.Equal(0.017453292f, Mathf.Deg2Rad);
        Assert.Equal(57.29578f, Mathf.Rad2Deg);
        // Repeat counts from the floor, so -1 becomes -1 + 3 = 2, where the % operator would leave
        // -1. PingPong turns back at 3, so 4 becomes 6 - 4 = 2.
        Near(2f, Mathf.Repeat(-1f, 3f));
        Near(2f, Mathf.PingPong(4f, 3f));
        // Equal ends would divide by zero, so 0 is the agreed result.
        Near(0f, Mathf.InverseLerp(2f, 2f, 5f));
        Near(0.25f, Mathf.InverseLerp(0f, 4f, 1f));
        // The result is not wrapped: 350 plus half of the 20-degree turn is 360, not 0.
        Near(360f, Mathf.LerpAngle(350f, 10f, 0.5f));
        Near(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f));
        Near(10f, Mathf.MoveTowards(9f, 10f, 5f));
        Near(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(-1f, Mathf.Sign(-3f));
        // Zero counts as positive, unlike System.Math.Sign, which returns 0.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
        Assert.Equal(-2, Mathf.FloorToInt(-1.5f));
        Assert.Equal(-1, Mathf.CeilToInt(-1.5f));
    }

    [Fact]
    public void SmoothDampSettlesWithoutOvershoot()
    {
        float velocity = 0f;
        float value = 0f;
        float max = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Velocity is carried from step to step through the ref argument. The 200 steps cover
            // about 3.3 s, roughly eleven smoothing times, which is ample for settling.
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            max = MathF.Max(max, value);
        }
        Near(10f, value, 1e-3f);
        Assert.True(max <= 10f);
    }

    [Fact]
    public void MatrixTrsAndInverseRoundTrip()
    {
        var pos = new Vector3(1f, -2f, 3f);
        Quaternion rot = Quaternion.Euler(20f, 130f, -40f);
        var scale = new Vector3(2f, 0.5f, 3f);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);
        var p = new Vector3(0.3f, 0.7f, -1.1f);

        // TRS scales first, then rotates, then translates.
        Near(pos + rot * Vector3.Scale(scale, p), m.MultiplyPoint3x4(p), 1e-5f);
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)), 1e-5f);
        Assert.True(m * m.inverse == Matrix4x4.identity);
        Assert.True(m.inverse * m == Matrix4x4.identity);
        Near(scale, m.lossyScale, 1e-5f);
        Assert.True(m.rotation == rot);
        Near(pos, m.GetPosition());
        Assert.Equal(new Vector4(pos.x, pos.y, pos.z, 1f), m.GetColumn(3));
        Assert.Equal(m.m12, m[1, 2]);
        Assert.Equal(m.m12, m.GetRow(1).z);
        // Rotation and translation leave the determinant alone, so it is the product of the
        // scales, 3.
        Near(2f * 0.5f * 3f, m.determinant, 1e-4f);
        // A scale of 0 on one axis cannot be undone. The inverse is then the zero matrix, so
        // callers get no infinities or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);
    }

    [Fact]
    public void MatrixMatchesNumericsTransform()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(4f, 5f, 6f), Quaternion.Euler(10f, 20f, 30f), new Vector3(1f, 2f, 3f));
        var p = new Vector3(1f, 2f, 3f);

        // System.Numerics multiplies row vectors and keeps translation in the fourth row, while
        // this matrix keeps it in column 3. The results agree only because the conversion
        // transposes.
        System.Numerics.Vector3 n = System.Numerics.Vector3.Transform(p.ToNumerics(), m.ToNumerics());
        Near(m.MultiplyPoint3x4(p), Vector3.FromNumerics(n), 1e-4f);
        Assert.Equal(m, Matrix4x4.FromNumerics(m.ToNumerics()));
    }

    [Fact]
    public void PerspectiveProjectsAlongPositiveZ()
    {
        Matrix4x4 proj = Matrix4x4.Perspective(60f, 2f, 0.5f, 100f);
        // The field of view is the full vertical angle, so half of it, 30 degrees, gives the half
        // height at distance 1. At distance 10 with aspect 2 the frustum's corner is about (11.55,
        // 5.77).
        float halfHeight = MathF.Tan(30f * Mathf.Deg2Rad);

        Near(new Vector3(0f, 0f, -1f), proj.MultiplyPoint(new Vector3(0f, 0f, 0.5f)), 1e-5f);
        Near(new Vector3(0f, 0f, 1f), proj.MultiplyPoint(new Vector3(0f, 0f, 100f)), 1e-4f);
        // A point on the top-right edge of the frustum lands on the top-right corner of clip space.
        Vector3 corner = proj.MultiplyPoint(new Vector3(2f * halfHeight * 10f, halfHeight * 10f, 10f));
        Near(1f, corner.x, 1e-5f);
        Near(1f, corner.y, 1e-5f);
        // Clip w equals the distance along +z; MultiplyPoint divides by it to get perspective.
        Vector4 clip = proj * new Vector4(0f, 0f, 10f, 1f);
        Near(10f, clip.w);

        Matrix4x4 ortho = Matrix4x4.Ortho(-4f, 4f, -2f, 2f, 1f, 11f);
        // Depth 6 is midway between 1 and 11, so it maps to 0, while x and y sit on the right and
        // bottom edges.
        Near(new Vector3(1f, -1f, 0f), ortho.MultiplyPoint(new Vector3(4f, -2f, 6f)), 1e-5f);
    }

    [Fact]
    public void LookAtIsTheViewerPose()
    {
        var eye = new Vector3(0f, 0f, -10f);
        // The pose maps the viewer's local space to the world, so its inverse is the view matrix.
        Matrix4x4 pose = Matrix4x4.LookAt(eye, Vector3.zero, Vector3.up);

        Near(eye, pose.MultiplyPoint3x4(Vector3.zero));
        Near(Vector3.forward, pose.MultiplyVector(Vector3.forward), 1e-6f);
        // The view matrix puts the target straight ahead.
        Near(new Vector3(0f, 0f, 10f), pose.inverse.MultiplyPoint3x4(Vector3.zero), 1e-5f);
    }

    [Fact]
    public void ColourConversions()
    {
        // Converting to bytes clamps first, so -0.2 becomes 0 and an alpha of 2 becomes 255; 0.5 *
        // 255 = 127.5 goes to 128.
        Color32 c32 = new Color(1f, 0.5f, -0.2f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 0, 51, 255);
        Assert.True(back == new Color(1f, 0f, 0.2f, 1f));
        // Colour arithmetic does not clamp, so values above 1 survive until a conversion to
        // Color32.
        Assert.Equal(new Color(1.5f, 1f, 1f, 2f), Color.white + new Color(0.5f, 0f, 0f, 1f));
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), new Color(1f, 0.5f, 0f, 1f) * new Color(0.5f, 0.5f, 0.5f, 1f));
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).a);

        // Hue runs from 0 to 1 rather than in degrees, so blue is at 2 / 3. The value is the
        // largest channel, here 0.6.
        Color.RGBToHSV(new Color(0.2f, 0.6f, 0.4f), out float h, out float s, out float v);
        Assert.True(Color.HSVToRGB(h, s, v) == new Color(0.2f, 0.6f, 0.4f));
        Near(0.6f, v);
        Assert.True(Color.HSVToRGB(0f, 1f, 1f) == Color.red);
        Assert.True(Color.HSVToRGB(2f / 3f, 1f, 1f) == Color.blue);
    }

    [Fact]
    public void ToStringIsInvariant()
    {
        // Default precision differs by type: two decimals for vectors, five for quaternions and
        // three for colours. The decimal separator must be a point under any culture.
        Assert.Equal("(1.00, 2.50, -3.00)", new Vector3(1f, 2.5f, -3f).ToString());
        Assert.Equal("(1.00, 2.00)", new Vector2(1f, 2f).ToString());
        Assert.Equal("(1, -2, 3)", new Vector3Int(1, -2, 3).ToString());
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        Assert.Equal("(0.0, 360.0, 0.0)", new Vector3(0f, 360f, 0f).ToString("F1"));
    }

    [Fact]
    public void IntVectors()
    {
        // Halves go to even here too: 2.5 gives 2 and -2.5 gives -2.
        Assert.Equal(new Vector3Int(1, 2, -2), Vector3Int.RoundToInt(new Vector3(1.4f, 2.5f, -2.5f)));
        Assert.Equal(new Vector2Int(2, 6), new Vector2Int(1, 3) * 2);
        Vector2 v = new Vector2Int(3, 4);
        Assert.Equal(5f, v.magnitude);
        Assert.Equal(25, new Vector3Int(3, 4, 0).sqrMagnitude);
    }
}
