/*
 * Provides single-precision 2D vector arithmetic as a mutable value type. The instance methods
 * Set, Normalize and Scale change the vector in place, while the static methods and operators
 * return new values. The clamped Lerp forwards to its unclamped form, SignedAngle adds a sign to
 * Angle, and SmoothDamp borrows the Vector3 implementation. There are two kinds of equality: ==
 * tolerates small differences, whereas Equals and GetHashCode work on exact components.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A 2D vector or point in single precision.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float EPSILON = 0.00001f;

    /// <summary>Squared-length threshold under which angles are taken as 0.</summary>
    public const float EPSILON_NORMAL_SQRT = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public float this[int index]
    {
        // Index 0 is x and 1 is y; the getter and the setter both throw on other values.
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index.");
            }
        }
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Skips the square root, so it suits comparisons against a squared limit, as in
    /// ClampMagnitude.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This vector at length 1, or zero when it is (near) zero.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            // Normalising a copy leaves this vector unchanged, which a readonly getter requires.
            Vector2 v = this;
            v.Normalize();
            return v;
        }
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Normalize()
    {
        float mag = magnitude;
        // Lengths up to EPSILON become zero instead of being divided by a tiny number. (3, 4) has
        // length 5 and becomes (0.6, 0.8). A NaN length fails the comparison and also gives zero.
        this = mag > EPSILON ? this / mag : zero;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves current toward target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x;
        float dy = target.y - current.y;
        float sqr = dx * dx + dy * dy;
        // The zero test prevents a division by zero below. Comparing squares avoids a root but
        // loses the sign, so the step is checked separately: a negative step skips the snap to
        // target and moves away from it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        float dist = MathF.Sqrt(sqr);
        // Dividing by the distance gives a unit direction to scale by the step. From (0, 0) toward
        // (3, 4) with step 2 the distance is 5 and the result is (1.2, 1.6).
        return new Vector2(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta);
    }

    /// <summary>Critically damped spring toward target; velocity is carried between calls.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The vectors are widened to Vector3 and narrowed back by implicit conversion. The
        // velocity goes through a local because a ref argument must have the exact type, and it is
        // written back afterwards so the caller can pass the same variable on the next call.
        Vector3 velocity = currentVelocity;
        Vector3 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        // Expects a unit normal; another length scales the correction by its square. (1, -1)
        // against (0, 1) has dot -1 and factor 2, which gives (1, 1).
        float factor = -2f * Dot(inNormal, inDirection);
        return new Vector2(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y);
    }

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is near zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product of squared lengths equals the product of both lengths, the
        // divisor that turns the dot product into a cosine.
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < EPSILON_NORMAL_SQRT)
        {
            return 0f;
        }
        // Rounding can push the cosine slightly past 1, where Acos would return NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        // This is the z component of the 3D cross product, positive when to lies counter-clockwise
        // of from. From (1, 0) to (0, 1) it is 1, giving +90; swapped, it gives -90.
        float sign = Mathf.Sign(from.x * to.y - from.y * to.x);
        return unsigned * sign;
    }

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Scales the vector down to maxLength when it is longer.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // A zero vector never passes this test, so the division below has a non-zero root. (3, 4)
        // limited to 2.5 is scaled by 0.5 to (1.5, 2).
        if (sqr > maxLength * maxLength)
        {
            return vector * (maxLength / MathF.Sqrt(sqr));
        }
        return vector;
    }

    public static float SqrMagnitude(Vector2 a) => a.sqrMagnitude;

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y));

    public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y));

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Floating-point division by a zero component yields infinity or NaN and does not throw.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        float dx = lhs.x - rhs.x;
        float dy = lhs.y - rhs.y;
        // The limit is the square of a distance of 1e-5. Such closeness is not transitive: a may
        // equal b and b equal c while a differs from c.
        return dx * dx + dy * dy < 1e-10f;
    }

    /// <summary>
    /// Written as a negation, so a vector with a NaN component is unequal even to itself.
    /// </summary>
    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    public readonly System.Numerics.Vector2 ToNumerics() => new(x, y);

    public static Vector2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>Exact component-wise comparison.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? other) => other is Vector2 v && Equals(v);

    /// <summary>
    /// Matches the exact Equals, so vectors that are equal only under == can land in different hash
    /// buckets.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means two decimals, so (1, 2.5) prints as (1.00, 2.50).
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        // Without a provider the invariant culture is used, which keeps the decimal point
        // independent of the machine's locale.
        formatProvider ??= CultureInfo.InvariantCulture;
        return string.Format(formatProvider, "({0}, {1})", x.ToString(format, formatProvider), y.ToString(format, formatProvider));
    }
}
