/*
 * Draws UI on a real window device, reads the frame back as a texture and compares single pixels
 * with the colours the layout should put there. The first test builds one overlay panel with a
 * scrolled list, controls, a stencil mask and a grey material; the second turns a world canvas by
 * 45 degrees to check clipping there. Both build the scene with Box and Place, step the host so
 * that layout and drawing run, capture a screenshot and pass points to AssertColor. The expected
 * pixels are worked out by hand from the anchors and offsets, so moving a rect means moving its
 * sample points too.
 */
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in the same xunit collection run one after another; the engine keeps its running host in
/// a static, so two hosts at once would disturb each other.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public class UIWindowTests
{
    /// <summary>
    /// Colours that a check must tell apart need to differ by at least 0.06 in some channel, the
    /// tolerance of AssertColor.
    /// </summary>
    private static readonly Color s_Panel = new(0.2f, 0.2f, 0.2f, 1f);
    private static readonly Color s_Header = new(0.1f, 0.2f, 0.9f, 1f);
    private static readonly Color s_Even = new(0.1f, 0.8f, 0.1f, 1f);
    private static readonly Color s_Odd = new(0.9f, 0.9f, 0.1f, 1f);
    private static readonly Color s_Masked = new(0.9f, 0.1f, 0.9f, 1f);

    /// <summary>
    /// Leaves the rect at its default anchors and size; callers position it with Place or set
    /// sizeDelta, and list items leave it to the layout group.
    /// </summary>
    private static Image Box(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        Image img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Offsets are measured from the anchors: offsetMin moves the lower left corner from anchorMin,
    /// offsetMax the upper right from anchorMax. Anchors are set first because the offsets are read
    /// against them.
    /// </summary>
    private static RectTransform Place(Graphic g, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        RectTransform rt = g.rectTransform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    [Fact]
    public void PanelScrollingMaskedListAndControlsDrawClipped() => TestWindow.Run(PanelScrollingMaskedListAndControlsDrawClippedOnWindow);

    private void PanelScrollingMaskedListAndControlsDrawClippedOnWindow()
    {
        var pipeline = new RenderPipeline(SharedWindowDevice.Open());
        using var test = new HeadlessHost(new EngineHostOptions { Renderer = pipeline });
        test.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        // The pixel numbers below count on one canvas unit being one screen pixel, so the scaler
        // keeps its defaults.
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();

        // The texture is not filled; the item colour checks hold as long as it samples as white
        // and leaves the tint unchanged.
        var white = new Texture2D(4, 4);
        Sprite atlasA = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var knobTex = new Texture2D(8, 8);
        Sprite knob = Sprite.Create(knobTex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));

        // A panel inset 10 from the screen, a header bar along its top with a badge in its right end.
        Image panel = Box(canvas.transform, "Panel", s_Panel);
        // On the 320 x 240 screen the panel spans x 10..310, y 10..230; the other rects are
        // derived from that.
        Place(panel, Vector2.zero, Vector2.one, new Vector2(10, 10), new Vector2(-10, -10));
        Image header = Box(panel.transform, "Header", s_Header);
        // Both anchors lie on the panel's top edge, so the bar is y 200..230 at full width.
        Place(header, new Vector2(0, 1), Vector2.one, new Vector2(0, -30), Vector2.zero);
        Image badge = Box(header.transform, "Badge", Color.red);
        // Anchored to the middle of the header's right end (310, 215), which gives x 280..300, y
        // 205..225.
        Place(badge, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, -10), new Vector2(-10, 10));

        // A scroll view with a rect mask over 100 list items.
        Image view = Box(panel.transform, "Scroll View", new Color(0.05f, 0.05f, 0.05f, 1f));
        RectTransform viewRect = Place(view, Vector2.zero, new Vector2(0.5f, 1), new Vector2(10, 10), new Vector2(0, -40));
        view.gameObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var contentGo = new GameObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentGo.transform;
        content.SetParent(viewRect, false);
        // Anchors and pivot on the top edge make the content grow downwards and let a positive
        // anchored y scroll the list up.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.one;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        VerticalLayoutGroup layout = contentGo.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 2;
        // Both vertical anchors are equal and sizeDelta is zero, so the content would have no
        // height without the fitter. It becomes 100 * 20 + 99 * 2 = 2198.
        contentGo.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < 100; i++)
        {
            // Alternating colours make neighbouring items distinguishable in a single pixel; a
            // list shifted by one row fails the checks.
            Image item = Box(content, "Item" + i, i % 2 == 0 ? s_Even : s_Odd, atlasA);
            item.gameObject.AddComponent<LayoutElement>().preferredHeight = 20;
        }

        // Controls on the right: a button, a toggle with its check, a slider with a fill and a knob.
        Image buttonImage = Box(panel.transform, "Button", Color.white);
        // The anchors run from the panel's middle (x 160) to its right edge (310): x 180..290, y
        // 150..180.
        Place(buttonImage, new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(20, -80), new Vector2(-20, -50));
        buttonImage.gameObject.AddComponent<Button>();
        Image toggleBack = Box(panel.transform, "Toggle", new Color(0.6f, 0.6f, 0.6f, 1f));
        // A point anchor at (160, 230) gives x 180..210, y 110..140; the check inside is 5 smaller
        // on each side.
        Place(toggleBack, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(20, -120), new Vector2(50, -90));
        Toggle toggle = toggleBack.gameObject.AddComponent<Toggle>();
        Image check = Box(toggleBack.transform, "Checkmark", new Color(0.1f, 0.6f, 0.1f, 1f));
        Place(check, Vector2.zero, Vector2.one, new Vector2(5, 5), new Vector2(-5, -5));
        toggle.graphic = check;
        toggle.isOn = true;
        Image track = Box(panel.transform, "Slider", new Color(0.4f, 0.4f, 0.4f, 1f));
        // The track is x 180..290, y 80..90, so it is 110 wide.
        RectTransform trackRect = Place(track, new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(20, -150), new Vector2(-20, -140));
        Slider slider = track.gameObject.AddComponent<Slider>();
        Image fill = Box(track.transform, "Fill", new Color(0.9f, 0.5f, 0.1f, 1f));
        Place(fill, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        Image handle = Box(track.transform, "Handle", Color.white, knob);
        handle.rectTransform.sizeDelta = new Vector2(10, 16);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The slider sizes the fill by its value: 180 + 0.6 * 110 = 246. The samples at x 195 and
        // x 280 lie on either side of that and clear of the 10 wide handle.
        slider.value = 0.6f;

        // A stencil mask: only the part of a large image inside the mask's rect shows.
        Image maskShape = Box(panel.transform, "Mask", Color.white);
        Place(maskShape, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(60, 10), new Vector2(100, 50));
        // The white shape itself is not drawn but still marks the stencil, so the panel stays
        // visible where the masked image does not cover it.
        maskShape.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Image big = Box(maskShape.transform, "Masked", s_Masked);
        // Larger than its mask on purpose: x 190..290, y 15..65, so the samples at x 200 and x 275
        // would show this image if the stencil failed.
        Place(big, Vector2.zero, Vector2.one, new Vector2(-30, -5), new Vector2(30, 5));

        // The grey sprite material: a red sprite drawn with the grey flag (red channel 0) comes out in grey.
        var redTex = new Texture2D(4, 4);
        var reds = new Color[16];
        System.Array.Fill(reds, Color.red);
        redTex.SetPixels(reds);
        redTex.Apply();
        Sprite redSprite = Sprite.Create(redTex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // Both images below share this material and the red sprite; they differ in the red channel
        // of their tint, 0 for grey and 1 for coloured.
        Material gray = new(Resources.Load<Material>("materials/SpriteGray")!);
        Image grey = Box(panel.transform, "Grey", new Color(0, 1, 1, 1), redSprite);
        grey.material = gray;
        Place(grey, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(70, -120), new Vector2(90, -100));
        Image coloured = Box(panel.transform, "Coloured", Color.white, redSprite);
        coloured.material = gray;
        Place(coloured, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(110, -120), new Vector2(130, -100));

        // Layout has to run before the list is moved, so that the content already has its full
        // height when it is scrolled.
        test.Step(2);
        // Scroll the list by 31 units so that items are cut by both edges of the view.
        content.anchoredPosition = new Vector2(0, 31);
        test.Step(2);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Written ahead of the assertions so that the picture is there to look at when one fails;
        // the path needs an existing /tmp directory.
        System.IO.File.WriteAllBytes("/tmp/engine-ui-window-test.png", shot.EncodeToPNG());

        Assert.True(UISystem.Get().LastDrawCalls > 0);
        AssertColor(shot, 5, 5, Color.black, "outside the panel");
        AssertColor(shot, 160, 20, s_Panel, "panel");
        AssertColor(shot, 100, 215, s_Header, "header");
        AssertColor(shot, 290, 215, Color.red, "badge at the header's right end");

        // The view spans x 20..160, y 20..190; item k covers 22 k .. 22 k + 20 below the content's top.
        Vector3[] corners = new Vector3[4];
        // Corners come in the order bottom left, top left, top right, bottom right, so index 0
        // holds the left edge and index 1 the top.
        viewRect.GetWorldCorners(corners);
        Assert.Equal(20f, corners[0].x, 1);
        Assert.Equal(190f, corners[1].y, 1);
        // 31 units scrolled: item 0 (0..20) is hidden above, item 1 (22..42) is cut by the top edge.
        AssertColor(shot, 60, 190 - 3, s_Odd, "item 1 cut by the top edge");
        AssertColor(shot, 60, 190 - 15, s_Even, "item 2");
        // Checks the helper against a row whose item is known before the bottom edge check relies
        // on it: 3 + 31 = 34 falls in item 1.
        Assert.Equal(s_Odd, ItemAt(190 - 3, 190, 31));
        // Above the view's top edge the list continues in the content, but is clipped: the panel shows.
        AssertColor(shot, 60, 192, s_Panel, "clipped above the view");
        // Below the view's bottom edge: clipped too.
        AssertColor(shot, 60, 17, s_Panel, "clipped below the view");
        // Here 170 + 31 = 201 lies in item 9 (198..218), an odd one, which also reaches below the
        // edge and so tests the clipping at y 17.
        AssertColor(shot, 60, 21, ItemAt(20, 190, 31), "last visible item at the bottom edge");

        AssertColor(shot, 220, 160 - 5, Color.white, "button");
        AssertColor(shot, 195, 125, new Color(0.1f, 0.6f, 0.1f, 1f), "toggle check");
        AssertColor(shot, 195, 85, new Color(0.9f, 0.5f, 0.1f, 1f), "slider fill");
        AssertColor(shot, 280, 85, new Color(0.4f, 0.4f, 0.4f, 1f), "slider track past the value");

        // 0.299 is the weight of red in the usual luminance formula, so pure red turns into this
        // grey.
        AssertColor(shot, 240, 120, new Color(0.299f, 0.299f, 0.299f, 1f), "grey flag draws the sprite in grey");
        AssertColor(shot, 280, 120, Color.red, "without the flag the sprite keeps its colour");

        // The stencil mask covers x 220..260, y 20..60 of the screen; the masked image is 30 wider on each side.
        AssertColor(shot, 240, 40, s_Masked, "inside the stencil mask");
        AssertColor(shot, 200, 40, s_Panel, "masked image outside the stencil");
        AssertColor(shot, 275, 40, s_Panel, "masked image outside the stencil, right");
    }

    [Fact]
    public void ATurnedWorldCanvasIsClippedByTheShader() => TestWindow.Run(ATurnedWorldCanvasIsClippedByTheShaderOnWindow);

    private void ATurnedWorldCanvasIsClippedByTheShaderOnWindow()
    {
        var pipeline = new RenderPipeline(SharedWindowDevice.Open());
        using var test = new HeadlessHost(new EngineHostOptions { Renderer = pipeline });
        test.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the view height in world units: 240 units over 240 pixels makes one unit one pixel.
        cam.orthographicSize = 120;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;

        // A world canvas turned 45 degrees: its mask's clip rectangle is not upright on screen, so no scissor.
        var canvasGo = new GameObject("World Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = cam;
        var rt = (RectTransform)canvasGo.transform;
        rt.sizeDelta = new Vector2(200, 200);
        rt.localScale = Vector3.one;
        rt.SetPositionAndRotation(Vector3.zero, Quaternion.Euler(0, 0, 45));
        Image view = Box(canvas.transform, "View", s_Panel);
        // The view reaches 50 units from the centre along its own axes, the bar inside it 90, so
        // 40 units of the bar must vanish at each end.
        view.rectTransform.sizeDelta = new Vector2(100, 100);
        view.gameObject.AddComponent<RectMask2D>();
        Image wide = Box(view.transform, "Wide", s_Even);
        wide.rectTransform.sizeDelta = new Vector2(180, 40);

        test.Step(2);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        System.IO.File.WriteAllBytes("/tmp/engine-ui-world-test.png", shot.EncodeToPNG());

        // Screen centre (160, 120) is the canvas centre; along the turned x axis the bar leaves the view at 50.
        AssertColor(shot, 160, 120, s_Even, "bar inside the view");
        // Points are given in the canvas's own axes and projected, which takes the turn into
        // account: (40, 0) lands near pixel (188, 148).
        Vector3 inside = cam.WorldToScreenPoint(rt.TransformPoint(new Vector3(40, 0, 0)));
        AssertColor(shot, (int)inside.x, (int)inside.y, s_Even, "bar near the view's edge");
        // At 70 the bar would still be there without clipping, and the view has ended, so the
        // camera's black background must show.
        Vector3 outside = cam.WorldToScreenPoint(rt.TransformPoint(new Vector3(70, 0, 0)));
        AssertColor(shot, (int)outside.x, (int)outside.y, Color.black, "bar clipped outside the view");
        // Inside the view but above the bar's half height of 20; it lands near (160, 183), which
        // an upright clip rectangle of the view's size would have cut away.
        Vector3 corner = cam.WorldToScreenPoint(rt.TransformPoint(new Vector3(45, 45, 0)));
        AssertColor(shot, (int)corner.x, (int)corner.y, s_Panel, "the view's own corner");
    }

    // The colour of the list item under screen row y (view bottom, top, scroll offset).
    private static Color ItemAt(float y, float viewTop, float scrolled)
    {
        // Turns a row counted from the screen's bottom into a distance below the content's top
        // edge.
        float fromTop = viewTop - y + scrolled;
        // 22 is the item height of 20 plus the spacing of 2; a row in the gap yields the item
        // above it, so sample rows inside an item.
        int index = (int)(fromTop / 22f);
        return index % 2 == 0 ? s_Even : s_Odd;
    }

    private static void AssertColor(Texture2D shot, int x, int y, Color expected, string what)
    {
        // Rows count from the bottom of the picture, as the UI coordinates do. Alpha is not
        // compared.
        Color c = shot.GetPixel(x, y);
        bool close = System.MathF.Abs(c.r - expected.r) < 0.06f && System.MathF.Abs(c.g - expected.g) < 0.06f && System.MathF.Abs(c.b - expected.b) < 0.06f;
        Assert.True(close, $"{what} at ({x}, {y}): expected {expected}, got {c}");
    }
}
