using System;
using System.Collections.Generic;
using System.IO;
using TestKit;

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
        (int exitCode, string output) = DotnetChild.Run(typeof(TestProgram).Assembly.Location, args, timeout, shellPrelude: prelude);
        if (exitCode == -1)
        {
            throw new TimeoutException("scenario did not finish: " + string.Join(' ', args) + "\n" + output);
        }
        return (exitCode, output);
    }

    internal static string TempDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nemora-child-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
