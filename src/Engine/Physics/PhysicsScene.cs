/*
 * Keeps a Jitter2 world in step with the engine's colliders and rigid bodies. Registering creates
 * solver bodies, AttachLocked builds a collider's shapes and records them in m_Shapes, and
 * DetachLocked undoes that. SyncLocked carries moved transforms, scales and layers into the
 * solver, and Step runs the sync, the solver and the event passes in that order. The lock is not
 * recursive: public methods take it, while the methods ending in Locked expect the caller to hold
 * it, so a public method that locks must not be called from inside them.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>
/// The 3D physics of one engine host over the solver world: colliders and rigid bodies as solver bodies, the
/// fixed-step simulation, trigger and collision events, and the queries.
/// </summary>
/// <remarks>
/// Threads: everything that changes the world (registration, transform sync, the step) holds the write lock; queries
/// hold the read lock, so batched raycasts may run on worker threads while the main thread waits or queries too.
/// </remarks>
internal sealed partial class PhysicsScene : IDisposable, IBroadPhaseFilter
{
    /// <summary>Longest solver sub-step; longer fixed steps are split.</summary>
    private const float MAX_SUBSTEP = 1f / 60f;

    /// <summary>
    /// Used both as a distance and as a bound on the quaternion dot product in SyncLocked, to tell
    /// a real move within the body from rounding noise.
    /// </summary>
    private const float FRAME_TOLERANCE = 1e-5f;
    /// <summary>
    /// One bit per layer in a uint, which is why the count cannot grow without changing the type of
    /// m_LayerCollisions.
    /// </summary>
    private const int LAYER_COUNT = 32;

    private readonly World m_World;
    private readonly ReaderWriterLockSlim m_Lock = new ReaderWriterLockSlim(LockRecursionPolicy.NoRecursion);
    /// <summary>
    /// Leads from a solver shape id back to its collider. Queries, the broad phase filter and the
    /// contact pass depend on it, so a shape must be added and removed here together with its body.
    /// </summary>
    private readonly Dictionary<ulong, ShapeInfo> m_Shapes = new Dictionary<ulong, ShapeInfo>(256);
    private readonly List<Collider> m_Colliders = new List<Collider>(256);
    private readonly List<Rigidbody> m_Bodies = new List<Rigidbody>(32);
    /// <summary>
    /// Row is one layer, bit the other; a set bit means that the two collide. Both halves are
    /// written together, so the order of the layers does not matter.
    /// </summary>
    private readonly uint[] m_LayerCollisions = new uint[LAYER_COUNT];
    private readonly ColliderShapeBuilder m_Builder = new ColliderShapeBuilder();
    private readonly List<Collider> m_TempColliders = new List<Collider>(16);
    private readonly int m_MainThreadId;

    // Query scratch per querying thread; it goes with the scene (and so with its host), never with the thread.
    private readonly ThreadLocal<QueryContext> m_Queries = new ThreadLocal<QueryContext>(static () => new QueryContext());
    /// <summary>
    /// Starts at -1, which no frame number equals, so the first query syncs.
    /// </summary>
    private int m_SyncedFrame = -1;
    private bool m_Disposed;

    public PhysicsScene()
    {
        m_World = new World
        {
            BroadPhaseFilter = this,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // All bits set: at the start every layer collides with every other.
        Array.Fill(m_LayerCollisions, uint.MaxValue);
        // The thread that creates the scene counts as the main thread, the only one from which
        // SyncTransforms does anything.
        m_MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Whether queries report triggers when they do not say.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Sync moved transforms before every query made on the main thread, not only the first of a frame.</summary>
    public bool autoSyncTransforms { get; set; }

    public Vector3 gravity
    {
        get => PhysicsConvert.ToV(m_World.Gravity);
        set
        {
            EnterWrite();
            try
            {
                m_World.Gravity = PhysicsConvert.ToJ(value);
                // Sleeping bodies are not simulated, so without waking them they would stay at
                // rest under the new gravity.
                foreach (Rigidbody rb in m_Bodies)
                {
                    rb.m_Body?.SetActivationState(true);
                }
            }
            finally
            {
                ExitWrite();
            }
        }
    }

    internal World world => m_World;

    internal int colliderCount => m_Colliders.Count;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        // Waits for running queries to leave the world before it is torn down.
        EnterWrite();
        try
        {
            m_Disposed = true;
            foreach (Collider c in m_Colliders)
            {
                // Cutting the links back to the scene makes later calls for these colliders return
                // early, since they compare m_Scene with the scene.
                c.m_Scene = null;
                c.m_OwnBody = null;
                c.m_Attached = null;
                c.m_SolverShapes.Clear();
            }

            foreach (Rigidbody rb in m_Bodies)
            {
                rb.m_Scene = null;
                rb.m_Body = null;
            }

            m_Colliders.Clear();
            m_Bodies.Clear();
            m_Shapes.Clear();
            m_Pairs.Clear();
            m_World.Dispose();
        }
        finally
        {
            ExitWrite();
        }
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        // The cast to uint checks both ends at once: -1 becomes 4294967295, which is above 31.
        if ((uint)layer1 >= LAYER_COUNT || (uint)layer2 >= LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(layer1 < 0 || layer1 >= LAYER_COUNT ? nameof(layer1) : nameof(layer2));
        }

        EnterWrite();
        try
        {
            if (ignore)
            {
                // Clears the bit in both rows to keep the table symmetric. For layers 3 and 5, row
                // 3 loses bit 5 (value 32) and row 5 loses bit 3 (value 8).
                m_LayerCollisions[layer1] &= ~(1u << layer2);
                m_LayerCollisions[layer2] &= ~(1u << layer1);
            }
            else
            {
                m_LayerCollisions[layer1] |= 1u << layer2;
                m_LayerCollisions[layer2] |= 1u << layer1;
            }

            // Pairs already found by the broad phase are only filtered again when their shapes are re-added.
            foreach (Collider c in m_Colliders)
            {
                int layer = c.gameObject.layer;
                if (layer == layer1 || layer == layer2)
                {
                    RebuildLocked(c);
                }
            }
        }
        finally
        {
            ExitWrite();
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        // Unlike the setter, this does not throw for an unknown layer but answers that it is not
        // ignored.
        if ((uint)layer1 >= LAYER_COUNT || (uint)layer2 >= LAYER_COUNT)
        {
            return false;
        }

        return (m_LayerCollisions[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>
    /// A layer outside 0 to 31 collides with nothing.
    /// </summary>
    internal bool LayersCollide(int layer1, int layer2) =>
        (uint)layer1 < LAYER_COUNT && (uint)layer2 < LAYER_COUNT
        && (m_LayerCollisions[layer1] & (1u << layer2)) != 0;

    /// <summary>
    /// Called by the solver for pairs of nearby shapes; false drops the pair before any contact is
    /// computed. Pairs with a shape unknown to this scene are let through.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || !m_Shapes.TryGetValue(a.ShapeId, out ShapeInfo? infoA) || !m_Shapes.TryGetValue(b.ShapeId, out ShapeInfo? infoB))
        {
            return true;
        }

        Collider ca = infoA.collider;
        Collider cb = infoB.collider;

        // Triggers never push; their overlaps are found by the trigger pass after the step.
        if (ca == cb || ca.isTrigger || cb.isTrigger)
        {
            return false;
        }

        // Uses the layer cached when the shapes were attached. A changed layer takes effect once
        // SyncLocked or a rebuild has refreshed it.
        return LayersCollide(ca.m_Layer, cb.m_Layer);
    }

    // ---- locking ----

    internal void EnterRead()
    {
        m_Lock.EnterReadLock();
    }

    internal void ExitRead()
    {
        m_Lock.ExitReadLock();
    }

    private void EnterWrite()
    {
        // The lock cannot be upgraded from read to write, so this case gets a clear message in
        // place of the lock's own recursion error.
        if (m_Lock.IsReadLockHeld)
        {
            throw new InvalidOperationException("The physics world cannot change while a query runs on this thread.");
        }

        m_Lock.EnterWriteLock();
    }

    private void ExitWrite()
    {
        m_Lock.ExitWriteLock();
    }

    internal bool isMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    // ---- registration ----

    public void Register(Collider c)
    {
        // Does nothing for a collider that already has a scene, so a repeated call cannot add it
        // twice.
        if (m_Disposed || c.m_Scene != null)
        {
            return;
        }

        EnterWrite();
        try
        {
            c.m_Scene = this;
            c.m_Layer = c.gameObject.layer;
            m_Colliders.Add(c);
            AttachLocked(c, FindBody(c, null));
        }
        finally
        {
            ExitWrite();
        }
    }

    public void Unregister(Collider c)
    {
        if (c.m_Scene != this)
        {
            return;
        }

        EnterWrite();
        try
        {
            // Shapes leave the solver first, then the open pairs are closed, so that the other
            // collider still receives its exit event after the next step.
            DetachLocked(c);
            m_Colliders.Remove(c);
            c.m_Scene = null;
            EndPairsLocked(c);
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>The collider's shape settings changed: rebuild its solver shapes now.</summary>
    public void Rebuild(Collider c)
    {
        if (c.m_Scene != this)
        {
            return;
        }

        EnterWrite();
        try
        {
            RebuildLocked(c);
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>The collider's place in the hierarchy changed: it may belong to another rigid body now.</summary>
    public void Reattach(Collider c)
    {
        if (c.m_Scene != this)
        {
            return;
        }

        EnterWrite();
        try
        {
            // The body is searched anew here, whereas RebuildLocked keeps the current body while
            // that is still registered.
            DetachLocked(c);
            AttachLocked(c, FindBody(c, null));
        }
        finally
        {
            ExitWrite();
        }
    }

    public void Register(Rigidbody rb)
    {
        if (m_Disposed || rb.m_Scene != null)
        {
            return;
        }

        EnterWrite();
        try
        {
            RigidBody body = m_World.CreateRigidBody();
            body.Tag = rb;
            // The scene link, the solver body and its pose must be set before the colliders are
            // moved: FindBody accepts only bodies of this scene, and AttachLocked measures offsets
            // from the pose of the solver body.
            rb.m_Scene = this;
            rb.m_Body = body;
            rb.m_Pose = PoseSnapshot.Of(rb.transform);
            body.Position = PhysicsConvert.ToJ(rb.m_Pose.position);
            body.Orientation = PhysicsConvert.ToJ(rb.m_Pose.rotation);
            rb.ApplySettings();
            m_Bodies.Add(rb);

            // Colliders below it that have no nearer body now move into it.
            m_TempColliders.Clear();
            rb.gameObject.GetComponentsInChildren(false, m_TempColliders);
            foreach (Collider c in m_TempColliders)
            {
                // The search starts at the collider and goes upward, so a collider with a nearer
                // body of its own is left alone.
                if (c.m_Scene == this && FindBody(c, null) == rb)
                {
                    DetachLocked(c);
                    AttachLocked(c, rb);
                }
            }

            m_TempColliders.Clear();
            // Also covers a body without colliders, for which AttachLocked never ran.
            rb.UpdateMass();
        }
        finally
        {
            ExitWrite();
        }
    }

    public void Unregister(Rigidbody rb)
    {
        if (rb.m_Scene != this || rb.m_Body is null)
        {
            return;
        }

        EnterWrite();
        try
        {
            RigidBody body = rb.m_Body;
            m_Bodies.Remove(rb);
            // Cleared before the colliders are reattached, so that FindBody passes over this body.
            // m_Body stays set until the end, because DetachLocked needs it to take the shapes
            // off.
            rb.m_Scene = null;
            m_TempColliders.Clear();
            foreach (Collider c in m_Colliders)
            {
                if (c.m_Attached == rb)
                {
                    m_TempColliders.Add(c);
                }
            }

            foreach (Collider c in m_TempColliders)
            {
                DetachLocked(c);
                AttachLocked(c, FindBody(c, null));
            }

            m_TempColliders.Clear();
            // Removed only now, when the colliders have moved to a body further up or to static
            // bodies of their own.
            m_World.Remove(body);
            rb.m_Body = null;
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>Applies a rigid body's settings (kinematic, gravity, drag, mass) under the lock.</summary>
    public void Apply(Rigidbody rb)
    {
        if (rb.m_Scene != this)
        {
            return;
        }

        EnterWrite();
        try
        {
            // Settings come first, then the mass is computed from them.
            rb.ApplySettings();
            rb.UpdateMass();
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>Runs an action on a rigid body's solver body under the write lock.</summary>
    public void Modify<T>(Rigidbody rb, T state, Action<RigidBody, T> action)
    {
        // A body that is not registered here is ignored and the action does not run. The action
        // must not call scene methods that lock, because the write lock is already held.
        if (rb.m_Scene != this || rb.m_Body is null)
        {
            return;
        }

        EnterWrite();
        try
        {
            action(rb.m_Body, state);
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>
    /// Walks from the collider's own object up to the root and returns the nearest rigid body
    /// registered in this scene, or null, which makes the collider static.
    /// </summary>
    private Rigidbody? FindBody(Collider c, Rigidbody? exclude)
    {
        Transform? t = c.transform;
        while (t != null)
        {
            Rigidbody? rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb != exclude && rb.m_Scene == this)
            {
                return rb;
            }

            t = t.parent;
        }

        return null;
    }

    private void RebuildLocked(Collider c)
    {
        // Read before DetachLocked, which sets m_Attached to null.
        Rigidbody? rb = c.m_Attached;
        DetachLocked(c);
        AttachLocked(c, rb != null && rb.m_Scene == this ? rb : FindBody(c, null));
    }

    /// <summary>
    /// Builds the collider's shapes on the given body, or on a static body of its own when there is
    /// none. The collider must have no shapes in the solver at this point, so callers detach it
    /// first. Pose, layer and frame are stored for SyncLocked to compare against.
    /// </summary>
    private void AttachLocked(Collider c, Rigidbody? rb)
    {
        Transform t = c.transform;
        PoseSnapshot pose = PoseSnapshot.Of(t);
        c.m_Pose = pose;
        c.m_Attached = rb;
        c.m_Layer = c.gameObject.layer;

        // The centre is scaled and rotated with the transform. At position (10, 0, 0) with no
        // rotation, scale 2 and centre (0, 1, 0), the frame sits at (10, 2, 0).
        Vector3 framePosition = pose.position + pose.rotation * Vector3.Scale(c.frameCenter, pose.scale);
        Quaternion frameRotation = pose.rotation * c.frameAxis;

        RigidBody body;
        if (rb?.m_Body is null)
        {
            // Also covers a rigid body that has no solver body. The static body itself carries the
            // frame's pose, so the shapes need no offset.
            c.m_Attached = null;
            body = m_World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Position = PhysicsConvert.ToJ(framePosition);
            body.Orientation = PhysicsConvert.ToJ(frameRotation);
            c.m_OwnBody = body;
            c.m_FrameOffset = JVector.Zero;
            c.m_FrameRotation = JQuaternion.Identity;
        }
        else
        {
            body = rb.m_Body;
            // Expresses the frame in the body's own space. With an unrotated body at (10, 0, 0)
            // and the frame at (10, 2, 0), the offset is (0, 2, 0) and stays the same while both
            // move together.
            Quaternion inverse = Quaternion.Inverse(PhysicsConvert.ToQ(body.Orientation));
            Vector3 offset = inverse * (framePosition - PhysicsConvert.ToV(body.Position));
            c.m_FrameOffset = PhysicsConvert.ToJ(offset);
            c.m_FrameRotation = PhysicsConvert.ToJ(inverse * frameRotation);
        }

        c.m_FrameScale = pose.scale;
        m_Builder.Reset(c.m_FrameOffset, c.m_FrameRotation, pose.scale);
        c.CreateShapes(m_Builder);

        // The two lists run in parallel: entry i of triangles belongs to shape i.
        List<RigidBodyShape> shapes = m_Builder.shapes;
        List<int> triangles = m_Builder.triangles;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape shape = shapes[i];
            // Preserve leaves the mass alone for each added shape; UpdateMass below sets it once
            // for the whole collider. A mesh with many triangles would otherwise recompute it each
            // time.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            m_Shapes[shape.ShapeId] = new ShapeInfo(c, shape, triangles[i]);
            c.m_SolverShapes.Add(shape);
        }

        if (c.m_Attached != null)
        {
            c.m_Attached.UpdateMass();
        }

        // The builder is shared by all colliders, so it goes back to a neutral frame after use.
        m_Builder.Reset(JVector.Zero, JQuaternion.Identity, Vector3.one);
    }

    private void DetachLocked(Collider c)
    {
        List<RigidBodyShape> shapes = c.m_SolverShapes;
        if (c.m_OwnBody != null)
        {
            foreach (RigidBodyShape shape in shapes)
            {
                m_Shapes.Remove(shape.ShapeId);
            }

            // Removing the static body takes its shapes out of the world with it, so only the
            // lookup entries had to be removed one by one.
            m_World.Remove(c.m_OwnBody);
            c.m_OwnBody = null;
        }
        else if (c.m_Attached?.m_Body is RigidBody body)
        {
            // The rigid body stays in the world, so each shape is taken off it, and the mass is
            // updated once afterwards.
            foreach (RigidBodyShape shape in shapes)
            {
                m_Shapes.Remove(shape.ShapeId);
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }

            c.m_Attached.UpdateMass();
        }

        shapes.Clear();
        c.m_Attached = null;
    }

    // ---- transform sync ----

    /// <summary>Hands moved transforms to the solver; from the main thread only.</summary>
    public void SyncTransforms()
    {
        // Called from another thread this does nothing and raises no error, since transforms are
        // read on the main thread only.
        if (m_Disposed || !isMainThread)
        {
            return;
        }

        EnterWrite();
        try
        {
            SyncLocked();
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>
    /// Before a query on the main thread: sync at the first query of each frame, or at every query with
    /// <see cref="autoSyncTransforms"/>. Looking at every collider costs far more than a ray, so it is done once a
    /// frame unless asked. Workers read the world as it is.
    /// </summary>
    internal void SyncForQuery()
    {
        if (m_Disposed || !isMainThread)
        {
            return;
        }

        int frame = Time.frameCount;
        // Without autoSyncTransforms, a transform moved after the first query of a frame is not
        // seen by later queries of that frame, unless SyncTransforms or Step runs in between.
        if (autoSyncTransforms || frame != m_SyncedFrame)
        {
            m_SyncedFrame = frame;
            SyncTransforms();
        }
    }

    private void SyncLocked()
    {
        // Bodies come first, because the collider pass below measures offsets from their solver
        // poses.
        foreach (Rigidbody rb in m_Bodies)
        {
            RigidBody? body = rb.m_Body;
            if (body is null)
            {
                continue;
            }

            PoseSnapshot pose = PoseSnapshot.Of(rb.transform);
            if (pose.SameAs(rb.m_Pose))
            {
                continue;
            }

            // Moved from outside the simulation: teleport.
            rb.m_Pose = pose;
            body.Position = PhysicsConvert.ToJ(pose.position);
            body.Orientation = PhysicsConvert.ToJ(pose.rotation);
        }

        for (int i = 0; i < m_Colliders.Count; i++)
        {
            Collider c = m_Colliders[i];
            int layer = c.gameObject.layer;
            // Moving the body would not be enough: the filter reads the cached layer, and known
            // pairs are filtered again only when the shapes are re-added.
            if (layer != c.m_Layer)
            {
                RebuildLocked(c);
                continue;
            }

            PoseSnapshot pose = PoseSnapshot.Of(c.transform);
            if (pose.SameAs(c.m_Pose))
            {
                continue;
            }

            // The scale is built into the shapes, so a new scale needs new shapes, while position
            // and rotation can be changed on the body.
            if (!pose.SameScale(c.m_Pose))
            {
                RebuildLocked(c);
                continue;
            }

            c.m_Pose = pose;
            Vector3 framePosition = pose.position + pose.rotation * Vector3.Scale(c.frameCenter, pose.scale);
            Quaternion frameRotation = pose.rotation * c.frameAxis;
            // A static collider moves by setting the pose of its own body; its shapes stay as they
            // are.
            if (c.m_OwnBody != null)
            {
                c.m_OwnBody.Position = PhysicsConvert.ToJ(framePosition);
                c.m_OwnBody.Orientation = PhysicsConvert.ToJ(frameRotation);
            }
            else if (c.m_Attached?.m_Body is RigidBody body)
            {
                // A collider that moved along with its body keeps its offset and needs no work.
                // Only a move within the body changes the offset and forces a rebuild.
                Quaternion inverse = Quaternion.Inverse(PhysicsConvert.ToQ(body.Orientation));
                JVector offset = PhysicsConvert.ToJ(inverse * (framePosition - PhysicsConvert.ToV(body.Position)));
                JQuaternion rotation = PhysicsConvert.ToJ(inverse * frameRotation);
                // The squared length avoids a square root. The absolute value is needed because q
                // and -q are the same rotation. The dot product is the cosine of half the angle,
                // so 1 - 0.00001 lets turns of up to about 0.5 degrees pass.
                if ((offset - c.m_FrameOffset).LengthSquared() > FRAME_TOLERANCE * FRAME_TOLERANCE
                    || MathF.Abs(JQuaternion.Dot(rotation, c.m_FrameRotation)) < 1f - FRAME_TOLERANCE)
                {
                    RebuildLocked(c);
                }
            }
        }

    }

    // ---- simulation ----

    /// <summary>One fixed step: sync, simulate, write dynamic poses back, then raise the events.</summary>
    public void Step(float dt)
    {
        // The negated comparison also rejects NaN, so a bad time step leaves the world untouched
        // and raises no events.
        if (m_Disposed || !(dt > 0f))
        {
            return;
        }

        EnterWrite();
        try
        {
            SyncLocked();
            foreach (Rigidbody rb in m_Bodies)
            {
                rb.BeforeStep(dt);
            }

            // A step of 0.02 s is 1.2 times the limit and is split into 2 sub-steps of 0.01 s. The
            // small subtraction keeps rounding from adding one: at 1/60 s the quotient may come
            // out just above 1 and must still give 1.
            m_World.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / MAX_SUBSTEP - 1e-4f));
            // The false argument keeps the solver on the calling thread.
            m_World.Step(dt, false);

            foreach (Rigidbody rb in m_Bodies)
            {
                rb.AfterStep();
            }

            // Attached colliders moved with their bodies; their cached world poses are refreshed lazily.
            m_StepIndex++;
            // Both passes stamp pairs with the step index raised just above, and the collecting
            // pass must follow them, or it would take every pair for ended.
            FindTriggerPairsLocked();
            FindContactPairsLocked();
            CollectEndedPairsLocked();
        }
        finally
        {
            ExitWrite();
        }

        // Outside the try block and after the unlock, because handlers may call scene methods that
        // take the non-recursive lock themselves.
        DispatchEvents();
    }

    /// <summary>
    /// On false, info is null despite its non-nullable type, so callers must check the result
    /// first.
    /// </summary>
    internal bool TryGetShape(IDynamicTreeProxy proxy, out ShapeInfo info)
    {
        if (proxy is RigidBodyShape shape && m_Shapes.TryGetValue(shape.ShapeId, out ShapeInfo? found))
        {
            info = found;
            return true;
        }

        info = null!;
        return false;
    }

    /// <summary>
    /// For the contact pass, where the solver's records name shapes by id and give no proxy.
    /// </summary>
    internal bool TryGetShape(ulong shapeId, out ShapeInfo info)
    {
        if (m_Shapes.TryGetValue(shapeId, out ShapeInfo? found))
        {
            info = found;
            return true;
        }

        info = null!;
        return false;
    }
}
