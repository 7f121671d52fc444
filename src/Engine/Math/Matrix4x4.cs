/*
 * Holds a 4x4 matrix of floats and the operations that build, combine, invert and apply it to
 * points, directions and Vector4 values. TRS is the common builder for affine transforms, with
 * Translate, Rotate, Scale, SetTRS and LookAt going through it, while Perspective, Frustum and
 * Ortho fill in projection matrices directly. Row, column and text access go through the indexers,
 * which map a row and column to a column-major index. Because vectors are columns, a product
 * applies its right-hand factor first. The == operator is approximate, while Equals and the hash
 * code go together for exact comparison.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>
/// A 4x4 transform for column vectors (<c>M * v</c>); translation sits in the last column.
/// Fields are laid out column by column.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Names read row first, then column: m10 is row 1, column 0. The declaration order matches the
    /// index numbering used by the indexer, so keep the two in step.
    /// </summary>
    public float m00;
    public float m10;
    public float m20;
    public float m30;
    public float m01;
    public float m11;
    public float m21;
    public float m31;
    public float m02;
    public float m12;
    public float m22;
    public float m32;
    public float m03;
    public float m13;
    public float m23;
    public float m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>Element at row, column.</summary>
    public float this[int row, int column]
    {
        // Row 1, column 3 maps to index 13, which is m13. Only the combined index is checked, so
        // both arguments must stay in 0 to 3: row 4, column 0 would read index 4, which is m01.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index."),
        };
        // Must use the same index-to-field mapping as the getter, because SetRow and SetColumn
        // write through here and GetRow and GetColumn read back through the getter.
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index.");
            }
        }
    }

    /// <summary>
    /// Also the value Inverse returns for a singular matrix, so callers can test for it.
    /// </summary>
    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity
    {
        // Starts from all zeros and sets the diagonal. Each call returns a fresh value, so
        // changing the result doesn't affect later callers.
        get
        {
            Matrix4x4 m = default;
            m.m00 = 1f;
            m.m11 = 1f;
            m.m22 = 1f;
            m.m33 = 1f;
            return m;
        }
    }

    /// <summary>
    /// Uses the approximate ==, so a matrix with slight rounding error can still count as identity.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    public readonly Matrix4x4 transpose
    {
        get
        {
            // Writes into a separate local, so no element is overwritten before it has been read.
            Matrix4x4 t;
            t.m00 = m00; t.m01 = m10; t.m02 = m20; t.m03 = m30;
            t.m10 = m01; t.m11 = m11; t.m12 = m21; t.m13 = m31;
            t.m20 = m02; t.m21 = m12; t.m22 = m22; t.m23 = m32;
            t.m30 = m03; t.m31 = m13; t.m32 = m23; t.m33 = m33;
            return t;
        }
    }

    public readonly float determinant
    {
        get
        {
            // Expands along pairs of rows: s0 to s5 are the 2x2 determinants of the top two rows,
            // c0 to c5 those of the bottom two. Each s is multiplied by the c built from the other
            // two columns. For a scale of (2, 3, 4), s0 is 6, c5 is 4 and the other products
            // vanish, giving 24.
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse transform; zero when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>The rotation part (scale removed).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // TRS multiplies each rotation column by one scale component, so normalising the
            // columns removes the scale and leaves the axis directions.
            Vector3 r = new Vector3(m00, m10, m20).normalized;
            Vector3 u = new Vector3(m01, m11, m21).normalized;
            Vector3 f = new Vector3(m02, m12, m22).normalized;
            if (Vector3.Dot(Vector3.Cross(u, f), r) < 0f)
            {
                // Mirrored basis: attribute the flip to the x axis.
                r = -r;
            }
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>Scale read from the lengths of the basis columns.</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            // Lengths carry no sign, so individual negative scales can't be recovered. A scale of
            // (2, -3, 4) reads back as (-2, 3, 4), and (-2, -3, 4) reads back as (2, 3, 4).
            float sx = new Vector3(m00, m10, m20).magnitude;
            float sy = new Vector3(m01, m11, m21).magnitude;
            float sz = new Vector3(m02, m12, m22).magnitude;
            if (determinant < 0f)
            {
                // A negative determinant means the basis is mirrored. The flip goes to x to agree
                // with rotation, which negates the same axis; change both together, or the pair no
                // longer rebuilds the matrix.
                sx = -sx;
            }
            return new Vector3(sx, sy, sz);
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>The translation column.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// An index outside 0 to 3 throws on the first write, leaving the matrix unchanged.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    /// <summary>
    /// Index must be 0 to 3. Row 4 would overwrite m01, m02 and m03 before the last write reaches
    /// index 16 and throws.
    /// </summary>
    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>
    /// Replaces all sixteen elements; nothing of the previous transform is kept.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Transforms a position, dividing by the resulting w (projective).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float rx = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float ry = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float rz = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        // For an affine matrix this is 1 and the division changes nothing; for a matrix from
        // Perspective it is the point's z, which creates the foreshortening. A w of zero gives
        // infinite or NaN components.
        float rw = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / rw;
        return new Vector3(rx * inv, ry * inv, rz * inv);
    }

    /// <summary>Transforms a position by an affine matrix (bottom row ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point)
    {
        // Matches MultiplyPoint when the bottom row is (0, 0, 0, 1), and saves the fourth row and
        // the division. Projection matrices from Perspective or Frustum need MultiplyPoint
        // instead.
        return new Vector3(
            m00 * point.x + m01 * point.y + m02 * point.z + m03,
            m10 * point.x + m11 * point.y + m12 * point.z + m13,
            m20 * point.x + m21 * point.y + m22 * point.z + m23);
    }

    /// <summary>Transforms a direction (translation ignored).</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector)
    {
        // Scale still applies, so a unit direction can come out with another length.
        return new Vector3(
            m00 * vector.x + m01 * vector.y + m02 * vector.z,
            m10 * vector.x + m11 * vector.y + m12 * vector.z,
            m20 * vector.x + m21 * vector.y + m22 * vector.z);
    }

    /// <summary>Translation, rotation and scale: a point is scaled, then rotated, then moved.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Converts the quaternion to a rotation matrix through doubled products. q must have unit
        // length, or the columns are no longer a pure rotation. A 90 degree turn about z has z = w
        // = 0.7071, so zz and wz are 1: m00 is 0 and m10 is 1, which sends +x to +y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // Each scale component multiplies a whole column, which is what applies scale before
        // rotation. Multiplying rows instead would scale along the parent's axes after rotating.
        m.m00 = (1f - (yy + zz)) * s.x;
        m.m10 = (xy + wz) * s.x;
        m.m20 = (xz - wy) * s.x;
        m.m30 = 0f;
        m.m01 = (xy - wz) * s.y;
        m.m11 = (1f - (xx + zz)) * s.y;
        m.m21 = (yz + wx) * s.y;
        m.m31 = 0f;
        m.m02 = (xz + wy) * s.z;
        m.m12 = (yz - wx) * s.z;
        m.m22 = (1f - (xx + yy)) * s.z;
        m.m32 = 0f;
        // The position is stored unscaled and unrotated, because it is added last.
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector) => TRS(vector, Quaternion.identity, Vector3.one);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => TRS(Vector3.zero, Quaternion.identity, vector);

    /// <summary>
    /// Perspective projection for a view looking along +z. fov is vertical, in degrees;
    /// z = zNear maps to clip depth -1 and z = zFar to +1; clip w is the view z.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1, so a point with y equal to z
        // lands on the top edge.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float range = zFar - zNear;
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        // These two terms place the depth range after the division by w. With zNear 1 and zFar 3
        // they are 2 and -3: z = 1 gives -1 / 1 = -1, and z = 3 gives 3 / 3 = 1. The planes must
        // differ, or range is zero.
        m.m22 = (zFar + zNear) / range;
        m.m23 = -2f * zFar * zNear / range;
        // Copies view z into clip w. m33 has to stay 0 from the default value, or w would no
        // longer be the plain depth.
        m.m32 = 1f;
        return m;
    }

    /// <summary>Off-centre perspective projection for a view looking along +z (near plane extents given).</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f * zNear / (right - left);
        // The off-centre shift sits in the z column so that it is multiplied by z and then divided
        // by w, which is also z, leaving a constant offset. With left -1, right 3 and zNear 1, m00
        // is 0.5 and this is -0.5, so x = 3 on the near plane maps to 1. Symmetric extents make it
        // zero.
        m.m02 = -(right + left) / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        m.m12 = -(top + bottom) / (top - bottom);
        m.m22 = (zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = 1f;
        return m;
    }

    /// <summary>Orthographic projection for a view looking along +z; z = zNear maps to -1, z = zFar to +1.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = 2f / (zFar - zNear);
        // Here w stays 1, so the offsets belong in the translation column. With left 0 and right
        // 10, m00 is 0.2 and this is -1, mapping x = 0 to -1 and x = 10 to 1.
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Object-to-world transform placed at from with +z toward to (the pose of a viewer);
    /// its inverse is the view matrix.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
    {
        // The points must differ, since their difference is the viewing direction passed to
        // LookRotation.
        return TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);
    }

    /// <summary>The inverse of m; zero when m is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // The same 2x2 determinants as in the determinant property, computed here as locals
        // because the cofactors below reuse them.
        float s0 = m.m00 * m.m11 - m.m10 * m.m01;
        float s1 = m.m00 * m.m12 - m.m10 * m.m02;
        float s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02;
        float s4 = m.m01 * m.m13 - m.m11 * m.m03;
        float s5 = m.m02 * m.m13 - m.m12 * m.m03;
        float c5 = m.m22 * m.m33 - m.m32 * m.m23;
        float c4 = m.m21 * m.m33 - m.m31 * m.m23;
        float c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23;
        float c1 = m.m20 * m.m32 - m.m30 * m.m22;
        float c0 = m.m20 * m.m31 - m.m30 * m.m21;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // The test is exact, with no tolerance: a nearly singular matrix is still inverted and can
        // yield very large elements. The NaN check makes damaged input return zero too.
        if (det == 0f || float.IsNaN(det))
        {
            return zero;
        }
        float inv = 1f / det;
        Matrix4x4 r;
        // Each element is a signed cofactor taken from the transposed position and divided by the
        // determinant. The first two result columns use the c terms, the last two the s terms. For
        // a scale of (2, 3, 4), m00 is 3 * 4 / 24 = 0.5. The signs alternate like a chessboard, so
        // check any edit by multiplying the result with m.
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * inv;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * inv;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * inv;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * inv;
        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * inv;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * inv;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * inv;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * inv;
        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * inv;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * inv;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * inv;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * inv;
        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * inv;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * inv;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * inv;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * inv;
        return r;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>Combined transform: rhs is applied first, then lhs.</summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs)
    {
        // Each element is a row of lhs times a column of rhs, so order matters. Moving by 1 in x
        // times scaling by 2 sends x = 1 to 3, while the reverse product sends it to 4.
        Matrix4x4 r;
        r.m00 = lhs.m00 * rhs.m00 + lhs.m01 * rhs.m10 + lhs.m02 * rhs.m20 + lhs.m03 * rhs.m30;
        r.m01 = lhs.m00 * rhs.m01 + lhs.m01 * rhs.m11 + lhs.m02 * rhs.m21 + lhs.m03 * rhs.m31;
        r.m02 = lhs.m00 * rhs.m02 + lhs.m01 * rhs.m12 + lhs.m02 * rhs.m22 + lhs.m03 * rhs.m32;
        r.m03 = lhs.m00 * rhs.m03 + lhs.m01 * rhs.m13 + lhs.m02 * rhs.m23 + lhs.m03 * rhs.m33;
        r.m10 = lhs.m10 * rhs.m00 + lhs.m11 * rhs.m10 + lhs.m12 * rhs.m20 + lhs.m13 * rhs.m30;
        r.m11 = lhs.m10 * rhs.m01 + lhs.m11 * rhs.m11 + lhs.m12 * rhs.m21 + lhs.m13 * rhs.m31;
        r.m12 = lhs.m10 * rhs.m02 + lhs.m11 * rhs.m12 + lhs.m12 * rhs.m22 + lhs.m13 * rhs.m32;
        r.m13 = lhs.m10 * rhs.m03 + lhs.m11 * rhs.m13 + lhs.m12 * rhs.m23 + lhs.m13 * rhs.m33;
        r.m20 = lhs.m20 * rhs.m00 + lhs.m21 * rhs.m10 + lhs.m22 * rhs.m20 + lhs.m23 * rhs.m30;
        r.m21 = lhs.m20 * rhs.m01 + lhs.m21 * rhs.m11 + lhs.m22 * rhs.m21 + lhs.m23 * rhs.m31;
        r.m22 = lhs.m20 * rhs.m02 + lhs.m21 * rhs.m12 + lhs.m22 * rhs.m22 + lhs.m23 * rhs.m32;
        r.m23 = lhs.m20 * rhs.m03 + lhs.m21 * rhs.m13 + lhs.m22 * rhs.m23 + lhs.m23 * rhs.m33;
        r.m30 = lhs.m30 * rhs.m00 + lhs.m31 * rhs.m10 + lhs.m32 * rhs.m20 + lhs.m33 * rhs.m30;
        r.m31 = lhs.m30 * rhs.m01 + lhs.m31 * rhs.m11 + lhs.m32 * rhs.m21 + lhs.m33 * rhs.m31;
        r.m32 = lhs.m30 * rhs.m02 + lhs.m31 * rhs.m12 + lhs.m32 * rhs.m22 + lhs.m33 * rhs.m32;
        r.m33 = lhs.m30 * rhs.m03 + lhs.m31 * rhs.m13 + lhs.m32 * rhs.m23 + lhs.m33 * rhs.m33;
        return r;
    }

    /// <summary>
    /// Keeps the resulting w and doesn't divide by it, unlike MultiplyPoint. With v.w = 1
    /// translation applies; with v.w = 0 it drops out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 v)
    {
        return new Vector4(
            lhs.m00 * v.x + lhs.m01 * v.y + lhs.m02 * v.z + lhs.m03 * v.w,
            lhs.m10 * v.x + lhs.m11 * v.y + lhs.m12 * v.z + lhs.m13 * v.w,
            lhs.m20 * v.x + lhs.m21 * v.y + lhs.m22 * v.z + lhs.m23 * v.w,
            lhs.m30 * v.x + lhs.m31 * v.y + lhs.m32 * v.z + lhs.m33 * v.w);
    }

    /// <summary>Approximate: every column equal under the vector's approximate comparison.</summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs)
    {
        return lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1)
            && lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);
    }

    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

    /// <summary>
    /// The same transform for the row-vector convention of System.Numerics (the transpose),
    /// so that <c>System.Numerics.Vector3.Transform(p, m.ToNumerics())</c> equals <c>MultiplyPoint3x4(p)</c>.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics()
    {
        // The constructor takes its arguments row by row, so passing our columns as its rows
        // performs the transpose. Translation ends up in M41, M42 and M43.
        return new System.Numerics.Matrix4x4(
            m00, m10, m20, m30,
            m01, m11, m21, m31,
            m02, m12, m22, m32,
            m03, m13, m23, m33);
    }

    /// <summary>
    /// Undoes ToNumerics by transposing back: M12 goes to m10, the element ToNumerics placed there.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n)
    {
        Matrix4x4 m;
        m.m00 = n.M11; m.m10 = n.M12; m.m20 = n.M13; m.m30 = n.M14;
        m.m01 = n.M21; m.m11 = n.M22; m.m21 = n.M23; m.m31 = n.M24;
        m.m02 = n.M31; m.m12 = n.M32; m.m22 = n.M33; m.m32 = n.M34;
        m.m03 = n.M41; m.m13 = n.M42; m.m23 = n.M43; m.m33 = n.M44;
        return m;
    }

    /// <summary>Exact element-wise comparison.</summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        return GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1))
            && GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));
    }

    public override readonly bool Equals(object? other) => other is Matrix4x4 m && Equals(m);

    /// <summary>
    /// Hashes the same four columns that Equals compares, so the two must change together. The
    /// approximate == doesn't go with this hash.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString(null, null);

    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means five decimals, which is what the parameterless ToString
        // uses.
        if (string.IsNullOrEmpty(format))
        {
            format = "F5";
        }
        // Without a provider the output uses the invariant culture, so the decimal separator
        // doesn't vary with the machine's settings.
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int row = 0; row < 4; row++)
        {
            // Writes one matrix row per line with tabs between elements; the last row also ends
            // with a newline.
            sb.Append(this[row, 0].ToString(format, formatProvider)).Append('\t')
                .Append(this[row, 1].ToString(format, formatProvider)).Append('\t')
                .Append(this[row, 2].ToString(format, formatProvider)).Append('\t')
                .Append(this[row, 3].ToString(format, formatProvider)).Append('\n');
        }
        return sb.ToString();
    }
}
