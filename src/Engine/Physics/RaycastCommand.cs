using System;

namespace Engine;

/// <summary>One ray of a batch run by <see cref="ScheduleBatch"/>, possibly on worker threads.</summary>
public struct RaycastCommand
{
    /// <summary>A ray from <paramref name="from"/> along <paramref name="direction"/>.</summary>
    public RaycastCommand(Vector3 from, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        this.from = from;
        this.direction = direction;
        this.distance = distance;
        this.layerMask = layerMask;
        queryTriggerInteraction = QueryTriggerInteraction.UseGlobal;
    }

    /// <summary>Start of the ray.</summary>
    public Vector3 from { get; set; }

    /// <summary>Direction of the ray; need not be normalised.</summary>
    public Vector3 direction { get; set; }

    /// <summary>Longest distance to look for hits.</summary>
    public float distance { get; set; }

    /// <summary>Layers the ray can hit.</summary>
    public int layerMask { get; set; }

    /// <summary>Whether triggers are hit.</summary>
    public QueryTriggerInteraction queryTriggerInteraction { get; set; }

    /// <summary>
    /// Casts every command, in chunks of <paramref name="minCommandsPerJob"/> on worker threads, into
    /// <paramref name="results"/>: command i fills slots i × maxHits to i × maxHits + maxHits - 1, nearest first, and an
    /// unused slot has no collider. Transforms are synced first; the batch sees the world as it is while it runs. Read
    /// the results only after <see cref="RaycastBatch.Complete"/>.
    /// </summary>
    public static RaycastBatch ScheduleBatch(RaycastCommand[] commands, RaycastHit[] results, int minCommandsPerJob, int maxHits = 1)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(results);
        if (maxHits < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxHits), "maxHits must be at least 1.");
        }

        if (results.Length < (long)commands.Length * maxHits)
        {
            throw new ArgumentException("results must hold commands.Length * maxHits hits.", nameof(results));
        }

        return RaycastBatch.Schedule(Physics.scene, commands, results, Math.Max(1, minCommandsPerJob), maxHits);
    }
}
