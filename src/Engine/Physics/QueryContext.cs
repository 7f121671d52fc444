using System;
using System.Collections.Generic;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>
/// One thread's query state in one physics scene (which holds one per querying thread): the filter of the running
/// query and the solver callbacks bound to it once, so queries allocate nothing and threads never share scratch space.
/// </summary>
internal sealed class QueryContext
{
    public readonly DynamicTree.RayCastFilterPre rayPre;
    public readonly DynamicTree.RayCastFilterPost rayPost;
    public readonly DynamicTree.SweepCastFilterPre sweepPre;
    public readonly DynamicTree.SweepCastFilterPost sweepPost;
    public readonly List<IDynamicTreeProxy> candidates = new List<IDynamicTreeProxy>(64);
    public RaycastHit[] hits = new RaycastHit[32];
    public Collider[] colliders = new Collider[32];

    private PhysicsScene? m_Scene;
    private int m_Mask;
    private bool m_HitTriggers;

    public QueryContext()
    {
        rayPre = Accept;
        rayPost = AcceptRay;
        sweepPre = Accept;
        sweepPost = AcceptSweep;
    }

    public void Begin(PhysicsScene scene, int mask, bool hitTriggers)
    {
        m_Scene = scene;
        m_Mask = mask;
        m_HitTriggers = hitTriggers;
        candidates.Clear();
    }

    public void End()
    {
        m_Scene = null;
        candidates.Clear();
    }

    /// <summary>Whether a solver shape passes the layer mask and trigger rule of the running query.</summary>
    public bool Accept(IDynamicTreeProxy proxy) =>
        m_Scene != null && m_Scene.TryGetShape(proxy, out ShapeInfo info) && Accept(info.collider);

    public bool Accept(Collider collider) =>
        (m_Mask & (1 << collider.m_Layer)) != 0 && (m_HitTriggers || !collider.isTrigger);

    // A ray that starts inside a shape reports it at distance 0 with no normal: such shapes are skipped.
    private static bool AcceptRay(DynamicTree.RayCastResult result) => !StartsInside(result.Lambda, result.Normal);

    // A sphere already overlapping a shape at the start reports it at 0: skipped like rays starting inside.
    private static bool AcceptSweep(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    public static bool StartsInside(float lambda, in JVector normal) => lambda <= 0f && normal.LengthSquared() == 0f;

    public void EnsureHits(int count)
    {
        if (hits.Length < count)
        {
            Array.Resize(ref hits, Math.Max(count, hits.Length * 2));
        }
    }

    public void EnsureColliders(int count)
    {
        if (colliders.Length < count)
        {
            Array.Resize(ref colliders, Math.Max(count, colliders.Length * 2));
        }
    }
}
