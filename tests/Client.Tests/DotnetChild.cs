using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text;
using System.Threading;

namespace Nemora.Client.Tests;

/// <summary>One of the solution's programs run as a child <c>dotnet</c> process, its output gathered as it comes; killed when disposed if still running.</summary>
internal abstract class DotnetChild : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();

    /// <summary>Starts <paramref name="assembly"/> with <paramref name="environment"/> changed (a null value removes the variable).</summary>
    protected DotnetChild(string assembly, IReadOnlyDictionary<string, string?>? environment, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (KeyValuePair<string, string?> variable in environment ?? new Dictionary<string, string?>())
        {
            if (variable.Value is null)
            {
                start.Environment.Remove(variable.Key);
            }
            else
            {
                start.Environment[variable.Key] = variable.Value;
            }
        }
        start.ArgumentList.Add(assembly);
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

    public Process Process => m_Process;

    /// <summary>Everything it printed so far, standard output and errors as they came.</summary>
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

    /// <summary>Waits for the process to end by itself; false when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            return false;
        }
        // The untimed wait also takes in the last of the output.
        m_Process.WaitForExit();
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
