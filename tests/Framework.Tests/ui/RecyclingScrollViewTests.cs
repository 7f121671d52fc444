using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Cell recycling: the children always match the shown range, the delegates hear data indices.</summary>
[Collection("Engine")]
public sealed class RecyclingScrollViewTests
{
    private static void AssertInvariant(ListRig rig, int maxRows)
    {
        RecyclingScrollView list = rig.List;
        int[] shown = rig.ChildIndices();
        Assert.Equal(list.itemTypeEnd - list.itemTypeStart, shown.Length);
        Assert.Equal(Enumerable.Range(list.itemTypeStart, shown.Length), shown);
        Assert.Equal(0, list.itemTypeStart % rig.Columns);
        Assert.True(shown.Length <= maxRows * rig.Columns, $"{shown.Length} cells, at most {maxRows} rows of {rig.Columns}");
    }

    private static void Wheel(ListRig rig, float y)
    {
        for (int i = 0; i < 10; i++)
        {
            rig.List.OnScroll(new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0, y / 10) });
        }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    public void AClampedList_ScrollsPastItsFirstCellsToTheEndAndBackToTheStart(bool vertical, int columns)
    {
        using var rig = new ListRig(vertical, columns: columns, totalCount: 60);
        rig.List.movementType = RecyclingScrollView.MovementType.Clamped;
        rig.List.inertia = false;
        rig.List.RefillCells(0);
        rig.Step();
        float view = vertical ? rig.ViewSize.y : rig.ViewSize.x;
        int maxRows = (int)MathF.Ceiling(view / rig.Cell) + 1 + 2;
        // Content moves up for a vertical list, left for a horizontal one, to show later rows.
        Vector2 forward = vertical ? new Vector2(0, 300) : new Vector2(-300, 0);
        float along = 0f;
        Action check = () =>
        {
            AssertInvariant(rig, maxRows);
            along = vertical ? rig.Content.anchoredPosition.y : -rig.Content.anchoredPosition.x;
        };
        for (int i = 0; i < 25; i++)
        {
            rig.Drag(forward, 10, check);
        }
        Assert.Equal(60, rig.List.itemTypeEnd);
        for (int i = 0; i < 25; i++)
        {
            rig.Drag(-forward, 10, check);
        }
        Assert.Equal(0, rig.List.itemTypeStart);
        Assert.Equal(0f, along, 2);
        Assert.Empty(rig.Log.Entries);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    public void DragsAndFlingsOverTenThousandItems_KeepChildKShowingStartPlusK_AndOnlyTheVisibleRowsPlusTwo(bool vertical, int columns)
    {
        using var rig = new ListRig(vertical, columns: columns);
        rig.List.RefillCells(0);
        float view = vertical ? rig.ViewSize.y : rig.ViewSize.x;
        // Rows that can be seen at once (a cut row at each edge), plus the margin row on each side.
        int maxRows = (int)MathF.Ceiling(view / rig.Cell) + 1 + 2;
        Action check = () => AssertInvariant(rig, maxRows);
        Vector2 forward = vertical ? new Vector2(0, 1) : new Vector2(-1, 0);

        for (int fling = 0; fling < 4; fling++)
        {
            rig.Drag(forward * 300, 5, check);
            for (int f = 0; f < 40; f++)
            {
                rig.Step();
                check();
            }
        }
        int far = rig.List.itemTypeStart;
        Assert.True(far > 20 * columns, "flings carried the list to " + far);
        rig.Drag(-forward * 200, 20, check);
        rig.Drag(-forward * 250, 3, check);
        for (int f = 0; f < 120; f++)
        {
            rig.Step();
            check();
        }
        Assert.True(rig.List.itemTypeStart < far);
        Assert.Equal(100f, rig.List.threshold);
    }

    [Fact]
    public void Threshold_GrowsToATenthMoreThanARowAbove100Units()
    {
        using var rig = new ListRig(cell: 120);
        rig.List.RefillCells(0);
        rig.Step();
        Assert.Equal(132f, rig.List.threshold, 3);
    }

    [Fact]
    public void GridOfSevenScrolledToTheEndAndBack_TheSingleLastCellLeavesFirst()
    {
        using var rig = new ListRig(viewSize: new Vector2(300, 150), columns: 3, totalCount: 7, start: false);
        rig.List.RefillCells(0);
        rig.Step();
        Assert.Equal(new[] { "spawn 0", "spawn 1", "spawn 2", "spawn 3", "spawn 4", "spawn 5" }, rig.Calls);
        rig.Calls.Clear();

        rig.List.movementType = RecyclingScrollView.MovementType.Unrestricted;
        Wheel(rig, -150);
        rig.Step(2);
        Assert.Equal(new[] { "spawn 6", "despawn 0", "despawn 1", "despawn 2" }, rig.Calls);
        Assert.Equal((3, 7), (rig.List.itemTypeStart, rig.List.itemTypeEnd));
        rig.Calls.Clear();

        Wheel(rig, 150);
        rig.Step(2);
        // Row 0 comes back cell by cell from its end; the last row held one cell, and only that one leaves.
        Assert.Equal(new[] { "spawn 2", "spawn 1", "spawn 0" }, rig.Calls.Where(c => c.StartsWith("spawn", StringComparison.Ordinal)));
        Assert.Equal(new[] { "despawn 6" }, rig.Calls.Where(c => c.StartsWith("despawn", StringComparison.Ordinal)));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rig.ChildIndices());
    }

    [Fact]
    public void ZeroItems_MakeNoCell_AndARefillToZeroReturnsEveryCell()
    {
        using var rig = new ListRig(totalCount: 0);
        rig.List.RefillCells(0);
        rig.Step(3);
        Assert.Equal(0, rig.Content.childCount);

        rig.List.totalCount = 10;
        rig.List.RefillCells(0);
        rig.Step();
        Assert.Equal(5, rig.Content.childCount);
        rig.Calls.Clear();
        rig.List.totalCount = 0;
        rig.List.RefillCells(0);
        Assert.Equal(new[] { "despawn 0", "despawn 1", "despawn 2", "despawn 3", "despawn 4" }, rig.Calls);
        Assert.Equal(0, rig.Content.childCount);
        Assert.Equal(0, rig.Pool.spawnedCount);
    }

    [Fact]
    public void ARefillThatDropsCells_ToldTheDespawnDelegateTheDataIndicesTheyShowed()
    {
        using var rig = new ListRig(totalCount: 100);
        rig.List.RefillCells(2);
        rig.Step();
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, rig.ChildIndices());
        rig.Calls.Clear();
        rig.List.totalCount = 3;
        rig.List.RefillCells(0);
        Assert.Equal(new[] { "spawn 0", "spawn 1", "spawn 2", "despawn 5", "despawn 6" }, rig.Calls);
    }

    [Fact]
    public void AnUnboundedList_NeverEnds_AndGoesIntoNegativeIndicesAtTheStart()
    {
        using var rig = new ListRig(totalCount: -1);
        rig.List.RefillCells(0);
        rig.Step();
        rig.List.movementType = RecyclingScrollView.MovementType.Unrestricted;
        rig.List.inertia = false;
        rig.Drag(new Vector2(0, -300), 10);
        Assert.True(rig.List.itemTypeStart < 0, "start " + rig.List.itemTypeStart);
        Assert.Contains(rig.List.itemTypeStart, rig.ChildIndices());
        for (int i = 0; i < 5; i++)
        {
            rig.Drag(new Vector2(0, 300), 5);
        }
        Assert.True(rig.List.itemTypeEnd > 10);
        AssertInvariant(rig, 8);
    }

    [Fact]
    public void RefillTwoWithReverseDirectionAndTenItems_StartsAtEight()
    {
        using var rig = new ListRig(totalCount: 10, start: false);
        rig.List.reverseDirection = true;
        rig.List.RefillCells(2);
        Assert.Equal((8, 8), (rig.List.itemTypeStart, rig.List.itemTypeEnd));
    }

    [Fact]
    public void ClearCells_ReturnsEachCellWithItsIndex_AndLeavesTotalCountZero()
    {
        using var rig = new ListRig(totalCount: 100);
        rig.List.RefillCells(10);
        rig.Step();
        rig.Calls.Clear();
        rig.List.ClearCells();
        Assert.Equal(new[] { "despawn 14", "despawn 13", "despawn 12", "despawn 11", "despawn 10" }, rig.Calls);
        Assert.Equal((0, 0, 0, 0), (rig.List.totalCount, rig.List.itemTypeStart, rig.List.itemTypeEnd, rig.Content.childCount));
    }

    [Fact]
    public void RefreshCells_RebindsTheRange_ButNotOnAnInactiveList()
    {
        using var rig = new ListRig(totalCount: 100);
        rig.List.RefillCells(0);
        rig.Step();
        rig.Calls.Clear();
        rig.List.totalCount = 3;
        rig.List.RefreshCells();
        Assert.Equal(new[] { "refresh 0", "refresh 1", "refresh 2", "despawn 3", "despawn 4" }, rig.Calls);
        rig.Calls.Clear();
        rig.List.enabled = false;
        rig.List.RefreshCells();
        Assert.Empty(rig.Calls);
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 5)]
    public void ContentEndingExactlyAtTheViewEdge_AddsOneMoreRowOnlyHorizontally(bool vertical, int cells)
    {
        using var rig = new ListRig(vertical, viewSize: new Vector2(500, 500), totalCount: 100);
        rig.List.RefillCells(0);
        rig.Step();
        Assert.Equal(cells, rig.Content.childCount);
    }

    [Theory]
    [InlineData(true, 10, 0)]
    [InlineData(false, 10, 1)]
    [InlineData(true, 10_000, 1)]
    public void WhileMovingNearTheEnd_StartRowsStay(bool moving, int total, int expectStartAboveZero)
    {
        using var rig = new ListRig(totalCount: total);
        rig.List.RefillCells(0);
        rig.Step();
        rig.List.movementType = RecyclingScrollView.MovementType.Unrestricted;
        rig.List.velocity = moving ? new Vector2(0, 1) : Vector2.zero;
        var wheel = new PointerEventData(EventSystem.current) { scrollDelta = new Vector2(0, -480) };
        rig.List.OnScroll(wheel);
        Assert.Equal(expectStartAboveZero, Math.Sign(rig.List.itemTypeStart));
    }

    [Fact]
    public void LayoutValues_AreReadOnce()
    {
        using var rig = new ListRig(columns: 3, totalCount: 300);
        rig.List.RefillCells(0);
        rig.Step();
        rig.Content.GetComponent<GridLayoutGroup>()!.constraintCount = 2;
        rig.Calls.Clear();
        rig.List.verticalNormalizedPosition = 0.5f;
        rig.Step();
        Assert.Equal(0, rig.List.itemTypeStart % 3);
        Assert.Equal(0, rig.List.itemTypeEnd % 3);
    }

    [Fact]
    public void AListWithoutAPool_LogsOneErrorNamingIt_AndMakesNoCells()
    {
        using var rig = new ListRig(withPool: false);
        rig.List.RefillCells(0);
        rig.Step(5);
        rig.Drag(new Vector2(0, 200), 4);
        Assert.Equal(0, rig.Content.childCount);
        LogEntry error = Assert.Single(rig.Log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("List", error.Message);
        Assert.Contains("spawnPool", error.Message);
    }

    [Fact]
    public void TheSpawnPool_ReusesInstances_AndIgnoresUnknownNamesAndForeignObjects()
    {
        using var rig = new ListRig(totalCount: 10_000);
        rig.List.RefillCells(0);
        rig.Step();
        for (int i = 0; i < 5; i++)
        {
            rig.Drag(new Vector2(0, 300), 5);
        }
        Assert.True(rig.Pool.createdCount <= 8, "created " + rig.Pool.createdCount);
        Assert.Same(rig.Pool, SpawnPools.Get("cells"));

        Assert.Null(rig.Pool.Spawn("missing", rig.Content));
        var stranger = new GameObject("Stranger", typeof(RectTransform));
        rig.Pool.Despawn(stranger.transform);
        Assert.True(stranger.activeSelf);
        Assert.Equal(2, rig.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("[SpawnPool]", StringComparison.Ordinal)));
    }
}
