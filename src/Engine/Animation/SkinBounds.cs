/*
 * Recomputes a skinned renderer's local bounds from the present position of its bones. Update
 * fetches the bones through a reader compiled once, gets a radius per bone from RadiiOf, and
 * encloses the resulting spheres in a box. RadiiOf walks the vertices through Measure only when
 * the mesh's version differs from the cached one, so the usual cost per call is one pass over the
 * bones.
 */
using System;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Animating;

/// <summary>
/// Bounds of a skinned renderer that follow its bones: each bone carries a sphere as large as the farthest
/// vertex it moves (measured once per mesh version in bind space), and the bounds enclose the spheres where the
/// bones are now. Used for renderers that update when off screen, so culling sees the animated pose.
/// </summary>
internal static class SkinBounds
{
    /// <summary>
    /// Holds its keys weakly, so a cached entry does not keep its mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, Radii> s_Radii = new();
    private static readonly Func<SkinnedMeshRenderer, Transform[]> s_Bones = BoneReader();

    private sealed class Radii
    {
        public int Version = int.MinValue;
        public float[] Values = Array.Empty<float>();
    }

    public static void Update(SkinnedMeshRenderer renderer)
    {
        Mesh? mesh = renderer.sharedMesh;
        // This and the other early returns leave the renderer's bounds as they were.
        if (mesh is null || mesh.IsDestroyed)
        {
            return;
        }

        // This may be the renderer's own array and not a copy, so it must not be changed here.
        Transform[] bones = s_Bones(renderer);
        float[] radii = RadiiOf(mesh);
        if (bones.Length == 0 || radii.Length == 0)
        {
            return;
        }

        Matrix4x4 toLocal = renderer.transform.worldToLocalMatrix;
        // Starts inside out, so the first sphere replaces both corners.
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        bool any = false;
        // The bone list and the bind poses may differ in length; bones beyond the shorter one are
        // ignored.
        int n = Math.Min(bones.Length, radii.Length);
        for (int b = 0; b < n; b++)
        {
            Transform? bone = bones[b];
            float r = radii[b];
            // A negative radius marks a bone that moves no vertex.
            if (r < 0f || bone is null || bone.IsDestroyed)
            {
                continue;
            }

            Matrix4x4 m = toLocal * bone.localToWorldMatrix;
            // The first three columns are the bone's axes in renderer space, and the longest gives
            // the scale. Axis lengths 1, 2 and 1 turn a radius of 0.5 into 1.
            float scale = MathF.Sqrt(MathF.Max(m.m00 * m.m00 + m.m10 * m.m10 + m.m20 * m.m20,
                MathF.Max(m.m01 * m.m01 + m.m11 * m.m11 + m.m21 * m.m21, m.m02 * m.m02 + m.m12 * m.m12 + m.m22 * m.m22)));
            // The last column is the bone's origin in renderer space, the centre of its sphere.
            var c = new Vector3(m.m03, m.m13, m.m23);
            var e = new Vector3(r * scale, r * scale, r * scale);
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
            any = true;
        }

        if (any)
        {
            // Bounds takes a centre and a full size: corners -1 and 3 on an axis give centre 1 and
            // size 4.
            renderer.localBounds = new Bounds((min + max) * 0.5f, max - min);
        }
    }

    private static float[] RadiiOf(Mesh mesh)
    {
        Radii radii = s_Radii.GetOrCreateValue(mesh);
        if (radii.Version == mesh.m_Version)
        {
            return radii.Values;
        }

        Matrix4x4[] bind = mesh.RawBindposes;
        Vector3[] vertices = mesh.RawVertices;
        BoneWeight[] weights = mesh.RawBoneWeights;
        var values = new float[bind.Length];
        // -1 and not 0, because 0 is a real radius for a vertex lying on the bone's origin.
        Array.Fill(values, -1f);
        // Without one weight entry per vertex, all radii stay at -1 and Update leaves the bounds
        // alone.
        if (weights.Length == vertices.Length)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                BoneWeight w = weights[i];
                Measure(values, bind, vertices[i], w.boneIndex0, w.weight0);
                Measure(values, bind, vertices[i], w.boneIndex1, w.weight1);
                Measure(values, bind, vertices[i], w.boneIndex2, w.weight2);
                Measure(values, bind, vertices[i], w.boneIndex3, w.weight3);
            }
        }

        radii.Values = values;
        radii.Version = mesh.m_Version;
        return values;
    }

    private static void Measure(float[] radii, Matrix4x4[] bind, Vector3 v, int bone, float weight)
    {
        // The unsigned comparison rejects negative indices as well as those past the end.
        if (weight <= 0f || (uint)bone >= (uint)radii.Length)
        {
            return;
        }

        // The bind pose takes the vertex into the bone's own space, so its length is the distance
        // from the bone.
        float d = bind[bone].MultiplyPoint3x4(v).magnitude;
        if (d > radii[bone])
        {
            radii[bone] = d;
        }
    }

    // The renderer keeps its bone array private and hands out copies; read it in place, once compiled.
    private static Func<SkinnedMeshRenderer, Transform[]> BoneReader()
    {
        FieldInfo? field = typeof(SkinnedMeshRenderer).GetField("m_Bones", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field is null || field.FieldType != typeof(Transform[]))
        {
            // Falls back to the public property when the private field is absent or has another
            // type.
            return static r => r.bones;
        }

        ParameterExpression r = Expression.Parameter(typeof(SkinnedMeshRenderer), "r");
        return Expression.Lambda<Func<SkinnedMeshRenderer, Transform[]>>(Expression.Field(r, field), r).Compile();
    }
}
