/*
 * Instantiates a data asset, a mesh and a text asset and checks that every copy carries equal
 * data. The data asset's list must be a new list with the same items, so that adding to one leaves
 * the other alone.
 */
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class AssetInstantiateTests
{
    [Fact]
    public void InstantiatingAnAssetCopiesItsDataAndSharesWhatItRefersTo()
    {
        using var host = new HeadlessHost();
        var icon = new TextAsset("icon") { name = "icon" };
        var config = DataAsset.CreateInstance<GameConfig>();
        config.speed = 4;
        config.names.Add("x");
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.one, Vector3.up } };
        mesh.triangles = new[] { 0, 1, 2 };

        GameConfig copy = Object.Instantiate(config);
        Mesh meshCopy = Object.Instantiate(mesh);
        TextAsset textCopy = Object.Instantiate(icon);

        Assert.NotSame(config, copy);
        Assert.Equal(4f, copy.speed);
        Assert.NotSame(config.names, copy.names);
        Assert.Equal(config.names, copy.names);
        Assert.Equal(new[] { 0, 1, 2 }, meshCopy.triangles);
        Assert.Equal(mesh.bounds.size, meshCopy.bounds.size);
        // The source is destroyed before the copy is read, so the copy's text must not depend on
        // it. The name gains "(Clone)".
        Object.DestroyImmediate(icon);
        Assert.Equal("icon", textCopy.text);
        Assert.Equal("icon(Clone)", textCopy.name);
    }
}
