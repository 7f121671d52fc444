using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace AccountServer;

/// <summary>Command line of the local account server.</summary>
[SupportedOSPlatform("linux")]
public static class Program
{
    private const string USAGE = """
        usage: accountserver [--data DIR] [--ready-file FILE] [--exit-with PID]
          serves the built-in SDK's configuration hosts, account service, partner platform, QR service and report
          beacons on 127.0.0.1 at free ports, with a control port for its knobs and a TLS listener nobody trusts
          --data DIR         keep the accounts in DIR/accounts.db (default: ~/.local/share/nemora/accountserver)
          --ready-file FILE  write the client's settings overlay (hosts and test keys) into FILE once it answers
          --exit-with PID    stop when the process PID has gone
        """;

    public static async Task<int> Main(string[] args)
    {
        string? data = null;
        string? readyFile = null;
        int parent = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            bool ok = true;
            switch (args[i])
            {
                case "--":
                    continue;
                case "--help":
                case "-h":
                    Console.WriteLine(USAGE);
                    return 0;
                case "--data":
                    data = value;
                    ok = value.Length > 0;
                    break;
                case "--ready-file":
                    readyFile = value;
                    ok = value.Length > 0;
                    break;
                case "--exit-with":
                    ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out parent) && parent > 0;
                    break;
                default:
                    Console.Error.WriteLine("accountserver: unknown option \"" + args[i] + "\"");
                    Console.Error.WriteLine(USAGE);
                    return 2;
            }
            if (!ok)
            {
                Console.Error.WriteLine("accountserver: " + args[i] + " needs a value, not \"" + value + "\"");
                Console.Error.WriteLine(USAGE);
                return 2;
            }
            i++;
        }
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "nemora", "accountserver");

        LocalAccountServer server;
        try
        {
            server = await LocalAccountServer.StartAsync(new AccountServerOptions { DataFolder = data, Log = Console.Out }).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("accountserver: cannot listen on 127.0.0.1: " + e.Message);
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            using var stop = new CancellationTokenSource();
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Cancel();
            }
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

            Console.WriteLine("account server: configuration " + server.Host(LocalAccountServer.CONFIG) + ", account " + server.Host(LocalAccountServer.ACCOUNT)
                + ", partner " + server.Host(LocalAccountServer.PARTNER) + ", control " + server.Host(LocalAccountServer.CONTROL)
                + " (knobs: /isForceUpdate?value=1, /fault?path=init.do&kind=Refuse, /clear); accounts in " + data + "; Ctrl+C stops it");
            if (readyFile != null)
            {
                // The overlay holds this run's keys: readable by its owner only.
                string? folder = Path.GetDirectoryName(Path.GetFullPath(readyFile));
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                Engine.LocalFile.WriteReplacing(readyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite, s => s.Write(Encoding.UTF8.GetBytes(server.Overlay())));
            }
            while (!stop.IsCancellationRequested)
            {
                try
                {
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
            Console.WriteLine("account server: stopped");
        }
        return 0;
    }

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
}
