using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>
/// A mesh triangle whose ray test counts hits on its edges and corners, so rays through the seam of two triangles
/// (a grid-aligned ground hit at whole coordinates) cannot slip through the mesh. One-sided, as the solver's own.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    // Barycentric slack; tiny against any triangle, but closes the seams.
    private const float EDGE_TOLERANCE = 1e-5f;
    private const float PARALLEL = 1e-12f;

    public MeshTriangleShape(TriangleMesh mesh, int index)
        : base(mesh, index)
    {
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        TriangleMesh.Triangle triangle = Mesh.Indices[Index];
        JVector a = Mesh.Vertices[triangle.IndexA];
        JVector e1 = Mesh.Vertices[triangle.IndexB] - a;
        JVector e2 = Mesh.Vertices[triangle.IndexC] - a;

        // The front faces cross(e1, e2); a ray meets it when the determinant is positive.
        JVector p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (det <= PARALLEL)
        {
            return false;
        }

        float inverse = 1f / det;
        JVector s = origin - a;
        float u = JVector.Dot(s, p) * inverse;
        if (u < -EDGE_TOLERANCE || u > 1f + EDGE_TOLERANCE)
        {
            return false;
        }

        JVector q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inverse;
        if (v < -EDGE_TOLERANCE || u + v > 1f + EDGE_TOLERANCE)
        {
            return false;
        }

        float t = JVector.Dot(e2, q) * inverse;
        if (t < 0f)
        {
            return false;
        }

        JVector n = JVector.Cross(e1, e2);
        normal = n * (1f / n.Length());
        lambda = t;
        return true;
    }
}
