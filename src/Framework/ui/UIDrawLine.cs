using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A dotted path: pooled dot objects at every whole multiple of <see cref="interval"/> along a polyline, the spacing
/// carried across its corners. Children of the component's transform are the dots; they are reused, given back to
/// <see cref="spawnPool"/> or spawned from it as the dot count changes.
/// </summary>
public class UIDrawLine : GameBehaviour
{
    /// <summary>Distance between two dots, in the transform's local units.</summary>
    public float interval = 10f;

    public SpawnPool? spawnPool;

    public string? prefabName;

    /// <summary>The polyline, in the component's local space.</summary>
    public List<Vector3> PointList = new();

    /// <summary>The distance walked since the last dot, carried into the next segment.</summary>
    public float surInterval;

    public List<PointInfo> TotalPointList = new();

    public void AddPoint(Vector3 point) => PointList.Add(point);

    /// <summary>Replaces the polyline (and the dots) with <paramref name="list"/>; fewer than two points change nothing. The carried distance stays.</summary>
    public void AddPointList(List<Vector3>? list)
    {
        if (list is null || list.Count < 2)
        {
            return;
        }
        PointList.Clear();
        TotalPointList.Clear();
        PointList.AddRange(list);
    }

    public void ClearData()
    {
        surInterval = 0f;
        PointList.Clear();
        TotalPointList.Clear();
    }

    /// <summary>Appends the dots of the whole polyline to <see cref="TotalPointList"/> and shows one child per dot.</summary>
    public void UpdateDrawLine()
    {
        ComputeDots();
        if (TotalPointList is null || string.IsNullOrEmpty(prefabName))
        {
            return;
        }
        Transform self = transform;
        int dots = TotalPointList.Count;
        int children = self.childCount;
        for (int i = children - 1; i >= dots; i--)
        {
            Transform child = self.GetChild(i);
            if (spawnPool is not null && !spawnPool.IsDestroyed && spawnPool.IsSpawned(child))
            {
                spawnPool.Despawn(child, spawnPool.group);
            }
        }
        int reused = Math.Min(self.childCount, dots);
        for (int i = 0; i < reused; i++)
        {
            self.GetChild(i).localPosition = TotalPointList[i].position;
        }
        if (spawnPool is null || spawnPool.IsDestroyed)
        {
            return;
        }
        for (int i = reused; i < dots; i++)
        {
            if (spawnPool.Spawn(prefabName, self) is not { } dot)
            {
                return;
            }
            dot.localPosition = TotalPointList[i].position;
        }
    }

    /// <summary>Gives every dot back to the pool and clears the data; without children, nothing happens.</summary>
    public void RemoveDrawLine()
    {
        Transform self = transform;
        if (self.childCount == 0)
        {
            return;
        }
        // One pass from the last child: a child the pool did not spawn stays rather than being retried forever.
        for (int i = self.childCount - 1; i >= 0; i--)
        {
            Transform child = self.GetChild(i);
            if (spawnPool is not null && !spawnPool.IsDestroyed && spawnPool.IsSpawned(child))
            {
                spawnPool.Despawn(child, spawnPool.group);
            }
        }
        ClearData();
    }

    private void ComputeDots()
    {
        if (PointList.Count < 2 || !(interval > 0f))
        {
            return;
        }
        for (int i = 0; i < PointList.Count - 1; i++)
        {
            Vector3 a = PointList[i + 1];
            Vector3 b = PointList[i];
            float m = Vector3.Distance(a, b);
            float total = m + surInterval;
            int n = (int)(total / interval);
            surInterval = total % interval;
            if (n == 0)
            {
                continue;
            }
            Vector3 direction = (b - a).normalized;
            Vector3 p = a;
            if (surInterval > 0f)
            {
                p = a + direction * surInterval;
            }
            TotalPointList.Add(new PointInfo { position = p, quaternion = Quaternion.identity });
            for (int k = 1; k < n; k++)
            {
                p += direction * interval;
                TotalPointList.Add(new PointInfo { position = p, quaternion = Quaternion.identity });
            }
        }
    }
}
