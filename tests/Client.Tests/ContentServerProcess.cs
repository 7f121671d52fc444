using System;
using System.Diagnostics;
using System.IO;
using TestKit;

namespace Nemora.Client.Tests;

/// <summary>The local content server as <c>./nemora serve</c> runs it: a child process on a free loopback port.</summary>
internal sealed class ContentServerProcess : DotnetChild
{
    public ContentServerProcess(params string[] extra)
        : this(Path.Combine(DemoContent.NewTempFolder(), "ready"), extra)
    {
    }

    private ContentServerProcess(string ready, string[] extra)
        : base(typeof(global::ContentServer.Program).Assembly.Location, null, ["--port", "0", "--ready-file", ready, .. extra])
    {
        // Building the patch takes a few seconds on a loaded machine.
        var clock = Stopwatch.StartNew();
        while (!File.Exists(ready) && !Process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            System.Threading.Thread.Sleep(50);
        }
        if (!File.Exists(ready))
        {
            string output = Output;
            Dispose();
            throw new InvalidOperationException("the content server did not start:\n" + output);
        }
        BaseUrl = File.ReadAllText(ready).Trim();
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }
}
