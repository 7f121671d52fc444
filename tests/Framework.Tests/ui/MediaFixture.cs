using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine.Media;

namespace Nemora.Tests.ui;

/// <summary>
/// Videos the media tests play, made once with the decoder's own test sources: 2 s at 25 frames per second, red for the
/// first second and blue for the second, with a 440 Hz tone; a copy cut in half, and random bytes named ".mp4".
/// </summary>
public sealed class MediaFixture : IDisposable
{
    public MediaFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "nemora-media-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clip = Path.Combine(Folder, "clip.mp4");
        Run("-v", "error", "-f", "lavfi", "-i", "color=c=red:s=64x36:r=25:d=1", "-f", "lavfi", "-i", "color=c=blue:s=64x36:r=25:d=1",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]",
            "-map", "[v]", "-map", "2:a", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", Clip);
        byte[] bytes = File.ReadAllBytes(Clip);
        Cut = Path.Combine(Folder, "cut.mp4");
        File.WriteAllBytes(Cut, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        Random = Path.Combine(Folder, "random.mp4");
        var random = new byte[4096];
        new System.Random(7).NextBytes(random);
        File.WriteAllBytes(Random, random);
    }

    public string Folder { get; }

    public string Clip { get; }

    public string Cut { get; }

    public string Random { get; }

    /// <summary>Decoder processes whose parent is this test process.</summary>
    public static int ChildDecoders()
    {
        int count = 0;
        string self = Environment.ProcessId.ToString();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                string name = stat[(stat.IndexOf('(') + 1)..close];
                string[] rest = stat[(close + 2)..].Split(' ');
                if (rest[1] == self && (name == "ffmpeg" || name == "ffprobe") && rest[0] != "Z")
                {
                    count++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
            }
        }
        return count;
    }

    /// <summary>
    /// Steps one frame of playback time after waiting (real time) for the decoder to have the frame due, so a test
    /// sees the same frames however loaded the machine is.
    /// </summary>
    internal static void StepFrame(UITestHost host, VideoPlayer player)
    {
        var clock = Stopwatch.StartNew();
        while (Waiting(player) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
            host.Host.Step(0f);
        }
        host.Step();
    }

    private static bool Waiting(VideoPlayer player) =>
        player.HasMedia && (player.width == 0 || (player.IsPlaying && player.frame < player.dueFrame));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + err);
        }
    }
}
