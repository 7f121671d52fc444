using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;

namespace Bench;

/// <summary>Bundle reads against the plain alternatives: a cached asset lookup and a script read in place.</summary>
[MemoryDiagnoser]
public class AssetBundleBench
{
    private const string SCRIPT = "assets/game/lua/module.txt";

    private readonly Dictionary<string, object> m_Dictionary = new(StringComparer.Ordinal);
    private string m_Folder = string.Empty;
    private string m_BundleFile = string.Empty;
    private string m_RawFile = string.Empty;
    private AssetBundle? m_Bundle;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(m_Folder, "content", "assets", "game", "lua");
        Directory.CreateDirectory(content);
        string text = string.Concat(System.Linq.Enumerable.Repeat("local x = { a = 1, b = 'two' }\n", 2000));
        m_RawFile = Path.Combine(content, "module.lua");
        File.WriteAllText(m_RawFile, text);
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = Path.Combine(m_Folder, "content"), OutputFolder = Path.Combine(m_Folder, "out") });
        m_BundleFile = Path.Combine(m_Folder, "module.bundle");
        File.WriteAllBytes(m_BundleFile, build.Bundles[SCRIPT]);
        m_Bundle = AssetBundle.LoadFromFile(m_BundleFile);
        m_Dictionary[SCRIPT] = m_Bundle!.LoadAsset(SCRIPT, typeof(TextAsset))!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Bundle?.Unload(true);
        Directory.Delete(m_Folder, true);
    }

    [Benchmark(Baseline = true)]
    public object DictionaryLookup() => m_Dictionary[SCRIPT];

    [Benchmark]
    public object? CachedLoadAsset() => m_Bundle!.LoadAsset(SCRIPT, typeof(TextAsset));

    [Benchmark]
    public int RawFileRead() => File.ReadAllBytes(m_RawFile).Length;

    [Benchmark]
    public long OpenBundleAndReadScript()
    {
        m_Bundle!.Unload(true);
        m_Bundle = AssetBundle.LoadFromFile(m_BundleFile);
        return m_Bundle!.LoadAsset<TextAsset>(SCRIPT)!.dataSize;
    }
}
