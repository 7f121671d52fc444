using System;
using System.Collections.Generic;
using TestKit;

namespace Engine.Tests.Navigation;

/// <summary>Small generated walkable meshes: quads of ground, each two face-up triangles.</summary>
internal sealed class NavFixture
{
    public const float FRAME = 1f / 60f;

    private readonly List<Vector3> m_Vertices = new();
    private readonly List<int> m_Triangles = new();

    public static HeadlessHost Host() => new HeadlessHost(new EngineHostOptions { FixedDeltaTime = FRAME });

    /// <summary>A quad from (x0, z0) to (x1, z1) whose height is <paramref name="height"/> of (x, z).</summary>
    public NavFixture Quad(float x0, float z0, float x1, float z1, Func<float, float, float>? height = null)
    {
        height ??= static (_, _) => 0f;
        int b = m_Vertices.Count;
        m_Vertices.Add(new Vector3(x0, height(x0, z0), z0));
        m_Vertices.Add(new Vector3(x0, height(x0, z1), z1));
        m_Vertices.Add(new Vector3(x1, height(x1, z1), z1));
        m_Vertices.Add(new Vector3(x1, height(x1, z0), z0));
        m_Triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        return this;
    }

    /// <summary>Unit-size quads over [x0, x1) x [z0, z1) at height 0, leaving out the cells <paramref name="skip"/> names.</summary>
    public NavFixture Grid(int x0, int z0, int x1, int z1, float cell = 1f, Func<int, int, bool>? skip = null)
    {
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (skip is null || !skip(x, z))
                {
                    Quad(x * cell, z * cell, (x + 1) * cell, (z + 1) * cell);
                }
            }
        }

        return this;
    }

    /// <summary>Cells from text rows ('.' walkable), row 0 at z = 0.</summary>
    public NavFixture Maze(float cell, params string[] rows)
    {
        for (int z = 0; z < rows.Length; z++)
        {
            for (int x = 0; x < rows[z].Length; x++)
            {
                if (rows[z][x] == '.')
                {
                    Quad(x * cell, z * cell, (x + 1) * cell, (z + 1) * cell);
                }
            }
        }

        return this;
    }

    public NavMeshData Build(NavMeshBuildSettings? settings = null) =>
        NavMeshBuilder.Build(m_Vertices.ToArray(), m_Triangles.ToArray(), settings);

    /// <summary>Builds and adds the mesh to the running host.</summary>
    public NavMeshData Add(NavMeshBuildSettings? settings = null)
    {
        NavMeshData data = Build(settings);
        NavMesh.AddNavMeshData(data);
        return data;
    }
}
