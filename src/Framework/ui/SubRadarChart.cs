using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// One filled regular-polygon layer of a radar chart: vertex i is pulled from the centre towards the circumradius
/// by its value (0 to 1) and blends from <see cref="centerColor"/> to <see cref="outerColor"/> by it. The first
/// vertex points straight up; the rest follow counter-clockwise.
/// </summary>
public class SubRadarChart : MaskableGraphic
{
    public Color centerColor = Color.grey;

    public Color outerColor = Color.grey;

    /// <summary>Number of polygon vertices (3 or more).</summary>
    public int edgesCount = 5;

    /// <summary>The polygon's edge length at value 1.</summary>
    public float edges = 100f;

    private float m_DeltaAngle;
    private float m_Radii;
    private Vector2[] m_VertPos = [];
    private Color[] m_VertColor = [];

    /// <summary>Angle between two vertices, in degrees.</summary>
    internal float deltaAngle => m_DeltaAngle;

    /// <summary>Distance of a vertex of value 1 from the centre.</summary>
    internal float radii => m_Radii;

    /// <summary>Places the vertices for <paramref name="vertArray"/>; a length other than <see cref="edgesCount"/> logs an error and keeps the previous ones.</summary>
    public void SetRadarVertext(float[]? vertArray)
    {
        if (m_VertPos.Length != edgesCount + 1)
        {
            Setup();
        }
        if (vertArray is null || vertArray.Length != edgesCount)
        {
            Logger.LogError("[SubRadarChart] " + name + ": " + (vertArray?.Length ?? 0) + " values for " + edgesCount + " vertices", this);
            return;
        }
        if (edgesCount < 3)
        {
            return;
        }
        for (int i = 1; i <= edgesCount; i++)
        {
            float v = vertArray[i - 1];
            float angle = (m_DeltaAngle * (i - 1) + 90f) * Mathf.Deg2Rad;
            m_VertPos[i] = new Vector2(m_Radii * v * MathF.Cos(angle), m_Radii * v * MathF.Sin(angle));
            m_VertColor[i] = Color.Lerp(centerColor, outerColor, v);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Setup();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = edgesCount;
        if (n < 3 || m_VertPos.Length != n + 1)
        {
            return;
        }
        for (int i = 1; i < n; i++)
        {
            AddTriangle(vh, i, i + 1);
        }
        AddTriangle(vh, n, 1);
    }

    // The centre, vertex a (uv (0, 1)) and vertex b (uv (1, 0)), wound centre, b, a.
    private void AddTriangle(VertexHelper vh, int a, int b)
    {
        int start = vh.currentVertCount;
        vh.AddVert(m_VertPos[0], m_VertColor[0], new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(m_VertPos[a], m_VertColor[a], new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(m_VertPos[b], m_VertColor[b], new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(start, start + 2, start + 1);
    }

    private void Setup()
    {
        m_VertPos = new Vector2[Math.Max(edgesCount, 0) + 1];
        m_VertColor = new Color[m_VertPos.Length];
        m_VertColor[0] = centerColor;
        for (int i = 1; i < m_VertColor.Length; i++)
        {
            m_VertColor[i] = centerColor;
        }
        if (edgesCount < 3)
        {
            // sin 180 degrees is 0 and no polygon has fewer sides: nothing to draw.
            Logger.LogError("[SubRadarChart] " + name + ": " + edgesCount + " vertices, a chart needs at least 3", this);
            m_DeltaAngle = 0f;
            m_Radii = 0f;
            return;
        }
        m_DeltaAngle = 360f / edgesCount;
        m_Radii = edges * 0.5f / MathF.Sin(m_DeltaAngle * Mathf.Deg2Rad);
    }
}
