using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>Drives the layers of a radar chart, each a <see cref="SubRadarChart"/> with its values.</summary>
public class RadarChart : GameBehaviour
{
    /// <summary>Authored with the chart; the chart itself does not read it.</summary>
    public float edges = 100f;

    /// <summary>How many values a layer takes.</summary>
    public int edgesCount = 5;

    public List<RadarVertPosition> vertPosList = new();

    /// <summary>Copies up to <see cref="edgesCount"/> values into layer <paramref name="index"/> and rebuilds every layer; an unknown index does nothing.</summary>
    public void SetRadarVertPosition(int index, float[]? verts)
    {
        if (index < 0 || index >= vertPosList.Count || vertPosList[index] is not { } layer)
        {
            return;
        }
        int n = Math.Min(verts?.Length ?? 0, edgesCount);
        if (layer.verts is null || layer.verts.Length < n)
        {
            float[] grown = new float[Math.Max(n, edgesCount)];
            layer.verts?.CopyTo(grown, 0);
            layer.verts = grown;
        }
        if (n > 0)
        {
            Array.Copy(verts!, layer.verts, n);
        }
        RebuildSubRadar();
    }

    /// <summary>Hands every layer's values to its chart, in list order.</summary>
    public void RebuildSubRadar()
    {
        for (int i = 0; i < vertPosList.Count; i++)
        {
            vertPosList[i]?.RebuildSubRadar();
        }
    }

    protected override void Start() => RebuildSubRadar();
}
