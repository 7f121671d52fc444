using System.Collections.Generic;

namespace Nemora;

/// <summary>The device score's sub-scores, detail maps and model table for one engine host.</summary>
internal sealed class PerformanceState
{
    public int CpuScore;
    public int GpuScore;
    public int MemScore;
    public int ResoScore;

    // Made when their sub-score is first computed and then refilled in place, so a detail handed out stays live.
    public Dictionary<string, string>? CpuPerfermanceDic;
    public Dictionary<string, string>? GpuPerfermanceDic;
    public Dictionary<string, string>? MemPerfermanceDic;
    public Dictionary<string, string>? ResoPerfermanceDic;

    public string? DeviceScoreMap;
}
