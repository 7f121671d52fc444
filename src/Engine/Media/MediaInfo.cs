/*
 * Runs an external probe on a video and turns its JSON answer into checked values, or into null
 * with an error text. Probe starts the process, collects both output streams and passes standard
 * output to Parse, which reads the streams and then tests size and frame rate. Callers thus
 * receive an instance only after those tests pass; VideoDecoder sizes its frame buffers and works
 * out its expected frame count from it. VideoDecoder.Start also uses AddInput, so probe and
 * decoder name their input in the same way.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Media;

/// <summary>What the probe read of a video: picture size, frame rate, duration and whether it has sound.</summary>
internal sealed class MediaInfo
{
    private const int PROBE_TIMEOUT_MS = 15000;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameRate { get; private set; }

    public double Duration { get; private set; }

    public bool HasAudio { get; private set; }

    /// <summary>Arguments naming the input: the protocols it may use, then the input itself.</summary>
    public static void AddInput(ProcessStartInfo start, string source, bool isUrl)
    {
        // The whitelist is an input option, so it must stand before the -i it applies to. Each
        // list entry reaches the child as one argument, so spaces in source need no quoting.
        start.ArgumentList.Add("-protocol_whitelist");
        start.ArgumentList.Add(isUrl ? "http,https,tcp,tls" : "file");
        start.ArgumentList.Add("-i");
        // "file:" keeps a name such as "pipe:0" or "concat:..." a plain file name.
        start.ArgumentList.Add(isUrl ? source : "file:" + source);
    }

    /// <summary>Probes <paramref name="source"/>; null with <paramref name="error"/> when it is not a playable video.</summary>
    public static MediaInfo? Probe(string ffprobe, string source, bool isUrl, long maxPixels, out string error)
    {
        var start = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Asks for JSON that Parse can read and keeps standard error down to error messages, which
        // Probe reports.
        foreach (string a in new[] { "-v", "error", "-print_format", "json", "-show_streams", "-show_format" })
        {
            start.ArgumentList.Add(a);
        }
        AddInput(start, source, isUrl);
        string output;
        string stderr;
        try
        {
            using Process process = Process.Start(start) ?? throw new InvalidOperationException("not started");
            // The child sees end of input at once and cannot wait for typed commands.
            process.StandardInput.Close();
            // Both pipes are read while the process runs. If one filled up unread, the child would
            // block on writing and the wait below would time out.
            var errTask = process.StandardError.ReadToEndAsync();
            var outTask = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(PROBE_TIMEOUT_MS))
            {
                // Ends child processes as well, then waits until the process is really gone.
                process.Kill(true);
                process.WaitForExit();
                error = "probe timed out";
                return null;
            }
            output = outTask.Result;
            stderr = errTask.Result.Trim();
            if (process.ExitCode != 0)
            {
                // Only the first line of standard error is kept, with the exit code as a fallback
                // when there is none.
                error = "probe failed: " + (stderr.Length > 0 ? FirstLine(stderr) : "exit code " + process.ExitCode);
                return null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or System.IO.IOException)
        {
            error = "cannot run " + ffprobe + ": " + e.Message;
            return null;
        }
        return Parse(output, maxPixels, out error);
    }

    public static MediaInfo? Parse(string json, long maxPixels, out string error)
    {
        var info = new MediaInfo();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            bool video = false;
            if (root.TryGetProperty("streams", out JsonElement streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement s in streams.EnumerateArray())
                {
                    string type = Text(s, "codec_type");
                    // The first video stream decides the values; further video streams are
                    // ignored.
                    if (type == "video" && !video)
                    {
                        video = true;
                        // A missing width, or one that does not fit an int, becomes 0 and is
                        // refused by the size check below.
                        info.Width = s.TryGetProperty("width", out JsonElement w) && w.TryGetInt32(out int wi) ? wi : 0;
                        info.Height = s.TryGetProperty("height", out JsonElement h) && h.TryGetInt32(out int hi) ? hi : 0;
                        info.FrameRate = Rate(Text(s, "avg_frame_rate"));
                        // An average such as "0/0" comes back from Rate as 0, so the other rate
                        // field is tried.
                        if (info.FrameRate <= 0)
                        {
                            info.FrameRate = Rate(Text(s, "r_frame_rate"));
                        }
                        info.Duration = Number(Text(s, "duration"));
                    }
                    else if (type == "audio")
                    {
                        info.HasAudio = true;
                    }
                }
            }
            if (root.TryGetProperty("format", out JsonElement format))
            {
                double d = Number(Text(format, "duration"));
                // A positive container duration replaces the stream's own. If neither is usable,
                // Duration stays 0, which is accepted.
                if (d > 0)
                {
                    info.Duration = d;
                }
            }
            if (!video)
            {
                error = "no video stream";
                return null;
            }
        }
        catch (JsonException e)
        {
            error = "unreadable probe answer: " + e.Message;
            return null;
        }
        // The cast to long comes before the multiplication: 65536 x 65536 would wrap to 0 as an
        // int and pass the limit.
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > maxPixels)
        {
            error = "picture size " + info.Width + "x" + info.Height + " out of range";
            return null;
        }
        // Also catches a rate that was missing or unreadable, since Rate turns both into 0.
        if (info.FrameRate <= 0 || info.FrameRate > 240)
        {
            error = "frame rate out of range";
            return null;
        }
        error = string.Empty;
        return info;
    }

    /// <summary>
    /// A missing property or a value that is not a JSON string gives an empty string, which Number
    /// then reads as 0.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>
    /// Unreadable, infinite or NaN text becomes 0. The invariant culture makes "29.97" parse the
    /// same under any regional setting.
    /// </summary>
    private static double Number(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// Accepts a plain number or a fraction: "30000/1001" gives about 29.97, and "0/0" gives 0
    /// instead of NaN.
    /// </summary>
    private static double Rate(string s)
    {
        int slash = s.IndexOf('/');
        if (slash < 0)
        {
            return Number(s);
        }
        double n = Number(s[..slash]);
        double d = Number(s[(slash + 1)..]);
        return d > 0 ? n / d : 0;
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }
}
