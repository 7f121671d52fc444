using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Drags into a fractional index, the snap, the wrap or clamp at the ends, taps and the script root.</summary>
[Collection("Engine")]
public sealed class CoverFlowViewTests
{
    private static FlowRig Rig(int items = 8, bool wrap = true)
    {
        var rig = new FlowRig(items, wrap);
        rig.Root.RefillCells(false);
        rig.Step();
        return rig;
    }

    // One drag event per step of dx screen pixels to the left (a finger moving left raises the index).
    private static void Drag(FlowRig rig, float startX, params float[] leftSteps)
    {
        float x = startX;
        rig.View.OnUI_DragStart(FlowRig.Gesture(x, 300), 0);
        foreach (float dx in leftSteps)
        {
            x -= dx;
            rig.View.OnDrag(FlowRig.Gesture(x, 300));
        }
    }

    [Fact]
    public void AFlickOfThreePercent_NeverLeavesStarting_AndTheEndSnapsToTheNearestItem()
    {
        using FlowRig rig = Rig();
        rig.Layout.CurrentIndex = 2.4f;
        Drag(rig, 500, 10, 10, 10);
        Assert.Equal(CoverFlowView.DragState.Starting, rig.View.m_dragState);
        Assert.Equal(2.4f, rig.Layout.CurrentIndex);
        rig.View.OnDragEnd();
        Assert.Equal(2f, rig.Layout.CurrentIndex);
        Assert.Equal(2, rig.View.m_CurrentIndex);
        Assert.Equal(CoverFlowView.DragState.None, rig.View.m_dragState);
    }

    [Theory]
    [InlineData(true, 0.2f, 0)]
    [InlineData(false, 8.2f, 7)]
    public void DraggingPastTheLastItem_WrapsOnAWrappingLayout_AndIsClampedAtTheEndOtherwise(bool wrap, float dragged, int snapped)
    {
        using FlowRig rig = Rig(8, wrap);
        rig.Layout.CurrentIndex = 7.3f;
        // 0.05 of the width to start, then 0.85 more: 0.9 in all.
        Drag(rig, 900, 50, 200, 200, 200, 200, 50);
        Assert.Equal(dragged, rig.Layout.CurrentIndex, 3);
        rig.View.OnDragEnd();
        Assert.Equal(snapped, rig.View.m_CurrentIndex);
        Assert.Equal(snapped, rig.Layout.CurrentIndex);
    }

    [Fact]
    public void OneDragEvent_MovesTheIndexByAtMostTheLargestStep()
    {
        using FlowRig rig = Rig();
        rig.Layout.CurrentIndex = 1f;
        Drag(rig, 900, 60, 800);
        // The start threshold is reached by the first event, which moves 0.06; the second is cut to 0.2.
        Assert.Equal(1.26f, rig.Layout.CurrentIndex, 3);
    }

    [Fact]
    public void ADragStartingOnACell_ReportsItAsClickedBeforeAnyMovement_AndATapSelectsIt()
    {
        using FlowRig rig = Rig();
        rig.Hub.enabled = true;
        ICell two = rig.CellOf(2)!;
        Vector2 at = FlowRig.ScreenOf(two);
        rig.Calls.Clear();
        float before = rig.Layout.CurrentIndex;
        rig.Down(at);
        rig.Step();
        rig.Move(at + new Vector2(-30, 0));
        rig.Step();
        Assert.Equal("click 2", rig.Calls[0]);
        Assert.Equal(before, rig.Layout.CurrentIndex);
        rig.Move(at + new Vector2(-90, 0));
        rig.Step();
        Assert.True(rig.Layout.CurrentIndex > before);
        rig.Up();
        rig.Step();
        Assert.Equal(CoverFlowView.DragState.None, rig.View.m_dragState);

        // A tap: the script hears the index.
        rig.Calls.Clear();
        at = FlowRig.ScreenOf(rig.CellOf(1)!);
        rig.Down(at);
        rig.Step();
        rig.Up();
        rig.Step();
        Assert.Equal(["click 1"], rig.Calls);
    }

    [Fact]
    public void AClickOnACellGlidesItToTheCentre_UnlessTheCarouselIsBeingDragged()
    {
        using FlowRig rig = Rig();
        rig.CellOf(2)!.gameObject.SendMessage("OnColliderClick");
        Assert.Equal(2f, rig.Layout.CurrentIndex);
        rig.Step();
        rig.Step(80);
        Assert.Equal(0f, rig.CellOf(2)!.transform.localPosition.x, 2);

        Drag(rig, 500, 60);
        Assert.Equal(CoverFlowView.DragState.Dragging, rig.View.m_dragState);
        float dragged = rig.Layout.CurrentIndex;
        rig.CellOf(4)!.OnClick();
        Assert.Equal(dragged, rig.Layout.CurrentIndex);
        Assert.Equal(CoverFlowView.DragState.Dragging, rig.View.m_dragState);
    }

    [Fact]
    public void RefillingWithRefresh_BindsKeptCellsAgain_AndModifyingBeyondTheListPadsIt()
    {
        using FlowRig rig = Rig(4);
        rig.Calls.Clear();
        rig.Root.RefillCells(false);
        rig.Step();
        Assert.Empty(rig.Calls);
        rig.Root.RefillCells(true);
        rig.Step();
        Assert.Equal(4, rig.Calls.FindAll(c => c.StartsWith("spawn")).Count);

        rig.Root.ModifyOrAddCellData(6, UIContent.COIN);
        Assert.Equal(7, rig.Root.m_data.Count);
        Assert.Equal(7, rig.View.Data!.Count);
        Assert.Null(rig.Root.m_data[5]._res_id);
        Assert.Equal(UIContent.COIN, rig.Root.m_data[6]._res_id);
        Assert.Equal(4, rig.Layout.m_maxCells);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100_001)]
    public void ModifyingAnIndexOutOfRange_IsAnErrorAndChangesNothing(int index)
    {
        using FlowRig rig = Rig(4);
        rig.Root.ModifyOrAddCellData(index, "x");
        Assert.Equal(4, rig.Root.m_data.Count);
        Assert.Contains(rig.Host.Lines(LogType.Error), l => l.StartsWith("[CoverFlowRoot]"));
    }

    [Fact]
    public void AScriptFillsTheRoot_SetsItsDelegates_RefillsAndHearsATap()
    {
        using var rig = new FlowRig(1);
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("root", rig.Root);
        env.DoString($$"""
            spawned = 0
            tapped = -1
            root.m_resid = { "{{UIContent.COIN}}", "{{UIContent.BANNER}}", "{{UIContent.COIN}}" }
            root.m_numberOfCells = 5
            root.spawnDelegate = function(go, index) spawned = spawned + 1 end
            root.onClickDelegate = function(index) tapped = index end
            root:RefillCells(false)
            """, "=carousel");
        rig.Step(3);
        Assert.Equal(5L, env.GetGlobal<long>("spawned"));
        Assert.Equal(UIContent.BANNER, ((UIImageCell)rig.CellOf(1)!).cur_res_id);
        Assert.Null(((UIImageCell)rig.CellOf(4)!).cur_res_id);

        // Cell 4 has no picture: it still takes the tap.
        Vector2 at = FlowRig.ScreenOf(rig.CellOf(4)!);
        rig.Down(at);
        rig.Step();
        rig.Up();
        rig.Step();
        Assert.Equal(4L, env.GetGlobal<long>("tapped"));
        Assert.Equal(rig.View.m_CurrentIndex, env.DoString<long>("return root.m_CurrentIndex"));
    }
}
