/*
 * Checks the meshes that UIImage, UIRawImage and UIPolygonImage hand to their canvas renderers
 * when a UIMeshMask cuts them or a corner count shapes them. Each test builds pictures on the
 * shared canvas through the helpers, lets m_Host.Step() run a frame, and then reads vertices and
 * indices back from the renderer. The step matters: a changed mask, transform or effect reaches
 * the renderer in the frame that follows, not at the assignment. Expected positions are in the
 * picture's own local space, so a mask that moves and a picture that moves shift them in opposite
 * directions.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>
/// Tests that share this xUnit collection do not run in parallel with one another.
/// </summary>
[Collection("Engine")]
public sealed class MeshImageTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;
    private readonly Texture2D m_Texture;
    private readonly Sprite m_Sprite;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no mask, picture or logged error
    /// carries over through these fields.
    /// </summary>
    public MeshImageTests()
    {
        m_Host = new UITestHost(() => new UIContent().Pictures());
        m_Canvas = UITestHost.Canvas();
        m_Texture = new Texture2D(8, 8);
        // A border of 2 pixels all round: the inner rectangle is (0.25, 0.25) to (0.75, 0.75).
        m_Sprite = Sprite.Create(m_Texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, new Vector4(2, 2, 2, 2));
    }

    public void Dispose() => m_Host.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Reads what was submitted to the renderer, not what a component holds, so the result is that
    /// of the last rebuild. Call it after a step.
    /// </summary>
    private static List<UIVertex> Vertices(Graphic g)
    {
        var list = new List<UIVertex>();
        g.canvasRenderer.GetVertices(list);
        return list;
    }

    private static List<int> Indices(Graphic g)
    {
        var list = new List<int>();
        g.canvasRenderer.GetIndices(list);
        return list;
    }

    /// <summary>
    /// Compares in order and ignores z. The count is checked first, so a mesh that is too short
    /// fails there instead of indexing past its end.
    /// </summary>
    private static void AssertPositions(Vector2[] expected, List<UIVertex> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Vector3 p = actual[i].position;
            Assert.True(new Vector2(p.x, p.y) == expected[i], $"vertex {i}: expected {expected[i]}, got {p}");
        }
    }

    /// <summary>
    /// The lists are filled after AddComponent, so the mask wakes while still empty; the shape is
    /// read in a later frame. Without a parent the mask sits at the canvas's centre, which is also
    /// where the pictures are placed.
    /// </summary>
    private UIMeshMask Mask(string name, Vector2[] vertices, int[] triangles, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent ?? m_Canvas.transform, false);
        UIMeshMask mask = go.AddComponent<UIMeshMask>();
        mask.vertices.AddRange(vertices);
        mask.triangles.AddRange(triangles);
        return mask;
    }

    /// <summary>
    /// A 20 x 20 square about the origin, clockwise from the lower left; the two triangles share
    /// the diagonal from corner 0 to corner 2.
    /// </summary>
    private static readonly Vector2[] s_Square = [V(-10, -10), V(-10, 10), V(10, 10), V(10, -10)];
    private static readonly int[] s_SquareTriangles = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Passing a null mask leaves the effect without one, either to be given one by a waking parent
    /// mask or to show what an effect with no mask draws.
    /// </summary>
    private (UIImage Image, UIMeshImage Effect) MeshImage(Transform parent, Vector2 size, UIMeshMask? mask)
    {
        UIImage image = UITestHost.Add<UIImage>(parent, "Picture", size);
        image.sprite = m_Sprite;
        UIMeshImage effect = image.gameObject.AddComponent<UIMeshImage>();
        effect.mask = mask;
        return (image, effect);
    }

    private (UIRawImage Image, UIMeshRawImage Effect) MeshRawImage(Transform parent, Vector2 size, UIMeshMask? mask)
    {
        UIRawImage image = UITestHost.Add<UIRawImage>(parent, "RawPicture", size);
        image.texture = m_Texture;
        UIMeshRawImage effect = image.gameObject.AddComponent<UIMeshRawImage>();
        effect.mask = mask;
        return (image, effect);
    }

    [Fact]
    public void AWakingMask_HandsItselfToTheMeshImagesAndMeshRawImagesOfItsActiveChildren()
    {
        var root = new GameObject("MaskRoot", typeof(RectTransform));
        root.transform.SetParent(m_Canvas.transform, false);
        (UIImage _, UIMeshImage image) = MeshImage(root.transform, V(50, 50), null);
        (UIRawImage _, UIMeshRawImage raw) = MeshRawImage(root.transform, V(50, 50), null);
        (UIImage hiddenImage, UIMeshImage hidden) = MeshImage(root.transform, V(50, 50), null);
        // This must come before the mask is added: the mask looks for its pictures as it wakes,
        // and this one has to be inactive by then.
        hiddenImage.gameObject.SetActive(false);

        UIMeshMask mask = root.AddComponent<UIMeshMask>();

        Assert.Same(mask, image.mask);
        Assert.Same(mask, raw.mask);
        Assert.Null(hidden.mask);
    }

    [Fact]
    public void MovingTheMaskRecutsAMeshImageInTheNextFrame_ButNotAMeshRawImage()
    {
        UIMeshMask mask = Mask("Mask", s_Square, s_SquareTriangles);
        (UIImage image, _) = MeshImage(m_Canvas.transform, V(100, 100), mask);
        (UIRawImage raw, _) = MeshRawImage(m_Canvas.transform, V(100, 100), mask);
        // The first frame makes both cuts with mask and pictures at the same place, so both meshes
        // equal the mask's own corners.
        m_Host.Step();
        AssertPositions(s_Square, Vertices(image));
        AssertPositions(s_Square, Vertices(raw));
        Assert.Equal(s_SquareTriangles, Indices(image));

        // Shifts the mask 5 to the right, so in the picture's space x runs from -10 + 5 = -5 to 10
        // + 5 = 15.
        mask.transform.localPosition = new Vector3(5, 0, 0);
        m_Host.Step();

        AssertPositions([V(-5, -10), V(-5, 10), V(15, 10), V(15, -10)], Vertices(image));
        // The raw image keeps its earlier cut although its mask has moved.
        AssertPositions(s_Square, Vertices(raw));

        // Its own move re-cuts the raw image: the mask is now 5 to the right of it.
        raw.transform.localPosition = new Vector3(0, 1, 0);
        m_Host.Step();
        // Raising the picture by 1 lowers the mask by 1 relative to it: y runs from -11 to 9. The
        // mask's earlier shift of 5 is picked up in the same rebuild.
        AssertPositions([V(-5, -11), V(-5, 9), V(15, 9), V(15, -11)], Vertices(raw));
    }

    [Fact]
    public void TextureCoordinates_FollowThePivotAndTheRectangleOverTheInnerSpriteRectangle()
    {
        // A 100 x 50 picture with its pivot a quarter in: its rectangle runs from x -25 to 75 and y -25 to 25.
        UIMeshMask mask = Mask("Mask", [V(-25, -25), V(25, 25), V(75, -25)], [0, 1, 2]);
        (UIImage image, _) = MeshImage(m_Canvas.transform, V(100, 50), mask);
        ((RectTransform)image.transform).pivot = V(0.25f, 0.5f);
        image.color = new Color(1f, 0f, 0f, 0.5f);
        m_Host.Step();

        List<UIVertex> v = Vertices(image);
        Assert.Equal(3, v.Count);
        // Positions map linearly from the picture's rectangle to the inner rectangle. For x = 25,
        // (25 + 25) / 100 = 0.5 of the width, so u = 0.25 + 0.5 * 0.5 = 0.5; y = 25 is the top
        // edge, so v = 0.75.
        Vector2[] uv = [V(0.25f, 0.25f), V(0.5f, 0.75f), V(0.75f, 0.25f)];
        for (int i = 0; i < 3; i++)
        {
            Assert.True(new Vector2(v[i].uv0.x, v[i].uv0.y) == uv[i], $"uv {i}: {v[i].uv0}");
            // The picture's tint goes into each vertex; an alpha of 0.5 is 127.5 of 255 and is
            // stored as 128.
            Assert.Equal(new Color32(255, 0, 0, 128), v[i].color);
        }
    }

    [Fact]
    public void ARawImageWithHalfTheWidthInItsUvRect_MapsTheFullWidthToUZeroToAHalf()
    {
        // The mask equals the 100 x 60 picture's rectangle, so its corners land on the ends of the
        // uv range: x = 50 gives u = 0.5 and y = 30 gives v = 1.
        Vector2[] corners = [V(-50, -30), V(-50, 30), V(50, 30), V(50, -30)];
        UIMeshMask mask = Mask("Mask", corners, s_SquareTriangles);
        (UIRawImage raw, _) = MeshRawImage(m_Canvas.transform, V(100, 60), mask);
        raw.uvRect = new Rect(0, 0, 0.5f, 1f);
        m_Host.Step();

        List<UIVertex> v = Vertices(raw);
        Vector2[] uv = [V(0, 0), V(0, 1), V(0.5f, 1), V(0.5f, 0)];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(new Vector2(v[i].uv0.x, v[i].uv0.y) == uv[i], $"uv {i}: {v[i].uv0}");
        }
    }

    [Fact]
    public void ClippingToTheRectangleTriangulatesTheOverlap_AndWithoutOverlapTheWholeMaskIsDrawn()
    {
        UIMeshMask big = Mask("Big", [V(-100, -100), V(-100, 100), V(100, 100), V(100, -100)], s_SquareTriangles);
        (UIImage clipped, UIMeshImage clipping) = MeshImage(m_Canvas.transform, V(100, 100), big);
        // Turns on clipping to the picture's rectangle. The mask reaches to 100 and the picture to
        // 50, so the overlap is the whole picture.
        clipping.isRebuildMeshMask = true;
        // This triangle starts at 200 while its picture ends at 50, so there is nothing to
        // overlap.
        UIMeshMask away = Mask("Away", [V(200, 200), V(200, 220), V(220, 220)], [0, 1, 2]);
        (UIImage whole, UIMeshImage wholeEffect) = MeshImage(m_Canvas.transform, V(100, 100), away);
        wholeEffect.isRebuildMeshMask = true;
        m_Host.Step();

        // The clipped outline walks clockwise from the lower left, without its closing repeat.
        AssertPositions([V(-50, -50), V(-50, 50), V(50, 50), V(50, -50)], Vertices(clipped));
        // Four corners make two triangles. Just the count is checked, so the choice of diagonal is
        // left open.
        Assert.Equal(6, Indices(clipped).Count);
        AssertPositions([V(200, 200), V(200, 220), V(220, 220)], Vertices(whole));
        Assert.Equal([0, 1, 2], Indices(whole));
    }

    [Fact]
    public void ADisabledEffectLeavesTheNormalQuad_AndNoMaskDrawsNothing()
    {
        UIMeshMask mask = Mask("Mask", s_Square, s_SquareTriangles);
        (UIImage image, UIMeshImage effect) = MeshImage(m_Canvas.transform, V(40, 20), mask);
        (UIImage bare, _) = MeshImage(m_Canvas.transform, V(40, 20), null);
        // Disabled before the first frame, so the picture has never been cut when its plain 40 x
        // 20 quad is read.
        effect.enabled = false;
        m_Host.Step();

        AssertPositions([V(-20, -10), V(-20, 10), V(20, 10), V(20, -10)], Vertices(image));
        Assert.Equal(0, bare.canvasRenderer.vertexCount);

        // Enabling alone must cause the new cut; nothing else marks the picture for a rebuild
        // here.
        effect.enabled = true;
        m_Host.Step();
        AssertPositions(s_Square, Vertices(image));
    }

    /// <summary>
    /// The mask has four vertices, so index 4 is one past the end and -1 lies before the start; the
    /// last row has four indices, which is not a multiple of three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, -1 })]
    [InlineData(new[] { 0, 1, 2, 3 })]
    public void AMaskWithBrokenTriangles_LogsOneErrorNamingItAndItsPicturesKeepTheirQuad(int[] triangles)
    {
        UIMeshMask mask = Mask("BrokenMask", s_Square, triangles);
        (UIImage image, _) = MeshImage(m_Canvas.transform, V(40, 20), mask);
        m_Host.Step();
        // Forces a second rebuild over the same broken mask, which must not log the error again.
        image.SetVerticesDirty();
        m_Host.Step();

        AssertPositions([V(-20, -10), V(-20, 10), V(20, 10), V(20, -10)], Vertices(image));
        string error = Assert.Single(m_Host.Lines(LogType.Error));
        Assert.StartsWith("[UIMeshMask] ", error);
        Assert.Contains("BrokenMask", error);
    }

    /// <summary>
    /// The settings are assigned after the component exists, so the vertices are marked dirty
    /// before the step to have the mesh built from them. A radius of 0 means half the shorter side.
    /// </summary>
    private UIPolygonImage Polygon(Vector2 size, int corners, float angle = 0f, float radius = 0f)
    {
        UIPolygonImage image = UITestHost.Add<UIPolygonImage>(m_Canvas.transform, "Polygon", size);
        image.sprite = m_Sprite;
        image.miPolygonNum = corners;
        image.mfRotateAngle = angle;
        image.mfRadius = radius;
        image.SetVerticesDirty();
        m_Host.Step();
        return image;
    }

    /// <summary>
    /// Half the shorter side is 60 / 2 = 30, and 30 * cos 45° = 21.2132. The corners come first,
    /// counter-clockwise from the rotate angle, and the centre is the last vertex.
    /// </summary>
    [Fact]
    public void FourCornersAt45DegreesOnA100By60Rectangle_DrawASquareOfCornerDistance30()
    {
        UIPolygonImage image = Polygon(V(100, 60), 4, 45f);
        List<UIVertex> v = Vertices(image);
        Assert.Equal(5, v.Count);
        Assert.Equal(21.2132f, v[0].position.x, 3);
        Assert.Equal(21.2132f, v[0].position.y, 3);
        Assert.Equal(-21.2132f, v[1].position.x, 3);
        Assert.Equal(21.2132f, v[1].position.y, 3);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(30f, new Vector2(v[i].position.x, v[i].position.y).magnitude, 3);
        }
        Assert.True(v[4].position == Vector3.zero);
        // The centre takes the middle of the whole sprite (not its inner rectangle); corners lie on the inscribed circle.
        Assert.True(new Vector2(v[4].uv0.x, v[4].uv0.y) == V(0.5f, 0.5f));
        Assert.Equal(0.5f + 0.5f * MathF.Cos(MathF.PI / 4f), v[0].uv0.x, 5);
        // Each triangle is a corner, the centre (index 4) and the next corner; the last one wraps
        // round to corner 0.
        Assert.Equal([0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0], Indices(image));
    }

    /// <summary>
    /// The vertex count is the corners plus the centre: 120 is cut to 50 and gives 51, while 99 is
    /// kept and gives 100. With 2 corners the plain quad's four vertices are drawn and the stored
    /// number stays 2.
    /// </summary>
    [Theory]
    [InlineData(120, 51, 50)]
    [InlineData(99, 100, 99)]
    [InlineData(2, 4, 2)]
    public void TheCornerCountIsCappedAt50From100Up_AndUnder3IsThePlainImage(int corners, int vertexCount, int stored)
    {
        UIPolygonImage image = Polygon(V(100, 60), corners);
        Assert.Equal(vertexCount, image.canvasRenderer.vertexCount);
        Assert.Equal(stored, image.miPolygonNum);
    }

    /// <summary>
    /// Half the shorter side is 30, so 10 is used, 40 falls back to 30, and 0 counts as unset and
    /// gives 30 too.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(40f, 30f)]
    [InlineData(0f, 30f)]
    public void TheRadius_IsUsedOnlyUnderHalfTheShorterSide(float radius, float drawn)
    {
        UIPolygonImage image = Polygon(V(100, 60), 6, 0f, radius);
        Vector3 corner = Vertices(image)[0].position;
        // At angle 0 the first corner lies on the positive x axis, so its x is the radius itself.
        Assert.Equal(drawn, corner.x, 4);
    }

    [Fact]
    public void APolygonImageWithoutASprite_DrawsNothing()
    {
        UIPolygonImage image = Polygon(V(100, 60), 6);
        // The polygon has already been drawn once with its sprite, so the next frame has to clear
        // an existing mesh.
        image.sprite = null;
        m_Host.Step();
        Assert.Equal(0, image.canvasRenderer.vertexCount);
    }
}
