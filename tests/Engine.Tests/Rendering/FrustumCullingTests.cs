/*
 * Checks which boxes and renderers a camera counts as visible. One test gives bounds straight to
 * the plane test; the other steps a scene and reads the visible count and the isVisible flags that
 * the step leaves behind.
 */
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class FrustumCullingTests
{
    /// <summary>
    /// The rows hold unit boxes ahead, behind, past the far plane, to the right, above, off centre
    /// but in view, and around the camera. The last spans z from -0.4 to 0.6, so a box that only
    /// partly enters the frustum counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    [InlineData(30f, 0f, 10f, false)]
    [InlineData(0f, 30f, 10f, false)]
    [InlineData(6.2f, 0f, 10f, true)]
    [InlineData(0f, 0f, 0.1f, true)]
    public void BoxesAreTestedAgainstTheSixPlanes(float x, float y, float z, bool inside)
    {
        using var scene = new RenderTestScene(new NullDevice(640, 480));
        Camera cam = scene.AddCamera(Vector3.zero, Quaternion.identity);
        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(cam);
        Assert.Equal(inside, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.one)));
    }

    [Fact]
    public void CullingDrawsOnlyVisibleRenderersInTheCameraMask()
    {
        using var scene = new RenderTestScene(new NullDevice(320, 240));
        var material = new Material(Shader.Find(ShaderLibrary.UNLIT)!);
        Mesh cube = Primitives.CreateCube();
        Camera cam = scene.AddCamera(Vector3.zero, Quaternion.identity);
        MeshRenderer front = scene.AddMesh("front", cube, material, new Vector3(0f, 0f, 5f));
        MeshRenderer behind = scene.AddMesh("behind", cube, material, new Vector3(0f, 0f, -5f));
        MeshRenderer hidden = scene.AddMesh("other layer", cube, material, new Vector3(1f, 0f, 5f));
        hidden.gameObject.layer = 8;
        cam.cullingMask = ~(1 << 8);
        // It stands in view on a drawn layer, so only the enabled flag can exclude it.
        MeshRenderer disabled = scene.AddMesh("disabled", cube, material, new Vector3(-1f, 0f, 5f));
        disabled.enabled = false;

        scene.Test.Step();

        // Only "front" is left: the others fail on the frustum, the layer mask and the enabled
        // flag.
        Assert.Equal(1, RenderSystem.Current.LastCameraVisibleCount);
        Assert.True(front.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(hidden.isVisible);

        // Turning the camera around swaps what is seen.
        cam.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        // The flags change when a camera renders, so turning the camera needs another step before
        // they are read.
        scene.Test.Step();
        Assert.False(front.isVisible);
        Assert.True(behind.isVisible);
    }
}
