using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Main-thread cost of showing one frame of a playing 640 x 360 clip (taking the due frame from the decoder's ring and
/// uploading it into the player's reused texture), against a plain <c>LoadRawTextureData</c> + <c>Apply</c> of the
/// same bytes into a texture of the same size. Headless: the upload ends at the null device.
/// </summary>
[MemoryDiagnoser]
public class VideoFrameBench
{
    private string m_Folder = string.Empty;
    private EngineHost? m_Host;
    private VideoPlayer? m_Player;
    private Texture2D? m_Plain;
    private byte[] m_Bytes = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "nemora-video-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        string clip = Path.Combine(m_Folder, "clip.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=s=640x360:r=25:d=4", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip })
        {
            start.ArgumentList.Add(a);
        }
        using (Process p = Process.Start(start)!)
        {
            p.WaitForExit();
        }
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [], Renderer = new RenderPipeline(new NullDevice(640, 360)) });
        var go = new GameObject("video");
        m_Player = go.AddComponent<VideoPlayer>();
        m_Player.OpenMedia(0, clip, false);
        var clock = Stopwatch.StartNew();
        while (m_Player.frame < 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            m_Host.Step(0f);
            if (m_Player.width > 0 && !m_Player.IsPlaying)
            {
                m_Player.Play();
            }
        }
        m_Player.Pause();
        // Let the ring fill, then make the next frame in it the one due: it is shown again and again, never skipped.
        Thread.Sleep(200);
        m_Player.time = (m_Player.frame + 1.5) / 25.0;
        if (!m_Player.ShowFrame(false))
        {
            throw new InvalidOperationException("no frame to show");
        }
        m_Plain = new Texture2D(640, 360, TextureFormat.RGBA32, false);
        m_Bytes = new byte[640 * 360 * 4];
        new System.Random(1).NextBytes(m_Bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        Directory.Delete(m_Folder, true);
    }

    [Benchmark(Baseline = true)]
    public void PlainUpload()
    {
        m_Plain!.LoadRawTextureData(m_Bytes);
        m_Plain.Apply(false);
    }

    [Benchmark]
    public bool ShownVideoFrame() => m_Player!.ShowFrame(false);
}
