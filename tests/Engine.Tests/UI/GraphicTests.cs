/*
 * Checks the meshes, colours and sizes that UI graphics produce. Most tests build a canvas in a
 * UIFixture, add a graphic with Make, set its properties, call Step so that the canvas update
 * rebuilds the mesh, and read the result through Vertices. A changed setting is followed by
 * another Step before the mesh is read again. The tests on fading and canvas groups look at the
 * canvas's draw list instead, where renderer and group alpha are already multiplied into the
 * vertex colours.
 */
using System.Collections.Generic;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class GraphicTests
{
    /// <summary>
    /// The texture is twice the sprite's size each way, so the sprite's uv runs from 0.5 to 1. A
    /// mesh that used the whole texture's 0 to 1 would fail the uv checks.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, Vector4 border = default, float ppu = 100f)
    {
        var tex = new Texture2D(w * 2, h * 2);
        // The sprite sits in the texture's top-right quarter.
        return Sprite.Create(tex, new Rect(w, h, w, h), new Vector2(0.5f, 0.5f), ppu, border);
    }

    private static List<UIVertex> Vertices(Graphic g)
    {
        var list = new List<UIVertex>();
        g.canvasRenderer.GetVertices(list);
        return list;
    }

    /// <summary>
    /// The rect is centred on its parent's origin, so a mesh of size 100 by 40 spans -50 to 50 and
    /// -20 to 20.
    /// </summary>
    private static T Make<T>(Transform parent, Vector2 size) where T : Graphic, new()
    {
        RectTransform rt = UIFixture.Rect(parent, typeof(T).Name, size);
        return rt.gameObject.AddComponent<T>();
    }

    [Fact]
    public void VertexHelperKeepsQuadsStreamsAndTriangleStreams()
    {
        var vh = new VertexHelper();
        var quad = new UIVertex[4];
        for (int i = 0; i < 4; i++)
        {
            quad[i] = UIVertex.simpleVert;
            quad[i].position = new Vector3(i, i * 2, 0);
        }
        vh.AddUIVertexQuad(quad);
        Assert.Equal(4, vh.currentVertCount);
        Assert.Equal(6, vh.currentIndexCount);

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        // The quad unrolls to two triangles with corners 0, 1, 2 and 2, 3, 0, so entries 4 and 5
        // are corners 3 and 0.
        Assert.Equal(6, stream.Count);
        Assert.Equal(new Vector3(2, 4, 0), stream[2].position);
        Assert.Equal(new Vector3(3, 6, 0), stream[4].position);
        Assert.Equal(new Vector3(0, 0, 0), stream[5].position);

        // Indices of an added stream count from its own first vertex: 2, 1, 0 become 6, 5, 4
        // behind the quad's four vertices, and entry 6 of the unrolled stream is quad[2].
        vh.AddUIVertexStream(new List<UIVertex> { quad[0], quad[1], quad[2] }, new List<int> { 2, 1, 0 });
        var indices = new List<int>();
        vh.GetUIVertexStream(stream);
        // Nine, not fifteen: GetUIVertexStream replaces the list's earlier six entries instead of
        // appending.
        Assert.Equal(9, stream.Count);
        Assert.Equal(new Vector3(2, 4, 0), stream[6].position);

        UIVertex v = default;
        vh.PopulateUIVertex(ref v, 5);
        // This changes only the local copy until SetUIVertex writes it back; the next
        // PopulateUIVertex overwrites v with what the helper stored.
        v.color = new Color32(1, 2, 3, 4);
        vh.SetUIVertex(v, 5);
        vh.PopulateUIVertex(ref v, 5);
        Assert.Equal(new Color32(1, 2, 3, 4), v.color);

        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        Assert.Equal(9, vh.currentVertCount);
        Assert.Equal(9, vh.currentIndexCount);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => vh.AddUIVertexStream(new List<UIVertex> { quad[0] }, new List<int> { 3 }));
        Assert.NotNull(indices);
    }

    [Fact]
    public void DefaultGraphicIsAQuadInItsColourAndMeshEffectsRunInComponentOrder()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image img = Make<Image>(canvas.transform, new Vector2(100, 40));
        img.color = new Color(1, 0, 0, 0.5f);
        ui.Step();
        List<UIVertex> v = Vertices(img);
        Assert.Equal(4, v.Count);
        // Index 0 is the bottom-left corner and index 2 the top-right one. Alpha 0.5 becomes
        // 127.5, rounded to 128.
        Assert.Equal(new Vector3(-50, -20, 0), v[0].position);
        Assert.Equal(new Vector3(50, 20, 0), v[2].position);
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].color);

        Shadow shadow = img.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3, -3);
        ui.Step();
        v = Vertices(img);
        // Six-per-quad stream: the shadow copy in front (drawn first), the original after it.
        Assert.Equal(12, v.Count);
        Assert.Equal(new Vector3(-47, -23, 0), v[0].position);
        Assert.Equal(new Vector3(-50, -20, 0), v[6].position);
        Assert.Equal(64, v[0].color.a);

        img.gameObject.AddComponent<Outline>();
        ui.Step();
        // The outline keeps its input and adds four copies: the twelve vertices of image and
        // shadow become 12 * 5 = 60. With the shadow off, six reach it, giving 30.
        Assert.Equal(60, Vertices(img).Count);
        shadow.enabled = false;
        ui.Step();
        Assert.Equal(30, Vertices(img).Count);
    }

    public static IEnumerable<object[]> ImageCases()
    {
        // type, fill method, amount -> vertex count
        yield return [Image.Type.Simple, Image.FillMethod.Horizontal, 1f, 4];
        // The borders split the rect into 3 by 3 quads: 9 * 4 = 36.
        yield return [Image.Type.Sliced, Image.FillMethod.Horizontal, 1f, 36];
        yield return [Image.Type.Filled, Image.FillMethod.Horizontal, 0.5f, 4];
        yield return [Image.Type.Filled, Image.FillMethod.Radial360, 0.25f, 4];
        // A full turn is built from four quadrants. 0.6 fills two of them and 0.1 / 0.25 = 40 % of
        // a third, so three quads are needed; 0.25 fills just one.
        yield return [Image.Type.Filled, Image.FillMethod.Radial360, 0.6f, 12];
        // Tiles 48 x 16 inside 8-unit borders of 200 x 100: 4 x 6 centre tiles, 2 x 6 side, 2 x 4 top and bottom, 4 corners.
        yield return [Image.Type.Tiled, Image.FillMethod.Horizontal, 1f, 4 * (4 * 6 + 2 * 6 + 2 * 4 + 4)];
        yield return [Image.Type.Filled, Image.FillMethod.Radial360, 0f, 0];
        yield return [Image.Type.Filled, Image.FillMethod.Radial90, 1f, 4];
    }

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void ImageTypesBuildTheirMeshes(Image.Type type, Image.FillMethod method, float amount, int vertexCount)
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image img = Make<Image>(canvas.transform, new Vector2(200, 100));
        // The borders leave a centre of 48 by 16. Tiling the 184 by 84 units inside them takes 184
        // / 48 = 3.8 by 84 / 16 = 5.25 tiles, and a cut tile still needs its quad, hence 4 by 6.
        img.sprite = MakeSprite(64, 32, new Vector4(8, 8, 8, 8));
        img.type = type;
        img.fillMethod = method;
        img.fillAmount = amount;
        ui.Step();
        Assert.Equal(vertexCount, Vertices(img).Count);
    }

    [Fact]
    public void SlicedKeepsCornersAndFilledCutsTheRectAndTheUv()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image sliced = Make<Image>(canvas.transform, new Vector2(200, 100));
        sliced.sprite = MakeSprite(64, 32, new Vector4(8, 4, 8, 4));
        sliced.type = Image.Type.Sliced;
        Image filled = Make<Image>(canvas.transform, new Vector2(200, 100));
        filled.sprite = MakeSprite(64, 32);
        filled.type = Image.Type.Filled;
        filled.fillMethod = Image.FillMethod.Horizontal;
        filled.fillOrigin = (int)Image.OriginHorizontal.Right;
        filled.fillAmount = 0.25f;
        ui.Step();

        List<UIVertex> s = Vertices(sliced);
        // First quad: the bottom-left corner, its border size in canvas units (sprite 100 ppu = canvas 100).
        Assert.Equal(new Vector3(-100, -50, 0), s[0].position);
        Assert.Equal(new Vector3(-92, -46, 0), s[2].position);
        // Texture 128 x 64 with the sprite at (64, 32): outer uv from 0.5, inner 8 pixels in.
        Assert.Equal(0.5f, s[0].uv0.x, 5);
        Assert.Equal((64f + 8f) / 128f, s[2].uv0.x, 5);

        List<UIVertex> f = Vertices(filled);
        // A quarter of the 200 units, kept at the right, runs from 50 to 100. The uv is cut by the
        // same share and starts three quarters into the sprite, at 0.875.
        Assert.Equal(new Vector3(50, -50, 0), f[0].position);
        Assert.Equal(new Vector3(100, 50, 0), f[2].position);
        Assert.Equal(0.5f + 0.5f * 0.75f, f[0].uv0.x, 5);
    }

    [Fact]
    public void NativeSizeAndPreferredSizeFollowTheSprite()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image img = Make<Image>(canvas.transform, new Vector2(10, 10));
        img.sprite = MakeSprite(64, 32, default, 50f);
        img.SetNativeSize();
        // 50 sprite pixels per unit against the canvas's 100: twice the pixel size.
        Assert.Equal(new Vector2(128, 64), img.rectTransform.sizeDelta);
        Assert.Equal(128, LayoutUtility.GetPreferredWidth(img.rectTransform));
        img.type = Image.Type.Sliced;
        // A sliced image asks only for the room its borders need; this sprite has none, so the
        // preferred width falls from 128 to 0.
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(img.rectTransform));
    }

    [Fact]
    public void RawImageDrawsItsUvRectAndEmptyGraphicDrawsNothing()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RawImage raw = Make<RawImage>(canvas.transform, new Vector2(100, 100));
        raw.texture = new Texture2D(16, 8);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        EmptyGraphic empty = Make<EmptyGraphic>(canvas.transform, new Vector2(100, 100));
        ui.Step();
        List<UIVertex> v = Vertices(raw);
        Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), v[0].uv0);
        Assert.Equal(new Vector4(0.75f, 1f, 0, 0), v[2].uv0);
        Assert.Empty(Vertices(empty));
        // The graphic still takes a place in the canvas's drawing order, although it has no
        // vertices.
        Assert.NotEqual(-1, empty.depth);
        // Native size counts only the part of the texture that uvRect shows: 16 * 0.5 by 8 * 0.5.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(8, 4), raw.rectTransform.sizeDelta);
    }

    [Fact]
    public void CrossFadeAlphaChangesTheRendererNotTheColour()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Image img = Make<Image>(canvas.transform, new Vector2(10, 10));
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        img.CrossFadeAlpha(0f, 0.1f, true);
        // Three frames bring the 0.1 s fade to about its middle; the ten after that take it past
        // its end.
        ui.Step(3);
        float mid = img.canvasRenderer.GetColor().a;
        Assert.InRange(mid, 0.4f, 0.6f);
        ui.Step(10);
        Assert.Equal(0f, img.canvasRenderer.GetColor().a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), img.color);
        // The renderer alpha multiplies into the batched vertices.
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        Assert.Equal(0, list.Colors[0].a);
        // With this set, a renderer whose alpha is zero is left out of the draw list instead of
        // being drawn invisibly.
        img.canvasRenderer.cullTransparentMesh = true;
        ui.Step();
        Assert.Equal(0, list.DrawnRendererCount);
        // A zero duration turns the renderer colour white without a fade, so the batch shows
        // img.color alone: 0.2, 0.4 and 0.6 times 255 are 51, 102 and 153.
        img.CrossFadeColor(Color.white, 0f, true, true);
        ui.Step();
        Assert.Equal(1, list.DrawnRendererCount);
        Assert.Equal(new Color32(51, 102, 153, 255), list.Colors[0]);
    }

    [Fact]
    public void PixelPerfectCanvasesSnapRectsToWholePixels()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 1.5f;
        Image img = Make<Image>(canvas.transform, new Vector2(33.3f, 21.1f));
        img.rectTransform.anchoredPosition = new Vector2(0.2f, 0.1f);
        ui.Step();
        List<UIVertex> loose = Vertices(img);
        Assert.Equal(-16.65f, loose[0].position.x, 3);
        canvas.pixelPerfect = true;
        ui.Step();
        List<UIVertex> snapped = Vertices(img);
        var corners = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            // The mesh is in local units, which the canvas scales by 1.5, so whole pixels show
            // only after transforming to world space.
            Vector3 world = img.transform.TransformPoint(snapped[i].position);
            Assert.Equal(System.MathF.Round(world.x), world.x, 3);
            Assert.Equal(System.MathF.Round(world.y), world.y, 3);
        }
        Assert.NotNull(corners);
        Assert.Same(Canvas.GetDefaultCanvasMaterial(), img.materialForRendering);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesIntoTheBatch()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform panel = UIFixture.Rect(canvas.transform, "Panel", new Vector2(100, 100));
        CanvasGroup outer = panel.gameObject.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        Image img = Make<Image>(panel, new Vector2(10, 10));
        // A group on the graphic's own object counts as well: 0.5 * 0.5 = 0.25, and 0.25 * 255
        // rounds to 64.
        CanvasGroup inner = img.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        ui.Step();
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        Assert.Equal(64, list.Colors[0].a);
        Assert.Equal(0.25f, img.canvasRenderer.GetInheritedAlpha(), 4);
        // The panel's group drops out, leaving the inner 0.5, which rounds to 128.
        inner.ignoreParentGroups = true;
        ui.Step();
        Assert.Equal(128, list.Colors[0].a);
    }
}
