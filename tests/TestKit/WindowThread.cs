using System;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace TestKit;

/// <summary>
/// The one thread a test window's work runs on: a GL context is current only on the thread that opened the window,
/// while xunit may run each test on a different thread. Started on the first <see cref="Run"/>.
/// </summary>
public sealed class WindowThread
{
    private readonly BlockingCollection<Action> m_Work = new BlockingCollection<Action>();
    private readonly Lock m_Lock = new Lock();
    private Thread? m_Thread;

    /// <summary>Whether the caller runs on this thread (inside <see cref="Run"/>).</summary>
    public bool IsCurrent => ReferenceEquals(Thread.CurrentThread, m_Thread);

    /// <summary>Runs a test body on the window thread and rethrows what it threw.</summary>
    public void Run(Action body)
    {
        lock (m_Lock)
        {
            if (m_Thread == null)
            {
                m_Thread = new Thread(() =>
                {
                    foreach (Action a in m_Work.GetConsumingEnumerable())
                    {
                        a();
                    }
                })
                { IsBackground = true, Name = "test window" };
                m_Thread.Start();
            }
        }
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        m_Work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }
}
