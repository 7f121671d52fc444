/*
 * Checks what the UI system hands over for drawing: clip rectangles, culling, stencil materials
 * and the batches in each canvas's CanvasDrawList. Tests build a hierarchy with Box and UIFixture,
 * call Step, then read the canvas renderers or the list held by UISystem; after a change they step
 * again before looking. A list fetched once is read again after later steps, so it has to be
 * updated in place. Neighbours in hierarchy order share a batch while texture, alpha texture,
 * material and clip agree, so sibling order decides the expected counts.
 */
using System;
using System.Collections.Generic;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The draw lists come from the shared UISystem, where canvases of a test running alongside would
/// show up; the collection prevents that.
/// </summary>
[Collection("Engine")]
public class ClippingAndBatchTests
{
    /// <summary>
    /// The position is the offset from the parent's centre in canvas units. No sprite is set, so
    /// tests about batching assign one.
    /// </summary>
    private static Image Box(Transform parent, string name, Vector2 size, Vector2 position)
    {
        RectTransform rt = UIFixture.Rect(parent, name, size, position);
        return rt.gameObject.AddComponent<Image>();
    }

    [Fact]
    public void NestedRectMasksIntersectInRootCanvasSpace()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        // The canvas is scaled by 2: canvas space is half the pixels.
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        RectTransform outer = UIFixture.Rect(canvas.transform, "Outer", new Vector2(200, 100), new Vector2(-50, 0));
        outer.gameObject.AddComponent<RectMask2D>();
        // Positions are relative to the parent: the centre lies at x -50 + 60 = 10 and y 20.
        RectTransform inner = UIFixture.Rect(outer, "Inner", new Vector2(100, 200), new Vector2(60, 20));
        RectMask2D innerMask = inner.gameObject.AddComponent<RectMask2D>();
        // Takes 5 units off the left side only, which moves that edge from -40 to -35.
        innerMask.padding = new Vector4(5, 0, 0, 0);
        Image inside = Box(inner, "Inside", new Vector2(20, 20), Vector2.zero);
        Image direct = Box(outer, "Direct", new Vector2(20, 20), Vector2.zero);
        // The centre is at y 20 + 90 = 110, so the box spans 100 to 120: inside Inner, but above
        // Outer's top edge at 50.
        Image outside = Box(inner, "Outside", new Vector2(20, 20), new Vector2(0, 90));
        Image unclipped = Box(canvas.transform, "Free", new Vector2(20, 20), Vector2.zero);
        ui.Step();

        // Outer: x -150..50, y -50..50. Inner: x -40+5..60, y -80..120. Intersection: x -35..50, y -50..50.
        Assert.True(inside.canvasRenderer.hasRectClipping);
        Assert.Equal(Rect.MinMaxRect(-35, -50, 50, 50), inside.canvasRenderer.clipRect);
        Assert.Equal(Rect.MinMaxRect(-150, -50, 50, 50), direct.canvasRenderer.clipRect);
        Assert.False(unclipped.canvasRenderer.hasRectClipping);
        // Wholly outside the intersection (y 80..100): culled, not drawn, not raycast.
        Assert.True(outside.canvasRenderer.cull);
        Assert.False(inside.canvasRenderer.cull);

        // Moving the inner mask moves the clip; the culled graphic comes back when it overlaps again.
        inner.anchoredPosition = new Vector2(60, -60);
        // Inner now reaches from y -160 to 40 and Outside from 20 to 40, so the box is back within
        // the clip.
        ui.Step();
        Assert.Equal(Rect.MinMaxRect(-35, -50, 50, 40), inside.canvasRenderer.clipRect);
        Assert.False(outside.canvasRenderer.cull);

        // A disabled mask no longer counts, which leaves Outer's rectangle for everything below
        // it.
        innerMask.enabled = false;
        ui.Step();
        Assert.Equal(Rect.MinMaxRect(-150, -50, 50, 50), inside.canvasRenderer.clipRect);
    }

    [Fact]
    public void RaycastsOutsideARectMaskMissItsChildren()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        RectTransform view = UIFixture.Rect(canvas.transform, "View", new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        Box(view, "Wide", new Vector2(400, 50), Vector2.zero);
        var es = new GameObject("ES").AddComponent<EventSystem>();
        ui.Step();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(400, 300) }, hits);
        Assert.Single(hits);
        // Wide covers x 200 to 600 on screen, but View only 350 to 450. At 560 the pointer is over
        // the image, so only the mask can reject the hit.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(560, 300) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void BatchesBreakOnTextureMaterialAndClipInHierarchyOrder()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        var a = new Texture2D(4, 4);
        var b = new Texture2D(4, 4);
        Sprite sa = Sprite.Create(a, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Sprite sb = Sprite.Create(b, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 4; i++)
        {
            Box(canvas.transform, "A" + i, new Vector2(10, 10), new Vector2(i * 12, 0)).sprite = sa;
        }
        RectTransform group = UIFixture.Rect(canvas.transform, "Group", new Vector2(300, 300));
        Box(group, "B0", new Vector2(10, 10), Vector2.zero).sprite = sb;
        Box(group, "B1", new Vector2(10, 10), Vector2.zero).sprite = sb;
        Box(canvas.transform, "A4", new Vector2(10, 10), Vector2.zero).sprite = sa;
        ui.Step();
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        // A0 to A3, then B0 and B1, then A4. The last has the first batch's texture but cannot
        // join it, since the B images draw in between.
        Assert.Equal(3, list.BatchCount);
        Assert.Equal(4 * 6, list.Batches[0].IndexCount);
        Assert.Same(b, list.Batches[1].Texture);

        // A mask gives its children their own clip rectangle, so they batch apart from the rest.
        group.gameObject.AddComponent<RectMask2D>();
        ui.Step();
        // The clip changes exactly where the texture already did, so the count stays at 3.
        Assert.Equal(3, list.BatchCount);
        Assert.True(list.Batches[1].HasClip);

        // A custom material breaks the batch too.
        Material custom = new(Shader.Find("UI/Default")!);
        ((Image)canvas.transform.GetChild(1).GetComponent<Image>()!).material = custom;
        ui.Step();
        // A1 cuts the first run in two: A0, then A1, then A2 and A3, then the B images, then A4.
        Assert.Equal(5, list.BatchCount);
        // Group has no graphic and takes no depth, so the seven images are numbered without a gap.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, Depths(canvas));
    }

    // Four images of atlas A, four of atlas B under a group, four of A: three batches. After one change, the batches
    // (atlas and number of images each) are as listed, only the touched ones were re-batched, and the list equals one
    // built from nothing.
    [Theory]
    [InlineData("sprite splits a run", "A1 B1 A2 B4 A4")]
    [InlineData("sprite joins the next run", "A3 B5 A4")]
    [InlineData("hidden image", "A4 B3 A4")]
    [InlineData("hidden run merges its neighbours", "A8")]
    [InlineData("sibling moved forward into its atlas's run", "A5 B4 A3")]
    [InlineData("reparented image splits a run", "A2 B1 A2 B3 A4")]
    public void AChangeRebatchesOnlyTheBatchesItTouches(string change, string expected)
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        // Describe prints these names, so they have to match the letters in the expected strings.
        var a = new Texture2D(4, 4) { name = "A" };
        var b = new Texture2D(4, 4) { name = "B" };
        Sprite sa = Sprite.Create(a, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        Sprite sb = Sprite.Create(b, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var images = new List<Image>();
        RectTransform group = UIFixture.Rect(canvas.transform, "Group", new Vector2(300, 300));
        for (int i = 0; i < 12; i++)
        {
            Image img = Box(i is >= 4 and < 8 ? group : canvas.transform, "Image" + i, new Vector2(10, 10), new Vector2(i * 12, 0));
            img.sprite = i is >= 4 and < 8 ? sb : sa;
            images.Add(img);
        }
        // Group was created first; index 4 moves it behind images 0 to 3 and ahead of 8 to 11.
        group.SetSiblingIndex(4);
        ui.Step();
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        Assert.Equal("A4 B4 A4", Describe(list));

        switch (change)
        {
            case "sprite splits a run":
                images[1].sprite = sb;
                break;
            case "sprite joins the next run":
                images[3].sprite = sb;
                break;
            case "hidden image":
                images[5].enabled = false;
                break;
            case "hidden run merges its neighbours":
                group.gameObject.SetActive(false);
                break;
            case "sibling moved forward into its atlas's run":
                // Image 9 leaves the last run and becomes the second child: the first run grows to
                // five, the last shrinks to three.
                images[9].transform.SetSiblingIndex(1);
                break;
            default:
                images[4].transform.SetParent(canvas.transform, false);
                // Index 2 lies between images 1 and 2, so the single B image splits the first run
                // into two pairs.
                images[4].transform.SetSiblingIndex(2);
                break;
        }
        // Read after the first build, so that the difference counts only the update caused by the
        // change. A rise of one shows that it took the partial path.
        int partial = list.PartialRebuilds;
        ui.Step();
        Assert.Equal(expected, Describe(list));
        Assert.Equal(partial + 1, list.PartialRebuilds);
        // A new list has nothing to reuse, so its full build is the reference that the patched
        // list must equal, down to positions and indices.
        var scratch = new CanvasDrawList(canvas);
        scratch.Update(true);
        Assert.True(scratch.Batches.AsSpan(0, scratch.BatchCount).SequenceEqual(list.Batches.AsSpan(0, list.BatchCount)));
        Assert.True(scratch.Positions.AsSpan(0, scratch.VertexCount).SequenceEqual(list.Positions.AsSpan(0, list.VertexCount)));
        Assert.True(scratch.Indices.AsSpan(0, scratch.IndexCount).SequenceEqual(list.Indices.AsSpan(0, list.IndexCount)));
    }

    /// <summary>
    /// Writes each batch as texture name and image count. It relies on a texture in every batch and
    /// on images being plain quads of six indices: 24 indices of A become "A4".
    /// </summary>
    private static string Describe(CanvasDrawList list)
    {
        var parts = new List<string>();
        for (int i = 0; i < list.BatchCount; i++)
        {
            parts.Add(list.Batches[i].Texture!.name + (list.Batches[i].IndexCount / 6));
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void ASpritesSeparateAlphaTextureGoesToItsRendererAndBreaksTheBatch()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        var colour = new Texture2D(4, 4);
        var alpha = new Texture2D(4, 4);
        Sprite plain = Sprite.Create(colour, new Rect(0, 0, 2, 4), new Vector2(0.5f, 0.5f));
        // Cut from the same colour texture as the plain sprite, so the alpha texture alone can
        // break the batch.
        Sprite split = Sprite.Create(colour, new Rect(2, 0, 2, 4), new Vector2(0.5f, 0.5f), 100f, Vector4.zero, alpha);
        Image first = Box(canvas.transform, "Plain0", new Vector2(10, 10), Vector2.zero);
        first.sprite = plain;
        Image second = Box(canvas.transform, "Split", new Vector2(10, 10), new Vector2(12, 0));
        second.sprite = split;
        Box(canvas.transform, "Plain1", new Vector2(10, 10), new Vector2(24, 0)).sprite = plain;
        ui.Step();
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;

        Assert.Same(alpha, second.canvasRenderer.GetAlphaTexture());
        Assert.Null(first.canvasRenderer.GetAlphaTexture());
        Assert.Equal(3, list.BatchCount);
        Assert.Same(alpha, list.Batches[1].AlphaTexture);

        // Swapping to a sprite of the same texture without one clears it, and the three draw as one batch.
        second.sprite = plain;
        ui.Step();
        Assert.Null(second.canvasRenderer.GetAlphaTexture());
        Assert.Equal(1, list.BatchCount);
    }

    [Fact]
    public void StencilMaskWritesPopsAndTestsTheStencil()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        Image shape = Box(canvas.transform, "Mask", new Vector2(100, 100), Vector2.zero);
        Mask mask = shape.gameObject.AddComponent<Mask>();
        // The shape must still be drawn to write the stencil, so hiding it shows up as a colour
        // mask of 0, not as a missing renderer.
        mask.showMaskGraphic = false;
        Image child = Box(shape.transform, "Child", new Vector2(50, 50), Vector2.zero);
        Image nested = Box(child.transform, "NestedMask", new Vector2(20, 20), Vector2.zero);
        nested.gameObject.AddComponent<Mask>();
        Image deep = Box(nested.transform, "Deep", new Vector2(10, 10), Vector2.zero);
        ui.Step();

        Material shapeMat = shape.canvasRenderer.GetMaterial()!;
        // The outermost mask writes 1 whatever the buffer holds, and its children draw only where
        // they find that 1.
        Assert.Equal(1, shapeMat.GetInt("_Stencil"));
        Assert.Equal((int)Engine.Rendering.CompareFunction.Always, shapeMat.GetInt("_StencilComp"));
        Assert.Equal(0, shapeMat.GetInt("_ColorMask"));
        Material childMat = child.canvasRenderer.GetMaterial()!;
        Assert.Equal(1, childMat.GetInt("_Stencil"));
        Assert.Equal((int)Engine.Rendering.CompareFunction.Equal, childMat.GetInt("_StencilComp"));
        // Each nesting level adds a bit: 1 for the outer mask and 2 for the inner, so content
        // under both tests for 1 + 2 = 3.
        Assert.Equal(3, deep.canvasRenderer.GetMaterial()!.GetInt("_Stencil"));
        // Draw order: mask, child, nested mask, deep, nested pop, mask pop.
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        Assert.Equal(6, list.BatchCount);
        // Each mask draws again after its children to take its mark back; the outer one comes last
        // and sets the stencil to zero.
        Assert.Equal((int)Engine.Rendering.StencilOp.Zero, list.Batches[5].Material!.GetInt("_StencilOp"));

        mask.enabled = false;
        ui.Step();
        // With the outer mask off, the child needs no stencil at all, and the nested mask becomes
        // the outermost, so its content tests for 1.
        Assert.Same(UISystem.Get().DefaultUIMaterial, child.canvasRenderer.GetMaterial());
        Assert.Equal(1, deep.canvasRenderer.GetMaterial()!.GetInt("_Stencil"));
    }

    [Fact]
    public void OverrideSortingCanvasDrawsInItsOwnList()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        Box(canvas.transform, "Back", new Vector2(10, 10), Vector2.zero);
        RectTransform popup = UIFixture.Rect(canvas.transform, "Popup", new Vector2(100, 100));
        Canvas popupCanvas = popup.gameObject.AddComponent<Canvas>();
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 10;
        Box(popup, "Front", new Vector2(10, 10), Vector2.zero);
        Canvas other = ui.Canvas("Other", 5);
        Box(other.transform, "Middle", new Vector2(10, 10), Vector2.zero);
        ui.Step();
        List<CanvasDrawList> lists = UISystem.Get().DrawLists;
        // Lists follow the sorting order, 5 before 10, so Popup comes last although it is nested
        // in the first canvas.
        Assert.Equal(new[] { "Canvas", "Other", "Popup" }, new[] { lists[0].Canvas.name, lists[1].Canvas.name, lists[2].Canvas.name });
        Assert.Equal(1, lists[0].DrawnRendererCount);
        // The place in drawing order counts from zero and agrees with the index in the lists.
        Assert.Equal(2, popupCanvas.renderOrder);
    }

    /// <summary>
    /// Collects depths in the order the hierarchy search returns the graphics, so a run rising from
    /// 0 means that depth follows the hierarchy.
    /// </summary>
    private static int[] Depths(Canvas canvas)
    {
        var graphics = canvas.GetComponentsInChildren<Graphic>();
        var depths = new int[graphics.Length];
        for (int i = 0; i < graphics.Length; i++)
        {
            depths[i] = graphics[i].depth;
        }
        return depths;
    }
}
