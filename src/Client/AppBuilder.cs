using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets.Build;

namespace Nemora.Client;

/// <summary>
/// Builds the application folder from a content folder with the bundler, unless an earlier build of the same
/// sources is still in place. Two layouts: the package (the application package "client.apk" holding the main
/// archive stored as "main.pkg", mounted as a byte range of it, as on a phone), or a directory of bundle files
/// mounted as the main archive.
/// </summary>
public static class AppBuilder
{
    /// <summary>File name of the application package in the folder.</summary>
    public const string PACKAGE_FILE = "client.apk";

    /// <summary>Folder of loose bundle files in the directory layout.</summary>
    public const string BUNDLE_FOLDER = "bundles";

    /// <summary>Asset path of the generated figure (with its controller beside it) that content gets when it has none.</summary>
    public const string CHARACTER = "assets/game/characters/hero.glb";

    private const string STAMP_FILE = "build.stamp";
    private const string STAGING_FOLDER = "staging";

    /// <summary>Builds (or reuses) the application folder <paramref name="outputFolder"/>.</summary>
    /// <exception cref="BundlerException">Bad content; the message names the file.</exception>
    public static AppLayout Build(string contentFolder, string? resourcesFolder, string outputFolder, bool asPackage)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(outputFolder);
        if (!Directory.Exists(contentFolder))
        {
            throw new BundlerException(contentFolder, "content folder does not exist");
        }

        string output = Path.GetFullPath(outputFolder);
        var layout = new AppLayout(output, asPackage);
        string stamp = Stamp(contentFolder, resourcesFolder, asPackage);
        string stampPath = Path.Combine(output, STAMP_FILE);
        bool withResources = Bundler.ResourceFolders(resourcesFolder, contentFolder).Count > 0;
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && layout.IsComplete(withResources))
        {
            layout.Rebuilt = false;
            return layout;
        }

        // The stamp goes first so an interrupted build is never taken for a finished one.
        Directory.CreateDirectory(output);
        File.Delete(stampPath);
        string staged = Stage(contentFolder, Path.Combine(output, STAGING_FOLDER));
        try
        {
            BuildStaged(staged, resourcesFolder, output, layout, asPackage);
        }
        catch (BundlerException e) when (UserFile(e.FilePath, staged, contentFolder) is string file)
        {
            // The user wrote the file in the content folder: name it there, not by its copy in the staging folder.
            throw new BundlerException(file, e.Message[Math.Min(e.Message.Length, e.FilePath.Length + 2)..], e);
        }

        Directory.Delete(staged, true);
        File.WriteAllText(stampPath, stamp);
        layout.Rebuilt = true;
        return layout;
    }

    private static void BuildStaged(string staged, string? resourcesFolder, string output, AppLayout layout, bool asPackage)
    {
        if (asPackage)
        {
            Bundler.Build(new BundlerOptions
            {
                ContentFolder = staged,
                OutputFolder = output,
                PackageName = PACKAGE_FILE,
                ResourcesFolder = resourcesFolder,
            });
            // Only the package ships; the loose archive the bundler leaves beside it would be a second copy.
            File.Delete(Path.Combine(output, PackageLayout.MAIN_ARCHIVE));
        }
        else
        {
            WriteBundleFolder(Bundler.BuildBundles(staged), layout.BundleFolder);
            List<string> resources = Bundler.ResourceFolders(resourcesFolder, staged);
            if (resources.Count > 0)
            {
                LocalFile.WriteReplacing(layout.ResourcesBundle, Bundler.BuildResourcesBundle(resources));
            }
        }
    }

    /// <summary>The content folder's file that a staged file is a copy of, or null (a file made while staging, say).</summary>
    private static string? UserFile(string path, string staged, string contentFolder)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetFullPath(staged).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return null;
        }

        string original = Path.Combine(Path.GetFullPath(contentFolder), full[root.Length..]);
        return File.Exists(original) ? original : null;
    }

    // Content holds text sources only; binary assets are made by code here, in a copy of the folder, unless the
    // content brings its own.
    private static string Stage(string contentFolder, string staging)
    {
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }

        string root = Path.GetFullPath(contentFolder);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(staging, Path.GetRelativePath(root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        Directory.CreateDirectory(staging);
        DemoCharacter.WriteIfMissing(staging, CHARACTER);
        return staging;
    }

    private static void WriteBundleFolder(IReadOnlyDictionary<string, byte[]> bundles, string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        foreach (KeyValuePair<string, byte[]> bundle in bundles)
        {
            string path = Path.Combine(folder, bundle.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle.Value);
        }
    }

    // What the build depends on: every source file's path, size and time, and the bundler that reads them.
    private static string Stamp(string contentFolder, string? resourcesFolder, bool asPackage)
    {
        var text = new StringBuilder();
        text.Append(asPackage ? "package\n" : "directory\n");
        text.Append(typeof(Bundler).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        AppendTree(text, contentFolder);
        if (resourcesFolder != null)
        {
            text.Append("resources\n");
            AppendTree(text, resourcesFolder);
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static void AppendTree(StringBuilder text, string folder)
    {
        string root = Path.GetFullPath(folder);
        text.Append(root).Append('\n');
        var files = new List<string>(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories));
        files.Sort(StringComparer.Ordinal);
        foreach (string file in files)
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(root, file)).Append('|').Append(info.Length).Append('|')
                .Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
    }
}
