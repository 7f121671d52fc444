using System;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;
using TestKit;

namespace Bench;

/// <summary>
/// One large file through the segmented downloader in a headless frame loop, beside one plain HttpClient GET copied
/// to a file: 256 MiB from the in-process server on loopback, and 64 MiB from nginx throttled to 4 MB/s per
/// connection (where parallel segments pay off). The cleanup prints the buffers made and the longest frame.
/// </summary>
[MemoryDiagnoser]
public class DownloadBench
{
    private const int LOOPBACK_SIZE = 256 * 1024 * 1024;
    private const int NGINX_SIZE = 64 * 1024 * 1024;
    private const int SEG = (int)SegmentedDownloader.SEGMENT_SIZE;

    private readonly HttpClient m_Client = new();
    private HttpTestServer? m_Server;
    private NginxServer? m_Nginx;
    private string m_Root = "";
    private uint[] m_LoopbackCrcs = [];
    private uint[] m_NginxCrcs = [];
    private int m_MaxBuffers;
    private double m_LongestFrameMs;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "nemora-download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Root + "/www");
        byte[] big = TestContent.Bytes(0, LOOPBACK_SIZE, 0);
        m_LoopbackCrcs = Crcs(big);
        m_Server = HttpTestServer.Start();
        m_Server.AddFile("/big.bin", big);
        byte[] small = big.AsSpan(0, NGINX_SIZE).ToArray();
        m_NginxCrcs = Crcs(small);
        File.WriteAllBytes(m_Root + "/www/small.bin", small);
        m_Nginx = NginxServer.Start(m_Root + "/www", "4m");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// DownloadBench: buffers made at most " + m_MaxBuffers + " (concurrency 10), longest frame " + m_LongestFrameMs.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        m_Server?.Dispose();
        m_Nginx?.Dispose();
        m_Client.Dispose();
        Directory.Delete(m_Root, true);
    }

    [Benchmark(Baseline = true)]
    public long PlainCopy_Loopback() => Plain(m_Server!.Url("/big.bin"));

    [Benchmark]
    public long Segmented_Loopback() => Segmented([m_Server!.Url("/big.bin")], m_LoopbackCrcs, LOOPBACK_SIZE);

    [Benchmark]
    public long PlainCopy_Nginx4m() => Plain(m_Nginx!.BaseUrl + "/small.bin");

    [Benchmark]
    public long Segmented_Nginx4m() => Segmented([m_Nginx!.BaseUrl + "/small.bin"], m_NginxCrcs, NGINX_SIZE);

    private static uint[] Crcs(byte[] bytes)
    {
        var crcs = new uint[(bytes.Length + SEG - 1) / SEG];
        for (int i = 0; i < crcs.Length; i++)
        {
            crcs[i] = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(i * SEG, Math.Min(SEG, bytes.Length - i * SEG)));
        }
        return crcs;
    }

    private long Plain(string url)
    {
        string output = m_Root + "/plain.bin";
        using (HttpResponseMessage response = m_Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
        using (Stream body = response.Content.ReadAsStream())
        using (var file = new FileStream(output, FileMode.Create, FileAccess.Write))
        {
            body.CopyTo(file, SegmentedDownloader.BUFFER_SIZE);
        }
        long length = new FileInfo(output).Length;
        File.Delete(output);
        return length;
    }

    private long Segmented(string[] urls, uint[] crcs, int size)
    {
        string output = m_Root + "/segmented.bin";
        using var host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [], PersistentDataPath = m_Root + "/data" });
        SegmentedDownloader downloader = new GameObject("PackageLoader").AddComponent<SegmentedDownloader>();
        var listener = new Quiet();
        if (!downloader.StartDownload(urls, crcs, (uint)size, output, listener, 10))
        {
            throw new InvalidOperationException("refused");
        }
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        double last = 0;
        while (!downloader.isDone)
        {
            double now = clock.Elapsed.TotalSeconds;
            frame.Restart();
            host.Step((float)(now - last));
            m_LongestFrameMs = Math.Max(m_LongestFrameMs, frame.Elapsed.TotalMilliseconds);
            last = now;
        }
        if (listener.Errors > 0)
        {
            throw new InvalidOperationException(listener.Errors + " download errors");
        }
        m_MaxBuffers = Math.Max(m_MaxBuffers, downloader.BuffersCreated);
        long length = new FileInfo(output).Length;
        File.Delete(output);
        return length;
    }

    private sealed class Quiet : SegmentedDownloader.IListener
    {
        public int Errors;

        public void OnDownloadStart(string fileName)
        {
        }

        public void OnDownloadFinish(string fileName, uint Size)
        {
        }

        public void OnDownloadError(string fileName, SegmentedDownloader.ErrorType type, long code, string error) => Errors++;

        public void OnDownloadProgress(string fileName, float progress, long currBytes, long totalBytes, long speed)
        {
        }
    }
}
