using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The accordion: row places, the start state, header and cell clicks, the staggered show and hide, rebinding.</summary>
[Collection("Engine")]
public sealed class LoopSectionTableViewTests
{
    private const float ROW = 50f;

    // Sections of 2, 0 and 3 cells: 8 rows of 50 in a view of 500, so every row is in the list. A header carries an
    // icon at its centre that takes the pointer's hit.
    private static ListRig Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows, bool inAnimation = false)
    {
        var rig = new ListRig(vertical: true, viewSize: new Vector2(400, 500), cell: ROW, totalCount: 0, start: false);
        rig.Content.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
        rig.Pool.AddTemplate("header", Row(rig.Pool, "Header", true));
        rig.Pool.AddTemplate("row", Row(rig.Pool, "Row", false));
        table = rig.View.gameObject.AddComponent<LoopSectionTableView>();
        table.cellNumberForSections = [2, 0, 3];
        table.sectionName = "header";
        table.sectionCellName = "row";
        table.inAnimation = inAnimation;
        var byIndex = new Dictionary<int, GameObject>();
        table.tSpawnDelegate = (go, index, refresh) => byIndex[index] = go.gameObject;
        table.tDespawnDelegate = (go, index) => byIndex.Remove(index);
        rows = byIndex;
        rig.Step(3);
        return rig;
    }

    private static Transform Row(SpawnPool pool, string name, bool header)
    {
        RectTransform row = ListRig.Rect(pool.transform, name, new Vector2(400, ROW));
        row.gameObject.AddComponent<Image>();
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = ROW;
        // The toggle first: its own click flips it before the table's entries set it.
        row.gameObject.AddComponent<Toggle>();
        row.gameObject.AddComponent<EventTrigger>();
        if (header)
        {
            row.gameObject.AddComponent<ToggleGroup>().allowSwitchOff = true;
            ListRig.Rect(row, "Icon", new Vector2(30, 30)).gameObject.AddComponent<Image>();
        }
        row.gameObject.SetActive(false);
        return row;
    }

    // Screen point of a row (hidden rows take no room, so rows move), off the header's icon unless onIcon.
    private static Vector2 At(GameObject row, bool onIcon = false)
    {
        var rowCorners = new Vector3[4];
        ((RectTransform)row.transform).GetWorldCorners(rowCorners);
        Vector3 centre = (rowCorners[0] + rowCorners[2]) / 2f;
        return new Vector2(centre.x + (onIcon ? 0 : -150), centre.y);
    }

    private static void Click(ListRig rig, Vector2 at)
    {
        rig.Pointer(at);
        rig.Input.MouseDown();
        rig.Step();
        rig.Input.MouseUp();
        rig.Step();
    }

    private static LoopSectionCell Cell(GameObject go) => go.GetComponent<LoopSectionCell>()!;

    private static bool[] Shown(Dictionary<int, GameObject> rows, params int[] indices) => System.Array.ConvertAll(indices, i => rows[i].activeSelf);

    [Fact]
    public void SectionsOfTwoNoneAndThree_GiveEightRowsWithHeadersAtZeroThreeAndFour()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        Assert.Equal(8, rig.List.totalCount);
        Assert.Equal([true, false, false, true, true, false, false, false], table.isSection);
        var places = new (int Section, int Cell)[8];
        for (int i = 0; i < 8; i++)
        {
            places[i] = (Cell(rows[i]).sectionIndex, Cell(rows[i]).cellIndex);
        }
        Assert.Equal([(0, -1), (0, 0), (0, 1), (1, -1), (2, -1), (2, 0), (2, 1), (2, 2)], places);
        Assert.Equal("Header", rows[4].name);
        Assert.Equal("Row", rows[5].name);
        // Cells join their header's group, headers the content's.
        Assert.Same(rows[4].GetComponent<ToggleGroup>(), rows[6].GetComponent<Toggle>()!.group);
        Assert.Same(rig.Content.GetComponent<ToggleGroup>(), rows[3].GetComponent<Toggle>()!.group);
    }

    [Fact]
    public void AtFirstDisplay_SectionZeroIsOpenWithItsFirstCellSelected_AndTheOthersHidden()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        Assert.True(Cell(rows[0]).select);
        Assert.False(Cell(rows[3]).select);
        Assert.False(Cell(rows[4]).select);
        Assert.Equal([true, true, false, false, false], Shown(rows, 1, 2, 5, 6, 7));
        Assert.True(rows[1].GetComponent<Toggle>()!.isOn);
        Assert.False(rows[2].GetComponent<Toggle>()!.isOn);
        Assert.Equal([true, false, false], [table.sectionStates[0], table.sectionStates[1], table.sectionStates[2]]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedHeaderOpens_ClosingTheOthers_AndAnOpenOneClosesWithoutACall(bool onIcon)
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        var opened = new List<int>();
        table.clickSectionDelegate = s => opened.Add(s);

        Click(rig, At(rows[4], onIcon));
        Assert.Equal([2], opened);
        Assert.True(Cell(rows[4]).select);
        Assert.False(Cell(rows[0]).select);
        Assert.Equal([false, false, true, true, true], Shown(rows, 1, 2, 5, 6, 7));
        Assert.True(rows[5].GetComponent<Toggle>()!.isOn);

        Click(rig, At(rows[4], onIcon));
        Assert.Equal([2], opened);
        Assert.False(Cell(rows[4]).select);
        Assert.False(table.sectionStates[2]);
        Assert.Equal([false, false, false], Shown(rows, 5, 6, 7));
        Assert.False(rows[4].GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void AfterARefresh_AHeaderClickOpensOnce_AndAuthoredEntriesStay()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        int authored = 0;
        var own = new EventTrigger.Entry { eventID = EventTriggerType.PointerClick };
        own.callback.AddListener(_ => authored++);
        rows[4].GetComponent<EventTrigger>()!.triggers.Add(own);
        var opened = new List<int>();
        table.clickSectionDelegate = s => opened.Add(s);
        rig.List.RefreshCells();
        rig.List.RefreshCells();
        rig.Step();

        Assert.Equal(7, rows[4].GetComponent<EventTrigger>()!.triggers.Count);
        Click(rig, At(rows[4]));
        Assert.Equal([2], opened);
        Assert.True(Cell(rows[4]).select);
        Assert.Equal(1, authored);
    }

    [Fact]
    public void ACellClickReportsItsSectionAndIndex_ACellWithoutAToggleCallsNothing()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        var clicked = new List<(int, int)>();
        table.clickSectionCellDelegate = (s, c) => clicked.Add((s, c));
        Click(rig, At(rows[2]));
        Assert.Equal([(0, 1)], clicked);

        Engine.Object.DestroyImmediate(rows[1].GetComponent<Toggle>()!);
        Click(rig, At(rows[1]));
        Assert.Equal([(0, 1)], clicked);
    }

    [Fact]
    public void WithTheAnimation_OpenedCellsAppearAndClosedOnesHide002Apart_CellZeroFirst()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows, inAnimation: true);
        var appeared = new Dictionary<int, float>();
        var hidden = new Dictionary<int, float>();
        table.DoSectionEvent(2);
        float start = Time.time;
        for (int f = 0; f < 10; f++)
        {
            foreach (int i in new[] { 5, 6, 7 })
            {
                if (rows[i].activeSelf && !appeared.ContainsKey(i))
                {
                    appeared[i] = Time.time - start;
                }
            }
            foreach (int i in new[] { 1, 2 })
            {
                if (!rows[i].activeSelf && !hidden.ContainsKey(i))
                {
                    hidden[i] = Time.time - start;
                }
            }
            rig.Step();
        }
        Assert.Equal(3, appeared.Count);
        Assert.Equal(2, hidden.Count);
        // A cell shows in the first frame after its delay has passed.
        for (int k = 0; k < 3; k++)
        {
            Assert.InRange(appeared[5 + k], k * 0.02f, k * 0.02f + ListRig.DT + 1e-4f);
        }
        Assert.True(appeared[5] < appeared[6] && appeared[6] < appeared[7]);
        Assert.InRange(hidden[1], 0f, ListRig.DT + 1e-4f);
        Assert.InRange(hidden[2], 0.02f, 0.02f + ListRig.DT + 1e-4f);
    }

    [Fact]
    public void AStaggerStepWhoseCellWentBackToThePool_IsSkipped()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows, inAnimation: true);
        GameObject last = rows[7];
        table.DoSectionEvent(2);
        table.Reset();
        rig.Step(6);
        Assert.False(last.activeSelf);
        Assert.Equal(0, rig.Content.childCount);
        Assert.Empty(table.sectionGroups[2]);
    }

    [Fact]
    public void AScriptSetsTheSectionCallback_RestartsTheTable_AndHearsTheSectionIndex()
    {
        using ListRig rig = Table(out LoopSectionTableView table, out Dictionary<int, GameObject> rows);
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("tbl", table);
        env.DoString("""
            got = -1
            tbl.clickSectionDelegate = function(s) got = s end
            tbl:Init()
            """, "=table");
        rig.Step(2);
        env.SetGlobal("cell", Cell(rows[4]));
        Click(rig, At(rows[4]));
        Assert.Equal(2L, env.GetGlobal<long>("got"));
        Assert.True(env.DoString<bool>("return cell.sectionIndex == 2 and cell.cellIndex == -1 and cell.select"));
    }
}
