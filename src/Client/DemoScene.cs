/*
 * Builds a self-contained scene from primitive meshes, with no asset files or scripts. Build sets
 * up camera, sun and ambient light, then passes each mesh and its material to Add, which returns
 * the object for further changes. After that only Spin does work, turning the cube each frame.
 */
using Engine;
using Engine.Rendering;

namespace Nemora.Client;

/// <summary>A small scene shown until the game boots: a turning lit cube, a textured quad and a floor.</summary>
internal static class DemoScene
{
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 2f, -6f);
        // Pitched 15 degrees down from height 2, the view's centre line is at about y = 0.4 when
        // it reaches z = 0, just below the cube and quad centres.
        cameraObject.transform.rotation = Quaternion.Euler(15f, 0f, 0f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.12f, 0.16f, 0.22f, 1f);

        Light sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(40f, -30f, 0f);
        sun.intensity = 1.1f;
        RenderSettings.ambientMode = AmbientMode.Trilight;

        Shader lit = Shader.Find(ShaderLibrary.LIT)!;
        var cubeMaterial = new Material(lit) { color = new Color(0.9f, 0.45f, 0.2f, 1f) };
        GameObject cube = Add("Cube", Primitives.CreateCube(), cubeMaterial, new Vector3(-1.2f, 1f, 0f));
        cube.AddComponent<Spin>();

        var checker = new Texture2D(8, 8, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // The parity of x + y picks the colour: (0, 0) is white, (1, 0) blue, (1, 1) white
                // again, so neighbours always differ.
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.white : new Color(0.2f, 0.5f, 0.9f, 1f));
            }
        }
        // SetPixel changes only the CPU-side copy; Apply uploads it for drawing.
        checker.Apply();
        var quadMaterial = new Material(Shader.Find(ShaderLibrary.UNLIT)!) { mainTexture = checker };
        GameObject quad = Add("Quad", Primitives.CreateQuad(), quadMaterial, new Vector3(1.5f, 1.2f, 0.5f));
        quad.transform.localScale = new Vector3(1.6f, 1.6f, 1f);

        var floorMaterial = new Material(lit) { color = new Color(0.55f, 0.6f, 0.55f, 1f) };
        Add("Floor", Primitives.CreatePlane(12f), floorMaterial, Vector3.zero);
    }

    private static GameObject Add(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>Turns its object at a steady rate.</summary>
    private sealed class Spin : GameBehaviour
    {
        protected override void Update()
        {
            // Scaling by the frame time makes the values degrees per second: a 0.02 s frame turns
            // 0.3 degrees about x and 0.8 about y.
            transform.Rotate(new Vector3(15f, 40f, 0f) * Time.deltaTime);
        }
    }
}
