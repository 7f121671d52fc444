using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;
using Nemora;

namespace Bench;

/// <summary>
/// The resource manager's hot path, a synchronous load of an asset whose bundle is already loaded (UI images ask
/// for their atlas this way), and a cold synchronous load of a 1 MiB stored bundle (bundle and asset, then released
/// and unloaded again) against File.ReadAllBytes of the same bundle bytes as a loose file.
/// </summary>
[MemoryDiagnoser]
public class ResourceManagerBench
{
    private const string ICON = "assets/game/ui/icon.txt";
    private const string BIG = "assets/game/data/big.bin";
    private const int BIG_SIZE = 1024 * 1024;

    private string m_Root = "";
    private string m_Loose = "";
    private EngineHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-rm-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(m_Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "assets/game/ui"));
        Directory.CreateDirectory(Path.Combine(content, "assets/game/data"));
        File.WriteAllText(Path.Combine(content, ICON), "icon");
        var big = new byte[BIG_SIZE];
        new System.Random(1).NextBytes(big);
        File.WriteAllBytes(Path.Combine(content, BIG), big);
        string data = Path.Combine(m_Root, "data");
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = content, OutputFolder = data });
        m_Loose = Path.Combine(m_Root, "big.bundle");
        File.WriteAllBytes(m_Loose, build.Bundles[BIG]);

        m_Host = new EngineHost(new EngineHostOptions
        {
            DataPath = data,
            PersistentDataPath = Path.Combine(m_Root, "persistent"),
            TemporaryCachePath = Path.Combine(m_Root, "cache"),
            PrefsStore = new MemoryPrefsStore(),
            LogSinks = [new CaptureLogSink()],
        });
        ResourceManager.Initialize();
        if (ResourceManager.LoadAsset(ICON, typeof(TextAsset)) is null || ColdLoad() == 0)
        {
            throw new InvalidOperationException("the bench content did not load");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.Deinitialize();
        m_Host?.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    [Benchmark]
    public Engine.Object? LoadAssetOfLoadedBundle() => ResourceManager.LoadAsset(ICON, typeof(TextAsset));

    [Benchmark]
    public Engine.Object? LoadAssetOfLoadedBundleAndRelease()
    {
        Engine.Object? asset = ResourceManager.LoadAsset(ICON, typeof(TextAsset));
        ResourceManager.UnloadSyncLoadedBundle(ICON);
        return asset;
    }

    [Benchmark]
    public long ColdLoadOfStoredBundle() => ColdLoad();

    [Benchmark]
    public long FileReadAllBytesOfTheBundle() => File.ReadAllBytes(m_Loose).Length;

    private static long ColdLoad()
    {
        var asset = (TextAsset?)ResourceManager.LoadAsset(BIG, typeof(TextAsset));
        long size = asset?.dataSize ?? 0;
        ResourceManager.UnloadSyncLoadedBundle(BIG);
        ResourceManager.GC();
        if (asset is not null)
        {
            Resources.UnloadAsset(asset);
        }

        return size;
    }
}
