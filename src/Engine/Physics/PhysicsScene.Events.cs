/*
 * Turns each solver step into enter, stay and exit callbacks for collisions and triggers. Once
 * Step has raised m_StepIndex, the trigger pass and the contact pass stamp the pairs they see
 * through Touch. CollectEndedPairsLocked then compares the stamps, queues one event per pair and
 * drops the pairs that were not seen. These passes share the pair tables and run under the write
 * lock. DispatchEvents comes last, after the lock is released, and Deliver sends each message to
 * the collider's object and to the object of its rigid body.
 */
using System;
using System.Collections.Generic;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Simulation;

internal sealed partial class PhysicsScene
{
    /// <summary>
    /// AddContact drops points past this number. One solver contact record supplies up to four, so
    /// two full records fill a pair and a third shape pair of the same two colliders adds nothing.
    /// </summary>
    private const int MAX_PAIR_CONTACTS = 8;

    private readonly Dictionary<long, Pair> m_Pairs = new Dictionary<long, Pair>(64);
    /// <summary>
    /// The pairs of m_Pairs again, in a form that can be walked by index while entries are removed.
    /// Touch adds to both and RemovePairAt removes from both, so change them together.
    /// </summary>
    private readonly List<Pair> m_PairList = new List<Pair>(64);
    private readonly Stack<Pair> m_FreePairs = new Stack<Pair>(16);
    private List<PhysicsEvent> m_Events = new List<PhysicsEvent>(32);
    /// <summary>
    /// Trades places with m_Events at dispatch, so an event queued by a running handler lands in
    /// the other list and waits for the next step.
    /// </summary>
    private List<PhysicsEvent> m_Dispatching = new List<PhysicsEvent>(32);
    private readonly List<IDynamicTreeProxy> m_Candidates = new List<IDynamicTreeProxy>(32);
    private int m_StepIndex;

    private enum EventKind
    {
        Enter,
        Stay,
        Exit,
    }

    private struct PhysicsEvent
    {
        public EventKind kind;
        public bool trigger;
        public Collider a;
        public Collider b;
        public Collision? forA;
        public Collision? forB;
    }

    private struct RawContact
    {
        public Vector3 point;
        public Vector3 normalTowardA;
        public float separation;
    }

    private sealed class Pair
    {
        public long key;
        public Collider a = null!;
        public Collider b = null!;
        public bool trigger;
        public int firstStep;
        public int lastStep;
        /// <summary>
        /// Written by the contact pass and left alone afterwards, so an exit event still reports
        /// the relative velocity of the last step in contact.
        /// </summary>
        public Vector3 velocityA;
        public Vector3 velocityB;
        public readonly RawContact[] contacts = new RawContact[MAX_PAIR_CONTACTS];
        public int contactCount;
        public Collision? collisionA;
        public Collision? collisionB;
    }

    private static long PairKey(Collider a, Collider b, bool trigger) => ContactPairKey.Of(a.GetInstanceID(), b.GetInstanceID(), trigger);

    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        // The trigger flag is part of the key, so a trigger record and a collision record of the
        // same two colliders stay apart.
        long key = PairKey(a, b, trigger);
        if (m_Pairs.TryGetValue(key, out Pair? pair))
        {
            // Only the first touch of a step empties the contacts. Two colliders can meet through
            // several shapes, and the later touches of that step must add to the list.
            if (pair.lastStep != m_StepIndex)
            {
                pair.lastStep = m_StepIndex;
                pair.contactCount = 0;
            }

            return pair;
        }

        // A pooled pair still carries values from its last use, so the fields below are set again.
        // The old contacts need no clearing, because contactCount limits what is read.
        pair = m_FreePairs.Count > 0 ? m_FreePairs.Pop() : new Pair();
        pair.key = key;
        pair.a = a;
        pair.b = b;
        pair.trigger = trigger;
        pair.firstStep = m_StepIndex;
        pair.lastStep = m_StepIndex;
        pair.contactCount = 0;

        // Fresh records per pair: a handler may keep the enter record, the stay calls reuse them.
        pair.collisionA = trigger ? null : new Collision(b, MAX_PAIR_CONTACTS);
        pair.collisionB = trigger ? null : new Collision(a, MAX_PAIR_CONTACTS);
        m_Pairs.Add(key, pair);
        m_PairList.Add(pair);
        return pair;
    }

    /// <summary>
    /// The broad phase filter rejects triggers, so the solver yields no contacts for them. Their
    /// overlaps are found here instead: a bounding box query per trigger shape, then an exact test
    /// on what passes the rules.
    /// </summary>
    private void FindTriggerPairsLocked()
    {
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            Collider trigger = m_Colliders[i];
            if (!trigger.isTrigger)
            {
                continue;
            }

            foreach (RigidBodyShape shape in trigger.m_SolverShapes)
            {
                m_Candidates.Clear();
                var sink = new ProxySink(m_Candidates);
                JBoundingBox box = shape.WorldBoundingBox;
                m_World.DynamicTree.Query(ref sink, box);
                foreach (IDynamicTreeProxy proxy in m_Candidates)
                {
                    // The query can return the trigger's own shape, and also proxies that no
                    // collider has registered.
                    if (proxy == shape || !TryGetShape(proxy, out ShapeInfo info))
                    {
                        continue;
                    }

                    Collider other = info.collider;
                    if (other == trigger || !TriggerPairAllowed(trigger, other))
                    {
                        continue;
                    }

                    long key = PairKey(trigger, other, true);
                    // One overlapping shape is enough for a trigger pair, so a pair already
                    // stamped in this step skips the costlier shape test.
                    if (m_Pairs.TryGetValue(key, out Pair? existing) && existing.lastStep == m_StepIndex)
                    {
                        continue;
                    }

                    if (ShapesOverlap(shape, info.shape))
                    {
                        Touch(trigger, other, true);
                    }
                }
            }
        }

        // Empties the list so that it does not keep shapes alive until the next step.
        m_Candidates.Clear();
    }

    private bool TriggerPairAllowed(Collider trigger, Collider other)
    {
        Rigidbody? ra = trigger.m_Attached;
        Rigidbody? rb = other.m_Attached;

        // As with contacts, something must move: two colliders without rigid bodies never meet.
        if (ra == null && rb == null)
        {
            return false;
        }

        // Both null was handled above, so equal references here mean two colliders of one rigid
        // body, which do not trigger each other. Kinematic bodies do count, unlike in
        // HasDynamicBody.
        return ra != rb && LayersCollide(trigger.m_Layer, other.m_Layer);
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        RigidBody ba = a.RigidBody;
        RigidBody bb = b.RigidBody;
        JQuaternion oa = ba.Orientation;
        JQuaternion ob = bb.Orientation;
        JVector pa = ba.Position;
        JVector pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void FindContactPairsLocked()
    {
        Span<ContactData> contacts = m_World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            // A zero mask means that no contact slot is in use. The lookups by shape id lead from
            // the solver's record back to the colliders.
            if (cd.UsageMask == 0
                || !TryGetShape(cd.Key.Key1, out ShapeInfo infoA)
                || !TryGetShape(cd.Key.Key2, out ShapeInfo infoB))
            {
                continue;
            }

            Collider a = infoA.collider;
            Collider b = infoB.collider;
            // Contacts between static and kinematic colliders raise no collision events; at least
            // one side needs a rigid body that is not kinematic.
            if (a == b || a.isTrigger || b.isTrigger || !HasDynamicBody(a, b))
            {
                continue;
            }

            // The solver puts the shape of the lower id, Key1, on body 1.
            Pair pair = Touch(a, b, false);

            // The pair may have been first seen the other way round; it keeps its orientation.
            bool flip = pair.a != a;
            // By now the solver has changed the velocities to resolve the impact, so the values
            // saved before the step are used.
            pair.velocityA = VelocityBeforeStep(pair.a);
            pair.velocityB = VelocityBeforeStep(pair.b);
            AddContacts(pair, ref cd, flip);
        }
    }

    private static bool HasDynamicBody(Collider a, Collider b) =>
        (a.m_Attached != null && !a.m_Attached.isKinematic) || (b.m_Attached != null && !b.m_Attached.isKinematic);

    private static Vector3 VelocityBeforeStep(Collider c) => c.m_Attached?.m_VelocityBeforeStep ?? Vector3.zero;

    private static void AddContacts(Pair pair, ref ContactData cd, bool flip)
    {
        ref RigidBodyData body1 = ref cd.Body1.Data;
        ref RigidBodyData body2 = ref cd.Body2.Data;

        // Each slot has its own bit in the mask. An unused slot gives zero, and AddContact then
        // returns at once.
        AddContact(pair, ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, ref body1, ref body2, flip);
        AddContact(pair, ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, ref body1, ref body2, flip);
        AddContact(pair, ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, ref body1, ref body2, flip);
        AddContact(pair, ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, ref body1, ref body2, flip);
    }

    private static void AddContact(Pair pair, ref ContactData.Contact c, uint used, ref RigidBodyData body1, ref RigidBodyData body2, bool flip)
    {
        if (used == 0 || pair.contactCount >= MAX_PAIR_CONTACTS)
        {
            return;
        }

        // The stored contact points are relative to their bodies, so the body position is added to
        // get world points.
        JVector p1 = body1.Position + c.RelativePosition1;
        JVector p2 = body2.Position + c.RelativePosition2;
        JVector n = c.Normal;

        // The solver's normal points from body 1 toward body 2.
        float separation = JVector.Dot(p2 - p1, n);
        // With body 1 left of body 2 the normal is (1, 0, 0). If p1 is at x = 1 and p2 at x = 0.9,
        // the separation is -0.1, so negative means penetration. The negated normal (-1, 0, 0)
        // points at body 1; when flip is set, side A is body 2 and the sign is turned back.
        Vector3 normalTowardFirst = PhysicsConvert.ToV(-n);
        pair.contacts[pair.contactCount++] = new RawContact
        {
            point = PhysicsConvert.ToV(flip ? p2 : p1),
            normalTowardA = flip ? -normalTowardFirst : normalTowardFirst,
            separation = separation,
        };
    }

    /// <summary>
    /// Compares stamps to choose the event. A pair first touched in step 7 has firstStep 7 and
    /// gives Enter; touched again in step 8 it gives Stay; untouched in step 9 its lastStep is
    /// still 8, so it gives Exit and is removed. A new touch in step 10 starts a new pair with
    /// Enter.
    /// </summary>
    private void CollectEndedPairsLocked()
    {
        for (int i = 0; i < m_PairList.Count; i++)
        {
            Pair pair = m_PairList[i];
            if (pair.lastStep == m_StepIndex)
            {
                EventKind kind = pair.firstStep == m_StepIndex ? EventKind.Enter : EventKind.Stay;
                QueueLocked(kind, pair);
                continue;
            }

            // The event copies both colliders out of the pair, so it must be queued before
            // RemovePairAt sets them to null.
            QueueLocked(EventKind.Exit, pair);
            RemovePairAt(i);
            // Removal shifts the next pair into this index, so the index steps back to visit it.
            i--;
        }
    }

    /// <summary>A collider leaves the world: its pairs end now, their exits go out with the next events.</summary>
    private void EndPairsLocked(Collider c)
    {
        for (int i = 0; i < m_PairList.Count; i++)
        {
            Pair pair = m_PairList[i];
            if (pair.a != c && pair.b != c)
            {
                continue;
            }

            pair.contactCount = 0;
            QueueLocked(EventKind.Exit, pair);
            RemovePairAt(i);
            i--;
        }
    }

    private void RemovePairAt(int index)
    {
        Pair pair = m_PairList[index];
        m_PairList.RemoveAt(index);
        m_Pairs.Remove(pair.key);
        // References are dropped before pooling so that an idle pair keeps no collider or
        // collision record alive.
        pair.a = null!;
        pair.b = null!;
        pair.collisionA = null;
        pair.collisionB = null;
        m_FreePairs.Push(pair);
    }

    private void QueueLocked(EventKind kind, Pair pair)
    {
        var e = new PhysicsEvent { kind = kind, trigger = pair.trigger, a = pair.a, b = pair.b };
        if (!pair.trigger)
        {
            e.forA = MakeCollision(pair, forA: true, kind);
            e.forB = MakeCollision(pair, forA: false, kind);
        }

        m_Events.Add(e);
    }

    /// <summary>
    /// Builds the collision as one side sees it: the other collider, the velocity of the other
    /// relative to self, and normals toward self. If A moves at (2, 0, 0) and B rests, A gets (-2,
    /// 0, 0) and B gets (2, 0, 0).
    /// </summary>
    private static Collision MakeCollision(Pair pair, bool forA, EventKind kind)
    {
        Collider self = forA ? pair.a : pair.b;
        Collider other = forA ? pair.b : pair.a;
        Vector3 relative = forA ? pair.velocityB - pair.velocityA : pair.velocityA - pair.velocityB;
        if (kind == EventKind.Exit)
        {
            // An exit has no contacts, and it gets a record of its own instead of the one shared
            // by the enter and stay events.
            var ended = new Collision(other, 0);
            ended.Reset(other, relative);
            return ended;
        }

        Collision collision = (forA ? pair.collisionA : pair.collisionB) ?? new Collision(other, MAX_PAIR_CONTACTS);
        collision.Reset(other, relative);
        for (int i = 0; i < pair.contactCount; i++)
        {
            RawContact rc = pair.contacts[i];
            collision.AddContact(new ContactPoint(rc.point, forA ? rc.normalTowardA : -rc.normalTowardA, rc.separation, self, other));
        }

        return collision;
    }

    /// <summary>Raises the queued callbacks outside the lock; handlers may query or change the world.</summary>
    private void DispatchEvents()
    {
        (m_Events, m_Dispatching) = (m_Dispatching, m_Events);
        List<PhysicsEvent> events = m_Dispatching;
        // Both colliders are told, each with the other side as argument: the other collider for
        // triggers, its own Collision record otherwise.
        for (int i = 0; i < events.Count; i++)
        {
            PhysicsEvent e = events[i];
            string message = (e.trigger, e.kind) switch
            {
                (true, EventKind.Enter) => "OnTriggerEnter",
                (true, EventKind.Stay) => "OnTriggerStay",
                (true, EventKind.Exit) => "OnTriggerExit",
                (false, EventKind.Enter) => "OnCollisionEnter",
                (false, EventKind.Stay) => "OnCollisionStay",
                _ => "OnCollisionExit",
            };
            Deliver(e.a, message, e.trigger ? e.b : e.forA);
            Deliver(e.b, message, e.trigger ? e.a : e.forB);
        }

        events.Clear();
    }

    private static void Deliver(Collider receiver, string message, object? argument)
    {
        // An earlier handler may have destroyed the collider or its object since the event was
        // queued.
        if (Object.IsNullOrDestroyed(receiver) || receiver.m_GameObject is null || receiver.m_GameObject.IsDestroyed)
        {
            return;
        }

        GameObject go = receiver.gameObject;
        go.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        Rigidbody? rb = receiver.attachedRigidbody;
        // A rigid body higher in the hierarchy gets the message too. When it sits on the
        // collider's own object, the owner check prevents a second delivery.
        if (rb != null && !rb.IsDestroyed && rb.m_GameObject is GameObject owner && owner != go && !owner.IsDestroyed)
        {
            owner.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>
    /// Holds only a reference to the list, so the query fills the caller's list even if this struct
    /// is copied.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> m_List;

        public ProxySink(List<IDynamicTreeProxy> list) => m_List = list;

        public readonly void Add(in IDynamicTreeProxy item) => m_List.Add(item);
    }
}
