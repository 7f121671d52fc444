/*
 * Checks what GameObject.CreatePrimitive builds, with no window. One theory inspects the mesh,
 * material and collider of each shape against a table, a second casts physics rays at the same
 * shapes, and a fact follows the shared mesh and material across two hosts. The tests open a
 * HeadlessHost first and create objects only while it lives, since the built-in resources go when
 * the host is disposed.
 */
using System;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class PrimitiveTests
{
    /// <summary>
    /// The volumes come from a radius of 0.5. The capsule is 2 tall, so a cylinder 1 tall sits
    /// between two half spheres: 0.785 + 0.524 = 1.309. The cylinder fills its whole height: 0.785
    /// * 2 = 1.571. The cylinder is expected to carry a CapsuleCollider.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Type, float> Shapes() => new()
    {
        // type, mesh size (centred on the origin), collider, enclosed volume (0: an open surface)
        { PrimitiveType.Cube, new Vector3(1, 1, 1), typeof(BoxCollider), 1f },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1), typeof(SphereCollider), 4f / 3f * MathF.PI * 0.125f },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1), typeof(CapsuleCollider), MathF.PI * 0.25f + 4f / 3f * MathF.PI * 0.125f },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1), typeof(CapsuleCollider), MathF.PI * 0.25f * 2f },
        { PrimitiveType.Plane, new Vector3(10, 0, 10), typeof(MeshCollider), 0f },
        { PrimitiveType.Quad, new Vector3(1, 1, 0), typeof(MeshCollider), 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void APrimitiveHasItsMeshFacingOutwardADefaultMaterialAndACollider(PrimitiveType type, Vector3 size, Type collider, float volume)
    {
        using var host = new HeadlessHost();
        GameObject go = GameObject.CreatePrimitive(type);
        Assert.Equal(type.ToString(), go.name);
        Mesh mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(Vector3.zero, mesh.bounds.center);
        Assert.Equal(size, mesh.bounds.size);
        Assert.Equal(ShaderLibrary.LIT, go.GetComponent<MeshRenderer>()!.sharedMaterial!.shader!.name);
        // IsType wants the exact type, so the lookup goes through the base class and a different
        // collider fails here.
        Assert.IsType(collider, go.GetComponent<Collider>());

        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals;
        int[] t = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.All(n, normal => Assert.Equal(1f, normal.magnitude, 4));
        // The sum may miss the table by 3 percent, because flat triangles only approximate round
        // shapes. For the open surfaces that share is 0 and only 1e-4 remains.
        float enclosed = 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The engine's front faces turn clockwise seen from the front: (b - a) x (c - a) points out of the face.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Area is checked before direction: a triangle without area has a zero cross product,
            // which would fail the next check with a misleading message.
            Assert.True(face.sqrMagnitude > 0f, $"{type}: triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type}: triangle {i / 3} faces away from its normals");
            // Adds the signed volume of the tetrahedron between the origin and the triangle. A
            // unit cube's face has area 1 and lies 0.5 from the origin, so it adds 1/6, and six
            // faces make 1. The plane and quad contain the origin and add 0.
            enclosed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        // A closed surface whose faces all turn outward encloses a positive volume, near the shape's own.
        Assert.Equal(volume, enclosed, volume * 0.03f + 1e-4f);
    }

    /// <summary>
    /// Rays run close to the edges to tell a shape from its bounding box. At (0.45, 0.45) the
    /// sphere ray is 0.636 from the axis, beyond the radius of 0.5, and passes. At y = 0.9 the
    /// capsule ray is 0.4 above the centre of the upper cap, where the half width is sqrt(0.25 -
    /// 0.16) = 0.3, so it travels 4.7. The plane ends at 5, between 4.9 and 5.1, and is missed from
    /// below.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3, float> Rays() => new()
    {
        // type, ray origin, direction, distance to the hit (-1: the ray passes)
        { PrimitiveType.Cube, new Vector3(0, 0, -5), Vector3.forward, 4.5f },
        { PrimitiveType.Cube, new Vector3(5, 0.4f, 0.4f), Vector3.left, 4.5f },
        { PrimitiveType.Sphere, new Vector3(0, 5, 0), Vector3.down, 4.5f },
        { PrimitiveType.Sphere, new Vector3(0.45f, 0.45f, -5), Vector3.forward, -1f },
        { PrimitiveType.Capsule, new Vector3(0, 5, 0), Vector3.down, 4f },
        { PrimitiveType.Capsule, new Vector3(-5, 0.9f, 0), Vector3.right, 4.5f + 0.5f - MathF.Sqrt(0.25f - 0.16f) },
        { PrimitiveType.Cylinder, new Vector3(0, 0, -5), Vector3.forward, 4.5f },
        { PrimitiveType.Plane, new Vector3(4.9f, 3, -4.9f), Vector3.down, 3f },
        { PrimitiveType.Plane, new Vector3(0, -3, 0), Vector3.up, -1f },
        { PrimitiveType.Plane, new Vector3(5.1f, 3, 0), Vector3.down, -1f },
        { PrimitiveType.Quad, new Vector3(0.4f, -0.4f, -2), Vector3.forward, 2f },
        { PrimitiveType.Quad, new Vector3(0, 0, 2), Vector3.back, -1f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayMeetsAPrimitiveWhereItsShapeIs(PrimitiveType type, Vector3 origin, Vector3 direction, float distance)
    {
        using var host = new HeadlessHost();
        GameObject go = GameObject.CreatePrimitive(type);
        host.Step();
        bool hit = Engine.Physics.Raycast(origin, direction, out RaycastHit info, 100f);
        // Hits and misses share this check: the table's -1 makes the expected value false, and the
        // distance is then not compared.
        Assert.Equal(distance >= 0f, hit);
        if (hit)
        {
            Assert.Same(go.GetComponent<Collider>(), info.collider);
            Assert.Equal(distance, info.distance, 3);
        }
    }

    [Fact]
    public void PrimitivesOfAHostShareTheirMeshAndMaterialUntilTheHostGoes()
    {
        // Declared outside the using block so that the mesh can still be examined after its host
        // is disposed.
        Mesh first;
        using (var host = new HeadlessHost())
        {
            GameObject a = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            GameObject b = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            first = a.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.Same(first, b.GetComponent<MeshFilter>()!.sharedMesh);
            // The material is shared across shapes, here a sphere and a quad, while a mesh is
            // compared between two spheres.
            Assert.Same(a.GetComponent<MeshRenderer>()!.sharedMaterial, GameObject.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshRenderer>()!.sharedMaterial);
            // Editing one object's mesh leaves the shared one alone.
            a.GetComponent<MeshFilter>()!.mesh!.vertices = new Vector3[first.vertexCount];
            Assert.Equal(new Vector3(1, 1, 1), first.bounds.size);
        }

        Assert.True(first.IsDestroyed);
        using var next = new HeadlessHost();
        Assert.NotSame(first, GameObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshFilter>()!.sharedMesh);
        // A number with no enum member behind it must be refused, not turned into an empty object.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameObject.CreatePrimitive((PrimitiveType)42));
    }
}
