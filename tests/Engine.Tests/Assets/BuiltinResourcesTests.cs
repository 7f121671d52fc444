/*
 * Builds a real resources bundle in a temporary folder and starts hosts with different paths to
 * see whether its contents can be loaded. The constructor lays out two folders: app, with the
 * bundle and a dummy package file, and elsewhere, which stays empty. Each test then makes its own
 * host over that layout and loads a text, a scene or a mesh through the public calls. Dispose
 * unloads the bundles before it deletes the files.
 */
using System;
using System.IO;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>Where the host finds the built-in resources bundle: beside a package file, in a data folder, or where it is told.</summary>
[Collection("Engine")]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    public BuiltinResourcesTests()
    {
        string resources = Path.Combine(m_Root, "sources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "note.txt"), "built in");
        Directory.CreateDirectory(Path.Combine(resources, "scenes"));
        // The start scene ships with the client: a label that refers to an object of its own file.
        File.WriteAllText(Path.Combine(resources, "scenes", "first.scene"), """
            {"roots": [
              {"name": "Holder", "components": [{"type": "Engine.Tests.Assets.BuiltinResourcesTests+Holder", "fields": {"target": {"$ref": 2}}}]},
              {"id": 2, "name": "Target", "active": false}
            ]}
            """);
        Directory.CreateDirectory(Path.Combine(m_Root, "app"));
        // Only the finished bundle goes into app. The sources stay in a folder that no host is
        // pointed at, so whatever loads must have come from the bundle.
        File.WriteAllBytes(Path.Combine(m_Root, "app", Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(resources));
        // A stand-in for the installed package: a file the data path names.
        File.WriteAllBytes(Path.Combine(m_Root, "app", "client.apk"), new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(Path.Combine(m_Root, "elsewhere"));
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// Without a built-in path the data path decides: a file means the folder it is in, a folder
    /// means itself. A given built-in path replaces that search and does not add to it, so the
    /// fourth row finds nothing although a bundle lies beside the package.
    /// </summary>
    [Theory]
    [InlineData("app/client.apk", null, true)]
    [InlineData("app", null, true)]
    [InlineData("elsewhere", "app", true)]
    [InlineData("app/client.apk", "elsewhere", false)]
    [InlineData("elsewhere", null, false)]
    public void TheBuiltInBundleIsFoundInTheResourcesFolder(string dataPath, string? builtinPath, bool found)
    {
        using var host = new HeadlessHost(new EngineHostOptions
        {
            DataPath = Path.Combine(m_Root, dataPath),
            BuiltinResourcesPath = builtinPath == null ? null : Path.Combine(m_Root, builtinPath),
        });

        TextAsset? note = Resources.Load<TextAsset>("note");
        // A bundle that is not found gives a null asset and no exception, so both sides are null
        // in those rows.
        Assert.Equal(found ? "built in" : null, note?.text);
    }

    /// <summary>A component that holds a reference, to see references within a built-in scene resolve.</summary>
    public sealed class Holder : GameBehaviour
    {
        public GameObject? target;
    }

    [Fact]
    public void ABuiltInSceneIsSceneZeroBuiltFromTheBundleWhenTheHostStartsAndAMissingOneIsLoggedByName()
    {
        using var host = new HeadlessHost(new EngineHostOptions { DataPath = Path.Combine(m_Root, "app") });
        Assert.Equal(0, SceneManager.RegisterBuiltinScene("scenes/first"));
        // Indices follow the order of registration. A name with no scene behind it is accepted
        // here; the error comes only when that scene is loaded.
        Assert.Equal(1, SceneManager.RegisterBuiltinScene("scenes/none"));
        // The first step loads scene zero without any call to LoadScene.
        host.Step();

        Assert.Equal("scenes/first", SceneManager.GetActiveScene().path);
        Holder holder = Object.FindObjectOfType<Holder>()!;
        // The reference by id 2 has resolved to the scene's own Target object, even though that
        // object is inactive.
        Assert.Equal("Target", holder.target!.name);
        Assert.False(holder.target.activeSelf);
        Assert.Equal(0, SceneManager.GetBuildIndexByName("scenes/first"));

        // Loading is carried out in the next step, so the error is looked for only after it.
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message == "Scene \"scenes/none\" cannot be built: the built-in resources hold no such scene");
    }

    [Fact]
    public void ResourcesFromTheBuiltInBundleAreStoredAssetsButOnesRegisteredInCodeAndCopiesAreNot()
    {
        using var host = new HeadlessHost(new EngineHostOptions { DataPath = Path.Combine(m_Root, "app") });
        // Registered resources are found by the same Load call as those in the bundle, so
        // isStoredAsset is what tells them apart.
        Resources.Register("made", new Mesh());

        TextAsset note = Resources.Load<TextAsset>("note")!;

        Assert.True(note.isStoredAsset);
        Assert.False(Resources.Load<Mesh>("made")!.isStoredAsset);
        // A copy is made at run time and does not inherit the mark from its stored source.
        Assert.False(Object.Instantiate(note).isStoredAsset);
    }
}
