using System.Collections.Generic;
using Engine;

namespace Nemora.OcclusionCulling;

/// <summary>A node of <see cref="PVSBoundsOctree"/>: a loose box, its own objects and none or four children.</summary>
public class PVSBoundsOctreeNode
{
    private const int MAX_POOL = 300;

    public Vector3 Center;
    public float BaseLength;
    public float BaseHeight;
    public float looseness;
    public float minSize;
    public float adjLength;
    public Bounds bounds;
    public readonly List<OctreeObject> objects = new List<OctreeObject>();
    public readonly List<PVSBoundsOctreeNode> children = new List<PVSBoundsOctreeNode>();
    private readonly List<PVSBoundsOctreeNode> m_NodeReusePool;

    /// <summary>A stored record and its box.</summary>
    public struct OctreeObject
    {
        public PVSRenderer Obj;
        public Bounds Bounds;
    }

    internal PVSBoundsOctreeNode(List<PVSBoundsOctreeNode> pool, float baseLengthVal, float baseHeightVal, float minSizeVal, float loosenessVal, Vector3 centerVal)
    {
        m_NodeReusePool = pool;
        SetValues(baseLengthVal, baseHeightVal, minSizeVal, loosenessVal, centerVal);
    }

    public void SetValues(float baseLengthVal, float baseHeightVal, float minSizeVal, float loosenessVal, Vector3 centerVal)
    {
        Center = centerVal;
        BaseLength = baseLengthVal;
        BaseHeight = baseHeightVal;
        minSize = minSizeVal;
        looseness = loosenessVal;
        adjLength = baseLengthVal * loosenessVal;
        bounds = new Bounds(centerVal, new Vector3(adjLength, baseHeightVal, adjLength));
    }

    public bool Add(PVSRenderer obj, Bounds objBounds)
    {
        if (!Encapsulates(bounds, objBounds))
        {
            return false;
        }
        SubAdd(obj, objBounds);
        return true;
    }

    public bool Remove(PVSRenderer obj, Bounds objBounds) => SubRemove(obj, objBounds);

    public void GetWithinFrustum(Plane[] planes, List<PVSRenderer> result)
    {
        if (objects.Count == 0 && children.Count == 0)
        {
            return;
        }
        if (!PVSUtility.TestPlanesAABB(planes, bounds))
        {
            return;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            if (PVSUtility.TestPlanesAABB(planes, objects[i].Bounds))
            {
                result.Add(objects[i].Obj);
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GetWithinFrustum(planes, result);
        }
    }

    public PVSBoundsOctreeNode CreateBoundsOctreeNode(float baseLengthVal, float baseHeightVal, float minSizeVal, float loosenessVal, Vector3 centerVal)
    {
        int last = m_NodeReusePool.Count - 1;
        if (last < 0)
        {
            return new PVSBoundsOctreeNode(m_NodeReusePool, baseLengthVal, baseHeightVal, minSizeVal, loosenessVal, centerVal);
        }
        PVSBoundsOctreeNode node = m_NodeReusePool[last];
        m_NodeReusePool.RemoveAt(last);
        node.SetValues(baseLengthVal, baseHeightVal, minSizeVal, loosenessVal, centerVal);
        return node;
    }

    public void FreeBoundsOctreeNode(PVSBoundsOctreeNode node)
    {
        if (m_NodeReusePool.Count > MAX_POOL)
        {
            return;
        }
        for (int i = 0; i < node.children.Count; i++)
        {
            FreeBoundsOctreeNode(node.children[i]);
        }
        node.children.Clear();
        node.objects.Clear();
        m_NodeReusePool.Add(node);
    }

    public void SubAdd(PVSRenderer obj, Bounds objBounds)
    {
        if (BaseLength / 2f < minSize)
        {
            objects.Add(new OctreeObject { Obj = obj, Bounds = objBounds });
            return;
        }
        if (children.Count == 0)
        {
            Split();
            for (int i = objects.Count - 1; i >= 0; i--)
            {
                OctreeObject existing = objects[i];
                PVSBoundsOctreeNode child = children[BestFitChild(existing.Bounds.center)];
                if (Encapsulates(child.bounds, existing.Bounds))
                {
                    child.SubAdd(existing.Obj, existing.Bounds);
                    objects.RemoveAt(i);
                }
            }
        }
        PVSBoundsOctreeNode best = children[BestFitChild(objBounds.center)];
        if (Encapsulates(best.bounds, objBounds))
        {
            best.SubAdd(obj, objBounds);
        }
        else
        {
            objects.Add(new OctreeObject { Obj = obj, Bounds = objBounds });
        }
    }

    public bool SubRemove(PVSRenderer obj, Bounds objBounds)
    {
        bool removed = false;
        for (int i = 0; i < objects.Count; i++)
        {
            if (ReferenceEquals(objects[i].Obj, obj))
            {
                objects.RemoveAt(i);
                removed = true;
                break;
            }
        }
        if (!removed && children.Count > 0)
        {
            removed = children[BestFitChild(objBounds.center)].SubRemove(obj, objBounds);
        }
        if (removed && children.Count > 0 && ShouldMerge())
        {
            Merge();
        }
        return removed;
    }

    public void Split()
    {
        for (int i = 0; i < children.Count; i++)
        {
            FreeBoundsOctreeNode(children[i]);
        }
        children.Clear();
        float quarter = BaseLength / 4f;
        float half = BaseLength / 2f;
        children.Add(CreateBoundsOctreeNode(half, BaseHeight, minSize, looseness, Center + new Vector3(-quarter, 0f, -quarter)));
        children.Add(CreateBoundsOctreeNode(half, BaseHeight, minSize, looseness, Center + new Vector3(quarter, 0f, -quarter)));
        children.Add(CreateBoundsOctreeNode(half, BaseHeight, minSize, looseness, Center + new Vector3(-quarter, 0f, quarter)));
        children.Add(CreateBoundsOctreeNode(half, BaseHeight, minSize, looseness, Center + new Vector3(quarter, 0f, quarter)));
    }

    public void Merge()
    {
        for (int i = 0; i < children.Count; i++)
        {
            objects.AddRange(children[i].objects);
            FreeBoundsOctreeNode(children[i]);
        }
        children.Clear();
    }

    public bool ShouldMerge()
    {
        int total = objects.Count;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].children.Count > 0)
            {
                return false;
            }
            total += children[i].objects.Count;
        }
        return total == 0;
    }

    /// <summary>0: x ≤ centre x and z ≤ centre z; 1: x above; 2: z above; 3: both above.</summary>
    public int BestFitChild(Vector3 objBoundsCenter) =>
        (objBoundsCenter.x <= Center.x ? 0 : 1) + (objBoundsCenter.z <= Center.z ? 0 : 2);

    /// <summary>Whether the outer box holds both corners of the inner one (faces included).</summary>
    public static bool Encapsulates(Bounds outerBounds, Bounds innerBounds) =>
        outerBounds.Contains(innerBounds.min) && outerBounds.Contains(innerBounds.max);
}
