using System.Collections.Generic;
using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>
/// A loose quadtree on X and Z of culling records and their world boxes, answering which boxes pass a frustum.
/// The root keeps its size and centre: boxes outside its loose box are not taken. Nodes are recycled through the
/// tree's own pool.
/// </summary>
public class PVSBoundsOctree
{
    public PVSBoundsOctreeNode rootNode;
    public readonly float looseness;
    public readonly Vector2 initialSize;
    public readonly Vector3 initialPosition;
    public readonly float minSize;
    private readonly List<PVSBoundsOctreeNode> m_NodeReusePool = new List<PVSBoundsOctreeNode>();

    /// <param name="initialWorldSize">x: the root's length on X and Z; y: every node's height.</param>
    public PVSBoundsOctree(Vector2 initialWorldSize, Vector3 initialWorldPos, float minNodeSize, float loosenessVal)
    {
        initialSize = initialWorldSize;
        initialPosition = initialWorldPos;
        minSize = minNodeSize;
        looseness = Mathf.Clamp(loosenessVal, 1f, 2f);
        rootNode = new PVSBoundsOctreeNode(m_NodeReusePool, initialWorldSize.x, initialWorldSize.y, minSize, looseness, initialWorldPos);
    }

    /// <summary>Objects added minus objects removed, successful calls only.</summary>
    public int Count { get; set; }

    /// <summary>
    /// A tree, or none with a logged error when the minimum size or the root's length is not above 0 (the descent
    /// would never end) or a value is not a number.
    /// </summary>
    public static PVSBoundsOctree? TryCreate(Vector2 initialWorldSize, Vector3 initialWorldPos, float minNodeSize, float loosenessVal)
    {
        if (!(minNodeSize > 0f) || !(initialWorldSize.x > 0f) || float.IsInfinity(initialWorldSize.x) || float.IsNaN(initialWorldSize.y) || float.IsNaN(loosenessVal))
        {
            Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[PVSBoundsOctree] Refused a tree of root length {0} and minimum node size {1}; the culler scans its renderers instead.",
                initialWorldSize.x, minNodeSize));
            return null;
        }
        return new PVSBoundsOctree(initialWorldSize, initialWorldPos, minNodeSize, loosenessVal);
    }

    /// <summary>Adds the object when the root's loose box holds its box; otherwise nothing happens.</summary>
    public void Add(PVSRenderer obj, Bounds objBounds)
    {
        if (rootNode.Add(obj, objBounds))
        {
            Count++;
        }
    }

    /// <summary>Removes the object along the path its box selects; whether it was found there.</summary>
    public bool Remove(PVSRenderer obj, Bounds objBounds)
    {
        if (!PVSBoundsOctreeNode.Encapsulates(rootNode.bounds, objBounds))
        {
            return false;
        }
        bool removed = rootNode.Remove(obj, objBounds);
        if (removed)
        {
            Count--;
        }
        return removed;
    }

    /// <summary>Appends every stored object whose box passes the frustum; the list is not emptied first.</summary>
    public void GetWithinFrustum(Plane[] planes, List<PVSRenderer> result) => rootNode.GetWithinFrustum(planes, result);

    internal int PoolCount => m_NodeReusePool.Count;
}
