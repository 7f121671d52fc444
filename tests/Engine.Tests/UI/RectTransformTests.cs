/*
 * Checks how a RectTransform turns anchors, pivot, sizeDelta and anchoredPosition into a rectangle
 * and a position, and how CanvasScaler turns a screen size into a canvas scale. The tests open a
 * UIFixture, build a small tree of parents and children, change properties and compare the outcome
 * with numbers worked out by hand. The scaler tests also call Step on the fixture before they read
 * the canvas, so the scale they see is the outcome of that step. Two theories draw their rows from
 * static case methods, while AssertNear and DimensionProbe serve the tests that need a tolerance
 * or a callback count.
 */
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and the font and text
/// tests use the same collection name.
/// </summary>
[Collection("Engine")]
public class RectTransformTests
{
    // Parent 400 x 300 with its pivot at the centre: its rect is (-200, -150, 400, 300).
    public static IEnumerable<object[]> RectCases()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (x, y, w, h) and local position (x, y)
        yield return [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(10, 20), new Rect(-50, -25, 100, 50), new Vector2(10, 20)];
        // With the anchors spread, the size is the anchor span plus sizeDelta, so a zero sizeDelta
        // gives the parent's full 400 x 300.
        yield return [Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(-200, -150, 400, 300), Vector2.zero];
        // A negative sizeDelta shrinks the stretched child: 400 - 20 = 380 and 300 - 40 = 260, and
        // the centred pivot puts the rect's corner at minus half of that.
        yield return [Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-20, -40), Vector2.zero, new Rect(-190, -130, 380, 260), Vector2.zero];
        // The top-left anchor lies at (-200, 150) in the parent, and adding (5, -5) gives (-195,
        // 145). The rect is relative to the pivot, so a pivot on the top edge makes it run from y
        // = -30 up to 0.
        yield return [new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(80, 30), new Vector2(5, -5), new Rect(0, -30, 80, 30), new Vector2(-195, 145)];
        yield return [new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(60, 40), Vector2.zero, new Rect(-60, 0, 60, 40), new Vector2(200, -150)];
        // Mixed case: x stretches (400 + 0) while y is fixed (0 + 50). The anchored position
        // counts from the point the pivot picks between the anchors, here (0, -150), so y = 10
        // ends at -140.
        yield return [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 10), new Rect(-200, 0, 400, 50), new Vector2(0, -140)];
        // The anchors span half of the parent, 200 x 150. With the pivot at (0, 0) the reference
        // point is the lower anchor: -200 + 0.25 * 400 = -100 and -150 + 0.25 * 300 = -75.
        yield return [new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), new Vector2(0, 0), Vector2.zero, Vector2.zero, new Rect(0, 0, 200, 150), new Vector2(-100, -75)];
    }

    [Theory]
    [MemberData(nameof(RectCases))]
    public void RectFollowsAnchorsPivotAndSizeDeltaUnderParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Rect expected, Vector2 expectedLocal)
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        RectTransform child = UIFixture.Rect(parent, "Child", Vector2.zero);
        // The anchored position is set last and read back below, so the row's value must survive
        // the conversion to a local position and back.
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchored;

        Assert.Equal(expected, child.rect);
        Assert.Equal(expectedLocal.x, child.localPosition.x, 4);
        Assert.Equal(expectedLocal.y, child.localPosition.y, 4);
        Assert.Equal(anchored, child.anchoredPosition);
    }

    [Fact]
    public void ParentResizeKeepsAnchoredValuesAndTellsTheChildren()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        // Offsets are distances from the anchors, so the child's size is the parent's less 10 + 30
        // across and 20 + 40 down.
        RectTransform stretched = UIFixture.Stretch(parent, "Stretched");
        stretched.offsetMin = new Vector2(10, 20);
        stretched.offsetMax = new Vector2(-30, -40);
        RectTransform corner = UIFixture.Rect(stretched, "Corner", new Vector2(50, 50));
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.anchoredPosition = new Vector2(-25, -25);
        // The probe joins after the layout is set up, so its count covers just the two size
        // changes below.
        var probe = corner.gameObject.AddComponent<DimensionProbe>();

        parent.sizeDelta = new Vector2(600, 500);

        // 600 - 40 = 560 and 500 - 60 = 440, placed around a centred pivot. The offsets hold while
        // the size follows the parent.
        Assert.Equal(new Rect(-280, -220, 560, 440), stretched.rect);
        Assert.Equal(new Vector2(10, 20), stretched.offsetMin);
        Assert.Equal(new Vector2(-30, -40), stretched.offsetMax);
        Assert.Equal(new Vector2(-25, -25), corner.anchoredPosition);
        // The corner child sits 25 in from the stretched rect's top right.
        Assert.Equal(new Vector3(280 - 25, 220 - 25, 0), corner.localPosition);
        // The corner child has moved, but its anchors coincide, so its own size is still 50 x 50
        // and no dimension callback comes. Changing its sizeDelta then brings exactly one.
        Assert.Equal(0, probe.Calls);
        corner.sizeDelta = new Vector2(60, 60);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void OffsetsSetTheCornersWithoutMovingTheOtherCorner()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200, 200);
        RectTransform child = UIFixture.Rect(parent, "Child", new Vector2(50, 50));
        // An off-centre pivot makes the test strict: moving one corner changes both sizeDelta and
        // anchoredPosition, and the pivot decides how the change is shared between them.
        child.pivot = new Vector2(0.2f, 0.7f);
        Vector2 max = child.offsetMax;
        child.offsetMin = new Vector2(-60, -40);
        Assert.Equal(new Vector2(-60, -40), child.offsetMin);
        // The opposite corner is recomputed from size and position in floating point, hence a
        // tolerance instead of equality.
        Assert.True((child.offsetMax - max).sqrMagnitude < 1e-8f);
        child.offsetMax = new Vector2(10, 30);
        // The size is the distance between the offsets: 10 - (-60) = 70 and 30 - (-40) = 70.
        Assert.Equal(new Vector2(70, 70), child.sizeDelta);
        Assert.True((child.offsetMin - new Vector2(-60, -40)).sqrMagnitude < 1e-8f);
    }

    [Fact]
    public void WorldCornersFollowParentScaleAndRotation()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        parent.position = new Vector3(100, 50, 10);
        parent.localScale = new Vector3(2, 2, 2);
        parent.localRotation = Quaternion.Euler(0, 0, 90);
        RectTransform child = UIFixture.Rect(parent, "Child", new Vector2(20, 10), new Vector2(30, 0));
        // The caller supplies the array of four. The corners come back as bottom-left, top-left,
        // top-right, bottom-right, named in the child's own unrotated space.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);

        // Local corners (20..40, -5..5) scaled by 2, turned 90 degrees (x -> y, y -> -x), moved by the parent.
        AssertNear(new Vector3(100 + 10, 50 + 40, 10), corners[0]);
        // Top-left traced through: (20, 5) scales to (40, 10), turns to (-10, 40) and moves to
        // (90, 90).
        AssertNear(new Vector3(100 - 10, 50 + 40, 10), corners[1]);
        AssertNear(new Vector3(100 - 10, 50 + 80, 10), corners[2]);
        AssertNear(new Vector3(100 + 10, 50 + 80, 10), corners[3]);
    }

    [Fact]
    public void ReparentingKeepsAnchoredLayoutOrWorldPosition()
    {
        using var ui = new UIFixture();
        var a = (RectTransform)new GameObject("A", typeof(RectTransform)).transform;
        a.sizeDelta = new Vector2(400, 300);
        var b = (RectTransform)new GameObject("B", typeof(RectTransform)).transform;
        b.sizeDelta = new Vector2(100, 100);
        // The second parent differs in both size and position, so keeping the anchored values and
        // keeping the world position give different results.
        b.position = new Vector3(500, 0, 0);
        RectTransform child = UIFixture.Rect(a, "Child", new Vector2(20, 20));
        child.anchorMin = child.anchorMax = Vector2.zero;
        child.anchoredPosition = new Vector2(15, 25);

        // With false the anchored position is kept and the world position follows the new parent:
        // its bottom-left corner is at (450, -50), which puts the child at (465, -25).
        child.SetParent(b, false);
        Assert.Equal(new Vector2(15, 25), child.anchoredPosition);
        Assert.Equal(new Vector3(500 - 50 + 15, -50 + 25, 0), child.position);

        Vector3 world = child.position;
        // With true the world position is kept and the anchored one is solved again. The first
        // parent's bottom-left corner is at (-200, -150), so (465, -25) becomes (665, 125).
        child.SetParent(a, true);
        AssertNear(world, child.position);
        Assert.Equal(new Vector2(world.x + 200, world.y + 150), child.anchoredPosition);
    }

    [Fact]
    public void CopiesKeepTheAnchoredLayout()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
        RectTransform template = UIFixture.Rect(parent, "Cell", new Vector2(40, 30));
        template.anchorMin = template.anchorMax = new Vector2(0, 1);
        template.pivot = new Vector2(0, 1);
        template.anchoredPosition = new Vector2(7, -9);
        UIFixture.Rect(template, "Label", new Vector2(10, 10), new Vector2(3, 4));
        var other = (RectTransform)new GameObject("Other", typeof(RectTransform)).transform;
        // The new parent has another shape than the first, so a copy that kept its local position
        // instead of its anchored one would land elsewhere.
        other.sizeDelta = new Vector2(100, 800);

        RectTransform copy = Object.Instantiate(template, other, false);

        Assert.Equal(new Vector2(7, -9), copy.anchoredPosition);
        Assert.Equal(new Rect(0, -30, 40, 30), copy.rect);
        // The top-left corner of a 100 x 800 parent is (-50, 400), and the anchored (7, -9) counts
        // from there.
        Assert.Equal(new Vector3(-50 + 7, 400 - 9, 0), copy.localPosition);
        var label = (RectTransform)copy.Find("Label")!;
        Assert.Equal(new Vector2(3, 4), label.anchoredPosition);
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainOne()
    {
        using var ui = new UIFixture();
        var go = new GameObject("Plain");
        go.transform.localPosition = new Vector3(5, 6, 7);
        // The child is attached before the swap, so the test also shows that children are handed
        // over to the new transform.
        var child = new GameObject("Child");
        child.transform.SetParent(go.transform, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Equal(new Vector3(5, 6, 7), rt.localPosition);
        Assert.Same(rt, child.transform.parent);
        // A fresh RectTransform starts at 100 x 100 with a centred pivot.
        Assert.Equal(new Rect(-50, -50, 100, 100), rt.rect);
    }

    [Fact]
    public void DrivenTrackerRecordsAndReleases()
    {
        using var ui = new UIFixture();
        var go = new GameObject("Driven", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        var driver = new GameObject("Driver");
        var tracker = default(DrivenRectTransformTracker);
        tracker.Add(driver, rt, DrivenTransformProperties.SizeDeltaX);
        // A second Add by the same driver joins its flag to the first one, as the combined value
        // below shows.
        tracker.Add(driver, rt, DrivenTransformProperties.AnchoredPositionY);
        Assert.Same(driver, rt.drivenByObject);
        Assert.Equal(DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchoredPositionY, rt.drivenProperties);
        tracker.Clear();
        Assert.Null(rt.drivenByObject);
        Assert.Equal(DrivenTransformProperties.None, rt.drivenProperties);
    }

    /// <summary>
    /// The test fixes the reference at 800 x 600, so it is not part of a row. A 1600 x 900 screen
    /// gives the ratios 2 for width and 1.5 for height, and the rows differ in how these are
    /// combined.
    /// </summary>
    public static IEnumerable<object[]> ScalerCases()
    {
        // mode, reference, match, screen -> scale factor
        yield return [CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, new Vector2(1600, 900), 2f];
        yield return [CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, new Vector2(1600, 900), 1.5f];
        // Halfway is the geometric mean, sqrt(2 * 1.5) = 1.732, not the arithmetic 1.75.
        yield return [CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, new Vector2(1600, 900), 1.7320508f];
        // Expand takes the smaller ratio, so the whole reference area fits. Shrink takes the
        // larger one.
        yield return [CanvasScaler.ScreenMatchMode.Expand, 0f, new Vector2(1600, 900), 1.5f];
        yield return [CanvasScaler.ScreenMatchMode.Shrink, 0f, new Vector2(1600, 900), 2f];
        yield return [CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, new Vector2(800, 600), 1f];
    }

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void ScalerFitsTheReferenceResolution(CanvasScaler.ScreenMatchMode mode, float match, Vector2 screen, float expectedScale)
    {
        using var ui = new UIFixture((int)screen.x, (int)screen.y);
        Canvas canvas = ui.Canvas();
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        RectTransform panel = UIFixture.Stretch(canvas.transform, "Panel");
        panel.offsetMin = new Vector2(10, 10);
        panel.offsetMax = new Vector2(-10, -10);
        RectTransform box = UIFixture.Rect(canvas.transform, "Box", new Vector2(100, 100));
        box.anchorMin = box.anchorMax = Vector2.zero;
        box.pivot = Vector2.zero;
        // The assertions on scale and layout below read the state after this step.
        ui.Step();

        Assert.Equal(expectedScale, canvas.scaleFactor, 4);
        var root = (RectTransform)canvas.transform;
        // The canvas is measured in units, not pixels: at scale 2 a 1600 x 900 screen is 800 x 450
        // units.
        Assert.Equal(screen.x / expectedScale, root.rect.width, 3);
        Assert.Equal(screen.y / expectedScale, root.rect.height, 3);
        Assert.Equal(screen.x / expectedScale - 20, panel.rect.width, 3);
        // A 100-unit box at the bottom-left anchor covers 100 x scale pixels from the screen's corner.
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        AssertNear(Vector3.zero, corners[0], 1e-3f);
        AssertNear(new Vector3(100 * expectedScale, 100 * expectedScale, 0), corners[2], 1e-3f);
    }

    [Fact]
    public void ConstantPixelSizeUsesTheScaleFactor()
    {
        using var ui = new UIFixture(1000, 500);
        Canvas canvas = ui.Canvas();
        CanvasScaler scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        // The scale mode is left at its default here, so the given factor is used as it stands.
        scaler.scaleFactor = 2.5f;
        ui.Step();
        Assert.Equal(2.5f, canvas.scaleFactor);
        // 1000 / 2.5 = 400 and 500 / 2.5 = 200 units, while the canvas position below stays in
        // pixels, at the screen's centre.
        Assert.Equal(new Rect(-200, -100, 400, 200), ((RectTransform)canvas.transform).rect);
        Assert.Equal(new Vector3(500, 250, 0), canvas.transform.position);
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes
    /// together. It suits values that went through rotation or scaling.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Counts the dimension callbacks that reach the object it is added to.
    /// </summary>
    private sealed class DimensionProbe : UIBehaviour
    {
        public int Calls;

        protected override void OnRectTransformDimensionsChange() => Calls++;
    }
}
