/*
 * Follows one mesh through a first draw, an edit, a shrink and an idle frame, reading the
 * NullDevice's counters after each step. The setters only change the mesh; the upload is expected
 * at the next draw, so the order is always set, step, then compare.
 */
using System.Collections.Generic;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A mesh rebuilt from lists every frame, as ribbons are: one device mesh, uploaded again after each change.</summary>
[Collection("Engine")]
public sealed class MeshRebuildTests
{
    [Fact]
    public void ListSettersReplaceTheStreamsAndTheNextDrawUploadsIntoTheSameDeviceMesh()
    {
        var device = new NullDevice(320, 240);
        using var scene = new RenderTestScene(device);
        scene.AddCamera(new Vector3(0f, 0f, -5f), Quaternion.identity);
        var mesh = new Mesh();
        mesh.MarkDynamic();
        var vertices = new List<Vector3> { new(-1f, -1f, 0f), new(-1f, 1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f) };
        var colors = new List<Color> { Color.red, Color.red, Color.red, Color.red };
        var uv = new List<Vector2> { Vector2.zero, Vector2.up, Vector2.right, Vector2.one };
        // Two triangles make the quad and share the edge between vertices 1 and 2.
        var triangles = new List<int> { 0, 1, 2, 2, 1, 3 };
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(triangles, 0);
        scene.AddMesh("ribbon", mesh, new Material(Shader.Find(ShaderLibrary.UNLIT)!), Vector3.zero);
        scene.Test.Step();
        // Counts are taken after the first draw, so later checks measure only what the edits add.
        int created = device.MeshesCreated;
        int uploads = device.MeshUploads;

        vertices[3] = new Vector3(2f, 2f, 0f);
        colors[0] = Color.blue;
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        scene.Test.Step();
        Assert.Equal(created, device.MeshesCreated);
        // Two setters ran but one upload follows, as changes are gathered until the draw.
        Assert.Equal(uploads + 1, device.MeshUploads);
        Assert.Equal(new Vector3(2f, 2f, 0f), mesh.vertices[3]);
        Assert.Equal(Color.blue, mesh.colors[0]);
        // The corners now run from -1 to 2, so the centre is 0.5; the bounds follow SetVertices
        // without a separate call.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.bounds.center);

        // Fewer sections: shorter streams and fewer indices.
        vertices.RemoveRange(2, 2);
        // Both triangles use vertex 2, which has just been removed, so no index may remain.
        triangles.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        scene.Test.Step();
        Assert.Equal(2, mesh.vertexCount);
        Assert.Equal(0u, mesh.GetIndexCount(0));
        Assert.Equal(created, device.MeshesCreated);
        // Nothing changed: nothing is uploaded.
        int after = device.MeshUploads;
        scene.Test.Step();
        Assert.Equal(after, device.MeshUploads);
    }
}
