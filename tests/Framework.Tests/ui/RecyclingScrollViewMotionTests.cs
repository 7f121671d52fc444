using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Drag, wheel, inertia, the edges, the normalized position, scrollbars and the script binding.</summary>
[Collection("Engine")]
public sealed class RecyclingScrollViewMotionTests
{
    private static ListRig Ready(int total = 10, bool vertical = true, bool viewport = false, float height = 500)
    {
        var rig = new ListRig(vertical, viewSize: new Vector2(400, height), totalCount: total, viewport: viewport);
        rig.List.RefillCells(0);
        rig.Step();
        return rig;
    }

    private static PointerEventData Wheel(Vector2 delta) => new(EventSystem.current) { scrollDelta = delta };

    [Theory]
    [InlineData(1f, 49.55f)]
    [InlineData(0.5f, 24.77f)]
    public void DraggingAHundredPastTheTop_ShowsTheRubberBand(float rubberScale, float shown)
    {
        using ListRig rig = Ready();
        rig.List.rubberScale = rubberScale;
        // The drag begins past the 10-pixel threshold; from there the pointer goes 100 further down.
        rig.Pointer(rig.Centre);
        rig.Input.MouseDown();
        rig.Step();
        rig.Pointer(rig.Centre + new Vector2(0, -20));
        rig.Step();
        rig.Pointer(rig.Centre + new Vector2(0, -120));
        rig.Step();
        Assert.Equal(-shown, rig.Content.anchoredPosition.y, 1);
    }

    [Fact]
    public void AFling_LosesSpeedBy0135PerSecondInUnscaledTime_AndStopsBelowOne()
    {
        using ListRig rig = Ready(10_000);
        Time.timeScale = 0f;
        rig.Drag(new Vector2(0, 300), 5);
        float v0 = rig.List.velocity.y;
        Assert.True(v0 > 500, "fling speed " + v0);
        rig.Step(60);
        Assert.Equal(v0 * MathF.Pow(0.135f, 60 * ListRig.DT), rig.List.velocity.y, 0);
        for (int i = 0; i < 2000 && rig.List.velocity.y != 0f; i++)
        {
            float before = rig.List.velocity.y;
            rig.Step();
            Assert.True(rig.List.velocity.y == 0f ? before * MathF.Pow(0.135f, ListRig.DT) < 1f : rig.List.velocity.y >= 1f);
        }
        Assert.Equal(Vector2.zero, rig.List.velocity);
    }

    [Theory]
    [InlineData(RecyclingScrollView.MovementType.Elastic, 0f)]
    [InlineData(RecyclingScrollView.MovementType.Clamped, 0f)]
    [InlineData(RecyclingScrollView.MovementType.Unrestricted, -99f)]
    public void ReleasedPastTheTop_ElasticReturns_ClampedNeverLeft_UnrestrictedStays(RecyclingScrollView.MovementType type, float settled)
    {
        using ListRig rig = Ready();
        rig.List.movementType = type;
        rig.List.inertia = false;
        float highest = float.MinValue;
        rig.Drag(new Vector2(0, -110), 10, () => highest = MathF.Max(highest, -rig.Content.anchoredPosition.y));
        if (type == RecyclingScrollView.MovementType.Clamped)
        {
            Assert.True(highest <= 0.001f, "left the view by " + highest);
        }
        float released = rig.Content.anchoredPosition.y;
        float speed = rig.List.velocity.y;
        rig.Step();
        if (type == RecyclingScrollView.MovementType.Elastic)
        {
            // One smoothing step of 0.1 s towards the edge.
            float expected = Mathf.SmoothDamp(released, 0f, ref speed, 0.1f, float.PositiveInfinity, ListRig.DT);
            Assert.Equal(expected, rig.Content.anchoredPosition.y, 2);
        }
        rig.Step(60);
        Assert.Equal(settled, rig.Content.anchoredPosition.y, 1);
    }

    [Fact]
    public void AVerticalOnlyList_TakesALargerHorizontalWheelDeltaAsVertical()
    {
        using ListRig rig = Ready(10_000);
        rig.List.OnScroll(Wheel(new Vector2(-30, 10)));
        Assert.Equal(new Vector2(0, -30), rig.Content.anchoredPosition);
        rig.List.OnScroll(Wheel(new Vector2(5, -40)));
        Assert.Equal(new Vector2(0, 10), rig.Content.anchoredPosition);
    }

    [Fact]
    public void AnEmptyList_ReadsTheMiddle_AndIgnoresANewPosition()
    {
        using ListRig rig = Ready(0);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.List.normalizedPosition);
        Vector3 before = rig.Content.localPosition;
        rig.List.normalizedPosition = Vector2.one;
        Assert.Equal(before, rig.Content.localPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheNormalizedPosition_IsEstimatedFromTheShownRange(int columns)
    {
        using var rig = new ListRig(columns: columns, totalCount: 300);
        rig.List.RefillCells(0);
        rig.Step();
        Assert.Equal(0f, rig.List.verticalNormalizedPosition, 3);
        rig.List.verticalNormalizedPosition = 0.5f;
        rig.Step();
        // Each cell counts as a whole row of the shown content: the middle of the data is near the view.
        int middle = (rig.List.itemTypeStart + rig.List.itemTypeEnd) / 2;
        Assert.InRange(middle, 150 - 6 * columns, 150 + 6 * columns);
        Assert.InRange(rig.List.verticalNormalizedPosition, 0.45f, 0.55f);
    }

    [Fact]
    public void WithCanDragOff_DragsDoNothing_ButTheWheelScrollsAndATouchStopsTheMotion()
    {
        using ListRig rig = Ready(10_000);
        RecyclingScrollView.canDrag = false;
        rig.Drag(new Vector2(0, 300), 5);
        Assert.Equal(0f, rig.Content.anchoredPosition.y);

        rig.List.OnScroll(Wheel(new Vector2(0, -50)));
        Assert.Equal(50f, rig.Content.anchoredPosition.y);

        rig.List.velocity = new Vector2(0, 800);
        rig.Pointer(rig.Centre);
        rig.Input.MouseDown();
        rig.Step();
        Assert.Equal(Vector2.zero, rig.List.velocity);
        rig.Input.MouseUp();
        rig.Step();
    }

    [Fact]
    public void CanDrag_IsSharedByEveryListOfAHost_AndANewHostStartsWithItOn()
    {
        using (ListRig rig = Ready())
        {
            RecyclingScrollView.canDrag = false;
            var other = new GameObject("Other", typeof(RectTransform)).AddComponent<RecyclingVerticalScrollView>();
            other.content = ListRig.Rect(other.transform, "C", new Vector2(10, 10));
            other.OnBeginDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
            other.OnDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left, position = new Vector2(0, 500) });
            Assert.Equal(Vector2.zero, other.content.anchoredPosition);
        }
        using ListRig fresh = Ready();
        Assert.True(RecyclingScrollView.canDrag);
    }

    private sealed class Bound : RecyclingVerticalScrollView
    {
        public List<string> Heard { get; } = new();

        public RecyclingScrollView? Owner { get; set; }

        private string State => Owner!.content!.anchoredPosition.y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

        public override void OnBeginDrag(PointerEventData eventData) => Heard.Add("begin at " + State);

        public override void OnDrag(PointerEventData eventData) => Heard.Add("drag at " + State);

        public override void OnEndDrag(PointerEventData eventData) => Heard.Add("end at " + State);
    }

    [Fact]
    public void ABoundList_HearsBeginDragAndEndBeforeTheListMoves()
    {
        using ListRig rig = Ready(10_000);
        rig.List.inertia = false;
        Bound bound = new GameObject("Bound", typeof(RectTransform)).AddComponent<Bound>();
        bound.Owner = rig.List;
        rig.List.dragBindScrollRect = bound;
        rig.Drag(new Vector2(0, 60), 3);
        // Each event reaches the bound list while this list still stands where the previous event left it.
        Assert.Equal("begin at 0", bound.Heard[0]);
        Assert.Equal("drag at 0", bound.Heard[1]);
        Assert.Equal(3, bound.Heard.FindAll(h => h.StartsWith("drag", StringComparison.Ordinal)).Count);
        Assert.Equal("end at " + rig.Content.anchoredPosition.y.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), bound.Heard[^1]);
    }

    [Fact]
    public void OnValueChanged_FiresOnlyInFramesThatChangedSomething()
    {
        using ListRig rig = Ready(10_000);
        rig.Step(2);
        var heard = new List<Vector2>();
        rig.List.onValueChanged.AddListener(heard.Add);
        rig.Step(10);
        Assert.Empty(heard);
        rig.List.OnScroll(Wheel(new Vector2(0, -50)));
        rig.Step(10);
        Assert.Single(heard);
    }

    [Fact]
    public void TheScrollbar_ShowsTheShownShareAndThePosition()
    {
        using ListRig rig = Ready(10_000);
        Scrollbar bar = rig.AddVerticalScrollbar(RecyclingScrollView.ScrollbarVisibility.Permanent);
        rig.Step(2);
        // 5 rows of 500 shown out of 10,000.
        Assert.Equal(5f / 10_000f, bar.size, 6);
        Assert.Equal(0f, bar.value);
        rig.List.verticalNormalizedPosition = 0.25f;
        rig.Step(2);
        Assert.Equal(0.25f, bar.value, 2);
        bar.value = 0.75f;
        rig.Step(2);
        Assert.Equal(0.75f, rig.List.verticalNormalizedPosition, 2);
        Assert.InRange(rig.List.itemTypeStart, 7400, 7600);
    }

    [Theory]
    [InlineData(RecyclingScrollView.ScrollbarVisibility.Permanent, 3, true)]
    [InlineData(RecyclingScrollView.ScrollbarVisibility.AutoHide, 3, false)]
    [InlineData(RecyclingScrollView.ScrollbarVisibility.AutoHide, 10_000, true)]
    [InlineData(RecyclingScrollView.ScrollbarVisibility.AutoHideAndExpandViewport, 3, false)]
    [InlineData(RecyclingScrollView.ScrollbarVisibility.AutoHideAndExpandViewport, 10_000, true)]
    public void ScrollbarVisibility_FollowsTheSettingAndTheNeed(RecyclingScrollView.ScrollbarVisibility visibility, int total, bool shown)
    {
        // A view that is not a whole number of rows: a recycled content only just covers the view.
        using ListRig rig = Ready(total, viewport: true, height: 450);
        Scrollbar bar = rig.AddVerticalScrollbar(visibility, spacing: 4);
        rig.Step(3);
        Assert.Equal(shown, bar.gameObject.activeSelf);
        if (visibility == RecyclingScrollView.ScrollbarVisibility.AutoHideAndExpandViewport)
        {
            RectTransform view = rig.Viewport!;
            Assert.Same(rig.List, view.drivenByObject);
            Assert.True((view.drivenProperties & DrivenTransformProperties.SizeDelta) != 0);
            Assert.Equal(shown ? -24f : 0f, view.sizeDelta.x);
        }
    }

    private sealed class LayoutProbe : UIBehaviour, ILayoutSelfController
    {
        public int Passes { get; private set; }

        public void SetLayoutHorizontal() => Passes++;

        public void SetLayoutVertical()
        {
        }
    }

    [Fact]
    public void ForcedLayoutInsideUpdateBounds_NeitherRecursesNorRebuildsACleanCanvas()
    {
        using ListRig rig = Ready(10_000);
        rig.AddVerticalScrollbar(RecyclingScrollView.ScrollbarVisibility.Permanent);
        rig.Step(2);
        LayoutProbe probe = rig.Content.gameObject.AddComponent<LayoutProbe>();
        rig.Step();
        int passes = probe.Passes;

        // Each jump changes the cells; the scrollbar's listener comes back into the list during the forced pass.
        rig.List.verticalNormalizedPosition = 0.3f;
        rig.List.verticalNormalizedPosition = 0.6f;
        rig.List.verticalNormalizedPosition = 0.9f;
        Assert.InRange(probe.Passes - passes, 1, 3);
        passes = probe.Passes;
        for (int i = 0; i < 5; i++)
        {
            _ = rig.List.normalizedPosition;
        }
        Assert.Equal(passes, probe.Passes);
        rig.Step();
        Assert.Equal(0, rig.Log.CountOf(LogType.Error) + rig.Log.CountOf(LogType.Exception));
    }

    [Fact]
    public void AScriptBindsTheCells_ThroughTheBinding()
    {
        using ListRig rig = Ready(0);
        rig.List.spawnDelegate = null;
        using var env = new LuaEnv();
        env.Binder.RegisterExposed(typeof(RecyclingScrollView).Assembly);
        env.SetGlobal("list", rig.List);
        env.DoString(@"
list.spawnDelegate = function(go, index, refresh) go.gameObject.name = 'row ' .. index end
list.totalCount = 1000
list:RefillCells(0)
list.movementType = Nemora.RecyclingScrollView.MovementType.Unrestricted", "=list");
        rig.Step(2);
        Assert.Equal(RecyclingScrollView.MovementType.Unrestricted, rig.List.movementType);
        Assert.True(rig.Content.childCount >= 5);
        for (int k = 0; k < rig.Content.childCount; k++)
        {
            Assert.Equal("row " + k, rig.Content.GetChild(k).name);
        }
    }
}
