/*
 * Checks what AppBuilder.Build leaves on disk, as a single package or as a folder of bundles, and
 * when it decides to build again. The tests build from the demo content, or a copy of it, into
 * fresh temp folders, then look at the returned AppLayout and the files it names. The rebuild
 * tests call Build repeatedly on one output folder, because the decision depends on what the
 * previous call left there. One test goes further and runs an EngineHost on the layout to load
 * resources through it.
 */
using System.IO;
using Engine.Assets.Build;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because
/// Engine.Resources is reached statically and not through a host instance.
/// </summary>
[Collection("Engine")]
public sealed class AppBuilderTests
{
    [Fact]
    public void PackageLayoutHoldsTheStoredMainArchiveAndTheBuiltInResources()
    {
        string output = DemoContent.NewTempFolder();
        string resources = Path.Combine(DemoContent.NewTempFolder(), "builtin");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "note.txt"), "built in");

        AppLayout layout = AppBuilder.Build(DemoContent.Folder, resources, output, asPackage: true);

        Assert.True(layout.Rebuilt);
        Assert.Equal(layout.PackageFile, layout.DataPath);
        Assert.NotNull(PackageLayout.FindMainArchive(layout.PackageFile));
        Assert.True(File.Exists(layout.ResourcesBundle));
        // The main archive must be found inside the package file, not lying loose beside it in the
        // output folder.
        Assert.False(File.Exists(Path.Combine(output, PackageLayout.MAIN_ARCHIVE)));
    }

    [Fact]
    public void TheFrameworksBuiltInResourcesShipWithTheClient()
    {
        string builtin = Path.Combine(System.AppContext.BaseDirectory, "builtin");
        AppLayout layout = AppBuilder.Build(DemoContent.Folder, builtin, DemoContent.NewTempFolder(), asPackage: false);
        var log = new Engine.CaptureLogSink();
        // The host has to exist before the static Resources calls below, and the log sink is
        // passed in at creation so that messages from startup are captured too.
        using var host = new Engine.EngineHost(Program.HostOptions(layout, new Engine.NullRenderer(), 64, 64, logSinks: new Engine.ILogSink[] { log }));

        Engine.TextAsset? table = Engine.Resources.Load<Engine.TextAsset>(PerformancePlugin.TABLE_RESOURCE);

        Assert.NotNull(Engine.Resources.Load<SimpleSDKConfig>(SimpleSDKConfig.RESOURCE_PATH));
        Assert.NotNull(table);
        Assert.Contains("\t", table.text);
        // Scripts giving no table get the built-in one, which parses whole.
        Assert.True(float.IsFinite(PerformanceScore.GetPerformanceScore()));
        // A finite score alone would not show that the table was read whole, so the log must also
        // hold no parse error.
        Assert.False(log.Contains(Engine.LogType.Error, "Parse"));
    }

    [Fact]
    public void UnchangedContentIsNotRebuiltAndAChangedFileIs()
    {
        string content = CopyOfDemoContent();
        string output = DemoContent.NewTempFolder();
        Assert.True(AppBuilder.Build(content, null, output, asPackage: true).Rebuilt);
        // The write time tells a skipped build from one that wrote the same bytes again, which the
        // Rebuilt flag alone could not prove.
        long written = File.GetLastWriteTimeUtc(Path.Combine(output, AppBuilder.PACKAGE_FILE)).Ticks;

        Assert.False(AppBuilder.Build(content, null, output, asPackage: true).Rebuilt);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(output, AppBuilder.PACKAGE_FILE)).Ticks);

        // A Lua comment changes the file's bytes but not what the script does, so any edit to the
        // content has to trigger the build.
        File.AppendAllText(Path.Combine(content, "assets/game/lua/init.lua"), "\n-- changed\n");
        Assert.True(AppBuilder.Build(content, null, output, asPackage: true).Rebuilt);
    }

    [Fact]
    public void AMissingPackageIsRebuiltEvenWhenTheStampMatches()
    {
        string output = DemoContent.NewTempFolder();
        AppLayout first = AppBuilder.Build(DemoContent.Folder, null, output, asPackage: true);
        // The content stays as it was, so only the absent package can cause the second build.
        File.Delete(first.PackageFile);

        Assert.True(AppBuilder.Build(DemoContent.Folder, null, output, asPackage: true).Rebuilt);
        Assert.True(File.Exists(first.PackageFile));
    }

    [Fact]
    public void DirectoryLayoutWritesOneFilePerBundle()
    {
        AppLayout layout = AppBuilder.Build(DemoContent.Folder, null, DemoContent.NewTempFolder(), asPackage: false);

        Assert.Equal(layout.BundleFolder, layout.PackagePath);
        Assert.True(File.Exists(Path.Combine(layout.BundleFolder, "main")));
        // The source init.lua appears among the bundles under the name init.txt.
        Assert.True(File.Exists(Path.Combine(layout.BundleFolder, "assets/game/lua/init.txt")));
        Assert.True(File.Exists(Path.Combine(layout.BundleFolder, "assets/game/scenes/start.scene")));
        // The figure is generated at build time; content keeps text sources only.
        Assert.False(File.Exists(Path.Combine(DemoContent.Folder, AppBuilder.CHARACTER)));
        Assert.True(File.Exists(Path.Combine(layout.BundleFolder, AppBuilder.CHARACTER)));
        Assert.True(File.Exists(Path.Combine(layout.BundleFolder, "assets/game/characters/hero.controller")));
    }

    [Fact]
    public void AMissingContentFolderIsABuildError()
    {
        string missing = Path.Combine(DemoContent.NewTempFolder(), "nothing-here");

        BundlerException e = Assert.Throws<BundlerException>(() => AppBuilder.Build(missing, null, DemoContent.NewTempFolder(), asPackage: true));
        Assert.Contains("does not exist", e.Message);
    }

    /// <summary>
    /// Gives a test content it may edit without changing the demo folder the other tests build
    /// from. Relative paths are kept, so assets/game/lua/init.lua lands at the same place under the
    /// new root.
    /// </summary>
    private static string CopyOfDemoContent()
    {
        string target = DemoContent.NewTempFolder();
        foreach (string file in Directory.EnumerateFiles(DemoContent.Folder, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(DemoContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
