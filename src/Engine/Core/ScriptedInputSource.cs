using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>An input source driven by a script of per-frame steps, for tests and demos.</summary>
public class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action> m_Steps = new();

    /// <summary>Number of polls so far.</summary>
    public int pollCount { get; private set; }

    /// <summary>Adds a step; each poll runs the next step, if any.</summary>
    public void Enqueue(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        m_Steps.Enqueue(step);
    }

    /// <summary>Steps not yet run.</summary>
    public int pendingSteps => m_Steps.Count;

    public virtual void Poll()
    {
        pollCount++;
        if (m_Steps.TryDequeue(out Action? step))
        {
            step();
        }
    }
}
