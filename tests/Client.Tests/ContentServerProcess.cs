using System;
using System.Diagnostics;
using System.IO;
using System.Text;

namespace Nemora.Client.Tests;

/// <summary>The local content server as <c>./nemora serve</c> runs it: a child process on a free loopback port.</summary>
internal sealed class ContentServerProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    public ContentServerProcess(params string[] extra)
    {
        string ready = Path.Combine(DemoContent.NewTempFolder(), "ready");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(global::ContentServer.Program).Assembly.Location);
        foreach (string a in new[] { "--port", "0", "--ready-file", ready })
        {
            start.ArgumentList.Add(a);
        }
        foreach (string a in extra)
        {
            start.ArgumentList.Add(a);
        }
        m_Process = new Process { StartInfo = start };
        m_Process.OutputDataReceived += OnLine;
        m_Process.ErrorDataReceived += OnLine;
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
        // Building the patch takes a few seconds on a loaded machine.
        var clock = Stopwatch.StartNew();
        while (!File.Exists(ready) && !m_Process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            System.Threading.Thread.Sleep(50);
        }
        BaseUrl = File.Exists(ready) ? File.ReadAllText(ready).Trim() : throw new InvalidOperationException("the content server did not start:\n" + Output);
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    public Process Process => m_Process;

    /// <summary>Everything it printed so far.</summary>
    public string Output
    {
        get
        {
            lock (m_Output)
            {
                return m_Output.ToString();
            }
        }
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(true);
        }
        m_Process.WaitForExit();
        m_Process.Dispose();
    }

    private void OnLine(object sender, DataReceivedEventArgs e)
    {
        if (e.Data != null)
        {
            lock (m_Output)
            {
                m_Output.Append(e.Data).Append('\n');
            }
        }
    }
}
