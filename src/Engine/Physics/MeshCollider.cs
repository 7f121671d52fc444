using System;
using System.Collections.Generic;
using Engine.Simulation;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collider made of a mesh's triangles. Triangles are one-sided: rays and casts meet a triangle only from the side
/// it faces (clockwise winding seen from the front), so a ray starting inside a closed mesh hits nothing of it, and a
/// sphere wholly inside touches no triangle. A <see cref="convex"/> collider uses the hull of the vertices instead: a
/// solid that can also move with a dynamic rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const float DEGENERATE_AREA = 1e-12f;

    [SerializeField]
    private Mesh? m_Mesh;

    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();
    [SerializeField]
    private bool m_Convex;

    private Bounds m_LocalBounds;

    /// <summary>Use the convex hull of the vertices.</summary>
    public bool convex
    {
        get => m_Convex;
        set
        {
            m_Convex = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The mesh whose vertices and triangles (of every triangle sub-mesh) the collider takes, as they are when
    /// assigned: assign it again after changing the mesh.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            if (value is null || Object.IsNullOrDestroyed(value))
            {
                Apply(Array.Empty<Vector3>(), Array.Empty<int>());
                return;
            }

            var triangles = new List<int>();
            for (int i = 0; i < value.subMeshCount; i++)
            {
                if (value.GetTopology(i) == MeshTopology.Triangles)
                {
                    triangles.AddRange(value.GetIndices(i));
                }
            }

            Vector3[] vertices = value.vertices;
            int[] indices = triangles.ToArray();
            string? problem = Check(vertices, indices);
            if (problem != null)
            {
                // Broken asset data must not stop a scene from loading: no collision from this mesh.
                Debug.LogError($"[MeshCollider] Mesh '{value.name}' gives no collision: {problem}", this);
                Apply(Array.Empty<Vector3>(), Array.Empty<int>());
                return;
            }

            Apply(vertices, indices);
        }
    }

    // The collision mesh is taken from the authored mesh, as assigning it does.
    private protected override void FieldsRead() => sharedMesh = m_Mesh;

    /// <summary>Number of vertices of the collision mesh.</summary>
    public int vertexCount => m_Vertices.Length;

    /// <summary>Number of triangles of the collision mesh.</summary>
    public int triangleCount => m_Triangles.Length / 3;

    /// <summary>
    /// Sets the collision mesh: vertex positions in the transform's space and three vertex indices per triangle. The
    /// arrays are copied.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        string? problem = Check(vertices, triangles);
        if (problem != null)
        {
            throw new ArgumentException(problem, nameof(triangles));
        }

        m_Mesh = null;
        Apply((Vector3[])vertices.Clone(), (int[])triangles.Clone());
    }

    private static string? Check(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            return "the triangle list must hold three indices per triangle.";
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                return $"triangle index {index} is outside the {vertices.Length} vertices.";
            }
        }

        return null;
    }

    private void Apply(Vector3[] vertices, int[] triangles)
    {
        m_Vertices = vertices;
        m_Triangles = triangles;
        m_LocalBounds = default;
        if (m_Vertices.Length > 0)
        {
            m_LocalBounds = new Bounds(m_Vertices[0], Vector3.zero);
            foreach (Vector3 v in m_Vertices)
            {
                m_LocalBounds.Encapsulate(v);
            }
        }

        ShapeChanged();
    }

    internal override void CreateShapes(ColliderShapeBuilder builder)
    {
        if (m_Vertices.Length == 0 || (!m_Convex && m_Triangles.Length == 0))
        {
            return;
        }

        Vector3 scale = builder.scale;
        var placed = new JVector[m_Vertices.Length];
        for (int i = 0; i < placed.Length; i++)
        {
            placed[i] = builder.ToBody(PhysicsConvert.ToJ(Vector3.Scale(m_Vertices[i], scale)));
        }

        if (m_Convex)
        {
            if (placed.Length >= 4)
            {
                builder.AddPlaced(new PointCloudShape(placed), -1);
            }

            return;
        }

        // A mirroring scale turns the faces inside out; swap the winding back.
        bool mirrored = scale.x * scale.y * scale.z < 0f;
        var indices = new List<int>(m_Triangles.Length);
        var kept = new List<int>(m_Triangles.Length / 3);
        for (int t = 0; t < m_Triangles.Length; t += 3)
        {
            int a = m_Triangles[t];
            int b = m_Triangles[t + 1];
            int c = m_Triangles[t + 2];
            if (JVector.Cross(placed[b] - placed[a], placed[c] - placed[a]).LengthSquared() <= DEGENERATE_AREA)
            {
                continue;
            }

            indices.Add(a);
            indices.Add(mirrored ? c : b);
            indices.Add(mirrored ? b : c);
            kept.Add(t / 3);
        }

        if (kept.Count == 0)
        {
            return;
        }

        var mesh = new TriangleMesh(placed, indices.ToArray(), true);
        bool mapped = mesh.Indices.Length == kept.Count;
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            builder.AddPlaced(new MeshTriangleShape(mesh, i), mapped ? kept[i] : -1);
        }
    }

    internal override Bounds ComputeBounds()
    {
        Transform t = transform;
        if (m_Vertices.Length == 0)
        {
            return new Bounds(t.position, Vector3.zero);
        }

        Vector3 scale = t.lossyScale;
        Vector3 center = t.TransformPoint(m_LocalBounds.center);
        Vector3 half = Abs(Vector3.Scale(m_LocalBounds.extents, scale));
        return OrientedBounds(center, t.rotation, half);
    }

    /// <summary>For a mesh, the nearest point of its bounds (exact for convex boxes only).</summary>
    public override Vector3 ClosestPoint(Vector3 position) => ClosestPointOnBounds(position);
}
