using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Dotted lines of pooled dots and radar charts, asserted on dot lists and vertex dumps.</summary>
[Collection("Engine")]
public sealed class DrawLineAndRadarTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;
    private readonly SpawnPool m_Pool;

    public DrawLineAndRadarTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]));
        m_Canvas = UITestHost.Canvas();
        m_Pool = SpawnPools.Create("dots");
        RectTransform dot = UITestHost.Add<Image>(m_Pool.transform, "Dot", new Vector2(4, 4), active: false).rectTransform;
        m_Pool.AddTemplate("dot", dot);
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    private UIDrawLine Line(params Vector3[] points)
    {
        UIDrawLine line = UITestHost.Add<UIDrawLine>(m_Canvas.transform, "Line", new Vector2(10, 10));
        line.spawnPool = m_Pool;
        line.prefabName = "dot";
        line.AddPointList(new List<Vector3>(points));
        return line;
    }

    private static Vector3[] Dots(UIDrawLine line) => line.TotalPointList.ConvertAll(p => p.position).ToArray();

    [Fact]
    public void DotsLieAtEveryMultipleOfTheIntervalAlongThePath_TheRemainderCarriesIntoTheNextSegment()
    {
        UIDrawLine line = Line(new Vector3(0, 0, 0), new Vector3(25, 0, 0), new Vector3(25, 7, 0));

        line.UpdateDrawLine();

        // Within a segment from its far end back: 20 and 10 on the first, then 5 units into the second.
        Assert.Equal([new Vector3(20, 0, 0), new Vector3(10, 0, 0), new Vector3(25, 5, 0)], Dots(line));
        Assert.Equal(2f, line.surInterval, 4);
        Assert.All(line.TotalPointList, p => Assert.Equal(Quaternion.identity, p.quaternion));
    }

    [Fact]
    public void ASegmentEndingOnAMultiplePutsADotOnItsEnd_AndCarriesNothing()
    {
        UIDrawLine line = Line(new Vector3(0, 0, 0), new Vector3(0, 20, 0));

        line.UpdateDrawLine();

        Assert.Equal([new Vector3(0, 20, 0), new Vector3(0, 10, 0)], Dots(line));
        Assert.Equal(0f, line.surInterval);

        // Drawing again without clearing appends the whole line again.
        line.UpdateDrawLine();
        Assert.Equal(4, line.TotalPointList.Count);
        Assert.Equal(4, line.transform.childCount);
    }

    [Fact]
    public void ANewPointListKeepsTheCarriedDistance_ClearDataDropsIt_ShortListsChangeNothing()
    {
        UIDrawLine line = Line(new Vector3(0, 0, 0), new Vector3(25, 0, 0));
        line.UpdateDrawLine();
        Assert.Equal(5f, line.surInterval);

        line.AddPointList([new Vector3(0, 0, 0)]);
        line.AddPointList(null);
        Assert.Equal(2, line.PointList.Count);

        line.AddPointList([new Vector3(0, 0, 0), new Vector3(6, 0, 0)]);
        Assert.Empty(line.TotalPointList);
        line.UpdateDrawLine();
        // 6 + 5 carried: one dot, 5 units into the segment, and 1 carried on.
        Assert.Equal([new Vector3(5, 0, 0)], Dots(line));
        Assert.Equal(1f, line.surInterval, 4);

        line.ClearData();
        Assert.Equal((0f, 0, 0), (line.surInterval, line.PointList.Count, line.TotalPointList.Count));
    }

    [Fact]
    public void RedrawingReusesDots_ReturnsTheSurplusToThePool_AndSpawnsOnlyWhatIsMissing()
    {
        UIDrawLine line = Line(new Vector3(0, 0, 0), new Vector3(50, 0, 0));
        line.UpdateDrawLine();
        Assert.Equal(5, line.transform.childCount);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(line.TotalPointList[i].position, line.transform.GetChild(i).localPosition);
        }
        Assert.Equal(5, m_Pool.createdCount);

        line.AddPointList([new Vector3(0, 0, 0), new Vector3(0, 20, 0)]);
        line.surInterval = 0f;
        line.UpdateDrawLine();
        Assert.Equal(2, line.transform.childCount);
        Assert.Equal(new Vector3(0, 20, 0), line.transform.GetChild(0).localPosition);
        Assert.Equal((2, 5), (m_Pool.spawnedCount, m_Pool.createdCount));

        line.AddPointList([new Vector3(0, 0, 0), new Vector3(0, 60, 0)]);
        line.UpdateDrawLine();
        Assert.Equal(6, line.transform.childCount);
        // Three came back from the pool's idle dots, one was made.
        Assert.Equal((6, 6), (m_Pool.spawnedCount, m_Pool.createdCount));

        line.RemoveDrawLine();
        Assert.Equal((0, 0), (line.transform.childCount, m_Pool.spawnedCount));
        Assert.Empty(line.PointList);
    }

    [Fact]
    public void RemovingALineWithAChildThePoolDidNotMake_LeavesItAndReturns()
    {
        UIDrawLine line = Line(new Vector3(0, 0, 0), new Vector3(20, 0, 0));
        line.UpdateDrawLine();
        UITestHost.Add<Image>(line.transform, "Label", new Vector2(4, 4));

        line.RemoveDrawLine();

        Assert.Equal(1, line.transform.childCount);
        Assert.Equal(0, m_Pool.spawnedCount);
        Assert.Empty(line.TotalPointList);
    }

    private SubRadarChart Chart(int edgesCount = 5, string name = "Chart")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(m_Canvas.transform, false);
        SubRadarChart chart = go.AddComponent<SubRadarChart>();
        chart.edgesCount = edgesCount;
        chart.centerColor = new Color(0f, 0f, 1f, 1f);
        chart.outerColor = new Color(1f, 0f, 0f, 1f);
        go.SetActive(true);
        return chart;
    }

    [Fact]
    public void FiveVerticesOfEdgeOneHundred_72DegreesApartOnTheCircumradius()
    {
        SubRadarChart chart = Chart();

        Assert.Equal(72f, chart.deltaAngle, 4);
        Assert.Equal(50f / MathF.Sin(72f * MathF.PI / 180f), chart.radii, 3);
    }

    [Fact]
    public void TheMeshIsAFanOfOneTrianglePerEdge_ValueZeroOnTheCentre_OneOnTheRadius()
    {
        SubRadarChart chart = Chart();
        float r = chart.radii;
        chart.SetRadarVertext([1f, 0f, 0.5f, 1f, 1f]);
        chart.SetVerticesDirty();
        m_Host.Step();

        var verts = new List<UIVertex>();
        var indices = new List<int>();
        chart.canvasRenderer.GetVertices(verts);
        chart.canvasRenderer.GetIndices(indices);
        Assert.Equal(15, verts.Count);
        Assert.Equal(15, indices.Count);

        Vector3 Vertex(int i, float v)
        {
            float a = (72f * (i - 1) + 90f) * MathF.PI / 180f;
            return new Vector3(r * v * MathF.Cos(a), r * v * MathF.Sin(a), 0f);
        }
        float[] values = [1f, 0f, 0.5f, 1f, 1f];
        for (int t = 0; t < 5; t++)
        {
            int a = t + 1, b = t + 1 < 5 ? t + 2 : 1;
            // Three vertices each: the centre (uv 0, 0), vertex a (uv 0, 1), vertex b (uv 1, 0); wound centre, b, a.
            Assert.Equal(Vector3.zero, verts[3 * t].position);
            Assert.Equal(new Color32(0, 0, 255, 255), verts[3 * t].color);
            Assert.True(Vector3.Distance(Vertex(a, values[a - 1]), verts[3 * t + 1].position) < 1e-3f, "triangle " + t + " vertex " + a);
            Assert.True(Vector3.Distance(Vertex(b, values[b - 1]), verts[3 * t + 2].position) < 1e-3f, "triangle " + t + " vertex " + b);
            Assert.Equal((new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0)), (verts[3 * t].uv0, verts[3 * t + 1].uv0, verts[3 * t + 2].uv0));
            Assert.Equal([3 * t, 3 * t + 2, 3 * t + 1], indices.GetRange(3 * t, 3));
        }
        // The first vertex points straight up at value 1 in the outer colour; value 0 sits on the centre in the centre colour.
        Assert.True(Vector3.Distance(new Vector3(0, r, 0), verts[1].position) < 1e-3f);
        Assert.Equal(new Color32(255, 0, 0, 255), verts[1].color);
        Assert.Equal(Vector3.zero, verts[2].position);
        Assert.Equal(new Color32(0, 0, 255, 255), verts[2].color);
        Assert.Equal(new Color32(128, 0, 128, 255), verts[5].color);
    }

    [Fact]
    public void ValuesOfTheWrongCountLogAndKeepTheShape_FewerThanThreeVerticesDrawNothing()
    {
        SubRadarChart chart = Chart();
        chart.SetRadarVertext([1f, 1f, 1f, 1f, 1f]);
        chart.SetVerticesDirty();
        m_Host.Step();
        var before = new List<UIVertex>();
        chart.canvasRenderer.GetVertices(before);

        chart.SetRadarVertext([0f, 0f]);
        chart.SetRadarVertext(null);
        chart.SetVerticesDirty();
        m_Host.Step();
        var after = new List<UIVertex>();
        chart.canvasRenderer.GetVertices(after);
        Assert.Equal(before, after);
        Assert.Equal(2, m_Host.Lines(LogType.Error).FindAll(l => l.StartsWith("[SubRadarChart]", StringComparison.Ordinal)).Count);

        SubRadarChart line = Chart(2, "Degenerate");
        line.SetRadarVertext([1f, 1f]);
        line.SetVerticesDirty();
        m_Host.Step();
        Assert.Equal(0, line.canvasRenderer.vertexCount);
    }

    [Fact]
    public void TheChartCopiesUpToItsCountIntoALayerAndRebuildsEveryLayer_ScriptsToo()
    {
        RadarChart radar = UITestHost.Add<RadarChart>(m_Canvas.transform, "Radar", new Vector2(10, 10));
        SubRadarChart inner = Chart(5, "Inner"), outer = Chart(5, "Outer");
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = inner, verts = [0.2f, 0.2f, 0.2f, 0.2f, 0.2f] });
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = outer, verts = [1f, 1f, 1f, 1f, 1f] });
        m_Host.Step();
        Assert.Equal(15, outer.canvasRenderer.vertexCount);

        radar.SetRadarVertPosition(7, [0f]);
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("radar", radar);
        env.DoString("radar:SetRadarVertPosition(0, {0.5, 0.5, 0.5, 0.5, 0.5, 0.9, 0.9})");
        m_Host.Step();

        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.5f], radar.vertPosList[0].verts);
        var verts = new List<UIVertex>();
        inner.canvasRenderer.GetVertices(verts);
        Assert.Equal(inner.radii * 0.5f, verts[1].position.y, 3);
        outer.canvasRenderer.GetVertices(verts);
        Assert.Equal(outer.radii, verts[1].position.y, 3);
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void AScript_RevealsATextThroughTheBinding()
    {
        Text text = UITestHost.Add<Text>(m_Canvas.transform, "Reveal", new Vector2(300, 40));
        TextShow show = text.gameObject.AddComponent<TextShow>();
        m_Host.Step();
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("show", show);

        env.DoString("done = false; show:ShowText('hey', true, 0, function() done = true end)");
        m_Host.Step(3);

        Assert.Equal("hey", text.text);
        Assert.True(env.GetGlobal<bool>("done"));
        Assert.Equal(0.0, env.DoString<double>("return show.showTime"));
    }
}
