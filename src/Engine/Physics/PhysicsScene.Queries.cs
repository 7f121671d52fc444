/*
 * Answers raycasts, sphere casts and sphere overlaps against the solver's tree. A public query
 * checks its arguments, syncs moved transforms, and then opens a scope that holds the read lock
 * and this thread's QueryContext. A method ending in Locked collects results into the context's
 * buffers, and the caller copies them out and clears the buffers before the scope closes. The sync
 * must come before the scope, because it takes the write lock, which EnterWrite refuses while this
 * thread reads. RunCommand does no sync, and RaycastCollider locks without a context.
 */
using System;
using System.Collections.Generic;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Simulation;

internal sealed partial class PhysicsScene
{
    /// <summary>
    /// Shorter directions count as having no direction, which avoids dividing by a length near
    /// zero.
    /// </summary>
    private const float MIN_DIRECTION = 1e-12f;

    /// <summary>
    /// An explicit choice by the caller wins; any other value falls back to the scene-wide setting.
    /// </summary>
    private bool HitTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    /// <summary>
    /// Gives a unit vector, so that the solver's lambda along the ray is a distance in world units.
    /// Direction (0, 0, 5) becomes (0, 0, 1), and a lambda of 3 then means 3 units, not 15.
    /// </summary>
    private static bool Normalize(in Vector3 direction, out JVector normalized)
    {
        float length = direction.magnitude;
        // Written as a negated comparison so that a NaN length fails too. An infinite length is
        // rejected because dividing by it gives no usable direction.
        if (!(length > MIN_DIRECTION) || !float.IsFinite(length))
        {
            normalized = JVector.Zero;
            return false;
        }

        normalized = PhysicsConvert.ToJ(direction / length);
        return true;
    }

    /// <summary>
    /// Zero and negative lengths find nothing. Infinity passes, and ClampDistance later turns it
    /// into the largest finite float.
    /// </summary>
    private static bool ValidDistance(float maxDistance) => !float.IsNaN(maxDistance) && maxDistance > 0f;

    // Takes the read lock and sets this thread's context to the query's filter; disposing the scope undoes both.
    private QueryScope BeginQuery(int layerMask, bool hitTriggers, out QueryContext ctx)
    {
        // The context belongs to this thread, so its buffers need no lock of their own. It serves
        // one query at a time: a nested query on the same thread would fail on the non-recursive
        // read lock.
        ctx = m_Queries.Value!;
        EnterRead();
        ctx.Begin(this, layerMask, hitTriggers);
        return new QueryScope(this, ctx);
    }

    /// <summary>
    /// Being a ref struct, the scope cannot leave the stack frame that opened it, so the lock is
    /// released on the thread that took it.
    /// </summary>
    private readonly ref struct QueryScope
    {
        private readonly PhysicsScene m_Scene;
        private readonly QueryContext m_Context;

        public QueryScope(PhysicsScene scene, QueryContext context)
        {
            m_Scene = scene;
            m_Context = context;
        }

        public void Dispose()
        {
            // The context ends first, while the world is still locked; the reverse of the order in
            // BeginQuery.
            m_Context.End();
            m_Scene.ExitRead();
        }
    }

    /// <summary>The nearest hit along the ray, skipping colliders the ray starts inside.</summary>
    public bool Raycast(in Vector3 origin, in Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction interaction)
    {
        hit = default;
        if (m_Disposed || !ValidDistance(maxDistance) || !Normalize(direction, out JVector dir))
        {
            return false;
        }

        // The sync may need the write lock, so it has to finish before BeginQuery takes the read
        // lock.
        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        return RaycastLocked(ctx, PhysicsConvert.ToJ(origin), dir, PhysicsConvert.ClampDistance(maxDistance), out hit);
    }

    private bool RaycastLocked(QueryContext ctx, in JVector origin, in JVector dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // The tree returns only the closest hit and applies the context's two callbacks on the
        // way. A proxy without a ShapeInfo counts as a miss, since there is no collider to report.
        if (!m_World.DynamicTree.RayCast(origin, dir, maxDistance, ctx.rayPre, ctx.rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is null || !TryGetShape(proxy, out ShapeInfo info))
        {
            return false;
        }

        hit = new RaycastHit(PhysicsConvert.ToV(origin + dir * lambda), PhysicsConvert.ToV(normal), lambda, info.collider, info.triangleIndex);
        return true;
    }

    /// <summary>
    /// Every collider along the ray, one hit each (its nearest), into the context's hit buffer, nearest first; equal
    /// distances are ordered by collider instance id. Returns the count.
    /// </summary>
    private int RaycastAllLocked(QueryContext ctx, in JVector origin, in JVector dir, float maxDistance)
    {
        // The tree query takes no length, so candidates can lie beyond maxDistance; each exact hit
        // is checked against it below.
        var sink = new ProxySink(ctx.candidates);
        m_World.DynamicTree.Query(ref sink, origin, dir);
        int count = 0;
        List<IDynamicTreeProxy> candidates = ctx.candidates;
        for (int i = 0; i < candidates.Count; i++)
        {
            IDynamicTreeProxy proxy = candidates[i];
            if (proxy is not RigidBodyShape shape || !TryGetShape(shape, out ShapeInfo info) || !ctx.Accept(info.collider))
            {
                continue;
            }

            // The comparison is strict, so a hit at exactly maxDistance is left out, and so is a
            // NaN lambda.
            if (!shape.RayCast(origin, dir, out JVector normal, out float lambda)
                || QueryContext.StartsInside(lambda, normal) || !(lambda < maxDistance))
            {
                continue;
            }

            // A collider can own many shapes, such as the triangles of a mesh, and each may be
            // hit. The scan finds an earlier hit of the same collider so that only the nearer one
            // stays: hits at 4 and then 2.5 leave one entry at 2.5.
            int existing = -1;
            for (int h = 0; h < count; h++)
            {
                if (ctx.hits[h].collider == info.collider)
                {
                    existing = h;
                    break;
                }
            }

            var hit = new RaycastHit(PhysicsConvert.ToV(origin + dir * lambda), PhysicsConvert.ToV(normal), lambda, info.collider, info.triangleIndex);
            if (existing >= 0)
            {
                if (lambda < ctx.hits[existing].distance)
                {
                    ctx.hits[existing] = hit;
                }

                continue;
            }

            // Room for the new entry has to be there before it is written; count is the number of
            // valid entries, and older slots past it mean nothing.
            ctx.EnsureHits(count + 1);
            ctx.hits[count++] = hit;
        }

        SortHits(ctx.hits, count);
        return count;
    }

    /// <summary>
    /// Insertion sort in place over the first count entries, without allocating. Distances 5, 2, 3
    /// become 2, 5, 3 after the first pass and 2, 3, 5 after the second.
    /// </summary>
    private static void SortHits(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            RaycastHit item = hits[i];
            int j = i - 1;
            while (j >= 0 && Before(item, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }

            hits[j + 1] = item;
        }
    }

    /// <summary>
    /// Each collider appears once in the buffer, so the instance id settles a tie and the result
    /// does not depend on the order in which the tree returned the candidates.
    /// </summary>
    private static bool Before(in RaycastHit a, in RaycastHit b)
    {
        if (a.distance != b.distance)
        {
            return a.distance < b.distance;
        }

        return a.collider!.GetInstanceID() < b.collider!.GetInstanceID();
    }

    public RaycastHit[] RaycastAll(in Vector3 origin, in Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction)
    {
        if (m_Disposed || !ValidDistance(maxDistance) || !Normalize(direction, out JVector dir))
        {
            return Array.Empty<RaycastHit>();
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        int count = RaycastAllLocked(ctx, PhysicsConvert.ToJ(origin), dir, PhysicsConvert.ClampDistance(maxDistance));
        // The caller gets its own copy, because the buffer is used again by the next query on this
        // thread.
        RaycastHit[] result = count == 0 ? Array.Empty<RaycastHit>() : ctx.hits.AsSpan(0, count).ToArray();
        // Drops the collider references so that the thread's buffer does not keep removed
        // colliders alive.
        Array.Clear(ctx.hits, 0, count);
        return result;
    }

    public int RaycastNonAlloc(in Vector3 origin, in Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction interaction)
    {
        // A null array throws even when the scene is disposed or the other arguments would give no
        // hits.
        ArgumentNullException.ThrowIfNull(results);
        if (m_Disposed || results.Length == 0 || !ValidDistance(maxDistance) || !Normalize(direction, out JVector dir))
        {
            return 0;
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        int count = RaycastAllLocked(ctx, PhysicsConvert.ToJ(origin), dir, PhysicsConvert.ClampDistance(maxDistance));
        // The hits are sorted already, so a short array gets the nearest ones: 5 hits and room for
        // 3 return 3. Entries of the array past the returned count are left as they were.
        int copied = Math.Min(count, results.Length);
        ctx.hits.AsSpan(0, copied).CopyTo(results);
        // Clears all hits that were found, including those that did not fit into the caller's
        // array.
        Array.Clear(ctx.hits, 0, count);
        return copied;
    }

    /// <summary>The first collider a sphere meets when moved along the ray; colliders it overlaps at the start are skipped.</summary>
    public bool SphereCast(in Vector3 origin, float radius, in Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction interaction)
    {
        hit = default;
        // Radius zero is a plain ray and is passed on. A negative or NaN radius also ends here and
        // reports no hit.
        if (!(radius > 0f))
        {
            return radius == 0f && Raycast(origin, direction, out hit, maxDistance, layerMask, interaction);
        }

        if (m_Disposed || !ValidDistance(maxDistance) || !Normalize(direction, out JVector dir))
        {
            return false;
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        JVector position = PhysicsConvert.ToJ(origin);
        if (!m_World.DynamicTree.SweepCastSphere(radius, position, dir, PhysicsConvert.ClampDistance(maxDistance), ctx.sweepPre, ctx.sweepPost,
                out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)
            || proxy is null || !TryGetShape(proxy, out ShapeInfo info))
        {
            return false;
        }

        // The solver's normal points along the sweep, into the surface; hits face the caster.
        hit = new RaycastHit(PhysicsConvert.ToV(pointB), PhysicsConvert.ToV(-normal), lambda, info.collider, info.triangleIndex);
        return true;
    }

    /// <summary>Colliders touching or inside the sphere into the context buffer, once each, in no set order.</summary>
    // Overlaps list colliders in creation order, so a short result buffer keeps the same ones every time.
    private static void SortByCreation(Collider[] colliders, int count)
    {
        // Insertion sort over the first count entries. Only a strictly larger index moves up, so
        // creation indices 7, 3, 5 become 3, 7, 5 and then 3, 5, 7.
        for (int i = 1; i < count; i++)
        {
            Collider c = colliders[i];
            int j = i - 1;
            while (j >= 0 && colliders[j].m_CreationIndex > c.m_CreationIndex)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }

            colliders[j + 1] = c;
        }
    }

    /// <summary>
    /// Gathers distinct colliders in the order of the tree; callers that return a list sort it
    /// afterwards. The box around the sphere selects candidates, and the exact test then removes
    /// shapes that only reach the corners of the box. With firstOnly the search stops at the first
    /// match, so the count is 0 or 1.
    /// </summary>
    private int OverlapSphereLocked(QueryContext ctx, in JVector center, float radius, bool firstOnly)
    {
        var box = new JBoundingBox(center - new JVector(radius), center + new JVector(radius));
        var sink = new ProxySink(ctx.candidates);
        m_World.DynamicTree.Query(ref sink, box);
        var sphere = new SphereSupport(radius);
        JQuaternion identity = JQuaternion.Identity;
        int count = 0;
        List<IDynamicTreeProxy> candidates = ctx.candidates;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not RigidBodyShape shape || !TryGetShape(shape, out ShapeInfo info) || !ctx.Accept(info.collider))
            {
                continue;
            }

            // Once one shape of a collider has matched, its other shapes are skipped before the
            // costlier overlap test.
            bool seen = false;
            for (int c = 0; c < count; c++)
            {
                if (ctx.colliders[c] == info.collider)
                {
                    seen = true;
                    break;
                }
            }

            if (seen)
            {
                continue;
            }

            RigidBody body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            // The sphere looks the same from all sides, so it takes the identity rotation, and
            // only its centre places it.
            if (!NarrowPhase.Overlap(sphere, shape, identity, orientation, center, position))
            {
                continue;
            }

            ctx.EnsureColliders(count + 1);
            ctx.colliders[count++] = info.collider;
            if (firstOnly)
            {
                break;
            }
        }

        return count;
    }

    public Collider[] OverlapSphere(in Vector3 position, float radius, int layerMask, QueryTriggerInteraction interaction)
    {
        // Radius zero is allowed and tests a single point. Negative, NaN and infinite radii give
        // an empty result.
        if (m_Disposed || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return Array.Empty<Collider>();
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        int count = OverlapSphereLocked(ctx, PhysicsConvert.ToJ(position), radius, false);
        SortByCreation(ctx.colliders, count);
        Collider[] result = count == 0 ? Array.Empty<Collider>() : ctx.colliders.AsSpan(0, count).ToArray();
        Array.Clear(ctx.colliders, 0, count);
        return result;
    }

    public int OverlapSphereNonAlloc(in Vector3 position, float radius, Collider[] results, int layerMask, QueryTriggerInteraction interaction)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (m_Disposed || results.Length == 0 || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return 0;
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        int count = OverlapSphereLocked(ctx, PhysicsConvert.ToJ(position), radius, false);
        // Sorting has to happen before the cut below; otherwise a short array would keep whichever
        // colliders the tree returned first.
        SortByCreation(ctx.colliders, count);
        int copied = Math.Min(count, results.Length);
        ctx.colliders.AsSpan(0, copied).CopyTo(results);
        Array.Clear(ctx.colliders, 0, count);
        return copied;
    }

    public bool CheckSphere(in Vector3 position, float radius, int layerMask, QueryTriggerInteraction interaction)
    {
        if (m_Disposed || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return false;
        }

        SyncForQuery();
        using QueryScope scope = BeginQuery(layerMask, HitTriggers(interaction), out QueryContext ctx);
        // Whether anything overlaps is all that matters, so the search ends at the first match and
        // no sorting is needed.
        int count = OverlapSphereLocked(ctx, PhysicsConvert.ToJ(position), radius, true);
        Array.Clear(ctx.colliders, 0, count);
        return count > 0;
    }

    /// <summary>A ray against one collider only, with the same rules as the world queries.</summary>
    public bool RaycastCollider(Collider collider, in Vector3 origin, in Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        // A collider that belongs to no scene or to another one is a miss. There is no layer mask
        // or trigger setting here, because the caller has already chosen the collider.
        if (m_Disposed || collider.m_Scene != this || !ValidDistance(maxDistance) || !Normalize(direction, out JVector dir))
        {
            return false;
        }

        SyncForQuery();
        EnterRead();
        try
        {
            JVector o = PhysicsConvert.ToJ(origin);
            // Starts at the allowed length and shrinks with each hit, so a later shape counts only
            // if it is nearer: with a limit of 10 and hits at 6, 8 and 4, the 8 is skipped and 4
            // remains.
            float best = PhysicsConvert.ClampDistance(maxDistance);
            bool found = false;
            foreach (RigidBodyShape shape in collider.m_SolverShapes)
            {
                if (!shape.RayCast(o, dir, out JVector normal, out float lambda) || QueryContext.StartsInside(lambda, normal) || !(lambda < best))
                {
                    continue;
                }

                best = lambda;
                // Without a record for the shape the triangle index is -1.
                int triangle = TryGetShape(shape, out ShapeInfo info) ? info.triangleIndex : -1;
                hit = new RaycastHit(PhysicsConvert.ToV(o + dir * lambda), PhysicsConvert.ToV(normal), lambda, collider, triangle);
                found = true;
            }

            return found;
        }
        finally
        {
            ExitRead();
        }
    }

    /// <summary>One command of a batch, on whatever thread runs it; the caller holds no lock.</summary>
    internal void RunCommand(in RaycastCommand command, RaycastHit[] results, int offset, int maxHits)
    {
        // The slice is cleared before anything can return, so slots without a hit read as default
        // instead of showing results of an earlier batch.
        results.AsSpan(offset, maxHits).Clear();
        if (m_Disposed || !ValidDistance(command.distance) || !Normalize(command.direction, out JVector dir))
        {
            return;
        }

        using QueryScope scope = BeginQuery(command.layerMask, HitTriggers(command.queryTriggerInteraction), out QueryContext ctx);
        JVector origin = PhysicsConvert.ToJ(command.from);
        float maxDistance = PhysicsConvert.ClampDistance(command.distance);
        // For a single result the tree's nearest-hit search is enough, which avoids collecting and
        // sorting every hit.
        if (maxHits == 1)
        {
            if (RaycastLocked(ctx, origin, dir, maxDistance, out RaycastHit hit))
            {
                results[offset] = hit;
            }
        }
        else
        {
            int count = RaycastAllLocked(ctx, origin, dir, maxDistance);
            // More hits than maxHits are cut off after sorting, so the nearest ones stay and the
            // write remains inside this command's slice.
            int copied = Math.Min(count, maxHits);
            ctx.hits.AsSpan(0, copied).CopyTo(results.AsSpan(offset, copied));
            Array.Clear(ctx.hits, 0, count);
        }
    }
}
