using System;
using Engine.Rendering;
using TestKit;

namespace Engine.Tests.Rendering;

/// <summary>A host with a render pipeline on a given device, plus helpers to build small scenes.</summary>
internal sealed class RenderTestScene : IDisposable
{
    public RenderTestScene(IGraphicsDevice device)
    {
        // The window is shared by every window test: the pipeline borrows it and leaves it open.
        Pipeline = new RenderPipeline(device, ownsDevice: false);
        Test = new HeadlessHost(new EngineHostOptions { Renderer = Pipeline });
    }

    public RenderPipeline Pipeline { get; }

    public HeadlessHost Test { get; }

    public Camera AddCamera(Vector3 position, Quaternion rotation, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        go.transform.rotation = rotation;
        Camera cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    public MeshRenderer AddMesh(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    // The pipeline keeps the window device alive for the next window test; its render state goes with the host.
    public void Dispose() => Test.Dispose();
}
