using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The arc from the view, the bend of cells near the view, the reset of the others, and the bad set-ups.</summary>
[Collection("Engine")]
public sealed class RecyclingScrollViewExtendTests
{
    // A vertical view of 400 x 500 centred at (640, 360) with rows of 100; their templates carry a first child, the visual.
    private static ListRig Curved(out RecyclingScrollViewExtend bend, float angle = 25f, bool rootCanvas = true, bool visual = true,
        RecyclingScrollViewExtend.CurveDirType dir = RecyclingScrollViewExtend.CurveDirType.Right)
    {
        var rig = new ListRig(vertical: true, viewSize: new Vector2(400, 500), cell: 100, totalCount: 100, start: false);
        if (rootCanvas)
        {
            rig.Canvas.gameObject.name = "UIRootCanvas";
        }
        RectTransform row = ListRig.Rect(rig.Pool.transform, "Row", new Vector2(400, 100));
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        if (visual)
        {
            ListRig.Rect(row, "Visual", new Vector2(300, 80)).gameObject.AddComponent<Image>();
        }
        row.gameObject.SetActive(false);
        rig.Pool.AddTemplate("cell", row);
        bend = rig.View.gameObject.AddComponent<RecyclingScrollViewExtend>();
        bend.scrollType = RecyclingScrollViewExtend.ScrollType.Curve;
        bend.curveDirType = dir;
        bend.curveAngle = angle;
        // Authored fields are in place before creation; a component added in code reads them again.
        bend.Init();
        rig.Step();
        rig.List.RefillCells(0);
        rig.Step(2);
        return rig;
    }

    private static List<string> Warnings(ListRig rig)
    {
        var lines = new List<string>();
        foreach (LogEntry e in rig.Log.Entries)
        {
            if (e.Type == LogType.Warning)
            {
                lines.Add(e.Message);
            }
        }
        return lines;
    }

    [Fact]
    public void The25DegreeArcOfA500HighView_HasItsCentre11277ToTheLeftAndRadius11551()
    {
        using ListRig rig = Curved(out RecyclingScrollViewExtend bend);
        Assert.Equal(1f, bend.canvasScale);
        Assert.Equal(1, bend.curveDir);
        Assert.Equal(250f, bend.deltaHeight, 3);
        Assert.Equal(640f - 1127.7f, bend.circleCenter.x, 0.1f);
        Assert.Equal(360f, bend.circleCenter.y, 3);
        Assert.Equal(1155.1f, bend.radius, 0.1f);
    }

    [Theory]
    [InlineData(0f, 2, 27.4f)]
    [InlineData(50f, 0, 0f)]
    [InlineData(50f, 5, 0f)]
    [InlineData(50f, 2, 26.3f)]
    public void ACellIsPushedRightByTheArc_MostAtTheCentre_NoneAtTheEnds(float contentY, int child, float pushed)
    {
        using ListRig rig = Curved(out _);
        rig.List.inertia = false;
        rig.List.movementType = RecyclingScrollView.MovementType.Unrestricted;
        rig.Content.anchoredPosition = new Vector2(0, contentY);
        rig.Step();
        Transform cell = rig.Content.GetChild(child);
        Assert.Equal(pushed, cell.GetChild(0).position.x - cell.position.x, 0.1f);
        Assert.Equal(cell.position.y, cell.GetChild(0).position.y, 3);
    }

    [Fact]
    public void ACellBeyondTheBendingRange_HasItsVisualPutBackEveryFrame()
    {
        using ListRig rig = Curved(out _);
        rig.List.inertia = false;
        rig.List.movementType = RecyclingScrollView.MovementType.Unrestricted;
        rig.Content.anchoredPosition = new Vector2(0, 80);
        rig.Step();
        // The first row now sits 280 above the view's centre, in the margin the list keeps filled.
        Transform far = rig.Content.GetChild(0);
        Assert.Equal(640f, far.position.y, 3);
        for (int i = 0; i < 3; i++)
        {
            far.GetChild(0).localPosition = new Vector3(7, 9, 0);
            rig.Step();
            Assert.Equal(Vector3.zero, far.GetChild(0).localPosition);
        }
    }

    [Fact]
    public void ATemplateWithoutAChild_IsReportedOnce()
    {
        using ListRig rig = Curved(out _, visual: false);
        rig.Step(5);
        Assert.Single(Warnings(rig), m => m.Contains("no child to bend"));
    }

    [Fact]
    public void AZeroAngle_BendsNothingAndWarnsOnce()
    {
        using ListRig rig = Curved(out RecyclingScrollViewExtend bend, angle: 0f);
        rig.Step(3);
        Assert.Single(Warnings(rig), m => m.Contains("spans no arc"));
        Transform cell = rig.Content.GetChild(2);
        Assert.Equal(cell.position.x, cell.GetChild(0).position.x, 3);
        Assert.False(float.IsNaN(bend.radius) || float.IsInfinity(bend.circleCenter.x));
    }

    [Fact]
    public void WithoutARootCanvas_TheScaleIsOneWithOneWarning()
    {
        using ListRig rig = Curved(out RecyclingScrollViewExtend bend, rootCanvas: false);
        Assert.Equal(1f, bend.canvasScale);
        // Once at creation with the authored fields and once for the Init of this test.
        Assert.Equal(2, Warnings(rig).FindAll(m => m.Contains("UIRootCanvas")).Count);
        Assert.Equal(27.4f, rig.Content.GetChild(2).GetChild(0).position.x - 640f, 0.1f);
    }

    [Fact]
    public void AHorizontalListBendingDown_MovesTheCentreCellDown()
    {
        using ListRig rig = new(vertical: false, viewSize: new Vector2(500, 400), cell: 100, totalCount: 100, start: false);
        rig.Canvas.gameObject.name = "UIRootCanvas";
        RectTransform tile = ListRig.Rect(rig.Pool.transform, "Tile", new Vector2(100, 400));
        tile.gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        ListRig.Rect(tile, "Visual", new Vector2(80, 300));
        tile.gameObject.SetActive(false);
        rig.Pool.AddTemplate("cell", tile);
        RecyclingScrollViewExtend bend = rig.View.gameObject.AddComponent<RecyclingScrollViewExtend>();
        bend.scrollType = RecyclingScrollViewExtend.ScrollType.Curve;
        bend.curveDirType = RecyclingScrollViewExtend.CurveDirType.Bottom;
        bend.Init();
        rig.Step();
        rig.List.RefillCells(0);
        rig.Step(2);
        Transform cell = rig.Content.GetChild(2);
        Assert.Equal(-1, bend.curveDir);
        Assert.Equal(640f, cell.position.x, 3);
        Assert.Equal(-27.4f, cell.GetChild(0).position.y - cell.position.y, 0.1f);
    }
}
