/*
 * Converts glTF points, rotations, tangents, texture coordinates, animation keys and matrices to
 * engine axes, and splits a matrix into position, rotation and scale. All the conversions apply
 * the same z mirror, so a sign changed in one must be changed in the others, or meshes, skins and
 * animations stop matching. The functions keep no state.
 */
using System;

namespace Engine.Assets.Build;

// glTF's right-handed axes to the engine's left-handed ones: mirror z once, here.
internal static partial class GltfImporter
{
    internal static Vector3 MirrorPoint(float x, float y, float z) => new(x, y, -z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but not those about z, so only x and y change sign.
    /// </summary>
    internal static Quaternion MirrorRotation(float x, float y, float z, float w) => Quaternion.Normalize(new Quaternion(-x, -y, z, w));

    /// <summary>A tangent in engine axes: z mirrored, and with it the bitangent's sign.</summary>
    internal static Vector4 MirrorTangent(float x, float y, float z, float w) => new(x, y, -z, -w);

    /// <summary>Texture coordinates with v = 0 at the bottom (glTF puts it at the top).</summary>
    internal static Vector2 FlipV(float u, float v) => new(u, 1f - v);

    /// <summary>One animation key's vector (translation, rotation or scale) in engine axes.</summary>
    private static void MirrorKey(float[] values, int at, int width, string property, float[,] into, int key)
    {
        for (int c = 0; c < width; c++)
        {
            into[key, c] = values[at + c];
        }

        // Scale has no direction and is copied as it is. Rotations are not normalized here,
        // because this also converts tangents, which are not unit length.
        if (property == "translation")
        {
            into[key, 2] = -into[key, 2];
        }
        else if (property == "rotation")
        {
            into[key, 0] = -into[key, 0];
            into[key, 1] = -into[key, 1];
        }
    }

    /// <summary>
    /// Copies in flat order. glTF lists matrices column by column, so this relies on the matrix
    /// indexer doing the same.
    /// </summary>
    private static Matrix4x4 ToMatrix(float[] m, int at)
    {
        var r = default(Matrix4x4);
        for (int i = 0; i < 16; i++)
        {
            r[i] = m[at + i];
        }

        return r;
    }

    /// <summary>S·M·S with S = diag(1, 1, −1, 1): the same transform in mirrored axes.</summary>
    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                // Negates what lies in row 2 or column 2 but not both: m23, the z translation,
                // flips, while m22 would flip twice and so stays.
                if ((row == 2) != (col == 2))
                {
                    m[row, col] = -m[row, col];
                }
            }
        }

        return m;
    }

    /// <summary>
    /// The scale is the length of each of the first three columns, and the rotation comes from
    /// those columns once divided by it.
    /// </summary>
    internal static void Decompose(Matrix4x4 m, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = new Vector3(m.m03, m.m13, m.m23);
        var c0 = new Vector3(m.m00, m.m10, m.m20);
        var c1 = new Vector3(m.m01, m.m11, m.m21);
        var c2 = new Vector3(m.m02, m.m12, m.m22);
        float sx = c0.magnitude, sy = c1.magnitude, sz = c2.magnitude;
        // A negative triple product means the matrix reflects, which no quaternion can hold, so
        // the sign goes to the x scale. For diag(1, 1, -1) this gives scale (-1, 1, 1) and a half
        // turn about y.
        if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f)
        {
            sx = -sx;
        }

        scale = new Vector3(sx, sy, sz);
        // A zero scale leaves no direction to divide out, so the rotation falls back to identity;
        // position and scale are still returned.
        if (sx == 0f || sy == 0f || sz == 0f)
        {
            rotation = Quaternion.identity;
            return;
        }

        c0 /= sx;
        c1 /= sy;
        c2 /= sz;
        // Rotation matrix (columns c0 c1 c2) to a quaternion.
        float trace = c0.x + c1.y + c2.z;
        float x, y, z, w;
        // Each branch works from the largest component it can, which keeps the divisor s away from
        // zero. Identity has trace 3, so s = 4 and w = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            w = 0.25f * s;
            x = (c1.z - c2.y) / s;
            y = (c2.x - c0.z) / s;
            z = (c0.y - c1.x) / s;
        }
        else if (c0.x > c1.y && c0.x > c2.z)
        {
            float s = MathF.Sqrt(1f + c0.x - c1.y - c2.z) * 2f;
            w = (c1.z - c2.y) / s;
            x = 0.25f * s;
            y = (c1.x + c0.y) / s;
            z = (c2.x + c0.z) / s;
        }
        else if (c1.y > c2.z)
        {
            float s = MathF.Sqrt(1f + c1.y - c0.x - c2.z) * 2f;
            w = (c2.x - c0.z) / s;
            x = (c1.x + c0.y) / s;
            y = 0.25f * s;
            z = (c2.y + c1.z) / s;
        }
        else
        {
            float s = MathF.Sqrt(1f + c2.z - c0.x - c1.y) * 2f;
            w = (c0.y - c1.x) / s;
            x = (c2.x + c0.z) / s;
            y = (c2.y + c1.z) / s;
            z = 0.25f * s;
        }

        rotation = Quaternion.Normalize(new Quaternion(x, y, z, w));
    }
}
