namespace Engine.Rendering;

/// <summary>Simple meshes in the engine's winding (clockwise front faces), with normals and uv.</summary>
public static class Primitives
{
    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh CreateCube()
    {
        var normals = new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        var positions = new Vector3[24];
        var faceNormals = new Vector3[24];
        var uv = new Vector2[24];
        var indices = new int[36];
        for (int f = 0; f < 6; f++)
        {
            Vector3 n = normals[f];
            Vector3 v = System.MathF.Abs(n.y) > 0.5f ? Vector3.forward : Vector3.up;
            // u = n x v gives u x v = -n, so (p0, p1, p2) turns clockwise seen from outside.
            Vector3 u = Vector3.Cross(n, v);
            Vector3 c = n * 0.5f;
            int b = f * 4;
            positions[b] = c - u * 0.5f - v * 0.5f;
            positions[b + 1] = c - u * 0.5f + v * 0.5f;
            positions[b + 2] = c + u * 0.5f + v * 0.5f;
            positions[b + 3] = c + u * 0.5f - v * 0.5f;
            uv[b] = new Vector2(0, 0);
            uv[b + 1] = new Vector2(0, 1);
            uv[b + 2] = new Vector2(1, 1);
            uv[b + 3] = new Vector2(1, 0);
            for (int k = 0; k < 4; k++)
            {
                faceNormals[b + k] = n;
            }
            int i = f * 6;
            indices[i] = b;
            indices[i + 1] = b + 1;
            indices[i + 2] = b + 2;
            indices[i + 3] = b;
            indices[i + 4] = b + 2;
            indices[i + 5] = b + 3;
        }
        var mesh = new Mesh { name = "Cube" };
        mesh.vertices = positions;
        mesh.normals = faceNormals;
        mesh.uv = uv;
        mesh.triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad()
    {
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) };
        mesh.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateBounds();
        return mesh;
    }

    private const int SEGMENTS = 24;
    private const int SPHERE_RINGS = 16;

    /// <summary>A square of side <paramref name="size"/> in the xz plane facing up, in 10 x 10 cells.</summary>
    public static Mesh CreatePlane(float size = 10f)
    {
        const int CELLS = 10;
        const int SIDE = CELLS + 1;
        var positions = new Vector3[SIDE * SIDE];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (int i = 0; i < SIDE; i++)
        {
            for (int k = 0; k < SIDE; k++)
            {
                int v = i * SIDE + k;
                float u = i / (float)CELLS, w = k / (float)CELLS;
                positions[v] = new Vector3((u - 0.5f) * size, 0f, (w - 0.5f) * size);
                normals[v] = Vector3.up;
                uv[v] = new Vector2(u, w);
            }
        }

        var indices = new int[CELLS * CELLS * 6];
        int n = 0;
        for (int i = 0; i < CELLS; i++)
        {
            for (int k = 0; k < CELLS; k++)
            {
                // (-x, -z), (-x, +z), (+x, +z): clockwise seen from above.
                int a = i * SIDE + k, b = a + 1, c = a + SIDE + 1, d = a + SIDE;
                indices[n++] = a;
                indices[n++] = b;
                indices[n++] = c;
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = d;
            }
        }

        return Finish("Plane", positions, normals, uv, indices);
    }

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh CreateSphere()
    {
        var rings = new Ring[SPHERE_RINGS + 1];
        for (int i = 0; i <= SPHERE_RINGS; i++)
        {
            float theta = System.MathF.PI * i / SPHERE_RINGS;
            float s = System.MathF.Sin(theta), c = System.MathF.Cos(theta);
            rings[i] = new Ring(i == 0 || i == SPHERE_RINGS ? 0f : 0.5f * s, 0.5f * c, s, c, 1f - i / (float)SPHERE_RINGS);
        }

        return Lathe("Sphere", rings);
    }

    /// <summary>A capsule 2 long along y (half spheres of radius 0.5 at both ends) centred on the origin.</summary>
    public static Mesh CreateCapsule()
    {
        const int HALF = SPHERE_RINGS / 2;
        var rings = new Ring[SPHERE_RINGS + 2];
        for (int i = 0; i <= SPHERE_RINGS; i++)
        {
            float theta = System.MathF.PI * i / SPHERE_RINGS;
            float s = System.MathF.Sin(theta), c = System.MathF.Cos(theta);
            float radius = i == 0 || i == SPHERE_RINGS ? 0f : 0.5f * s;
            // The equator ring is there twice, at the top and at the bottom of the straight part.
            if (i <= HALF)
            {
                float y = 0.5f + 0.5f * c;
                rings[i] = new Ring(radius, y, s, c, (y + 1f) * 0.5f);
            }

            if (i >= HALF)
            {
                float y = -0.5f + 0.5f * c;
                rings[i + 1] = new Ring(radius, y, s, c, (y + 1f) * 0.5f);
            }
        }

        return Lathe("Capsule", rings);
    }

    /// <summary>A cylinder 2 long along y and 1 across, with flat ends, centred on the origin.</summary>
    public static Mesh CreateCylinder()
    {
        var rings = new[]
        {
            new Ring(0f, 1f, 0f, 1f, 1f),
            new Ring(0.5f, 1f, 0f, 1f, 1f),
            new Ring(0.5f, 1f, 1f, 0f, 1f),
            new Ring(0.5f, -1f, 1f, 0f, 0f),
            new Ring(0.5f, -1f, 0f, -1f, 0f),
            new Ring(0f, -1f, 0f, -1f, 0f),
        };
        return Lathe("Cylinder", rings);
    }

    /// <summary>
    /// One ring of a surface of revolution about y: its radius and height, the normal's outward and upward parts,
    /// and its texture v.
    /// </summary>
    private readonly record struct Ring(float Radius, float Y, float NormalOut, float NormalUp, float V);

    /// <summary>Turns rings (top to bottom) about y; each ring holds a seam vertex twice so that u runs 0 to 1.</summary>
    private static Mesh Lathe(string name, Ring[] rings)
    {
        const int STRIDE = SEGMENTS + 1;
        var positions = new Vector3[rings.Length * STRIDE];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (int r = 0; r < rings.Length; r++)
        {
            Ring ring = rings[r];
            for (int j = 0; j <= SEGMENTS; j++)
            {
                float phi = 2f * System.MathF.PI * (j % SEGMENTS) / SEGMENTS;
                float x = System.MathF.Cos(phi), z = System.MathF.Sin(phi);
                int v = r * STRIDE + j;
                positions[v] = new Vector3(ring.Radius * x, ring.Y, ring.Radius * z);
                normals[v] = new Vector3(ring.NormalOut * x, ring.NormalUp, ring.NormalOut * z).normalized;
                uv[v] = new Vector2(j / (float)SEGMENTS, ring.V);
            }
        }

        var indices = new System.Collections.Generic.List<int>((rings.Length - 1) * SEGMENTS * 6);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            // Two rings in one place only split the normals at a hard edge: nothing lies between them.
            if (rings[r].Radius == rings[r + 1].Radius && rings[r].Y == rings[r + 1].Y)
            {
                continue;
            }

            for (int j = 0; j < SEGMENTS; j++)
            {
                // a, b on the upper ring (b further round towards +z), c, d below them: (a, b, c) and (b, d, c)
                // turn clockwise seen from outside. A ring of radius 0 is a point: its triangle is left out.
                int a = r * STRIDE + j, b = a + 1, c = a + STRIDE, d = c + 1;
                if (rings[r].Radius > 0f)
                {
                    indices.Add(a);
                    indices.Add(b);
                    indices.Add(c);
                }

                if (rings[r + 1].Radius > 0f)
                {
                    indices.Add(b);
                    indices.Add(d);
                    indices.Add(c);
                }
            }
        }

        return Finish(name, positions, normals, uv, indices.ToArray());
    }

    private static Mesh Finish(string name, Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] indices)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.uv = uv;
        mesh.triangles = indices;
        mesh.RecalculateBounds();
        return mesh;
    }
}
