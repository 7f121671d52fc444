/*
 * Checks how canvases map screen points, world positions and pointer hits onto rectangles, and
 * that an object tree survives a trip through template JSON. Each test builds its own UIFixture
 * with a fixed screen size, adds canvas, camera and rectangles, then calls Step before it reads
 * what the UI system works out per frame. The two theories draw their points from static case
 * lists, whose numbers hold only for the screen size, scale and rectangle set up in the test body.
 */
using System.Collections.Generic;
using Engine.Assets.Serialization;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection in turn, so tests that share the engine's global state
/// do not overlap.
/// </summary>
[Collection("Engine")]
public class CameraAndTemplateTests
{
    public static IEnumerable<object[]> OverlayCases()
    {
        // screen point -> local point in a 200 x 100 rect at canvas (100, 50), canvas scale 2 on a 800 x 600 screen
        yield return [new Vector2(400 + 200, 300 + 100), new Vector2(0, 0)];
        // Half the size times the scale of 2 is (200, 100) pixels, which leads from the centre to
        // the lower left corner.
        yield return [new Vector2(400 + 200 - 200, 300 + 100 - 100), new Vector2(-100, -50)];
        yield return [new Vector2(400, 300), new Vector2(-100, -50)];
        // (10 - 600) / 2 = -295 and (10 - 400) / 2 = -195.
        yield return [new Vector2(10, 10), new Vector2(-295, -195)];
    }

    [Theory]
    [MemberData(nameof(OverlayCases))]
    public void ScreenToLocalInOverlayMode(Vector2 screen, Vector2 expected)
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        RectTransform rt = UIFixture.Rect(canvas.transform, "Box", new Vector2(200, 100), new Vector2(100, 50));
        ui.Step();
        // Null stands for no camera, as in overlay mode. True means that the point could be
        // converted, not that it lies inside: the (10, 10) case expects it too.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out Vector2 local));
        Assert.Equal(expected.x, local.x, 3);
        Assert.Equal(expected.y, local.y, 3);
        // Edges count as inside, so the cases on the corner (-100, -50) must be reported as
        // contained.
        bool inside = expected.x >= -100 && expected.x <= 100 && expected.y >= -50 && expected.y <= 50;
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, screen, null));
    }

    public static IEnumerable<object[]> CameraCases()
    {
        // perspective?, screen point -> local point in a full-screen camera canvas child of 200 x 100 at the centre
        yield return [false, new Vector2(400, 300), Vector2.zero];
        // No scaler here, so a canvas unit is one pixel: 480 - 400 = 80 and 340 - 300 = 40.
        yield return [false, new Vector2(480, 340), new Vector2(80, 40)];
        yield return [true, new Vector2(400, 300), Vector2.zero];
        yield return [true, new Vector2(320, 260), new Vector2(-80, -40)];
    }

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void CameraCanvasFillsTheViewAndConvertsScreenPoints(bool perspective, Vector2 screen, Vector2 expected)
    {
        using var ui = new UIFixture(800, 600);
        var camGo = new GameObject("UICamera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.orthographic = !perspective;
        cam.orthographicSize = 3f;
        cam.fieldOfView = 60f;
        camGo.transform.position = new Vector3(10, 0, -5);
        Canvas canvas = ui.Canvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 50f;
        RectTransform rt = UIFixture.Rect(canvas.transform, "Box", new Vector2(200, 100));
        Image img = rt.gameObject.AddComponent<Image>();
        ui.Step();

        var root = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(800, 600), root.rect.size);
        // The camera's z of -5 plus the plane distance of 50 gives 45; x follows the camera.
        Assert.Equal(new Vector3(10, 0, 45), root.position);
        // The canvas's corners land on the screen's corners.
        var corners = new Vector3[4];
        root.GetWorldCorners(corners);
        Vector3 bl = cam.WorldToScreenPoint(corners[0]);
        Vector3 tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0f, bl.x, 1);
        Assert.Equal(0f, bl.y, 1);
        Assert.Equal(800f, tr.x, 1);
        Assert.Equal(600f, tr.y, 1);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out Vector2 local));
        Assert.Equal(expected.x, local.x, 2);
        Assert.Equal(expected.y, local.y, 2);

        var es = new GameObject("ES").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = screen }, hits);
        Assert.Single(hits);
        Assert.Same(img.gameObject, hits[0].gameObject);
        Assert.Same(cam, hits[0].module!.eventCamera);
        // Measured from the camera's near plane, along the view axis.
        Assert.Equal(50f - cam.nearClipPlane, hits[0].distance * Vector3.Dot(RectTransformUtility.ScreenPointToRay(cam, screen).direction, Vector3.forward), 2);
    }

    [Fact]
    public void SceneCollidersInFrontBlockWhenAsked()
    {
        using var ui = new UIFixture(800, 600);
        var camGo = new GameObject("UICamera");
        Camera cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -5);
        Canvas canvas = ui.Canvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 50f;
        UIFixture.Rect(canvas.transform, "Box", new Vector2(400, 300)).gameObject.AddComponent<Image>();
        var wall = new GameObject("Wall");
        // Between the camera at z -5 and the canvas at z 45, on the ray through the screen's
        // centre.
        wall.transform.position = new Vector3(0, 0, 20);
        wall.AddComponent<BoxCollider>().size = new Vector3(5, 5, 1);
        ui.Step(2);
        var es = new GameObject("ES").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(es) { position = new Vector2(400, 300) };
        es.RaycastAll(data, hits);
        Assert.Single(hits);
        canvas.GetComponent<GraphicRaycaster>()!.blockingObjects = GraphicRaycaster.BlockingObjects.ThreeD;
        // The list still holds the first hit, so it only ends up empty if RaycastAll drops earlier
        // results.
        es.RaycastAll(data, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void TemplatesKeepAnchoredLayoutAndGraphicFields()
    {
        using var ui = new UIFixture(800, 600);
        Canvas canvas = ui.Canvas();
        RectTransform panel = UIFixture.Rect(canvas.transform, "Panel", new Vector2(300, 200));
        RectTransform corner = UIFixture.Rect(panel, "Corner", new Vector2(40, 20));
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.pivot = Vector2.one;
        corner.anchoredPosition = new Vector2(-5, -6);
        Image img = corner.gameObject.AddComponent<Image>();
        img.color = new Color(0, 1, 0, 1);
        // Images take raycasts unless told otherwise, so a false on the copy must have come
        // through the JSON.
        img.raycastTarget = false;
        HorizontalLayoutGroup layout = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 7;
        // Disabled so that Corner's place comes from its anchors alone; the spacing is what gets
        // compared.
        layout.enabled = false;

        string json = ObjectTreeJson.WriteTemplate(panel.gameObject);
        GameObject copy = ObjectTreeJson.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), null, canvas.transform);
        var copyPanel = (RectTransform)copy.transform;
        var copyCorner = (RectTransform)copy.transform.Find("Corner")!;
        Assert.Equal(new Vector2(300, 200), copyPanel.sizeDelta);
        Assert.Equal(Vector2.one, copyCorner.anchorMin);
        Assert.Equal(new Vector2(-5, -6), copyCorner.anchoredPosition);
        // Anchor and pivot are the upper right corner: half of 300 by 200 is (150, 100), plus the
        // offset (-5, -6).
        Assert.Equal(new Vector3(150 - 5, 100 - 6, 0), copyCorner.localPosition);
        Image copyImage = copyCorner.GetComponent<Image>()!;
        Assert.Equal(new Color(0, 1, 0, 1), copyImage.color);
        Assert.False(copyImage.raycastTarget);
        Assert.Equal(7, copy.GetComponent<HorizontalLayoutGroup>()!.spacing);

        // The copy's rect follows its new parent.
        copyPanel.sizeDelta = new Vector2(400, 200);
        // Half the new width is 200. No step has run since the resize, so the position has to
        // follow at once.
        Assert.Equal(new Vector3(200 - 5, 100 - 6, 0), copyCorner.localPosition);
        ui.Step();
        var v = new List<UIVertex>();
        copyImage.canvasRenderer.GetVertices(v);
        Assert.Equal(new Color32(0, 255, 0, 255), v[0].color);
    }
}
