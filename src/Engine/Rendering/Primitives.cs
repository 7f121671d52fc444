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

    /// <summary>A flat square of the given size in the xz plane facing up.</summary>
    public static Mesh CreatePlane(float size = 10f)
    {
        float h = size * 0.5f;
        var mesh = new Mesh { name = "Plane" };
        mesh.vertices = new[] { new Vector3(-h, 0f, -h), new Vector3(-h, 0f, h), new Vector3(h, 0f, h), new Vector3(h, 0f, -h) };
        mesh.normals = new[] { Vector3.up, Vector3.up, Vector3.up, Vector3.up };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateBounds();
        return mesh;
    }
}
