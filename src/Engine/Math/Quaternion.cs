/*
 * Stores a rotation as four floats and converts it to and from Euler angles, angle and axis,
 * direction pairs and basis vectors. The fields are public and the constructor stores whatever it
 * is given, so unit length is a convention: Normalize restores it, and many methods call it on
 * their input or result. LookRotation builds an orthonormal basis and hands it to FromBasis, or
 * falls back to FromToRotation when up and forward are parallel. RotateTowards measures the gap
 * with Angle and then steps through SlerpUnclamped. A quaternion and its negation describe the
 * same rotation, which is why several methods flip signs or take an absolute value first.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A rotation. <c>a * b</c> applies b first; Euler angles apply z, then x, then y.</summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Two rotations whose dot product exceeds 1 - this are equal under <c>==</c>.</summary>
    public const float EPSILON = 0.000001f;

    /// <summary>
    /// The vector part x, y, z is the rotation axis times the sine of half the angle, and w is the
    /// cosine of half the angle. A default-constructed value is all zeros, which is not the
    /// identity, though Normalize turns it into one.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index.");
            }
        }
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // Both directions compute on each access, and a set followed by a get can return different
        // angles for the same rotation, since x comes back only in 0..90 or 270..360.
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation at unit length (identity when it is degenerate).</summary>
    public readonly Quaternion normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    /// <summary>Angle in degrees and unit axis of this rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Unit length is needed so that w is exactly the cosine of the half angle; a zero
        // quaternion becomes the identity and ends in the no-rotation branch.
        Quaternion q = Normalize(this);
        // Negating all four components keeps the rotation but makes w non-negative, so the
        // reported angle stays within 0..180. For example w = -0.5 would give 240 degrees; flipped
        // to 0.5 it gives 120 about the reversed axis.
        if (q.w < 0f)
        {
            q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        }
        float cw = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(cw) * Mathf.Rad2Deg;
        // For a unit quaternion this equals the length of (x, y, z), so dividing by it below
        // yields a unit axis. Near zero that division would blow up, hence the early return.
        float s = MathF.Sqrt(1f - cw * cw);
        if (s < 1e-6f)
        {
            // No rotation: any axis will do.
            axis = Vector3.right;
            angle = 0f;
            return;
        }
        axis = new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        // NaN fails every ordinary comparison, so it needs its own test to reach the identity
        // fallback.
        if (mag < Mathf.Epsilon || float.IsNaN(mag))
        {
            return identity;
        }
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Rotation in degrees: z about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Quaternions use half angles. Euler(0, 90, 0) gives hy = 45 degrees, so sy and cy are
        // both about 0.7071 and the result is (0, 0.7071, 0, 0.7071).
        float hx = x * Mathf.Deg2Rad * 0.5f;
        float hy = y * Mathf.Deg2Rad * 0.5f;
        float hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx);
        float cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy);
        float cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz);
        float cz = MathF.Cos(hz);
        // qY * qX * qZ expanded.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Rotation of angle degrees about axis; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float mag = axis.magnitude;
        if (mag < Vector3.EPSILON)
        {
            return identity;
        }
        float half = angle * Mathf.Deg2Rad * 0.5f;
        // Dividing the sine by the axis length normalises the axis in the same step, so callers
        // may pass an axis of other lengths. For 90 degrees about (0, 0, 2), s is 0.7071 / 2 and z
        // comes out as 0.7071.
        float s = MathF.Sin(half) / mag;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Rotation whose +z looks along forward with +y as close to upwards as possible; identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        // A normalised vector has a squared length near 1 and a zero one has 0, so 0.5 separates
        // the two cases despite rounding.
        if (f.sqrMagnitude < 0.5f)
        {
            return identity;
        }
        // The cross product of up and forward points along +x. Its length shrinks to zero when the
        // two are parallel and also when upwards is zero, so both cases take the fallback.
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: turn +z onto forward directly.
            return FromToRotation(Vector3.forward, f);
        }
        r = r.normalized;
        // Recomputing up from two perpendicular unit vectors makes the basis orthonormal, which
        // FromBasis relies on; the caller's upwards only has to lean roughly the right way.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Shortest rotation that turns fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized;
        Vector3 b = toDirection.normalized;
        if (a.sqrMagnitude < 0.5f || b.sqrMagnitude < 0.5f)
        {
            return identity;
        }
        // Both vectors are unit length, so d is the cosine of the angle between them.
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f)
        {
            return identity;
        }
        // For opposite directions the cross product vanishes and s below would approach zero, so a
        // half turn about a perpendicular axis is returned instead. Its w is 0 because the cosine
        // of 90 degrees is 0.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Perpendicular(a);
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        // By the half-angle identity s is twice the cosine of half the angle, and dividing the
        // cross product by it leaves the axis times the sine of half the angle. For a right angle
        // d = 0, s is about 1.4142, and both w and the length of the vector part are 0.7071.
        float s = MathF.Sqrt((1f + d) * 2f);
        float inv = 1f / s;
        return Normalize(new Quaternion(c.x * inv, c.y * inv, c.z * inv, s * 0.5f));
    }

    /// <summary>The opposite rotation.</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        // Negating x, y, z reverses a unit rotation; dividing by the squared length makes the
        // product with the input the identity for other lengths too.
        float sqr = Dot(rotation, rotation);
        if (sqr < Mathf.Epsilon)
        {
            return identity;
        }
        float inv = 1f / sqr;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as the same rotation, and the cap at 1 keeps rounding
        // from pushing Acos into NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // With unit inputs, rotations closer than about 0.16 degrees report exactly 0, which
        // RotateTowards relies on for its equality test.
        return dot > 1f - EPSILON ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation the shorter way; t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        // A negative dot means the long way round; negating b names the same rotation on the
        // nearer side.
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        float wa;
        float wb;
        if (dot > 0.9995f)
        {
            // Nearly the same rotation: linear weights are exact enough and avoid dividing by ~0.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            // theta is half the rotation angle between the two inputs. With dot = 0.5 it is 60
            // degrees, and t = 0.5 gives both weights sin 30 / sin 60, about 0.577. Values above 1
            // from unnormalised inputs take the linear branch, so they never reach Acos here.
            float theta = MathF.Acos(dot);
            float sinTheta = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sinTheta;
            wb = MathF.Sin(t * theta) / sinTheta;
        }
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation the shorter way; t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Same sign flip as in SlerpUnclamped. The weights here are plain linear ones, so the
        // turning speed is not constant across t, in exchange for no trigonometry.
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }
        float s = 1f - t;
        return Normalize(new Quaternion(a.x * s + b.x * t, a.y * s + b.y * t, a.z * s + b.z * t, a.w * s + b.w * t));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Returning here avoids dividing by zero below and snaps to the target once the gap is too
        // small for Angle to measure.
        if (angle == 0f)
        {
            return to;
        }
        // The fraction is capped at 1 so the turn cannot overshoot: 90 degrees apart with a step
        // of 30 gives t = 1/3. A negative step gives a negative t and turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    // Rotation from the columns of an orthonormal basis.
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // The first digit is the row and the second the column, so r, u and f fill columns 0, 1
        // and 2.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch derives one component from the diagonal and divides by s, which is four
        // times that component. The tests choose a component that is well away from zero, so the
        // division stays accurate. For the identity the trace is 3, s is 4 and w is 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            // Here s is four times x. A half turn about x has the diagonal (1, -1, -1), so the
            // trace is -1, s is 4 and x comes out as 1.
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // The matrix formulas below hold only for unit quaternions.
        q = Normalize(q);
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Rotation matrix entries needed for R = Ry * Rx * Rz.
        float m00 = 1f - 2f * (yy + zz);
        float m02 = 2f * (xz + wy);
        float m10 = 2f * (xy + wz);
        float m11 = 1f - 2f * (xx + zz);
        float m12 = 2f * (yz - wx);
        float m20 = 2f * (xz - wy);
        float m22 = 1f - 2f * (xx + yy);
        // In R = Ry * Rx * Rz, m10 and m11 are cos x times sin z and cos z, so their combined
        // length is cos x. Being non-negative, it limits ex to -90..90 degrees.
        float cosX = MathF.Sqrt(m10 * m10 + m11 * m11);
        float ex = MathF.Atan2(-m12, cosX);
        float ey;
        float ez;
        if (cosX > 1e-4f)
        {
            // m02 and m22 are sin y and cos y, both scaled by cos x. Atan2 ignores the shared
            // positive factor, but it must not be close to zero, hence the test above.
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis, so put it all in yaw.
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
    }

    private static float WrapDegrees(float a)
    {
        // The remainder keeps the sign of its input, so -30 stays -30 and is lifted to 330 below.
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        // A tiny negative angle plus 360 can round to exactly 360, which would fall outside the
        // half-open range.
        if (a >= 360f)
        {
            a -= 360f;
        }
        // Fold -0 into 0.
        return a + 0f;
    }

    /// <summary>Combined rotation: rhs is applied first, then lhs.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs)
    {
        // Hamilton product. The order matters, because swapping the operands changes the sign of
        // the cross-product terms.
        return new Quaternion(
            lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
            lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
            lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
            lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);
    }

    /// <summary>Rotates point by rotation.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // Rotates without building a matrix and expects a unit rotation. For 90 degrees about z, q
        // is (0, 0, 0.7071, 0.7071); the point (1, 0, 0) gives t = (0, 1.4142, 0) and ends at (0,
        // 1, 0).
        float qx = rotation.x, qy = rotation.y, qz = rotation.z, qw = rotation.w;
        // t = 2 * cross(q.xyz, v); v' = v + w * t + cross(q.xyz, t)
        float tx = 2f * (qy * point.z - qz * point.y);
        float ty = 2f * (qz * point.x - qx * point.z);
        float tz = 2f * (qx * point.y - qy * point.x);
        return new Vector3(
            point.x + qw * tx + (qy * tz - qz * ty),
            point.y + qw * ty + (qz * tx - qx * tz),
            point.z + qw * tz + (qx * ty - qy * tx));
    }

    /// <summary>Approximate: true when the dot product exceeds 1 - 1e-6.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - EPSILON;

    /// <summary>
    /// The dot product keeps its sign, so q and -q count as different here although they rotate
    /// alike, while Angle reports 0 between them.
    /// </summary>
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    public readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);

    public static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Exact component-wise comparison.</summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? other) => other is Quaternion q && Equals(q);

    /// <summary>
    /// Hashes the exact components to agree with Equals; two values that match only under == may
    /// hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means five decimals, and a null provider below means invariant
        // culture, so the output does not vary with the machine's locale.
        if (string.IsNullOrEmpty(format))
        {
            format = "F5";
        }
        formatProvider ??= CultureInfo.InvariantCulture;
        return string.Format(formatProvider, "({0}, {1}, {2}, {3})", x.ToString(format, formatProvider), y.ToString(format, formatProvider), z.ToString(format, formatProvider), w.ToString(format, formatProvider));
    }
}
