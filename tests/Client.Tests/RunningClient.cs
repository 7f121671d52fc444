using System;
using System.Diagnostics;
using System.Text;
using System.Threading;

namespace Nemora.Client.Tests;

/// <summary>The client running in a window, its output gathered as it comes; killed when disposed if still running.</summary>
internal sealed class RunningClient : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    public RunningClient(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        m_Process = new Process { StartInfo = start };
        m_Process.OutputDataReceived += OnLine;
        m_Process.ErrorDataReceived += OnLine;
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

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

    public bool HasExited => m_Process.HasExited;

    public bool WaitFor(string text) => Wait(() => Output.Contains(text, StringComparison.Ordinal));

    /// <summary>Polls <paramref name="done"/> every 50 ms for up to 30 s.</summary>
    public static bool Wait(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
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
