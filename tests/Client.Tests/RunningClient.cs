using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using TestKit;

namespace Nemora.Client.Tests;

/// <summary>The client running in a window, its output gathered as it comes; killed when disposed if still running.</summary>
internal sealed partial class RunningClient : DotnetChild
{
    private const int SIGTERM = 15;

    public RunningClient(params string[] args)
        : this(null, args)
    {
    }

    /// <summary>Starts the client with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    public RunningClient(IReadOnlyDictionary<string, string?>? environment, params string[] args)
        : base(typeof(Program).Assembly.Location, environment, args)
    {
    }

    /// <summary>
    /// Waits for a run of <c>--frames</c> to end by itself; false when it did not. Bounded generously: a loaded
    /// machine draws a few frames a second, and a run of some hundred frames then takes minutes.
    /// </summary>
    public bool WaitForLastFrame() => WaitForExit(TimeSpan.FromMinutes(5));

    /// <summary>Ends the run as a user's Ctrl+C or a system shutdown does (SIGTERM: the normal quit); false when it did not end in time.</summary>
    public bool Quit()
    {
        if (!Process.HasExited && Kill(Process.Id, SIGTERM) != 0)
        {
            return false;
        }
        return WaitForExit(TimeSpan.FromSeconds(60));
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
