using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Nemora.Tests;

/// <summary>
/// Entry point of the test assembly when it runs as a program: "dotnet Framework.Tests.dll scenario args...".
/// Tests use it for scenarios that must run in a process of their own, such as under a file size limit.
/// </summary>
public static class TestProgram
{
    private static readonly Dictionary<string, Func<string[], int>> s_Scenarios = new(StringComparer.Ordinal)
    {
        ["physfs-short-write"] = core.PhysFSChildScenarios.ShortWrite,
        ["timeutil-today"] = core.TimeUtilTests.PrintToday,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Scenarios.TryGetValue(args[0], out Func<string[], int>? scenario))
        {
            Console.Error.WriteLine("usage: Framework.Tests <scenario> [args]");
            return 2;
        }
        return scenario(args[1..]);
    }

    /// <summary>Runs a scenario in a child process through bash, after the shell prelude; returns exit code and output.</summary>
    public static (int ExitCode, string Output) RunScenario(string prelude, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(prelude + "; exec \"$0\" \"$@\"");
        start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("scenario did not finish: " + string.Join(' ', args));
        }
        return (process.ExitCode, output);
    }

    internal static string TempDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nemora-child-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
