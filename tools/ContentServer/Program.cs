/*
 * Turns command line options into a running LocalContentServer and keeps it alive until SIGINT,
 * SIGTERM or the end of a watched process. Main parses the options, fills missing folders from
 * RepositoryRoot, starts the server, announces its address and then polls, using IsRunning for the
 * watched process. It returns 0 after help or a normal stop, 1 when the content does not build or
 * the port cannot be opened, and 2 for unusable arguments.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Engine.Assets.Build;

namespace ContentServer;

/// <summary>Command line of the local content server (<c>./nemora serve</c>).</summary>
public static class Program
{
    /// <summary>
    /// Written by hand: keep it in step with the switch in Main and with
    /// LocalContentServer.DEFAULT_PORT.
    /// </summary>
    private const string USAGE = """
        usage: contentserver [--port N] [--content DIR] [--patches DIR] [--throttle BYTES] [--ready-file FILE] [--exit-with PID]
          serves the remote configuration, the server list and one patch of the demo content on 127.0.0.1
          --port N           the port (default 8480; 0 takes a free one)
          --content DIR      the content the patch is built from (default: the repository's content/)
          --patches DIR      the folder laid over the content (default: the repository's content-patches/)
          --throttle BYTES   send at most BYTES per second of each answer
          --ready-file FILE  write the server's address into FILE once it answers
          --exit-with PID    stop when the process PID has gone
        """;

    public static async Task<int> Main(string[] args)
    {
        int port = LocalContentServer.DEFAULT_PORT;
        string? content = null;
        string? patches = null;
        string? readyFile = null;
        long throttle = 0;
        int parent = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // A missing value becomes the empty string, which the checks of all value-taking
            // options refuse, so an option at the end of the line is reported below.
            string value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            bool ok = true;
            switch (args[i])
            {
                case "--":
                    // Goes straight to the loop's own increment and so passes over one argument,
                    // not two.
                    continue;
                case "--help":
                case "-h":
                    Console.WriteLine(USAGE);
                    return 0;
                case "--port":
                    // NumberStyles.None takes digits only, so a negative port fails to parse; 0
                    // passes and 65536 does not.
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
                    break;
                case "--content":
                    content = value;
                    ok = value.Length > 0;
                    break;
                case "--patches":
                    patches = value;
                    ok = value.Length > 0;
                    break;
                case "--throttle":
                    ok = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out throttle);
                    break;
                case "--ready-file":
                    readyFile = value;
                    ok = value.Length > 0;
                    break;
                case "--exit-with":
                    // Zero is refused because parent == 0 means that no process is watched.
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out parent) && parent > 0;
                    break;
                default:
                    Console.Error.WriteLine("contentserver: unknown option \"" + args[i] + "\"");
                    Console.Error.WriteLine(USAGE);
                    return 2;
            }
            if (!ok)
            {
                Console.Error.WriteLine("contentserver: " + args[i] + " needs a value, not \"" + value + "\"");
                Console.Error.WriteLine(USAGE);
                return 2;
            }
            // Steps over the value; the loop's increment then moves to the next option.
            i++;
        }

        // Given folders win over the defaults, so failing to find a repository matters only when
        // at least one of the two is missing.
        string? root = RepositoryRoot();
        content ??= root is null ? null : Path.Combine(root, "content");
        patches ??= root is null ? null : Path.Combine(root, "content-patches");
        if (content is null || patches is null)
        {
            Console.Error.WriteLine("contentserver: no repository found above " + AppContext.BaseDirectory + "; give --content and --patches");
            return 2;
        }

        LocalContentServer server;
        try
        {
            // Returns once the server is listening. Only the two expected failures are caught
            // below; other exceptions leave Main.
            server = await LocalContentServer.StartAsync(new ContentServerOptions
            {
                Port = port,
                ContentFolder = content,
                PatchFolder = patches,
                ThrottleBytesPerSecond = throttle,
                Log = Console.Out,
            }).ConfigureAwait(false);
        }
        catch (BundlerException e)
        {
            Console.Error.WriteLine("contentserver: the content does not build: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("contentserver: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return 1;
        }

        // Leaving this block by any route disposes the server, which happens after the "stopped"
        // line is printed.
        await using (server.ConfigureAwait(false))
        {
            // Declared before the signal registrations, so it is disposed after them and they can
            // cancel it for as long as they exist.
            using var stop = new CancellationTokenSource();
            void OnSignal(PosixSignalContext context)
            {
                // Suppresses the default action of ending the process at once, so the loop below
                // can finish and the server can be disposed.
                context.Cancel = true;
                stop.Cancel();
            }
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"content server: {server.BaseUrl} (patch {ContentSite.PATCH_NAME}, {server.Site.Patch.Length} bytes, CRC {server.Site.PatchCrc}); Ctrl+C stops it"));
            if (readyFile != null)
            {
                // Written only after the start succeeded, so a process waiting for the file can
                // connect as soon as it appears, and learns the port chosen for --port 0.
                Engine.LocalFile.WriteReplacing(readyFile, System.Text.Encoding.UTF8.GetBytes(server.BaseUrl + "\n"));
            }
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // A signal cuts the delay short, while the end of the watched process is
                    // noticed at the next check, about half a second later at most.
                    await Task.Delay(TimeSpan.FromMilliseconds(500), stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                if (parent > 0 && !IsRunning(parent))
                {
                    break;
                }
            }
            Console.WriteLine("content server: stopped");
        }
        return 0;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has this PID, and the process can
    /// also vanish between the lookup and HasExited; both count as gone.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The repository holding the demo content, found from the executable's folder upwards.</summary>
    private static string? RepositoryRoot()
    {
        // The marker is a file deep inside the content, so an unrelated folder named "content"
        // does not match. The nearest match wins, and Parent is null at the file system root,
        // which ends the search.
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "assets", "game", "lua", "init.lua")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
