using System.IO;
using Engine;

namespace Nemora.Client;

/// <summary>Where the pieces of a built application folder are, and how the engine host must see them.</summary>
public sealed class AppLayout
{
    internal AppLayout(string root, bool asPackage)
    {
        Root = root;
        IsPackage = asPackage;
    }

    /// <summary>The application folder.</summary>
    public string Root { get; }

    /// <summary>True for the package layout, false for a directory of bundles.</summary>
    public bool IsPackage { get; }

    /// <summary>True when the last <see cref="AppBuilder.Build"/> wrote the folder, false when it was up to date.</summary>
    public bool Rebuilt { get; internal set; }

    /// <summary>The application package (package layout).</summary>
    public string PackageFile => Path.Combine(Root, AppBuilder.PACKAGE_FILE);

    /// <summary>The folder of bundle files (directory layout).</summary>
    public string BundleFolder => Path.Combine(Root, AppBuilder.BUNDLE_FOLDER);

    /// <summary>The built-in resources bundle.</summary>
    public string ResourcesBundle => Path.Combine(Root, Resources.BUILTIN_BUNDLE_FILE);

    /// <summary>
    /// The engine's data path: the installed package itself in the package layout (the resource manager then mounts
    /// its stored "main.pkg" range, as on a phone), else the folder.
    /// </summary>
    public string DataPath => IsPackage ? PackageFile : Root;

    /// <summary>The folder of the built-in resources bundle, in both layouts.</summary>
    public string BuiltinResourcesPath => Root;

    /// <summary>The platform the host reports: the phone's in the package layout, the running one otherwise.</summary>
    public RuntimePlatform? Platform => IsPackage ? RuntimePlatform.Android : null;

    /// <summary>The main archive set before the resource manager starts: the bundle folder, or null to let it find the package's.</summary>
    public string? PackagePath => IsPackage ? null : BundleFolder;

    internal bool IsComplete(bool withResources)
    {
        bool main = IsPackage ? File.Exists(PackageFile) : File.Exists(Path.Combine(BundleFolder, AssetBundleManifest.BUNDLE_NAME));
        return main && (!withResources || File.Exists(ResourcesBundle));
    }
}
