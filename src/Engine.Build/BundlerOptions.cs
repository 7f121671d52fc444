using System;
using System.Collections.Generic;

namespace Engine.Assets.Build;

/// <summary>What the bundler builds and where.</summary>
public sealed class BundlerOptions
{
    /// <summary>The content folder; its layout is the archive's (asset path = relative path, lower-cased).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Where the archives (and the package and built-in bundle) are written.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>File name of the main archive.</summary>
    public string ArchiveName { get; init; } = "main.pkg";

    /// <summary>Bundles whose names match one of these patterns are deflated in the archives ('*' within a path element, '**' across).</summary>
    public IReadOnlyList<string> DeflatePatterns { get; init; } = Array.Empty<string>();

    /// <summary>Further archives: archive file name to the patterns of the bundles it takes (instead of the main archive).</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> SplitArchives { get; init; } = new Dictionary<string, IReadOnlyList<string>>();

    /// <summary>When set, also writes this application package (a zip holding the main archive stored as "main.pkg").</summary>
    public string? PackageName { get; init; }

    /// <summary>
    /// When set, this folder's files become the built-in bundle <see cref="Resources.BUILTIN_BUNDLE_FILE"/>, together
    /// with the content folder's own <see cref="Bundler.RESOURCES_FOLDER"/> (which is built in whether or not this is set).
    /// </summary>
    public string? ResourcesFolder { get; init; }

    /// <summary>The importers' budgets per source file (model vertices, indices, accessor numbers, files beside a model).</summary>
    public ImportLimits Limits { get; init; } = ImportLimits.Default;
}
