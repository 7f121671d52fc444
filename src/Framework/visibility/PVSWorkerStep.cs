namespace Nemora.OcclusionCulling;

/// <summary>Where the culling worker reports to its step hook.</summary>
internal enum PVSWorkerStep
{
    /// <summary>A pass ended and the culler lock was let go; the wait lock is not held yet.</summary>
    AfterPass,

    /// <summary>Holding the wait lock, just before waiting for a pulse: a pulse from now on is not lost.</summary>
    BeforeWait,
}
