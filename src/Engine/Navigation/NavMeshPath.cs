using System;

namespace Engine;

/// <summary>A computed path: its corners from start to end and its status. Reuse one to compute without allocation.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] m_Corners = new Vector3[16];
    internal int m_Count;
    internal NavMeshPathStatus m_Status = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start and end included (a new array on every read).</summary>
    public Vector3[] corners => m_Count == 0 ? Array.Empty<Vector3>() : m_Corners.AsSpan(0, m_Count).ToArray();

    /// <summary>How far the path reaches.</summary>
    public NavMeshPathStatus status => m_Status;

    /// <summary>Number of corners.</summary>
    public int cornerCount => m_Count;

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns the number copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, m_Count);
        m_Corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Removes every corner; the path becomes invalid.</summary>
    public void ClearCorners()
    {
        m_Count = 0;
        m_Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (m_Count == m_Corners.Length)
        {
            Array.Resize(ref m_Corners, m_Count * 2);
        }

        m_Corners[m_Count++] = corner;
    }
}
