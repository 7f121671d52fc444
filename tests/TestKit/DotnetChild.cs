using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Text;
using System.Threading;

namespace TestKit;

/// <summary>
/// One of the solution's programs run as a child <c>dotnet</c> process, its output gathered as it comes (standard
/// output and errors together, and the standard output's lines apart for <see cref="ReadLine"/>); killed with its
/// children when disposed if still running.
/// </summary>
public class DotnetChild : IDisposable
{
    private static readonly TimeSpan s_LineTimeout = TimeSpan.FromSeconds(60);

    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    private readonly Queue<string> m_Lines = new();
    private bool m_OutputClosed;

    /// <summary>
    /// Starts <paramref name="assembly"/> with <paramref name="environment"/> changed (a null value removes the
    /// variable). A <paramref name="shellPrelude"/> runs in bash first (limits, traps, exports), which then becomes the program.
    /// </summary>
    public DotnetChild(string assembly, IReadOnlyDictionary<string, string?>? environment, IEnumerable<string> args, string? shellPrelude = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(shellPrelude is null ? dotnet : "bash")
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
        if (shellPrelude is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(shellPrelude + "; exec \"$0\" \"$@\"");
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(assembly);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        m_Process = new Process { StartInfo = start };
        m_Process.OutputDataReceived += OnOutputLine;
        m_Process.ErrorDataReceived += OnErrorLine;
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

    /// <summary>Runs <paramref name="assembly"/> to its end: the exit code and everything it printed; -1 and "timed out" first when it was killed after <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(string assembly, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null, string? shellPrelude = null)
    {
        using var child = new DotnetChild(assembly, environment, args, shellPrelude);
        if (!child.WaitForExit(timeout))
        {
            child.Kill();
            return (-1, "timed out after " + timeout + "\n" + child.Output);
        }
        return (child.Process.ExitCode, child.Output);
    }

    public bool WaitFor(string text) => Wait(() => Output.Contains(text, StringComparison.Ordinal));

    /// <summary>Polls <paramref name="done"/> every 50 ms for up to a minute (a loaded machine boots a client in tens of seconds).</summary>
    public static bool Wait(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The next line of its standard output; null once the output ended, or when none came in a minute.</summary>
    public string? ReadLine()
    {
        var clock = Stopwatch.StartNew();
        lock (m_Lines)
        {
            while (m_Lines.Count == 0 && !m_OutputClosed)
            {
                TimeSpan left = s_LineTimeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }
                Monitor.Wait(m_Lines, left);
            }
            return m_Lines.Count > 0 ? m_Lines.Dequeue() : null;
        }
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

    /// <summary>Ends it at once (SIGKILL, with its children) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill(true);
        }
        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        m_Process.Dispose();
    }

    private void OnOutputLine(object sender, DataReceivedEventArgs e)
    {
        lock (m_Lines)
        {
            if (e.Data is null)
            {
                m_OutputClosed = true;
            }
            else
            {
                m_Lines.Enqueue(e.Data);
            }
            Monitor.PulseAll(m_Lines);
        }
        Append(e.Data);
    }

    private void OnErrorLine(object sender, DataReceivedEventArgs e) => Append(e.Data);

    private void Append(string? line)
    {
        if (line != null)
        {
            lock (m_Output)
            {
                m_Output.Append(line).Append('\n');
            }
        }
    }
}
