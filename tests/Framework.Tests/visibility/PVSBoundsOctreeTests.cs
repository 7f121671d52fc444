/*
 * Checks the bounds tree that the occlusion culler can use to find renderers, first alone and then
 * inside PVSCulling. The tree tests add boxes to a root 1000 units wide and look at the node, the
 * count, the pool or the query result. The culler tests load visibility data through
 * VisibilityRig, register records, cull from a camera position and compare the hidden renderers
 * with those of a linear scan.
 */
using System;
using System.Collections.Generic;
using Engine;
using Nemora.OcclusionCulling;
using TestKit;
using Xunit;

namespace Nemora.Tests.visibility;

[Collection("Engine")]
public sealed class PVSBoundsOctreeTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The root spans -500 to 500 in x and z, and 100 is the smallest node size allowed.
    /// </summary>
    private static PVSBoundsOctree Tree(float looseness = 1f) => new(new Vector2(1000f, 1000f), Vector3.zero, 100f, looseness);

    /// <summary>
    /// Searches the node's own objects first and then its children, depth first. Null means the
    /// object is nowhere below the node.
    /// </summary>
    private static PVSBoundsOctreeNode? Holder(PVSBoundsOctreeNode node, PVSRenderer obj)
    {
        foreach (PVSBoundsOctreeNode.OctreeObject o in node.objects)
        {
            if (o.Obj == obj)
            {
                return node;
            }
        }
        foreach (PVSBoundsOctreeNode child in node.children)
        {
            if (Holder(child, obj) is PVSBoundsOctreeNode found)
            {
                return found;
            }
        }
        return null;
    }

    [Fact]
    public void APointBox_SinksToTheSmallestNodeAboveTheMinimumSize()
    {
        PVSBoundsOctree tree = Tree();
        var obj = new PVSRenderer();
        tree.Add(obj, new Bounds(new Vector3(1f, 0f, 1f), Vector3.zero));
        PVSBoundsOctreeNode node = Holder(tree.rootNode, obj)!;
        // The length halves from 1000 to 500, 250 and 125; another half would be 62.5, below the
        // minimum of 100. The node at (1, 1) then spans 0 to 125, so its centre is 62.5.
        Assert.Equal(125f, node.BaseLength);
        Assert.Equal(new Vector3(62.5f, 0f, 62.5f), node.Center);
        Assert.Equal(1, tree.Count);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(1.5f, 1.5f)]
    public void Looseness_IsClampedToOneToTwo(float given, float used) => Assert.Equal(used, Tree(given).looseness);

    /// <summary>
    /// Each row leaves the root along one axis, height included. A unit box centred at 501 starts
    /// at 500.5, beyond the root's edge at 500.
    /// </summary>
    [Theory]
    [InlineData(0f, -501f, 0f)]
    [InlineData(0f, 501f, 0f)]
    [InlineData(501f, 0f, 0f)]
    [InlineData(0f, 0f, -501f)]
    public void ABoxOutsideTheRoot_IsNotTakenOrCounted(float x, float y, float z)
    {
        PVSBoundsOctree tree = Tree();
        tree.Add(new PVSRenderer(), new Bounds(new Vector3(x, y, z), Vector3.one));
        Assert.Equal(0, tree.Count);
    }

    [Fact]
    public void ABoxOnBothCentreLines_GoesToChildZero()
    {
        var node = new PVSBoundsOctreeNode(new List<PVSBoundsOctreeNode>(), 100f, 100f, 1f, 1f, Vector3.zero);
        // A point exactly on a centre line counts as the lower side. Being past the centre adds 2
        // for z and 1 for x, so past both gives child 3.
        Assert.Equal(0, node.BestFitChild(Vector3.zero));
        Assert.Equal(3, node.BestFitChild(new Vector3(0.1f, 0f, 0.1f)));
        Assert.Equal(2, node.BestFitChild(new Vector3(0f, 0f, 0.1f)));
    }

    [Fact]
    public void RemovingAlongAnotherPath_FailsAndKeepsTheCount()
    {
        PVSBoundsOctree tree = Tree();
        var obj = new PVSRenderer();
        var box = new Bounds(new Vector3(1f, 0f, 1f), Vector3.one);
        tree.Add(obj, box);
        // Removal follows the given box down the tree, so a caller must pass bounds that lead to
        // the node used by Add. This box leads into another quarter, where the object is not
        // found.
        Assert.False(tree.Remove(obj, new Bounds(new Vector3(-300f, 0f, -300f), Vector3.one)));
        Assert.Equal(1, tree.Count);
        Assert.True(tree.Remove(obj, box));
        Assert.Equal(0, tree.Count);
    }

    [Fact]
    public void RemovingTheLastObject_MergesTheEmptyChildrenIntoThePool()
    {
        PVSBoundsOctree tree = Tree();
        var obj = new PVSRenderer();
        var box = new Bounds(new Vector3(1f, 0f, 1f), Vector3.zero);
        tree.Add(obj, box);
        Assert.NotEmpty(tree.rootNode.children);
        Assert.True(tree.Remove(obj, box));
        // The merge climbs back to the root, so none of the emptied levels remains.
        Assert.Empty(tree.rootNode.children);
        Assert.Equal(12, tree.PoolCount); // three levels of four children
    }

    [Fact]
    public void AFrustumQuery_AppendsTheBoxesInside()
    {
        PVSBoundsOctree tree = Tree();
        var inside = new PVSRenderer { m_PVSIndex = 1 };
        var outside = new PVSRenderer { m_PVSIndex = 2 };
        tree.Add(inside, new Bounds(new Vector3(10f, 0f, 10f), Vector3.one));
        tree.Add(outside, new Bounds(new Vector3(-200f, 0f, 300f), Vector3.one));
        // The list starts with one entry to show that the query appends and does not clear; the
        // match is therefore at index 1.
        var result = new List<PVSRenderer> { new PVSRenderer() };
        tree.GetWithinFrustum(VisibilityRig.Box(new Vector3(0f, -5f, 0f), new Vector3(50f, 5f, 50f)), result);
        Assert.Equal(2, result.Count);
        Assert.Same(inside, result[1]);
    }

    /// <summary>
    /// Halving never gets below a minimum size of zero or less, and a root without a positive width
    /// has nothing to divide. Such input gives null and one logged error instead of a tree.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(-1f, 1000f)]
    [InlineData(10f, 0f)]
    [InlineData(10f, -5f)]
    public void ATreeWithoutAnEndToItsDescent_IsRefusedWithAnError(float minSize, float width)
    {
        Assert.Null(PVSBoundsOctree.TryCreate(new Vector2(width, 1000f), Vector3.zero, minSize, 1f));
        Assert.Single(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void TheCullerWithTheTreeForcedOn_HidesWhatTheLinearScanHides()
    {
        // A fixed seed gives the same bits and positions on every run.
        var random = new System.Random(5);
        var bits = new byte[64];
        random.NextBytes(bits);
        byte[] file = VisibilityRig.Bytes(VisibilityRig.OneBucket(64, 3, (Vector3.zero, bits)));
        // Both cullers load the same bytes and later get the same records, so only the way they
        // search differs.
        PVSCulling linear = VisibilityRig.Load(file, out _);
        PVSCulling tree = VisibilityRig.Load(file, out _, tree: true);
        var records = new List<PVSRenderer>();
        for (int i = 0; i < 400; i++)
        {
            records.Add(VisibilityRig.Record(i, new Vector3(random.Next(0, 80), random.Next(0, 10), random.Next(0, 80))));
        }
        linear.RegisterRenderers(records.ToArray());
        tree.RegisterRenderers(records.ToArray());
        Plane[] planes = VisibilityRig.Box(new Vector3(40f, 0f, 40f), new Vector3(70f, 10f, 70f));
        VisibilityRig.CullAt(linear, new Vector3(5f, 5f, 5f), planes);
        VisibilityRig.CullAt(tree, new Vector3(5f, 5f, 5f), planes);
        // Guards against a comparison of two empty lists, which would pass without showing
        // anything.
        Assert.NotEmpty(linear.GetPVSHideRenderers());
        Assert.Equal(VisibilityRig.Indices(linear.GetPVSHideRenderers()), VisibilityRig.Indices(tree.GetPVSHideRenderers()));
        Assert.Equal(VisibilityRig.Indices(linear.WithinFrustumRenderers), VisibilityRig.Indices(tree.WithinFrustumRenderers));
        // Proves that the second culler really used the tree; otherwise two linear scans would be
        // compared.
        Assert.Contains("Use Bounds Octree:True\n", tree.GetProfileText());
    }

    [Fact]
    public void TheCullerWithARefusedTree_ScansItsRenderers()
    {
        var file = HostileFiles.VisibilityFixture();
        // A minimum node size of 0 makes the tree creation fail, as in the refusal test above.
        file.QuadtreeMinNodeSize = 0f;
        PVSCulling culling = VisibilityRig.Load(VisibilityRig.Bytes(file), out bool loaded, tree: true);
        // The refused tree does not fail the load: the culler still scans its renderers and hides
        // the one registered.
        Assert.True(loaded);
        culling.RegisterRenderers(new[] { VisibilityRig.Record(0, Vector3.one) });
        VisibilityRig.CullAt(culling, HostileFiles.VisibilityCamera);
        Assert.Single(culling.GetPVSHideRenderers());
    }
}
