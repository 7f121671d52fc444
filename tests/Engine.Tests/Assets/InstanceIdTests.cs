/*
 * Checks which objects count as stored assets: those a bundle load made have a positive instance
 * id and isStoredAsset set, while copies, scene objects, objects made in code and the bundle
 * itself have a negative id and no mark. The fixture builds the bundles once as byte arrays, and
 * each test loads what it needs from them under its own host. Origins pairs a description with the
 * expected answer, and Make turns that description into a live object. Loaded bundles are static
 * engine state, so each test unloads them when it ends.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine.Assets.Build;
using Engine.Assets.Serialization;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>A material, a script, a template and a scene, built once by the bundler, and a damaged template.</summary>
public sealed class InstanceIdContent : IDisposable
{
    public const string MATERIAL = "assets/ids/paint.mat";
    public const string SCRIPT = "assets/ids/hero.txt";
    public const string TEMPLATE = "assets/ids/hero.prefab";
    public const string SCENE = "assets/ids/town.scene";
    public const string BROKEN = "assets/ids/broken.prefab";

    private readonly ContentFolder m_Content = new();

    public InstanceIdContent()
    {
        m_Content
            .Add(MATERIAL, """{"shader": "Engine/Lit"}""")
            .Add("assets/ids/hero.lua", "return {}")
            .Add(TEMPLATE, """
                {"root": {"name": "Hero", "components": [
                    {"type": "Engine.MeshFilter"},
                    {"type": "Engine.MeshRenderer", "fields": {"m_Materials": [{"$asset": "assets/ids/paint.mat"}]}}],
                  "children": [{"name": "Hand"}]}}
                """)
            .Add(SCENE, """{"roots": [{"name": "Townsfolk", "components": [{"type": "Engine.BoxCollider"}]}]}""");
        // Copied into a dictionary of its own so that the hand-written bundle can be added beside
        // the built ones.
        var bundles = new Dictionary<string, byte[]>(Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output }).Bundles);
        // The bundler refuses such a template, so the damaged bundle is written by hand.
        var broken = new BundleWriter(BROKEN);
        // The JSON is well formed and only m_Size is wrong, a word where the collider's size
        // belongs, so the load fails on a field value and not on parsing.
        broken.AddAsset(BROKEN, AssetEncoding.TypeName(typeof(GameObject)), Encoding.UTF8.GetBytes(
            """{"root": {"name": "Broken", "components": [{"type": "Engine.BoxCollider", "fields": {"m_Size": "big"}}]}}"""));
        bundles[BROKEN] = broken.ToArray();
        Bundles = bundles;
    }

    public IReadOnlyDictionary<string, byte[]> Bundles { get; }

    public void Dispose() => m_Content.Dispose();
}

[Collection("Engine")]
public sealed class InstanceIdTests : IClassFixture<InstanceIdContent>, IDisposable
{
    private readonly InstanceIdContent m_Content;
    private readonly HeadlessHost m_Host = new();

    public InstanceIdTests(InstanceIdContent content)
    {
        m_Content = content;
    }

    public void Dispose()
    {
        // Bundles go before the host. One left loaded would be found by name in a later test,
        // which would then get objects already made instead of fresh ones.
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
    }

    /// <summary>
    /// Looks among the loaded bundles first, so helpers can ask for a bundle without tracking
    /// whether it is loaded already. A path the fixture did not build throws KeyNotFoundException.
    /// </summary>
    private AssetBundle Bundle(string path)
    {
        foreach (AssetBundle loaded in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (loaded.name == path)
            {
                return loaded;
            }
        }

        return AssetBundle.LoadFromMemory(m_Content.Bundles[path])!;
    }

    /// <summary>
    /// A bundle and its main asset share one path here, so a single argument serves both lookups.
    /// The result can still be null despite the operator: the failed-load test relies on that.
    /// </summary>
    private T Load<T>(string path) where T : Object => Bundle(path).LoadAsset<T>(path)!;

    private GameObject Template()
    {
        // Loaded only for its effect: the template's $asset reference to the material needs this
        // bundle present when the template is loaded.
        Bundle(InstanceIdContent.MATERIAL);
        return Load<GameObject>(InstanceIdContent.TEMPLATE);
    }

    private GameObject SceneObject()
    {
        Bundle(InstanceIdContent.SCENE);
        SceneManager.LoadScene(InstanceIdContent.SCENE);
        // The object is looked up only after a host step, so that the scene change has taken
        // effect.
        m_Host.Step();
        return GameObject.Find("Townsfolk")!;
    }

    /// <summary>
    /// Only the chosen arm runs, so a test loads just the bundles its case needs. The strings must
    /// match those in Origins exactly; an unknown one throws ArgumentException.
    /// </summary>
    private Object Make(string what) => what switch
    {
        "an asset loaded from a bundle" => Load<Material>(InstanceIdContent.MATERIAL),
        "a text asset loaded from a bundle" => Load<TextAsset>(InstanceIdContent.SCRIPT),
        "a template loaded from a bundle" => Template(),
        "a child of a loaded template" => Template().transform.Find("Hand")!.gameObject,
        "a component of a loaded template" => Template().GetComponent<MeshRenderer>()!,
        "an asset a template refers to" => Template().GetComponent<MeshRenderer>()!.sharedMaterial!,
        "a copy of a template" => Object.Instantiate(Template()),
        "a component of a template's copy" => Object.Instantiate(Template()).GetComponent<MeshRenderer>()!,
        "a child of a template's copy" => Object.Instantiate(Template()).transform.Find("Hand")!,
        "the material a renderer copies for itself" => Object.Instantiate(Template()).GetComponent<MeshRenderer>()!.material!,
        "a copy of a loaded asset" => Object.Instantiate(Load<Material>(InstanceIdContent.MATERIAL)),
        "an object of a loaded scene" => SceneObject(),
        "a component of a loaded scene's object" => SceneObject().GetComponent<BoxCollider>()!,
        "a new scene object" => new GameObject("Made"),
        "a component added at run time" => new GameObject("Made").AddComponent<SphereCollider>(),
        "an asset made at run time" => new Mesh(),
        "an asset bundle" => Bundle(InstanceIdContent.MATERIAL),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The rows hold descriptions, not objects, because this static data is read without a test
    /// instance, while the objects need that test's running host.
    /// </summary>
    public static TheoryData<string, bool> Origins => new()
    {
        { "an asset loaded from a bundle", true },
        { "a text asset loaded from a bundle", true },
        { "a template loaded from a bundle", true },
        { "a child of a loaded template", true },
        { "a component of a loaded template", true },
        { "an asset a template refers to", true },
        { "a copy of a template", false },
        { "a component of a template's copy", false },
        { "a child of a template's copy", false },
        { "the material a renderer copies for itself", false },
        { "a copy of a loaded asset", false },
        { "an object of a loaded scene", false },
        { "a component of a loaded scene's object", false },
        { "a new scene object", false },
        { "a component added at run time", false },
        { "an asset made at run time", false },
        { "an asset bundle", false },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public void APositiveIdMarksAnObjectLoadedFromABundle(string what, bool stored)
    {
        Object o = Make(what);
        int id = o.GetInstanceID();
        Assert.NotEqual(0, id);
        // The comparison id > 0 binds tighter than ==. With zero excluded above, a row marked
        // false therefore demands a negative id.
        Assert.True(stored == id > 0, $"{what}: id {id}");
    }

    [Theory]
    [MemberData(nameof(Origins))]
    public void TheStoredMarkIsSetOnlyOnWhatALoaderMadeFromAnAsset(string what, bool stored)
    {
        Assert.Equal(stored, Make(what).isStoredAsset);
    }

    [Fact]
    public void AFailedLoadLeavesLaterObjectsMadeAtRunTime()
    {
        Assert.Null(Load<GameObject>(InstanceIdContent.BROKEN));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken.prefab", StringComparison.Ordinal));
        // Had the failed load left the engine still treating new objects as loaded ones, this id
        // would be positive. The last assertion checks the opposite slip, that a sound template
        // loaded afterwards still gets a positive id.
        Assert.True(new GameObject("After").GetInstanceID() < 0);
        Assert.False(new GameObject("After").isStoredAsset);
        Assert.True(Template().GetInstanceID() > 0);
    }
}
