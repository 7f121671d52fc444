/*
 * Holds three floats and the vector arithmetic, interpolation, projection and angle code built on
 * them. The static methods return new values, except that SmoothDamp and OrthoNormalize also write
 * through their ref arguments; the instance methods Set, Scale and Normalize and the indexer
 * setter change the struct in place. Normalize turns a near-zero vector into exact zero, and
 * OrthoNormalize relies on that to detect a missing direction. Two kinds of equality exist side by
 * side: the operators == and != tolerate small differences, while Equals and GetHashCode work on
 * exact components.
 */
using System;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A 3D vector or point in single precision (y up, z forward, x right).</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float EPSILON = 0.00001f;

    /// <summary>Squared-length threshold under which angles are taken as 0.</summary>
    public const float EPSILON_NORMAL_SQRT = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index.");
            }
        }
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>
    /// Saves the square root, so compare it with squared limits, as ClampMagnitude and Project do.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector at length 1, or zero when it is (near) zero.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>
    /// Overwrites this struct, so calling it on a property result or a readonly field changes only
    /// a copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // The test guards the division; a NaN magnitude fails it too, so such a vector also
        // becomes zero.
        if (mag > EPSILON)
        {
            return value / mag;
        }
        return zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them flips its sign: right cross up
    /// gives forward (0, 0, 1). Parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 lhs, Vector3 rhs)
    {
        return new Vector3(
            lhs.y * rhs.z - lhs.z * rhs.y,
            lhs.z * rhs.x - lhs.x * rhs.z,
            lhs.x * rhs.y - lhs.y * rhs.x);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: t = 2 lands as far beyond b as b is from a.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    /// <summary>Spherical interpolation of direction and linear of length; t clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float magA = a.magnitude;
        float magB = b.magnitude;
        // A near-zero vector has no direction to turn from or to, so a straight line is used
        // instead.
        if (magA < EPSILON || magB < EPSILON)
        {
            return LerpUnclamped(a, b, t);
        }
        Vector3 dirA = a / magA;
        Vector3 dirB = b / magB;
        // Rounding can push the dot of two unit vectors slightly past 1, where Acos returns NaN.
        float dot = Mathf.Clamp(Dot(dirA, dirB), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Taking away the part of dirB along dirA leaves the part perpendicular to it; the two
        // then span the plane of the turn.
        Vector3 relative = dirB - dirA * dot;
        // Hardly any perpendicular part means the directions are parallel, and the sign of dot
        // tells same from opposite.
        if (relative.sqrMagnitude < EPSILON_NORMAL_SQRT)
        {
            if (dot > 0f)
            {
                return LerpUnclamped(a, b, t);
            }
            // Opposite directions: any perpendicular axis is a shortest path.
            relative = Perpendicular(dirA);
        }
        else
        {
            relative = relative.normalized;
        }
        // Theta is the angle already turned from dirA. For a = (1, 0, 0), b = (0, 3, 0) and t =
        // 0.5 it is 45 degrees, so dir is about (0.707, 0.707, 0); the length is 2, giving about
        // (1.414, 1.414, 0).
        Vector3 dir = dirA * MathF.Cos(theta) + relative * MathF.Sin(theta);
        return dir * (magA + (magB - magA) * t);
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x;
        float dy = target.y - current.y;
        float dz = target.z - current.z;
        float sqr = dx * dx + dy * dy + dz * dz;
        // The zero test prevents a division by zero below. The sign test matters because squaring
        // hides a minus: a negative delta must not count as arrival, and it moves the point away
        // from target instead.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        // From the origin toward (3, 4, 0) with a delta of 2, dist is 5 and the result is (1.2,
        // 1.6, 0).
        float dist = MathF.Sqrt(sqr);
        return new Vector3(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta, current.z + dz / dist * maxDistanceDelta);
    }

    /// <summary>Turns current toward target by at most maxRadiansDelta and changes its length by at most maxMagnitudeDelta.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float magA = current.magnitude;
        float magB = target.magnitude;
        // Without a usable direction there is no angle to limit, so only maxMagnitudeDelta
        // applies.
        if (magA < EPSILON || magB < EPSILON)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        Vector3 dirA = current / magA;
        Vector3 dirB = target / magB;
        float angle = MathF.Acos(Mathf.Clamp(Dot(dirA, dirB), -1f, 1f));
        // The allowed turn becomes a fraction of the full angle: 30 degrees out of 90 gives t =
        // 1/3. The 1e-6 test avoids dividing by a vanishing angle.
        Vector3 dir = angle <= maxRadiansDelta || angle < 1e-6f
            ? dirB
            : SlerpUnclamped(dirA, dirB, maxRadiansDelta / angle).normalized;
        // Length moves independently of direction, so one may reach its goal before the other.
        return dir * Mathf.MoveTowards(magA, magB, maxMagnitudeDelta);
    }

    /// <summary>Critically damped spring toward target; velocity is carried between calls.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the division below finite when smoothTime is zero or negative.
        smoothTime = Mathf.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e to the power -x without calling Exp: x = 1 gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTo = target;
        // Limiting the offset from the goal limits the speed. The working target is then rebuilt
        // from the shortened offset, while originalTo keeps the real goal for the overshoot test.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;
        // Must be computed before the next line overwrites currentVelocity, as both steps need the
        // old velocity.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Never overshoot the goal.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            // A positive dot means the output lies beyond the goal as seen from current. Clearing
            // the velocity stops the next call from carrying the motion on.
            output = originalTo;
            currentVelocity = zero;
        }
        return output;
    }

    /// <summary>
    /// Expects a unit normal, since the factor is not divided by its length. With inDirection (1,
    /// -1, 0) and normal up, the factor is 2 and the result is (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
    {
        float factor = -2f * Dot(inNormal, inDirection);
        return new Vector3(factor * inNormal.x + inDirection.x, factor * inNormal.y + inDirection.y, factor * inNormal.z + inDirection.z);
    }

    /// <summary>Projects vector onto onNormal (zero when onNormal is zero).</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        // Dividing by the squared length means onNormal need not be normalised; the check below
        // avoids 0 / 0.
        float sqr = Dot(onNormal, onNormal);
        if (sqr < EPSILON_NORMAL_SQRT)
        {
            return zero;
        }
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// With a near-zero planeNormal the projection is zero, so vector comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is near zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root of the product gives the product of both lengths, so neither input has to be
        // normalised.
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < EPSILON_NORMAL_SQRT)
        {
            return 0f;
        }
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from from to to, negative when turning clockwise about axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        // The cross product's side relative to axis sets the sign: forward to right about up gives
        // +90, right to forward gives -90.
        Vector3 c = Cross(from, to);
        float sign = Mathf.Sign(axis.x * c.x + axis.y * c.y + axis.z * c.z);
        return unsigned * sign;
    }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>Scales the vector down to maxLength when it is longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // A zero vector never enters this branch, so mag cannot be zero. For example, (3, 4, 0)
        // with maxLength 2.5 is scaled by 0.5 to (1.5, 2, 0).
        if (sqr > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sqr);
            return vector * (maxLength / mag);
        }
        return vector;
    }

    public static float Magnitude(Vector3 vector) => vector.magnitude;

    public static float SqrMagnitude(Vector3 vector) => vector.sqrMagnitude;

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5, 0) and (3, 2, 0) give (1,
    /// 2, 0).
    /// </summary>
    public static Vector3 Min(Vector3 lhs, Vector3 rhs) => new(MathF.Min(lhs.x, rhs.x), MathF.Min(lhs.y, rhs.y), MathF.Min(lhs.z, rhs.z));

    public static Vector3 Max(Vector3 lhs, Vector3 rhs) => new(MathF.Max(lhs.x, rhs.x), MathF.Max(lhs.y, rhs.y), MathF.Max(lhs.z, rhs.z));

    /// <summary>Makes normal unit length and tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        // The normal has to be settled first because the tangent is projected against it; a
        // near-zero normal falls back to right.
        normal = Normalize(normal);
        if (normal == zero)
        {
            normal = right;
        }
        tangent = ProjectOnPlane(tangent, normal).normalized;
        // Reached when the tangent was near zero or parallel to the normal, leaving nothing after
        // the projection.
        if (tangent == zero)
        {
            tangent = Perpendicular(normal);
        }
    }

    // Any unit vector perpendicular to a unit vector.
    internal static Vector3 Perpendicular(Vector3 unit)
    {
        // The helper axis must not be parallel to unit, or the cross product would vanish. Below
        // 0.9 the cross with right is still at least about 0.43 long; otherwise up is far enough
        // away.
        Vector3 axis = MathF.Abs(unit.x) < 0.9f ? right : up;
        return Cross(unit, axis).normalized;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>
    /// Dividing by zero does not throw; it yields infinities or NaN.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        float dx = lhs.x - rhs.x;
        float dy = lhs.y - rhs.y;
        float dz = lhs.z - rhs.z;
        // This is a distance below 0.00001, so (0, 0, 0) == (0.000005, 0, 0) is true although
        // Equals says false. A NaN component makes the result false.
        return dx * dx + dy * dy + dz * dz < 1e-10f;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>
    /// Drops z without notice, so a round trip through Vector2 returns with z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);

    public static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact component-wise comparison.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? other) => other is Vector3 v && Equals(v);

    /// <summary>
    /// Hashes the exact components to agree with Equals; two vectors that are equal only by == may
    /// hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F2";
        }
        // The invariant default keeps the output the same on machines with other regional
        // settings: (1, 2.5, 0) prints as (1.00, 2.50, 0.00).
        formatProvider ??= CultureInfo.InvariantCulture;
        return string.Format(formatProvider, "({0}, {1}, {2})", x.ToString(format, formatProvider), y.ToString(format, formatProvider), z.ToString(format, formatProvider));
    }
}
