/*
 * Checks the manifest that the bundler writes and the way references resolve between bundles. Each
 * test fills a content folder, builds it, loads bundles straight from the returned bytes and
 * compares names, variants, dependencies or loaded text. Variants are files with an @ suffix that
 * share one base name, and references use only that base name. The checksum is compared with a
 * separate CRC-32 at the end, so that an error in the engine's own routine can't confirm itself.
 */
using System;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ManifestTests : IDisposable
{
    private readonly ContentFolder m_Content = new();
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        // Loaded bundles are released while the host still exists, and the content folder goes
        // last.
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
        m_Content.Dispose();
    }

    [Fact]
    public void ListsTransitiveDependenciesAndVariants()
    {
        // A refers to B, which exists only as the variants en and zh; both variants refer to C.
        m_Content
            .Add("assets/c.txt", "shared")
            .Add("assets/b.asset@en", """{"$type": "Engine.SpriteAtlas"}""")
            .Add("assets/b.prefab@en", """{"root": {"name": "B", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"script": {"$asset": "assets/c.txt"}}}]}}""")
            .Add("assets/b.prefab@zh", """{"root": {"name": "B", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"script": {"$asset": "assets/c.txt"}}}]}}""")
            .Add("assets/a.prefab", """{"root": {"name": "A", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"outsider": {"$asset": "assets/b.prefab"}}}]}}""");
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
        // The manifest is itself an asset in a bundle of the same build, so it is loaded like any
        // other.
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(build.Bundles[AssetBundleManifest.BUNDLE_NAME])!
            .LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)!;

        // The @ of a variant's file name becomes a dot in its bundle name: b.prefab@en gives
        // assets/b.prefab.en.
        Assert.Equal(
            new[] { "assets/a.prefab", "assets/b.asset.en", "assets/b.prefab.en", "assets/b.prefab.zh", "assets/c.txt" },
            manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "assets/b.asset.en", "assets/b.prefab.en", "assets/b.prefab.zh" }, manifest.GetAllAssetBundlesWithVariant());
        // A names only assets/b.prefab, which is no bundle, so the manifest records one variant
        // for it, en and not zh. The atlas b.asset.en shares the stem but not the extension and
        // must not be picked.
        Assert.Equal(new[] { "assets/b.prefab.en" }, manifest.GetDirectDependencies("assets/a.prefab"));
        // Dependencies come before the bundles that need them: c precedes b.prefab.en, which
        // refers to it. The bundle asked about is not in its own list.
        Assert.Equal(new[] { "assets/c.txt", "assets/b.prefab.en" }, manifest.GetAllDependencies("assets/a.prefab"));
        Assert.Equal(new[] { "assets/c.txt" }, manifest.GetAllDependencies("assets/b.prefab.zh"));
        Assert.Empty(manifest.GetAllDependencies("assets/c.txt"));
        // An unknown name gives an empty list rather than an exception.
        Assert.Empty(manifest.GetAllDependencies("not/a/bundle"));
        Assert.Equal(Crc32Of(build.Bundles["assets/c.txt"]), manifest.GetAssetBundleCrc("assets/c.txt"));
    }

    [Fact]
    public void AVariantStandsInForItsBaseNameWhenReferencesAreResolved()
    {
        m_Content
            .Add("assets/lang.txt@en", "hello")
            .Add("assets/lang.txt@zh", "你好")
            .Add("assets/ui.prefab", """{"root": {"name": "UI", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"script": {"$asset": "assets/lang.txt"}}}]}}""");
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
        // Only the zh variant is loaded, so the base name can resolve to nothing else. It has to
        // be loaded before the prefab that refers to it.
        AssetBundle zh = AssetBundle.LoadFromMemory(build.Bundles["assets/lang.txt.zh"])!;
        Assert.Equal("你好", zh.LoadAsset<TextAsset>("assets/lang.txt")!.text);
        GameObject ui = AssetBundle.LoadFromMemory(build.Bundles["assets/ui.prefab"])!.LoadAsset<GameObject>("assets/ui.prefab")!;
        Assert.Equal("你好", ui.GetComponent<Hero>()!.script!.text);
    }

    [Fact]
    public void CyclesBetweenBundlesEndTheDependencyWalk()
    {
        m_Content
            .Add("assets/x.prefab", """{"root": {"name": "X", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"outsider": {"$asset": "assets/y.prefab"}}}]}}""")
            .Add("assets/y.prefab", """{"root": {"name": "Y", "components": [{"type": "Engine.Tests.Assets.Hero", "fields": {"outsider": {"$asset": "assets/x.prefab"}}}]}}""");
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output });
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(build.Bundles["main"])!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)!;
        // The walk goes from x to y and back to x, where it must stop. The starting bundle is left
        // out even though y depends on it.
        Assert.Equal(new[] { "assets/y.prefab" }, manifest.GetAllDependencies("assets/x.prefab"));
        Assert.Equal(new[] { "assets/x.prefab" }, manifest.GetAllDependencies("assets/y.prefab"));
    }

    private static uint Crc32Of(byte[] data) => ManifestTestsCrc.Of(data);
}

/// <summary>CRC-32 written out independently of the engine's, for checking it.</summary>
internal static class ManifestTestsCrc
{
    /// <summary>
    /// Works bit by bit without a table: each byte is XORed into the low eight bits, then eight
    /// shifts move it out, low bit first. Empty input gives 0, since the starting value is all ones
    /// and the result is inverted.
    /// </summary>
    public static uint Of(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++)
            {
                // A set low bit means the polynomial, here in its bit-reversed form, is XORed in
                // after the shift.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}
