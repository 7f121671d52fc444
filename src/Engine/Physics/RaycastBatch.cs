using System;
using System.Threading;
using Engine.Simulation;

namespace Engine;

/// <summary>A batch of raycasts running on worker threads; <see cref="Complete"/> waits for it.</summary>
public sealed class RaycastBatch : IThreadPoolWorkItem
{
    private readonly object m_Gate = new object();
    private PhysicsScene? m_Scene;
    private RaycastCommand[] m_Commands = Array.Empty<RaycastCommand>();
    private RaycastHit[] m_Results = Array.Empty<RaycastHit>();
    private int m_ChunkSize;
    private int m_ChunkCount;
    private int m_MaxHits;
    private int m_NextChunk;
    private int m_PendingChunks;
    private Exception? m_Failure;

    private RaycastBatch()
    {
    }

    /// <summary>Whether every ray of the batch has been cast.</summary>
    public bool isCompleted => Volatile.Read(ref m_PendingChunks) == 0;

    internal static RaycastBatch Schedule(PhysicsScene? scene, RaycastCommand[] commands, RaycastHit[] results, int chunkSize, int maxHits)
    {
        var batch = new RaycastBatch
        {
            m_Scene = scene,
            m_Commands = commands,
            m_Results = results,
            m_ChunkSize = chunkSize,
            m_MaxHits = maxHits,
            m_ChunkCount = (commands.Length + chunkSize - 1) / chunkSize,
        };
        batch.m_PendingChunks = batch.m_ChunkCount;
        if (scene is null)
        {
            results.AsSpan(0, commands.Length * maxHits).Clear();
            batch.m_PendingChunks = 0;
            return batch;
        }

        scene.SyncForQuery();
        int workers = Math.Min(batch.m_ChunkCount, Environment.ProcessorCount);
        for (int i = 0; i < workers; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(batch, preferLocal: false);
        }

        return batch;
    }

    /// <summary>Waits until every ray is cast (helping on this thread); rethrows a failure of a worker.</summary>
    public void Complete()
    {
        RunChunks();
        lock (m_Gate)
        {
            while (m_PendingChunks > 0)
            {
                Monitor.Wait(m_Gate);
            }
        }

        Exception? failure = Interlocked.Exchange(ref m_Failure, null);
        if (failure != null)
        {
            throw new InvalidOperationException("A raycast batch failed.", failure);
        }
    }

    void IThreadPoolWorkItem.Execute() => RunChunks();

    private void RunChunks()
    {
        PhysicsScene? scene = m_Scene;
        while (scene != null)
        {
            int chunk = Interlocked.Increment(ref m_NextChunk) - 1;
            if (chunk >= m_ChunkCount)
            {
                return;
            }

            try
            {
                int start = chunk * m_ChunkSize;
                int end = Math.Min(start + m_ChunkSize, m_Commands.Length);
                for (int i = start; i < end; i++)
                {
                    scene.RunCommand(m_Commands[i], m_Results, i * m_MaxHits, m_MaxHits);
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref m_Failure, e, null);
            }
            finally
            {
                if (Interlocked.Decrement(ref m_PendingChunks) == 0)
                {
                    lock (m_Gate)
                    {
                        Monitor.PulseAll(m_Gate);
                    }
                }
            }
        }
    }
}
