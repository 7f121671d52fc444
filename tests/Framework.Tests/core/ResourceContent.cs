using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Assets.Build;

namespace Nemora.Tests.core;

/// <summary>
/// The content of the resource manager tests, built with the bundler into the test host's data folder: texts, a
/// template chain with dependencies (panel -> frame -> shared), a text with the locale variants en and zh, a scene,
/// and a text whose bundle is deflated. Further archives (patches, sub-packages, archives with bundles left out) are
/// packed from the same bundles.
/// </summary>
internal sealed class ResourceContent : IDisposable
{
    public const string ALPHA = "assets/game/data/alpha.txt";
    public const string BETA = "assets/game/data/beta.txt";
    public const string PACKED = "assets/game/data/packed.txt";
    public const string SCRIPT = "assets/game/lua/init.txt";
    public const string SHARED = "assets/game/ui/shared.txt";
    public const string FRAME = "assets/game/ui/frame.prefab";
    public const string PANEL = "assets/game/ui/panel.prefab";
    public const string HELLO = "assets/game/lang/hello.txt";
    public const string TOWN = "assets/game/scenes/town.scene";
    public const string TOWN_ROOT = "TownRoot";

    private const string HOLDER = "Nemora.Tests.core.TextHolder";

    private readonly string m_Root;

    public ResourceContent()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-rm-content", Guid.NewGuid().ToString("N"));
        Source = Path.Combine(m_Root, "content");
        Add(Source, "assets/game/data/alpha.txt", "alpha");
        Add(Source, "assets/game/data/beta.txt", "beta");
        Add(Source, "assets/game/data/packed.txt", "packed " + new string('p', 4000));
        Add(Source, "assets/game/lua/init.lua", "return 1");
        Add(Source, "assets/game/ui/shared.txt", "shared");
        Add(Source, "assets/game/ui/frame.prefab", Template("Frame", "{\"text\": {\"$asset\": \"" + SHARED + "\"}}"));
        Add(Source, "assets/game/ui/panel.prefab", Template("Panel", "{\"other\": {\"$asset\": \"" + FRAME + "\"}}"));
        Add(Source, "assets/game/lang/hello.txt@en", "hello");
        Add(Source, "assets/game/lang/hello.txt@zh", "你好");
        Add(Source, "assets/game/scenes/town.scene", $$"""{"roots": [{"name": "{{TOWN_ROOT}}"}]}""");
        Bundles = Bundler.BuildBundles(Source);
    }

    /// <summary>The content folder.</summary>
    public string Source { get; }

    /// <summary>Every bundle by name, the manifest bundle "main" included.</summary>
    public SortedDictionary<string, byte[]> Bundles { get; }

    /// <summary>A folder for extra archives, removed with the content.</summary>
    public string Scratch => Directory.CreateDirectory(Path.Combine(m_Root, "scratch")).FullName;

    /// <summary>Builds the main archive (and, when named, the application package) into <paramref name="folder"/>; packed bundles deflated.</summary>
    public BundlerResult Build(string folder, string? packageName = null)
    {
        return Bundler.Build(new BundlerOptions
        {
            ContentFolder = Source,
            OutputFolder = folder,
            DeflatePatterns = [PACKED],
            PackageName = packageName,
        });
    }

    /// <summary>Writes an archive of the named bundles of <paramref name="bundles"/> (all when none are named), those in <paramref name="deflate"/> deflated.</summary>
    public static string WriteArchive(string path, IReadOnlyDictionary<string, byte[]> bundles, IEnumerable<string>? names = null, ICollection<string>? deflate = null)
    {
        var chosen = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in names ?? bundles.Keys)
        {
            chosen[name] = bundles[name];
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bundler.PackArchive(chosen, name => deflate?.Contains(name) == true));
        return path;
    }

    /// <summary>The bundles of another content folder holding just these texts (asset path to text).</summary>
    public SortedDictionary<string, byte[]> BuildTexts(string name, params (string Path, string Text)[] texts)
    {
        string folder = Path.Combine(m_Root, name);
        foreach ((string path, string text) in texts)
        {
            Add(folder, path, text);
        }

        return Bundler.BuildBundles(folder);
    }

    /// <summary>Every bundle name but the given ones.</summary>
    public List<string> AllBut(params string[] left)
    {
        var names = new List<string>();
        foreach (string name in Bundles.Keys)
        {
            if (Array.IndexOf(left, name) < 0)
            {
                names.Add(name);
            }
        }

        return names;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Template(string name, string fields)
    {
        return "{\"root\": {\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + HOLDER + "\", \"fields\": " + fields + "}]}}";
    }

    private static void Add(string folder, string relativePath, string text)
    {
        string path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
    }
}
