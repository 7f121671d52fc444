/*
 * Pins down the camera's projection conventions: screen, viewport and world conversions,
 * clip-space depth, viewport rectangles, the choice of the main camera and the oblique near plane.
 * Each test builds a RenderTestScene on a NullDevice of a chosen size and asks the camera
 * directly, without stepping a frame. The device's size sets the pixel range and aspect that the
 * expected numbers rest on.
 */
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class CameraProjectionTests
{
    /// <summary>
    /// The test scales x and y by 0.3 to keep the points on screen and uses z unscaled as the
    /// depth. Yaw comes before pitch here, whereas Quaternion.Euler takes pitch first.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Poses => new()
    {
        // orthographic, yaw, pitch, point x, y, z
        { false, 0f, 0f, 0.5f, 0.2f, 7f },
        { false, 35f, -20f, 3f, 1f, 4f },
        { false, 180f, 10f, -1f, 2f, -6f },
        { true, 0f, 0f, 2f, -1f, 5f },
        { true, -60f, 30f, 1f, 3f, 2f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreenThenRayThroughThatPixelHitsThePoint(bool orthographic, float yaw, float pitch, float x, float y, float z)
    {
        using var scene = new RenderTestScene(new NullDevice(640, 480));
        Camera cam = scene.AddCamera(new Vector3(0.3f, 1f, -2f), Quaternion.Euler(pitch, yaw, 0f));
        cam.orthographic = orthographic;
        cam.orthographicSize = 4f;
        // Put the point in front of the camera.
        Vector3 world = cam.transform.TransformPoint(new Vector3(x * 0.3f, y * 0.3f, z));

        // The fourth pose, worked through: the local point is (0.6, -0.3, 5), and the half extents
        // are 4 high and 4 * 640 / 480 = 5.33 wide, which gives the screen point (356, 222, 5).
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.x, 0f, 640f);
        Assert.InRange(screen.y, 0f, 480f);
        // Screen z is the depth along the view axis in world units, so it returns the local z
        // whatever the camera's rotation.
        Assert.Equal(z, screen.z, 3);

        Ray ray = cam.ScreenPointToRay(screen);
        Vector3 toPoint = world - ray.origin;
        // Projecting onto the ray finds its nearest point to the target without assuming where the
        // ray starts, which differs between perspective and orthographic cameras. The direction
        // must have unit length for GetPoint to land there.
        float along = Vector3.Dot(toPoint, ray.direction);
        Vector3 closest = ray.GetPoint(along);
        Assert.True((closest - world).magnitude < 1e-3f, $"ray misses by {(closest - world).magnitude}");
        // The inverse needs screen.z as its depth; x and y alone name only a ray.
        Assert.True((cam.ScreenToWorldPoint(screen) - world).magnitude < 1e-3f);
    }

    [Fact]
    public void ConventionsHoldForAnUnrotatedCamera()
    {
        using var scene = new RenderTestScene(new NullDevice(800, 600));
        Camera cam = scene.AddCamera(Vector3.zero, Quaternion.identity);
        // Straight ahead (+z) is the centre; +x is right, +y is up (origin bottom left).
        Vector3 centre = cam.WorldToViewportPoint(new Vector3(0f, 0f, 10f));
        Assert.Equal(0.5f, centre.x, 4);
        Assert.Equal(0.5f, centre.y, 4);
        Assert.Equal(10f, centre.z, 4);
        Vector3 right = cam.WorldToViewportPoint(new Vector3(1f, 1f, 10f));
        // Only the side is checked, so the test does not depend on the field of view.
        Assert.True(right.x > 0.5f && right.y > 0.5f);
        // Camera space looks along -z.
        Assert.Equal(-10f, cam.worldToCameraMatrix.MultiplyPoint3x4(new Vector3(0f, 0f, 10f)).z, 4);
        // Near and far map to depth -1 and 1.
        Vector4 near = cam.projectionMatrix * new Vector4(0f, 0f, -cam.nearClipPlane, 1f);
        // Points ahead have negative z in camera space, hence the minus sign; the depth is only
        // comparable after dividing by w.
        Vector4 far = cam.projectionMatrix * new Vector4(0f, 0f, -cam.farClipPlane, 1f);
        Assert.Equal(-1f, near.z / near.w, 3);
        Assert.Equal(1f, far.z / far.w, 3);
    }

    [Fact]
    public void ViewportRectScalesPixelRectAndScreenPoints()
    {
        using var scene = new RenderTestScene(new NullDevice(1000, 500));
        Camera cam = scene.AddCamera(Vector3.zero, Quaternion.identity);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of a 1000 by 500 target is 500 by 500 pixels, so the aspect is 1 and not
        // the target's 2.
        Assert.Equal(new Rect(500f, 0f, 500f, 500f), cam.pixelRect);
        Assert.Equal(1f, cam.aspect, 4);
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        // Screen points count from the whole target's corner: 500 + 500 / 2 = 750.
        Assert.Equal(750f, centre.x, 2);
        Assert.Equal(250f, centre.y, 2);
    }

    [Fact]
    public void MainIsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var scene = new RenderTestScene(new NullDevice());
        Camera other = scene.AddCamera(Vector3.zero, Quaternion.identity, "Untagged");
        // Without a tag argument AddCamera must tag the camera MainCamera, since this one is
        // expected as Camera.main.
        Camera first = scene.AddCamera(Vector3.zero, Quaternion.identity);
        Camera second = scene.AddCamera(Vector3.zero, Quaternion.identity);
        Assert.Same(first, Camera.main);
        // Disabling the component and deactivating the object each take a camera out. The untagged
        // one stays in allCameras but never becomes main.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Same(other, Camera.allCameras[0]);
    }

    [Fact]
    public void ObliqueMatrixPutsTheClipPlaneAtNearDepth()
    {
        using var scene = new RenderTestScene(new NullDevice(640, 480));
        Camera cam = scene.AddCamera(Vector3.zero, Quaternion.identity);
        // Camera-space plane z = -5 facing the camera (normal (0,0,-1) pointing away: plane n.p + d = 0).
        var plane = new Vector4(0f, 0f, -1f, -5f);
        Matrix4x4 oblique = cam.CalculateObliqueMatrix(plane);
        // x and y are off the axis to show that the plane as a whole, not just its centre, maps to
        // the near depth of -1.
        Vector4 onPlane = oblique * new Vector4(0.3f, -0.2f, -5f, 1f);
        Assert.Equal(-1f, onPlane.z / onPlane.w, 3);
    }
}
