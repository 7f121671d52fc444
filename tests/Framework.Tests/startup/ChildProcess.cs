using System;
using System.IO;
using TestKit;

namespace Nemora.Tests.startup;

/// <summary>Starts the child-process helper (tests/Child) with a scenario, to be killed and started again.</summary>
internal static class ChildProcess
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "Child.dll");

    public static DotnetChild Start(params string[] args) => new(Program, null, args);

    /// <summary>Runs a scenario to its end; the exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(string[] args, TimeSpan timeout) => DotnetChild.Run(Program, args, timeout);
}
