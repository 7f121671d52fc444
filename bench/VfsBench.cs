/*
 * Setup writes the same random bytes twice, as a loose file and as an uncompressed archive entry,
 * then mounts the archive. Each benchmark opens its source, allocates a new 64 MiB array and fills
 * it, so opening and allocation count in all three results. The nested config adds a column that
 * turns the mean time into throughput, using the same size constant as the data.
 */
using System;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Assets.Build;
using Engine.Assets.Zip;
using Nemora;

namespace Bench;

/// <summary>
/// Reading a 64 MiB stored archive entry: through the virtual file system stream, through the direct location
/// and a plain file stream at the offset, and as a loose file with File.ReadAllBytes (the plain read).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class VfsBench
{
    private const int SIZE = 64 * 1024 * 1024;
    private const string NAME = "assets/big.bin";

    /// <summary>
    /// Receives the path of the real file from GetDirectFile and is reused across calls, so the
    /// builder itself is not allocated per read.
    /// </summary>
    private readonly StringBuilder m_RealFile = new(256);
    private string m_Root = "";
    private string m_Loose = "";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new ThroughputColumn(SIZE));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-vfs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Root);
        var bytes = new byte[SIZE];
        // The fixed seed gives the same content on every run.
        new Random(1).NextBytes(bytes);
        m_Loose = Path.Combine(m_Root, "big.bin");
        File.WriteAllBytes(m_Loose, bytes);
        string archive = Path.Combine(m_Root, "main.pkg");
        // The using block closes the archive before it is mounted below.
        using (var zip = new ZipWriter(File.Create(archive)))
        {
            // The entry must be stored, not compressed: the direct benchmark reads SIZE raw bytes
            // from the archive at the entry's offset.
            zip.AddEntry(NAME, bytes, ZipCompression.Stored);
        }
        if (!PhysFS.Initialize() || !PhysFS.AddToSearchPath(archive, false))
        {
            throw new InvalidOperationException("mount failed");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unmounts before deleting, since an archive still held open could block removal of the
        // folder.
        PhysFS.Deinitialize();
        Directory.Delete(m_Root, recursive: true);
    }

    [Benchmark]
    public int PhysFSFileStreamRead()
    {
        using var stream = new PhysFSFileStream(NAME, PhysFSFileMode.Read);
        var bytes = new byte[stream.Length];
        // Returns the count from a single Read call, without looping to fill the array.
        return stream.Read(bytes, 0, bytes.Length);
    }

    [Benchmark]
    public int DirectFileStreamRead()
    {
        // Any state other than direct access throws, so a different read path is never timed under
        // this name.
        if (PhysFS.GetDirectFile(NAME, m_RealFile, out ulong offset) != PhysFSFileState.DirectAccess)
        {
            throw new InvalidOperationException("not direct");
        }
        // A buffer size of 0 turns off FileStream's own buffering, so data goes straight into the
        // target array.
        using var stream = new FileStream(m_RealFile.ToString(), FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        stream.Position = (long)offset;
        var bytes = new byte[SIZE];
        // Throws if the file ends early, so a short read cannot pass as a fast one.
        stream.ReadExactly(bytes);
        return bytes.Length;
    }

    [Benchmark(Baseline = true)]
    public int LooseReadAllBytes() => File.ReadAllBytes(m_Loose).Length;

    /// <summary>Megabytes (2^20 bytes) per second of the mean time.</summary>
    private sealed class ThroughputColumn : IColumn
    {
        private readonly long m_Bytes;

        public ThroughputColumn(long bytes)
        {
            m_Bytes = bytes;
        }

        public string Id => nameof(ThroughputColumn);

        public string ColumnName => "MB/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Mebibytes read per second (mean)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The mean is in nanoseconds, hence the division by 1e9: 64 MiB in 16,000,000 ns is 64
            // / 0.016 = 4000. A missing or zero mean fails the pattern and shows a dash.
            return mean is > 0 ? (m_Bytes / (1024.0 * 1024.0) / (mean.Value / 1e9)).ToString("F0") : "-";
        }

        /// <summary>
        /// The style is ignored, so the number keeps its fixed format without decimals.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
