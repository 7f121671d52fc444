using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The window of cells, their places, the drag step, the snap of new cells, the seam, the drawing order.</summary>
[Collection("Engine")]
public sealed class CoverFlowLayoutTests
{
    private static FlowRig Rig(int items, int wanted, float index = 0f)
    {
        var rig = new FlowRig(items);
        rig.Root.RefillCells(false);
        rig.Layout.m_maxCells = wanted;
        rig.Layout.CurrentIndex = index;
        rig.Step();
        return rig;
    }

    private static int[] Indices(FlowRig rig) => rig.View.m_cells.ConvertAll(c => c.Index).ToArray();

    [Theory]
    [InlineData(6, 16, 0f, new[] { 4, 5, 0, 1, 2, 3 })]
    [InlineData(10, 5, 2.5f, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(10, 5, 3.5f, new[] { 2, 3, 4, 5, 6 })]
    [InlineData(10, 4, 0f, new[] { 9, 0, 1, 2 })]
    [InlineData(0, 5, 0f, new int[0])]
    public void TheWindowLiesRoundTheNearestIndex_HalvesToEven_WrappedOverTheData(int count, int wanted, float index, int[] window)
    {
        using var rig = new FlowRig(1);
        rig.Layout.m_maxCells = wanted;
        rig.Layout.CurrentIndex = index;
        var got = new List<int> { 99 };
        rig.Layout.GetNeededCellIndexs(got, count);
        Assert.Equal(window, got);
    }

    [Fact]
    public void SixItemsAtIndexZero_AreLaidOutSideBySide_SmallerAwayFromTheCentre()
    {
        using FlowRig rig = Rig(6, 16);
        ((CoverFlowLayout)rig.Layout).m_width = 10f;
        rig.View.Relayout(false);
        rig.Step();
        Assert.Equal([4, 5, 0, 1, 2, 3], Indices(rig));
        (int Index, float X, float Scale)[] expected = [(4, -20f, 0.8f), (5, -10f, 0.9f), (0, 0f, 1f), (3, 30f, 0.7f)];
        foreach ((int index, float x, float scale) in expected)
        {
            Transform t = rig.CellOf(index)!.transform;
            Assert.Equal(new Vector3(x, 0, 1), t.localPosition);
            Assert.Equal(scale, t.localScale.x, 4);
        }
        Assert.Equal(["spawn 4", "spawn 5", "spawn 0", "spawn 1", "spawn 2", "spawn 3"], rig.Calls);
    }

    [Fact]
    public void WhileDragging_AKeptCellMovesByTheUpdateStep_ANewCellSnaps_AndTheOneLeavingGoesBack()
    {
        using FlowRig rig = Rig(6, 4);
        Assert.Equal([5, 0, 1, 2], Indices(rig));
        rig.View.m_dragState = CoverFlowView.DragState.Dragging;
        rig.Layout.CurrentIndex = 0.6f;
        rig.View.Dirty = true;
        rig.Step();
        float k = 1f - System.MathF.Pow(2f, -10f * UITestHost.DT / rig.Layout.m_animTime);
        // Cell 2 goes from +2 towards +1.4; cell 3 is new at +2.4.
        Assert.Equal(200f + (140f - 200f) * k, rig.CellOf(2)!.transform.localPosition.x, 2);
        Assert.Equal(240f, rig.CellOf(3)!.transform.localPosition.x, 3);
        Assert.Null(rig.CellOf(5));
        Assert.Contains("despawn 5", rig.Calls);
    }

    [Fact]
    public void WhileDragging_ACellMovingFromTwoToTwoPointTwoIsStepped()
    {
        using FlowRig rig = Rig(6, 6);
        rig.View.m_dragState = CoverFlowView.DragState.Dragging;
        rig.Layout.CurrentIndex = -0.2f;
        rig.View.Dirty = true;
        rig.Step();
        float k = 1f - System.MathF.Pow(2f, -10f * UITestHost.DT / rig.Layout.m_animTime);
        Assert.Equal(200f + 20f * k, rig.CellOf(2)!.transform.localPosition.x, 2);
    }

    [Fact]
    public void WhileDragging_ACellWrappingFromPlusTwoToMinusTwoJumps()
    {
        using FlowRig five = Rig(6, 5);
        Assert.Equal(200f, five.CellOf(2)!.transform.localPosition.x, 3);
        five.View.m_dragState = CoverFlowView.DragState.Dragging;
        five.Layout.CurrentIndex = 4f;
        five.View.Dirty = true;
        five.Step();
        Assert.Equal(-200f, five.CellOf(2)!.transform.localPosition.x, 3);
    }

    [Fact]
    public void AfterALayout_EveryStoredOffsetIsAtMostZero_AndTheCentreCellIsDrawnLast()
    {
        using FlowRig rig = Rig(8, 7, 2.3f);
        rig.View.Relayout(false);
        rig.Step();
        Assert.All(rig.View.m_cells, c => Assert.True(c.FlowIndexOffset <= 0f, c.Index + ": " + c.FlowIndexOffset));
        int last = -1;
        ICell? top = null;
        foreach (ICell c in rig.View.m_cells)
        {
            if (c.transform.GetSiblingIndex() > last)
            {
                last = c.transform.GetSiblingIndex();
                top = c;
            }
        }
        Assert.Equal(2, top!.Index);
        // Farther out lies further behind.
        Assert.True(rig.CellOf(5)!.transform.GetSiblingIndex() < rig.CellOf(4)!.transform.GetSiblingIndex());
        Assert.True(rig.CellOf(0)!.transform.GetSiblingIndex() < rig.CellOf(1)!.transform.GetSiblingIndex());
    }

    [Fact]
    public void ALayoutObjectAwayFromItsParentsCentre_StillHasItsCellsRoundIt_SnappedOrGliding()
    {
        using FlowRig rig = Rig(8, 5);
        rig.Layout.transform.localPosition = new Vector3(300, -100, 0);
        rig.View.Relayout(false);
        rig.Step();
        Assert.Equal(rig.Layout.transform.position.x, rig.CellOf(0)!.transform.position.x, 3);
        Assert.Equal(rig.Layout.transform.position.y, rig.CellOf(0)!.transform.position.y, 3);
        rig.Layout.m_animTime = 0.2f;
        rig.Layout.CurrentIndex = 1f;
        rig.View.Dirty = true;
        rig.Step(30);
        Assert.Equal(rig.Layout.transform.position.x, rig.CellOf(1)!.transform.position.x, 3);
        Assert.Equal(rig.Layout.transform.position.x - FlowRig.WIDTH, rig.CellOf(0)!.transform.position.x, 3);
    }

    [Fact]
    public void WithoutADrag_CellsGlideOverTheAnimationTimeWithTheExponentialEaseOut()
    {
        using FlowRig rig = Rig(8, 5);
        rig.Layout.m_animTime = 0.5f;
        rig.Layout.CurrentIndex = 1f;
        rig.View.Dirty = true;
        rig.Step();
        Transform cell = rig.CellOf(2)!.transform;
        float start = 200f;
        float end = 100f;
        // The tween started in the frame of the layout; 15 frames later it is half way through its time.
        rig.Step(15);
        float t = 15 * UITestHost.DT / 0.5f;
        Assert.Equal(start + (end - start) * (1f - System.MathF.Pow(2f, -10f * t)), cell.localPosition.x, 0);
        rig.Step(30);
        Assert.Equal(end, cell.localPosition.x, 3);
        Assert.Equal(0.9f, cell.localScale.x, 3);
    }

    [Fact]
    public void SettingTheSameResourceIdTwice_LoadsTheImageOnce()
    {
        using FlowRig rig = Rig(4, 4);
        rig.Step(3);
        var cell = (UIImageCell)rig.CellOf(0)!;
        UIImage image = cell.GetComponent<UIImage>()!;
        Assert.Equal(UIContent.COIN, cell.cur_res_id);
        Assert.NotNull(image.sprite);
        image.sprite = null;
        cell.SetData(new UIImageCell.QuadCellData { _res_id = UIContent.COIN });
        cell.SetData(new UIImageCell.QuadCellData { _res_id = "" });
        rig.Step(3);
        Assert.Null(image.sprite);
        cell.SetData(new UIImageCell.QuadCellData { _res_id = UIContent.BANNER });
        rig.Step(3);
        Assert.Equal("banner", image.sprite!.name);
    }
}
