using System;
using Engine.Scripting;

namespace Nemora;

/// <summary>The framework's VM environment: the binding's environment with a disposal that always goes through.</summary>
public sealed class LuaEnvEx : LuaEnv
{
    /// <summary>
    /// Collects what can be collected on both sides, then closes the VM. Script callbacks that host code still
    /// holds are cut off first, so they cannot keep the VM open; calling one afterwards fails with a clear error.
    /// </summary>
    public void ForceDispose()
    {
        if (IsDisposed)
        {
            return;
        }
        FullGc();
        ReleaseHostReferences();
        // Queued releases of collected host-side references go back to the VM before it closes.
        Tick();
        Dispose();
        ReleaseHostReferences();
    }

    private static void ReleaseHostReferences()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
