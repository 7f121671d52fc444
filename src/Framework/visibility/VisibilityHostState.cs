using System;
using System.Collections.Generic;
using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>
/// What the visibility classes share for a host's life: the one end-of-frame wait, and the culling workers that
/// still run, which end with the host.
/// </summary>
internal sealed class VisibilityHostState : IDisposable
{
    public readonly WaitForEndOfFrame EndOfFrame = new WaitForEndOfFrame();
    public readonly List<PVSCullingThread> Workers = new List<PVSCullingThread>();

    public void Dispose()
    {
        for (int i = Workers.Count - 1; i >= 0; i--)
        {
            if (i < Workers.Count)
            {
                Workers[i].Disable();
            }
        }
        Workers.Clear();
    }
}
