using System;

namespace Nemora;

/// <summary>One layer of a radar chart: the chart graphic that draws it and its values, 0 to 1, one per vertex.</summary>
[Serializable]
public class RadarVertPosition
{
    public SubRadarChart? subRaderChart;

    public float[] verts = [];

    /// <summary>Hands the values to the chart and marks its mesh for rebuilding.</summary>
    public void RebuildSubRadar()
    {
        if (subRaderChart is null || subRaderChart.IsDestroyed)
        {
            return;
        }
        subRaderChart.SetRadarVertext(verts);
        subRaderChart.SetVerticesDirty();
    }
}
