using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Polls the host's running background operations in the frame's background-operation phase.</summary>
internal sealed class OperationTracker
{
    private readonly List<AsyncOperation> m_Running = new();

    public int Count => m_Running.Count;

    public void Track(AsyncOperation op) => m_Running.Add(op);

    /// <summary>Phase 6. Operations started by completion callbacks are first polled next frame.</summary>
    public void PollAll()
    {
        List<AsyncOperation> list = m_Running;
        int count = list.Count;
        if (count == 0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            AsyncOperation op = list[i];
            if (op.isDone)
            {
                continue;
            }
            bool finished;
            try
            {
                finished = op.PollByHost();
            }
            catch (Exception e)
            {
                // A failing poll would fail every frame; the operation is dropped and stays not done.
                Debug.LogException(e);
                list[i] = null!;
                continue;
            }
            if (finished)
            {
                op.CompleteByHost();
            }
        }
        list.RemoveAll(static op => op is null || op.isDone);
    }

    public void AbandonAll()
    {
        foreach (AsyncOperation op in m_Running.ToArray())
        {
            if (op is not null && !op.isDone)
            {
                try
                {
                    op.AbandonByHost();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        m_Running.Clear();
    }
}
