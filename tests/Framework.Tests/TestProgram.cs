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
        ["hostile-input"] = core.HostileInputScenario.Run,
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
    public static (int ExitCode, string Output) RunScenario(string prelude, params string[] args) => RunScenario(prelude, TimeSpan.FromSeconds(60), args);

    /// <summary>As <see cref="RunScenario(string, string[])"/>; a child still running after <paramref name="timeout"/> is killed and the run throws.</summary>
    public static (int ExitCode, string Output) RunScenario(string prelude, TimeSpan timeout, params string[] args)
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
        // Read while it runs, so a child that hangs (or fills a pipe) cannot hold the reads up for ever.
        System.Threading.Tasks.Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        System.Threading.Tasks.Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("scenario did not finish: " + string.Join(' ', args) + "\n" + stdout.Result + stderr.Result);
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string TempDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nemora-child-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
