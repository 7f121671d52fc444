namespace Engine;

/// <summary>Which other clips a clip player stops when it plays one.</summary>
public enum PlayMode
{
    /// <summary>Those of the same layer.</summary>
    StopSameLayer = 0,

    /// <summary>All of them.</summary>
    StopAll = 4,
}
