using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// Ear-clipping a 200-point star and clipping a 64-gon against a rectangle, each beside a plain pass over the same
/// points (the shoelace area), which is the floor any per-point work sits on.
/// </summary>
[MemoryDiagnoser]
public class PolygonGeometryBench
{
    private Vector2[] m_Star = [];
    private Vector2[] m_Gon = [];
    private readonly Vector2[] m_Rect = [new(-60f, -40f), new(-60f, 40f), new(60f, 40f), new(60f, -40f)];

    [GlobalSetup]
    public void Setup()
    {
        m_Star = new Vector2[200];
        for (int i = 0; i < m_Star.Length; i++)
        {
            float r = i % 2 == 0 ? 100f : 60f;
            float a = i * MathF.PI * 2f / m_Star.Length;
            m_Star[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        m_Gon = new Vector2[64];
        for (int i = 0; i < m_Gon.Length; i++)
        {
            float a = -i * MathF.PI * 2f / m_Gon.Length;
            m_Gon[i] = new Vector2(70f * MathF.Cos(a), 70f * MathF.Sin(a));
        }
    }

    private static double Shoelace(Vector2[] p)
    {
        double a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            a += (double)p[j].x * p[i].y - (double)p[i].x * p[j].y;
        }
        return a * 0.5;
    }

    [Benchmark]
    public double StarShoelace() => Shoelace(m_Star);

    [Benchmark]
    public int StarTriangulate() => new Triangulator(m_Star).Triangulate().Length;

    [Benchmark]
    public double GonShoelace() => Shoelace(m_Gon);

    [Benchmark]
    public int GonPolygonClip()
    {
        ImageUtil.PolygonClip(m_Gon, m_Rect, out List<Vector2> outline);
        return outline.Count;
    }
}
