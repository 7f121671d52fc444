using System;
using System.IO;

namespace Engine.Tests.Media;

/// <summary>
/// A stand-in for the decoder or the probe: a bash script that records its arguments (one a line) beside itself and
/// then runs the given body, so a test decides exactly what the tool prints, how its output ends and its exit code.
/// </summary>
internal sealed class FakeMediaTool
{
    public FakeMediaTool(string folder, string name, string body)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("the stand-in tools are bash scripts");
        }
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, name);
        ArgumentsFile = Path + ".args";
        File.WriteAllText(Path, "#!/bin/bash\nprintf '%s\\n' \"$@\" > '" + ArgumentsFile + "'\n" + body + "\n");
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Path { get; }

    public string ArgumentsFile { get; }

    /// <summary>The arguments of the last run; null when it never ran.</summary>
    public string[]? Arguments => File.Exists(ArgumentsFile) ? File.ReadAllLines(ArgumentsFile) : null;

    /// <summary>Shell lines that write <paramref name="count"/> frames of <paramref name="frameBytes"/> bytes, frame i filled with the byte i.</summary>
    public static string Frames(int count, int frameBytes, int first = 0) =>
        "for i in $(seq " + first + " " + (first + count - 1) + "); do o=$(printf %03o $i); for j in $(seq 1 " + frameBytes + "); do printf \"\\\\$o\"; done; done";

    /// <summary>A probe answer for one video stream.</summary>
    public static string ProbeAnswer(long width, long height, string rate = "25/1", string fallbackRate = "0/0", string duration = "2", bool audio = false) =>
        "{\"streams\": [{\"codec_type\": \"video\", \"width\": " + width + ", \"height\": " + height + ", \"avg_frame_rate\": \"" + rate
        + "\", \"r_frame_rate\": \"" + fallbackRate + "\", \"duration\": \"" + duration + "\"}"
        + (audio ? ", {\"codec_type\": \"audio\"}" : "") + "], \"format\": {\"duration\": \"" + duration + "\"}}";
}
