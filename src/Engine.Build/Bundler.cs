using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Hashing;
using System.Text.RegularExpressions;
using Engine.Assets.Serialization;
using Engine.Assets.Zip;

namespace Engine.Assets.Build;

/// <summary>
/// Builds asset bundles from a content folder: one bundle per file, named by its asset path (the path relative
/// to the folder, '/'-separated, lower-cased; ".lua" scripts become ".txt" assets; "name.ext@variant" is the
/// variant bundle "name.ext.variant" of "name.ext"). Dependencies come from the asset references in each file;
/// the manifest bundle "main" lists them. The bundles are packed into zip archives (stored, some deflated on
/// request) and, on request, into the application package. The content folder's top-level "resources" folder is
/// no bundle: its files are built-in resources, packed with the given resources folder into the built-in bundle.
/// The same input gives the same bytes.
/// </summary>
public static class Bundler
{
    /// <summary>The content folder's own built-in resources (authored data such as configuration assets).</summary>
    public const string RESOURCES_FOLDER = "resources";


    private static readonly Regex s_Variant = new("^[a-z0-9_-]+$", RegexOptions.CultureInvariant);

    /// <summary>Builds everything <paramref name="options"/> asks for.</summary>
    /// <exception cref="BundlerException">Bad input; the message names the file.</exception>
    public static BundlerResult Build(BundlerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RemoveStaleTemporaries(options);
        SortedDictionary<string, byte[]> bundles = BuildBundles(options.ContentFolder, options.Limits);
        Directory.CreateDirectory(options.OutputFolder);

        var deflate = new List<Regex>();
        foreach (string pattern in options.DeflatePatterns)
        {
            deflate.Add(Glob.Compile(pattern));
        }

        var splits = new List<(string Archive, List<Regex> Patterns)>();
        foreach (KeyValuePair<string, IReadOnlyList<string>> split in options.SplitArchives)
        {
            var patterns = new List<Regex>();
            foreach (string p in split.Value)
            {
                patterns.Add(Glob.Compile(p));
            }

            splits.Add((split.Key, patterns));
        }

        splits.Sort(static (a, b) => string.CompareOrdinal(a.Archive, b.Archive));
        var archives = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal)
        {
            [options.ArchiveName] = new SortedDictionary<string, byte[]>(StringComparer.Ordinal),
        };
        foreach (KeyValuePair<string, byte[]> bundle in bundles)
        {
            string archive = options.ArchiveName;
            foreach ((string name, List<Regex> patterns) in splits)
            {
                if (bundle.Key != AssetBundleManifest.BUNDLE_NAME && patterns.Exists(r => r.IsMatch(bundle.Key)))
                {
                    archive = name;
                    break;
                }
            }

            if (!archives.TryGetValue(archive, out SortedDictionary<string, byte[]>? entries))
            {
                archives[archive] = entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            }

            entries[bundle.Key] = bundle.Value;
        }

        var written = new List<string>();
        byte[]? mainArchive = null;
        foreach (KeyValuePair<string, SortedDictionary<string, byte[]>> archive in archives)
        {
            byte[] bytes = PackArchive(archive.Value, name => deflate.Exists(r => r.IsMatch(name)));
            string path = Path.Combine(options.OutputFolder, archive.Key);
            LocalFile.WriteReplacing(path, bytes);
            if (archive.Key == options.ArchiveName)
            {
                mainArchive = bytes;
                written.Insert(0, path);
            }
            else
            {
                written.Add(path);
            }
        }

        string? package = null;
        if (!string.IsNullOrEmpty(options.PackageName))
        {
            package = Path.Combine(options.OutputFolder, options.PackageName);
            using var stream = new MemoryStream();
            PackageLayout.Write(stream, mainArchive!);
            LocalFile.WriteReplacing(package, stream.ToArray());
        }

        string? resources = null;
        List<string> resourceFolders = ResourceFolders(options.ResourcesFolder, options.ContentFolder);
        if (resourceFolders.Count > 0)
        {
            resources = Path.Combine(options.OutputFolder, Resources.BUILTIN_BUNDLE_FILE);
            LocalFile.WriteReplacing(resources, BuildResourcesBundle(resourceFolders));
        }

        return new BundlerResult(bundles, written, package, resources);
    }

    /// <summary>Every bundle of the content folder by name, the manifest bundle "main" included.</summary>
    /// <param name="contentFolder">The content folder.</param>
    /// <param name="limits">The importers' budgets; <see cref="ImportLimits.Default"/> when null.</param>
    /// <exception cref="BundlerException">Bad input; the message names the file.</exception>
    public static SortedDictionary<string, byte[]> BuildBundles(string contentFolder, ImportLimits? limits = null)
    {
        List<Item> items = Scan(contentFolder, builtin: false);
        var byBundle = new SortedDictionary<string, (Item Item, ContentImporter.Imported Imported)>(StringComparer.Ordinal);
        foreach (Item item in items)
        {
            byBundle[item.Bundle] = (item, ContentImporter.Import(item.Source, item.Display, item.AssetName, item.Bundle, item.Extension, limits));
        }

        // Bundles that stand for a base name: the base itself, or else its variants.
        var variants = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (Item item in items)
        {
            if (item.Variant.Length > 0)
            {
                if (!variants.TryGetValue(item.AssetName, out List<string>? list))
                {
                    variants[item.AssetName] = list = new List<string>();
                }

                list.Add(item.Bundle);
            }
        }

        foreach (List<string> list in variants.Values)
        {
            list.Sort(StringComparer.Ordinal);
        }

        var bundles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var manifestEntries = new List<(string, string, string[], uint)>();
        foreach (KeyValuePair<string, (Item Item, ContentImporter.Imported Imported)> pair in byBundle)
        {
            (Item item, ContentImporter.Imported imported) = pair.Value;
            var writer = new BundleWriter(item.Bundle);
            foreach ((string name, string type, byte[] payload) in imported.Assets)
            {
                writer.AddAsset(name, type, payload);
            }

            foreach ((string path, byte[] json) in imported.Scenes)
            {
                writer.AddScene(path, json);
            }

            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            foreach ((string assetName, string bundleName) in imported.References)
            {
                string target = ResolveReference(item, assetName, bundleName, byBundle, variants);
                if (target != item.Bundle)
                {
                    dependencies.Add(target);
                }
            }

            foreach (string dependency in dependencies)
            {
                writer.AddDependency(dependency);
            }

            byte[] bytes = writer.ToArray();
            bundles[item.Bundle] = bytes;
            var deps = new string[dependencies.Count];
            dependencies.CopyTo(deps);
            manifestEntries.Add((item.Bundle, item.Variant, deps, Crc32.HashToUInt32(bytes)));
        }

        AssetBundleManifest manifest = AssetEncoding.Manifest(manifestEntries);
        var main = new BundleWriter(AssetBundleManifest.BUNDLE_NAME);
        main.AddAsset(AssetBundleManifest.ASSET_NAME, AssetEncoding.TypeName(typeof(AssetBundleManifest)), AssetEncoding.EncodeRecord(manifest));
        bundles[AssetBundleManifest.BUNDLE_NAME] = main.ToArray();
        return bundles;
    }

    /// <summary>
    /// The built-in bundle of a resources folder: one bundle named <see cref="Resources.BUILTIN_BUNDLE_NAME"/> whose
    /// assets and scenes are named by their path without extension (case kept). References between them name that
    /// bundle.
    /// </summary>
    public static byte[] BuildResourcesBundle(string resourcesFolder) => BuildResourcesBundle([resourcesFolder]);

    /// <summary>
    /// The built-in bundle of several resources folders together, each laid out as one folder would be; a name that
    /// two of them give a resource of the same type is a build error.
    /// </summary>
    public static byte[] BuildResourcesBundle(IReadOnlyList<string> resourcesFolders)
    {
        ArgumentNullException.ThrowIfNull(resourcesFolders);
        var items = new List<Item>();
        foreach (string folder in resourcesFolders)
        {
            items.AddRange(Scan(folder, builtin: true));
        }

        var writer = new BundleWriter(Resources.BUILTIN_BUNDLE_NAME);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Item item in items)
        {
            ContentImporter.Imported imported = ContentImporter.Import(item.Source, item.Display, item.AssetName, Resources.BUILTIN_BUNDLE_NAME, item.Extension);
            foreach ((string name, string type, byte[] payload) in imported.Assets)
            {
                if (!names.Add(type + ":" + name.ToLowerInvariant()))
                {
                    throw new BundlerException(item.Display, $"another resource of the same type is also named \"{name}\"");
                }

                writer.AddAsset(name, type, payload);
            }

            // A built-in scene (the start scene) loads before any archive is mounted.
            foreach ((string path, byte[] json) in imported.Scenes)
            {
                if (!names.Add("scene:" + path.ToLowerInvariant()))
                {
                    throw new BundlerException(item.Display, $"another built-in scene is also named \"{path}\"");
                }

                writer.AddScene(path, json);
            }

            foreach ((string assetName, string bundleName) in imported.References)
            {
                if (bundleName != Resources.BUILTIN_BUNDLE_NAME && bundleName != assetName)
                {
                    throw new BundlerException(item.Display, $"built-in resources may only refer to built-in resources (found \"{bundleName}\")");
                }
            }
        }

        return writer.ToArray();
    }

    /// <summary>
    /// The folders of the built-in bundle: <paramref name="resourcesFolder"/> when given, then the content folder's
    /// own <see cref="RESOURCES_FOLDER"/> when it has one.
    /// </summary>
    public static List<string> ResourceFolders(string? resourcesFolder, string contentFolder)
    {
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(resourcesFolder))
        {
            folders.Add(resourcesFolder);
        }

        string own = Path.Combine(contentFolder, RESOURCES_FOLDER);
        if (Directory.Exists(own))
        {
            folders.Add(own);
        }

        return folders;
    }

    /// <summary>A zip archive of bundles by name: stored entries (deflated where asked), in name order.</summary>
    public static byte[] PackArchive(IReadOnlyDictionary<string, byte[]> bundles, Func<string, bool>? deflate = null)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        using var stream = new MemoryStream();
        ZipWriter.WriteSorted(stream, bundles, name => deflate?.Invoke(name) == true ? ZipCompression.Deflated : ZipCompression.Stored, PackageLayout.ALIGNMENT);
        return stream.ToArray();
    }

    private static string ResolveReference(
        Item from,
        string assetName,
        string bundleName,
        SortedDictionary<string, (Item Item, ContentImporter.Imported Imported)> byBundle,
        Dictionary<string, List<string>> variants)
    {
        string? target = null;
        if (byBundle.ContainsKey(bundleName))
        {
            target = bundleName;
        }
        else if (variants.TryGetValue(bundleName, out List<string>? list))
        {
            target = list[0];
        }

        if (target is null)
        {
            throw new BundlerException(from.Display, $"refers to \"{assetName}\" in bundle \"{bundleName}\", which is not in the content");
        }

        bool found = false;
        foreach ((string name, _, _) in byBundle[target].Imported.Assets)
        {
            found |= string.Equals(name, assetName, StringComparison.Ordinal);
        }

        if (!found)
        {
            throw new BundlerException(from.Display, $"refers to \"{assetName}\", which bundle \"{target}\" does not hold");
        }

        return target;
    }

    private static List<Item> Scan(string folder, bool builtin)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            throw new BundlerException(folder ?? string.Empty, "content folder does not exist");
        }

        string root = Path.GetFullPath(folder);
        var files = new List<string>();
        // A content folder's own built-in resources are not bundles.
        Walk(root, files, builtin ? null : Path.Combine(root, RESOURCES_FOLDER));
        files.Sort(StringComparer.Ordinal);
        var items = new List<Item>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            string display = Path.Combine(folder, rel);
            string fileName = Path.GetFileName(rel);
            if (ContentImporter.IsSidecar(fileName))
            {
                continue;
            }

            Item item = builtin ? BuiltinItem(file, rel, display) : ContentItem(file, rel, display);
            string key = builtin ? item.AssetName.ToLowerInvariant() + "|" + item.Extension : item.Bundle;
            if (seen.TryGetValue(key, out string? other))
            {
                throw new BundlerException(display, $"its name clashes with {other} (both become \"{item.Bundle}\")");
            }

            seen[key] = display;
            items.Add(item);
        }

        return items;
    }

    private static Item ContentItem(string file, string rel, string display)
    {
        string lowered = rel.ToLowerInvariant();
        string variant = string.Empty;
        int at = lowered.LastIndexOf('@');
        if (at > lowered.LastIndexOf('/'))
        {
            variant = lowered[(at + 1)..];
            lowered = lowered[..at];
            if (!s_Variant.IsMatch(variant))
            {
                throw new BundlerException(display, $"variant \"{variant}\" must be lower-case letters, digits, '_' or '-'");
            }
        }

        string extension = Path.GetExtension(lowered);
        if (extension == ".lua")
        {
            lowered = lowered[..^4] + ".txt";
        }

        string bundle = variant.Length > 0 ? lowered + "." + variant : lowered;
        if (bundle == AssetBundleManifest.BUNDLE_NAME || bundle == Resources.BUILTIN_BUNDLE_NAME)
        {
            throw new BundlerException(display, $"\"{bundle}\" is a reserved bundle name");
        }

        return new Item(file, display, lowered, variant, bundle, extension);
    }

    private static Item BuiltinItem(string file, string rel, string display)
    {
        string extension = Path.GetExtension(rel).ToLowerInvariant();
        string name = extension.Length > 0 ? rel[..^extension.Length] : rel;
        return new Item(file, display, name, string.Empty, Resources.BUILTIN_BUNDLE_NAME, extension);
    }

    private static void Walk(string dir, List<string> files, string? skip)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(dir))
        {
            string name = Path.GetFileName(entry);
            if (name.StartsWith('.'))
            {
                continue;
            }

            if (Directory.Exists(entry))
            {
                if (!string.Equals(entry, skip, StringComparison.Ordinal))
                {
                    Walk(entry, files, null);
                }
            }
            else
            {
                files.Add(entry);
            }
        }
    }

    // A run killed while writing leaves its temporary behind; the next run of the same build removes it first.
    private static void RemoveStaleTemporaries(BundlerOptions options)
    {
        if (!Directory.Exists(options.OutputFolder))
        {
            return;
        }

        var targets = new List<string> { options.ArchiveName, Resources.BUILTIN_BUNDLE_FILE };
        targets.AddRange(options.SplitArchives.Keys);
        if (!string.IsNullOrEmpty(options.PackageName))
        {
            targets.Add(options.PackageName);
        }

        foreach (string target in targets)
        {
            File.Delete(Path.Combine(options.OutputFolder, target) + LocalFile.TEMP_SUFFIX);
        }
    }

    private sealed record Item(string Source, string Display, string AssetName, string Variant, string Bundle, string Extension);
}
