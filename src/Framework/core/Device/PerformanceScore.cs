using System.Collections.Generic;

namespace Nemora;

/// <summary>The device score as scripts see it; each call forwards to <see cref="PerformancePlugin"/>.</summary>
public static class PerformanceScore
{
    /// <summary>The version of the score computation, written into the saved record.</summary>
    public const string ComputeVersion = "1.0.1";

    /// <summary>Sets the per-model score table ("MODEL\tscore" lines); an empty text makes the next request load the built-in one.</summary>
    public static void Init(string deviceScoreMap) => PerformancePlugin.Init(deviceScoreMap);

    public static float GetPerformanceScore() => PerformancePlugin.GetPerformanceScore();

    public static Dictionary<string, object> GetPerformanceDetail() => PerformancePlugin.GetPerformanceDetail();
}
