/*
 * Round-trip tests for object trees: live objects are written as template and scene JSON, bundled
 * into a package, loaded back and compared field by field. All but one of the tests start with
 * AuthorAndBuild, which leaves nothing of the authored objects alive. Load then opens single
 * bundles from inside the package, and AssertTree checks values and references. Loaded bundles and
 * Hero.Log are static state, so the constructor, Dispose and the tests themselves reset them. A
 * referenced bundle has to be loaded before the bundle that refers to it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Build;
using Engine.Assets.Zip;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which these need because they share
/// the static bundle registry, scene state and Hero.Log.
/// </summary>
[Collection("Engine")]
public sealed class ObjectTreeRoundTripTests : IDisposable
{
    private const string SCRIPT = "assets/game/lua/hero.txt";
    private const string TEMPLATE = "assets/arts/prefabs/hero.prefab";
    private const string SCENE = "assets/scenes/town.scene";

    private readonly ContentFolder m_Content = new();
    /// <summary>
    /// Not readonly, because the round-trip tests swap in a new host between building and loading.
    /// </summary>
    private HeadlessHost m_Host = new();

    public ObjectTreeRoundTripTests()
    {
        Hero.Log.Clear();
    }

    /// <summary>
    /// Bundles are released first, while the host and the folder that holds the package still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
        m_Content.Dispose();
    }

    /// <summary>Authors the tree with live objects, writes it with the engine's writer and bundles it.</summary>
    private BundlerResult AuthorAndBuild()
    {
        m_Content.Add("assets/game/lua/hero.lua", "return { hp = 3 }");
        // This first build serves only to get the script as an asset loaded from a bundle under
        // its own path. The writer can then refer to it from the tree. The source is hero.lua, but
        // the asset is named hero.txt.
        BundlerResult first = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
        TextAsset script = AssetBundle.LoadFromMemory(first.Bundles[SCRIPT])!.LoadAsset<TextAsset>(SCRIPT)!;

        // Stands outside the Hero tree, so the scene, written with both roots, can hold a
        // reference to it, and the template cannot.
        var stranger = new GameObject("Stranger");
        var root = new GameObject("Hero") { tag = "Player", layer = 3 };
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = Quaternion.Euler(0, 90, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var hand = new GameObject("Hand");
        hand.transform.SetParent(root.transform, false);
        hand.transform.localPosition = new Vector3(0.5f, 0, 0);
        var sword = new GameObject("Sword");
        sword.transform.SetParent(hand.transform, false);
        var sidekick = new GameObject("Sidekick");
        sidekick.transform.SetParent(root.transform, false);
        sidekick.SetActive(false);

        Hero hero = root.AddComponent<Hero>();
        Blade blade = sword.AddComponent<Blade>();
        Hero helper = sidekick.AddComponent<Hero>();
        hero.max = 250;
        hero.stance = Stance.Charge;
        hero.levels = new List<LevelInfo> { new() { level = 1, title = "squire" }, new() { level = 9, title = "knight" } };
        hero.curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(2, 5));
        hero.spawn = new Vector3(-1, 0, 4.5f);
        hero.target = sword.transform;
        hero.blade = blade;
        hero.weapon = sword;
        // One reference to a component further down and one to the component itself, so the reader
        // must be able to resolve cycles.
        hero.allies = new[] { helper, hero };
        hero.script = script;
        hero.outsider = stranger;
        hero.Regen = 2.5f;
        helper.max = 7;
        helper.enabled = false;
        blade.owner = hero;
        blade.tip = new Vector3(0, 3, 0);
        blade.glow = new Color(1, 0, 0, 0.5f);

        string template = Engine.Assets.Serialization.ObjectTreeJson.WriteTemplate(root);
        string scene = Engine.Assets.Serialization.ObjectTreeJson.WriteScene(new[] { root, stranger });
        Object.DestroyImmediate(root);
        Object.DestroyImmediate(stranger);
        // Drops the script bundle too. The test for an unloaded reference relies on this, since it
        // expects the script to be missing without starting a new host.
        AssetBundle.UnloadAllAssetBundles(true);

        m_Content.Add(TEMPLATE, template).Add(SCENE, scene);
        // The package name makes this build yield the PackagePath that Load reads.
        return Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output, PackageName = "client.apk" });
    }

    /// <summary>
    /// References are compared by identity with objects found under the given root. A clone whose
    /// fields still pointed into its template would therefore fail, even with equal values. The
    /// outsider is expected only where the loaded content also holds the Stranger.
    /// </summary>
    private static void AssertTree(GameObject root, TextAsset script, bool expectOutsider)
    {
        Assert.Equal("Player", root.tag);
        Assert.Equal(3, root.layer);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale);
        Transform hand = root.transform.Find("Hand")!;
        Transform sword = hand.Find("Sword")!;
        GameObject sidekick = root.transform.Find("Sidekick")!.gameObject;
        Assert.Equal(new Vector3(0.5f, 0, 0), hand.localPosition);
        Assert.False(sidekick.activeSelf);

        Hero hero = root.GetComponent<Hero>()!;
        Blade blade = sword.GetComponent<Blade>()!;
        Hero helper = sidekick.GetComponent<Hero>()!;
        Assert.Equal(250, hero.max);
        Assert.Equal(Stance.Charge, hero.stance);
        Assert.Equal("knight", hero.levels[1].title);
        Assert.Equal(5f, hero.curve.Evaluate(2));
        Assert.Equal(new Vector3(-1, 0, 4.5f), hero.spawn);
        Assert.Equal(2.5f, hero.Regen);
        // The field is marked NonSerialized, so the 5 comes from its initialiser.
        Assert.Equal(5, hero.runtimeOnly);
        Assert.Same(sword, hero.target);
        Assert.Same(blade, hero.blade);
        Assert.Same(sword.gameObject, hero.weapon);
        Assert.Same(helper, hero.allies[0]);
        Assert.Same(hero, hero.allies[1]);
        Assert.Same(hero, blade.owner);
        Assert.Same(script, hero.script);
        Assert.Equal(new Color(1, 0, 0, 0.5f), blade.glow);
        Assert.Equal(7, helper.max);
        Assert.False(helper.enabled);
        if (expectOutsider)
        {
            Assert.Equal("Stranger", hero.outsider!.name);
        }
        else
        {
            Assert.Null(hero.outsider);
        }
    }

    /// <summary>
    /// Opens a bundle in place inside the package. The zip directory is read from a slice holding
    /// just the main archive, so entry offsets count from the start of that slice and mainOffset
    /// must be added: with an archive at 1000 and data at 56, the bundle starts at 1056. A name
    /// that is not in the archive throws at Value.
    /// </summary>
    private AssetBundle Load(BundlerResult build, string name)
    {
        (long mainOffset, long mainLength) = PackageLayout.FindMainArchive(build.PackagePath!)!.Value;
        using var file = File.OpenRead(build.PackagePath!);
        var slice = new MemoryStream(File.ReadAllBytes(build.PackagePath!), (int)mainOffset, (int)mainLength);
        ZipEntryInfo entry = ZipDirectory.Read(slice).Find(name)!.Value;
        return AssetBundle.LoadFromFile(build.PackagePath!, 0, (ulong)(mainOffset + entry.DataOffset))!;
    }

    [Fact]
    public void TemplateRoundTripRestoresEveryFieldAndClonesPointAtClones()
    {
        BundlerResult build = AuthorAndBuild();
        // The new host and the emptied log make sure that what follows comes from loading and not
        // from authoring.
        m_Host.Dispose();
        m_Host = new HeadlessHost();
        Hero.Log.Clear();

        // Loaded before the template, whose script field would otherwise stay null.
        AssetBundle scripts = Load(build, SCRIPT);
        AssetBundle templates = Load(build, TEMPLATE);
        TextAsset script = scripts.LoadAsset<TextAsset>(SCRIPT)!;
        GameObject template = templates.LoadAsset<GameObject>(TEMPLATE)!;
        Assert.NotNull(template);
        // A loaded template is an asset and not a live object: it is inactive, cannot be found by
        // name and has run no callbacks.
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("Hero"));
        Assert.Empty(Hero.Log);
        AssertTree(template, script, expectOutsider: false);
        Assert.Same(template, templates.LoadAsset<GameObject>(TEMPLATE));

        GameObject clone = Object.Instantiate(template);
        AssertTree(clone, script, expectOutsider: false);
        Hero cloneHero = clone.GetComponent<Hero>()!;
        Assert.True(cloneHero.target!.IsChildOf(clone.transform));
        Assert.NotSame(template.GetComponent<Hero>(), cloneHero);
        Assert.True(clone.activeInHierarchy);
        // The creation callbacks of the copy ran once the fields were in place; the inactive helper did not wake.
        Assert.Contains("Awake Hero(Clone) max=250 target=Sword blade=True", Hero.Log);
        // Only the root's name gains the suffix, so the child logs as Sword while its owner logs
        // as Hero(Clone).
        Assert.Contains("Awake Sword owner=Hero(Clone)", Hero.Log);
        Assert.DoesNotContain(Hero.Log, l => l.StartsWith("Awake Sidekick", StringComparison.Ordinal));
    }

    [Fact]
    public void SceneRoundTripBuildsTheObjectsIntoTheLoadedScene()
    {
        BundlerResult build = AuthorAndBuild();
        m_Host.Dispose();
        m_Host = new HeadlessHost();
        Hero.Log.Clear();

        AssetBundle scripts = Load(build, SCRIPT);
        AssetBundle scenes = Load(build, SCENE);
        Assert.Equal(new[] { SCENE }, scenes.GetAllScenePaths());
        Assert.True(scenes.isStreamedSceneAssetBundle);

        SceneManager.LoadScene(SCENE);
        m_Host.Step();
        Scene town = SceneManager.GetActiveScene();
        Assert.Equal(SCENE, town.path);
        GameObject hero = GameObject.Find("Hero")!;
        Assert.Equal(town, hero.scene);
        AssertTree(hero, scripts.LoadAsset<TextAsset>(SCRIPT)!, expectOutsider: true);
        Assert.Same(GameObject.Find("Stranger"), hero.GetComponent<Hero>()!.outsider);
        // Being the first entry, it shows that Hero woke before the rest, with its values and
        // references already filled in.
        Assert.Equal("Awake Hero max=250 target=Sword blade=True", Hero.Log[0]);
    }

    [Fact]
    public void TheTemplatesBundleDependsOnTheScriptItRefersTo()
    {
        BundlerResult build = AuthorAndBuild();
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(build.Bundles["main"])!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)!;
        Assert.Equal(new[] { SCRIPT }, manifest.GetAllDependencies(TEMPLATE));
        Assert.Equal(new[] { SCRIPT }, manifest.GetAllDependencies(SCENE));
        Assert.Empty(manifest.GetAllDependencies(SCRIPT));
    }

    /// <summary>
    /// Only the template bundle is loaded here. The missing script costs one field and a warning,
    /// while the template itself still loads.
    /// </summary>
    [Fact]
    public void AReferenceToAnUnloadedBundleIsLeftEmptyWithAWarning()
    {
        BundlerResult build = AuthorAndBuild();
        AssetBundle templates = Load(build, TEMPLATE);
        GameObject template = templates.LoadAsset<GameObject>(TEMPLATE)!;
        Assert.Null(template.GetComponent<Hero>()!.script);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "not loaded"));
    }

    [Fact]
    public void UnknownComponentTypesAreLeftOutAndTheRestLoads()
    {
        // The unknown type stands before Blade, so a reader that stopped at it would never reach
        // the tip checked below.
        string json = """
            {"roots": [{"name": "A", "components": [{"type": "No.Such.Component"}, {"type": "Engine.Tests.Assets.Blade", "fields": {"tip": {"x": 1, "y": 2, "z": 3}}}]}]}
            """;
        m_Content.Add("assets/s.scene", json);
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
        // The result is not kept: loading the bundle is enough for LoadScene to find the scene by
        // its path.
        AssetBundle.LoadFromMemory(build.Bundles["assets/s.scene"]);
        SceneManager.LoadScene("assets/s.scene");
        m_Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), GameObject.Find("A")!.GetComponent<Blade>()!.tip);
        Assert.True(m_Host.Log.Contains(LogType.Warning, "No.Such.Component"));
    }
}
