/*
 * Simulates a flat world in steps and reports contacts to game objects by message. Step moves the
 * bodies, refreshes the cached collider shapes, tests colliders two by two and pushes solid
 * overlaps apart, then compares the pairs touched now with the remembered ones to queue enter,
 * stay and exit events. Delivery comes last, when the loops over bodies and colliders are over, so
 * a handler can register or remove things. A collider belongs to the nearest registered body at or
 * above it in the transform tree. Overlap queries work outside stepping and leave the pairs alone.
 */
using System;
using System.Collections.Generic;

namespace Engine.Simulation;

/// <summary>
/// The small 2D physics of one host: circles and boxes, triggers, rigid bodies with velocity, gravity and drag,
/// overlap queries. Contacts are resolved by pushing the shapes apart and stopping the approach (no bounce, no
/// friction), which is all the mini-games ask of it. Main thread only.
/// </summary>
internal sealed class PhysicsScene2D
{
    private const float RAD_TO_DEG = 57.29578f;
    private const int LAYER_COUNT = 32;

    private readonly List<Collider2D> m_Colliders = new List<Collider2D>(64);
    private readonly List<Rigidbody2D> m_Bodies = new List<Rigidbody2D>(16);
    /// <summary>
    /// Row n has one bit per layer, set when layer n collides with that layer; 32 layers fill the
    /// uint exactly. The table is kept symmetric.
    /// </summary>
    private readonly uint[] m_LayerCollisions = new uint[LAYER_COUNT];
    private readonly Dictionary<long, Pair> m_Pairs = new Dictionary<long, Pair>(32);
    /// <summary>
    /// Holds the same pairs as m_Pairs: the dictionary finds a pair by key, the list gives events a
    /// stable order. Add to and remove from both together.
    /// </summary>
    private readonly List<Pair> m_PairList = new List<Pair>(32);
    private List<Event2D> m_Events = new List<Event2D>(16);
    private List<Event2D> m_Dispatching = new List<Event2D>(16);
    private readonly List<Collider2D> m_Query = new List<Collider2D>(16);
    private int m_StepIndex;

    public PhysicsScene2D()
    {
        Array.Fill(m_LayerCollisions, uint.MaxValue);
    }

    public Vector2 gravity { get; set; } = new Vector2(0f, -9.81f);

    public bool queriesHitTriggers { get; set; } = true;

    private enum Kind
    {
        Enter,
        Stay,
        Exit,
    }

    private struct Event2D
    {
        public Kind kind;
        public bool trigger;
        public Collider2D a;
        public Collider2D b;
        public Collision2D? forA;
        public Collision2D? forB;
    }

    private sealed class Pair
    {
        public long key;
        public Collider2D a = null!;
        public Collider2D b = null!;
        public bool trigger;
        /// <summary>
        /// Equals the current step index in the step the contact began, which is how CollectPairs
        /// tells Enter from Stay.
        /// </summary>
        public int firstStep;
        public int lastStep;
        /// <summary>
        /// Points from a towards b, so swapping a and b without recomputing it would push the
        /// shapes into each other.
        /// </summary>
        public Vector2 normal;
        public Vector2 point;
        public Vector2 velocityA;
        public Vector2 velocityB;
    }

    // ---- angles ----

    public static float AngleOf(Transform t)
    {
        // Turns the right axis and measures its direction in the XY plane, giving degrees between
        // -180 and 180.
        Vector3 right = t.rotation * Vector3.right;
        return MathF.Atan2(right.y, right.x) * RAD_TO_DEG;
    }

    public static void SetAngle(Transform t, float degrees)
    {
        float current = AngleOf(t);
        // Multiplying on the left turns about the world Z axis by the difference alone, so a tilt
        // about the other axes survives. From 30 to 90 degrees this applies a turn of 60.
        t.rotation = Quaternion.AngleAxis(degrees - current, Vector3.forward) * t.rotation;
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        // The cast to uint turns negatives into huge values, so one comparison covers both ends of
        // the range 0 to 31.
        if ((uint)layer1 >= LAYER_COUNT || (uint)layer2 >= LAYER_COUNT)
        {
            throw new ArgumentOutOfRangeException(layer1 < 0 || layer1 >= LAYER_COUNT ? nameof(layer1) : nameof(layer2));
        }

        if (ignore)
        {
            // Both rows are written because GetIgnoreLayerCollision reads just the row of its
            // first argument. Ignoring layers 3 and 5 clears bit 5 of row 3 and bit 3 of row 5.
            m_LayerCollisions[layer1] &= ~(1u << layer2);
            m_LayerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            m_LayerCollisions[layer1] |= 1u << layer2;
            m_LayerCollisions[layer2] |= 1u << layer1;
        }
    }

    /// <summary>
    /// A layer outside 0 to 31 is reported as not ignored instead of throwing.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < LAYER_COUNT && (uint)layer2 < LAYER_COUNT && (m_LayerCollisions[layer1] & (1u << layer2)) == 0;

    // ---- registration ----

    public void Register(Collider2D c)
    {
        if (c.m_Scene != null)
        {
            return;
        }

        c.m_Scene = this;
        c.m_Attached = FindBody(c);
        m_Colliders.Add(c);
    }

    public void Unregister(Collider2D c)
    {
        if (c.m_Scene != this)
        {
            return;
        }

        m_Colliders.Remove(c);
        c.m_Scene = null;
        c.m_Attached = null;
        // The pairs are removed at once, but their exit messages stay queued until the next Step
        // dispatches them.
        EndPairs(c, null);
    }

    public void Reattach(Collider2D c)
    {
        if (c.m_Scene == this)
        {
            c.m_Attached = FindBody(c);
        }
    }

    public void Register(Rigidbody2D rb)
    {
        if (rb.m_Scene != null)
        {
            return;
        }

        rb.m_Scene = this;
        m_Bodies.Add(rb);
        // The new body may sit nearer to a collider than its present one, so the owners are all
        // looked up again. m_Scene has to be set before this, since FindBody skips bodies of other
        // scenes.
        foreach (Collider2D c in m_Colliders)
        {
            c.m_Attached = FindBody(c);
        }
    }

    public void Unregister(Rigidbody2D rb)
    {
        if (rb.m_Scene != this)
        {
            return;
        }

        m_Bodies.Remove(rb);
        // Cleared before the loop so that FindBody passes over this body and hands its colliders
        // to the next registered one further up, or to none.
        rb.m_Scene = null;
        foreach (Collider2D c in m_Colliders)
        {
            if (c.m_Attached == rb)
            {
                c.m_Attached = FindBody(c);
            }
        }
    }

    /// <summary>A body left or rejoined the simulation: its pairs end now when it left.</summary>
    public void SimulatedChanged(Rigidbody2D rb)
    {
        if (!rb.simulated)
        {
            EndPairs(null, rb);
        }
    }

    /// <summary>
    /// Walks from the collider's own object towards the root and takes the first body registered
    /// here. It ignores the simulated flag, so a body that is switched off still owns its colliders
    /// and takes them out of the simulation.
    /// </summary>
    private Rigidbody2D? FindBody(Collider2D c)
    {
        Transform? t = c.transform;
        while (t != null)
        {
            Rigidbody2D? rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.m_Scene == this)
            {
                return rb;
            }

            t = t.parent;
        }

        return null;
    }

    private static bool InSimulation(Collider2D c) => c.m_Attached == null || c.m_Attached.simulated;

    // ---- simulation ----

    public void Step(float dt)
    {
        // Written as a negation so that NaN is rejected along with zero and negative steps.
        if (!(dt > 0f))
        {
            return;
        }

        foreach (Rigidbody2D rb in m_Bodies)
        {
            Integrate(rb, dt);
        }

        // Shapes are computed after all bodies have moved, because FindPairs reads the cached
        // m_Shape and not the transform.
        foreach (Collider2D c in m_Colliders)
        {
            c.m_Shape = c.WorldShape();
        }

        m_StepIndex++;
        FindPairs();
        CollectPairs();
        Dispatch();
    }

    private void Integrate(Rigidbody2D rb, float dt)
    {
        // Pending forces and move targets are dropped here, otherwise they would pile up and act
        // at once when the body becomes active again.
        if (!rb.simulated || rb.bodyType == RigidbodyType2D.Static)
        {
            rb.m_Force = Vector2.zero;
            rb.m_Torque = 0f;
            rb.m_HasTargetPosition = false;
            rb.m_HasTargetRotation = false;
            return;
        }

        if (rb.bodyType == RigidbodyType2D.Dynamic)
        {
            Vector2 v = rb.m_Velocity + (gravity * rb.gravityScale + rb.m_Force / rb.mass) * dt;
            // Dividing by 1 + drag * dt slows the body but cannot reverse it, however large the
            // drag. Drag 1 with dt 0.02 keeps about 98 percent of the speed.
            v *= 1f / (1f + MathF.Max(0f, rb.drag) * dt);
            rb.m_Velocity = rb.ApplyLinearConstraints(v);
            float w = rb.m_AngularVelocity + rb.m_Torque / rb.mass * dt;
            w *= 1f / (1f + MathF.Max(0f, rb.angularDrag) * dt);
            rb.m_AngularVelocity = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0f : w;
        }

        rb.m_Force = Vector2.zero;
        rb.m_Torque = 0f;

        Transform t = rb.transform;
        Vector3 p = t.position;
        var next = new Vector2(p.x, p.y);
        // A requested position replaces the velocity move for this one step; m_Velocity itself is
        // left as it was. Otherwise the velocity just updated is used: falling from rest at -9.81
        // with dt 0.02 gives -0.1962, and a move of -0.003924.
        if (rb.m_HasTargetPosition)
        {
            next = rb.m_TargetPosition;
            rb.m_HasTargetPosition = false;
        }
        else
        {
            next += rb.m_Velocity * dt;
        }

        if (next.x != p.x || next.y != p.y)
        {
            t.position = new Vector3(next.x, next.y, p.z);
        }

        if (rb.m_HasTargetRotation)
        {
            SetAngle(t, rb.m_TargetRotation);
            rb.m_HasTargetRotation = false;
        }
        else if (rb.m_AngularVelocity != 0f)
        {
            t.rotation = Quaternion.AngleAxis(rb.m_AngularVelocity * dt, Vector3.forward) * t.rotation;
        }
    }

    private void FindPairs()
    {
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            Collider2D a = m_Colliders[i];
            if (!InSimulation(a))
            {
                continue;
            }

            for (int j = i + 1; j < m_Colliders.Count; j++)
            {
                Collider2D b = m_Colliders[j];
                Rigidbody2D? ra = a.m_Attached;
                Rigidbody2D? rb = b.m_Attached;
                // Skips two colliders without a body and two parts of the same body, then those
                // switched off or on layers that ignore each other.
                if ((ra == null && rb == null) || ra == rb || !InSimulation(b) || GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer))
                {
                    continue;
                }

                if (!Shape2D.Intersect(a.m_Shape, b.m_Shape, out Vector2 normal, out float depth))
                {
                    continue;
                }

                // Read before Resolve changes them, so the collision message reports the speed at
                // impact and not the speed left after it.
                Vector2 va = ra?.m_Velocity ?? Vector2.zero;
                Vector2 vb = rb?.m_Velocity ?? Vector2.zero;
                bool trigger = a.isTrigger || b.isTrigger;
                if (!trigger)
                {
                    float ia = ra?.inverseMass ?? 0f;
                    float ib = rb?.inverseMass ?? 0f;
                    // Neither side can be moved, so the contact is dropped without an event.
                    // Trigger pairs do not reach this test and still report.
                    if (ia + ib <= 0f)
                    {
                        continue;
                    }

                    Resolve(ra, rb, ia, ib, normal, depth);
                }

                Pair pair = Touch(a, b, trigger);
                pair.normal = normal;
                pair.velocityA = va;
                pair.velocityB = vb;
                // Takes the point of a circle's edge that faces the other shape, trying b first.
                // For two boxes it settles for the midpoint between the centres.
                pair.point = b.m_Shape.isCircle ? b.m_Shape.center - normal * b.m_Shape.radius
                    : a.m_Shape.isCircle ? a.m_Shape.center + normal * a.m_Shape.radius
                    : (a.m_Shape.center + b.m_Shape.center) * 0.5f;
            }
        }
    }

    /// <summary>
    /// Shares the correction by inverse mass. With ia 1, ib 3 and depth 0.4, a moves back 0.1 and b
    /// moves on 0.3; an approach of -4 gives impulse 1, changing the speeds by 1 and 3 and so
    /// cancelling the 4.
    /// </summary>
    private static void Resolve(Rigidbody2D? ra, Rigidbody2D? rb, float ia, float ib, Vector2 normal, float depth)
    {
        float total = ia + ib;
        if (ra != null && ia > 0f)
        {
            Move(ra, -normal * (depth * ia / total));
        }

        if (rb != null && ib > 0f)
        {
            Move(rb, normal * (depth * ib / total));
        }

        Vector2 va = ra?.m_Velocity ?? Vector2.zero;
        Vector2 vb = rb?.m_Velocity ?? Vector2.zero;
        float approach = Vector2.Dot(vb - va, normal);
        // The shapes are already parting or at rest along the normal, and an impulse here would
        // pull them together.
        if (approach >= 0f)
        {
            return;
        }

        float impulse = -approach / total;
        if (ra != null && ia > 0f)
        {
            ra.m_Velocity = ra.ApplyLinearConstraints(va - normal * (impulse * ia));
        }

        if (rb != null && ib > 0f)
        {
            rb.m_Velocity = rb.ApplyLinearConstraints(vb + normal * (impulse * ib));
        }
    }

    private static void Move(Rigidbody2D rb, Vector2 delta)
    {
        delta = rb.ApplyLinearConstraints(delta);
        Transform t = rb.transform;
        Vector3 p = t.position;
        t.position = new Vector3(p.x + delta.x, p.y + delta.y, p.z);
    }

    // ---- pairs and events ----

    private static long PairKey(Collider2D a, Collider2D b, bool trigger) => ContactPairKey.Of(a.GetInstanceID(), b.GetInstanceID(), trigger);

    /// <summary>
    /// Finds or creates the pair and stamps it with this step. The trigger flag is part of the key,
    /// so a collider that switches between solid and trigger ends one pair and starts another.
    /// </summary>
    private Pair Touch(Collider2D a, Collider2D b, bool trigger)
    {
        long key = PairKey(a, b, trigger);
        if (!m_Pairs.TryGetValue(key, out Pair? pair))
        {
            pair = new Pair { key = key, a = a, b = b, trigger = trigger, firstStep = m_StepIndex };
            m_Pairs.Add(key, pair);
            m_PairList.Add(pair);
        }
        else if (pair.a != a)
        {
            (pair.a, pair.b) = (a, b);
        }

        pair.lastStep = m_StepIndex;
        return pair;
    }

    /// <summary>
    /// A pair not stamped in this step has ended. Touching in steps 5 and 6 but not 7 gives Enter,
    /// Stay, then Exit in step 7, the exit carrying the normal and speeds of step 6.
    /// </summary>
    private void CollectPairs()
    {
        for (int i = 0; i < m_PairList.Count; i++)
        {
            Pair pair = m_PairList[i];
            if (pair.lastStep == m_StepIndex)
            {
                Queue(pair.firstStep == m_StepIndex ? Kind.Enter : Kind.Stay, pair);
                continue;
            }

            Queue(Kind.Exit, pair);
            m_PairList.RemoveAt(i);
            m_Pairs.Remove(pair.key);
            // Steps back because RemoveAt moved the next pair into this slot.
            i--;
        }
    }

    /// <summary>
    /// Callers give either a collider or a body; the body is looked at when the collider is null.
    /// </summary>
    private void EndPairs(Collider2D? collider, Rigidbody2D? body)
    {
        for (int i = 0; i < m_PairList.Count; i++)
        {
            Pair pair = m_PairList[i];
            bool involved = collider != null
                ? pair.a == collider || pair.b == collider
                : pair.a.m_Attached == body || pair.b.m_Attached == body;
            if (!involved)
            {
                continue;
            }

            Queue(Kind.Exit, pair);
            m_PairList.RemoveAt(i);
            m_Pairs.Remove(pair.key);
            i--;
        }
    }

    private void Queue(Kind kind, Pair pair)
    {
        var e = new Event2D { kind = kind, trigger = pair.trigger, a = pair.a, b = pair.b };
        if (!pair.trigger)
        {
            // Each side gets the other collider first, with relative velocity and normal seen from
            // its own position, hence the opposite signs.
            e.forA = new Collision2D(pair.b, pair.a, pair.velocityB - pair.velocityA, -pair.normal, pair.point);
            e.forB = new Collision2D(pair.a, pair.b, pair.velocityA - pair.velocityB, pair.normal, pair.point);
        }

        m_Events.Add(e);
    }

    /// <summary>
    /// The lists are swapped first, so events queued by a handler, say by unregistering a collider,
    /// go into the other list and wait for the next step instead of changing the list being walked.
    /// </summary>
    private void Dispatch()
    {
        (m_Events, m_Dispatching) = (m_Dispatching, m_Events);
        foreach (Event2D e in m_Dispatching)
        {
            string message = (e.trigger, e.kind) switch
            {
                (true, Kind.Enter) => "OnTriggerEnter2D",
                (true, Kind.Stay) => "OnTriggerStay2D",
                (true, Kind.Exit) => "OnTriggerExit2D",
                (false, Kind.Enter) => "OnCollisionEnter2D",
                (false, Kind.Stay) => "OnCollisionStay2D",
                _ => "OnCollisionExit2D",
            };
            Deliver(e.a, message, e.trigger ? e.b : e.forA);
            Deliver(e.b, message, e.trigger ? e.a : e.forB);
        }

        m_Dispatching.Clear();
    }

    private static void Deliver(Collider2D receiver, string message, object? argument)
    {
        // Checked at delivery because an earlier message in the same batch may have destroyed the
        // receiver.
        if (receiver.IsDestroyed || receiver.m_GameObject is not GameObject go || go.IsDestroyed)
        {
            return;
        }

        go.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        Rigidbody2D? rb = receiver.attachedRigidbody;
        // The body's object hears the message too, unless the collider sits on that same object,
        // which would get it twice.
        if (rb != null && !rb.IsDestroyed && rb.m_GameObject is GameObject owner && owner != go && !owner.IsDestroyed)
        {
            owner.SendMessage(message, argument, SendMessageOptions.DontRequireReceiver);
        }
    }

    // ---- queries ----

    private bool Accept(Collider2D c, int layerMask) =>
        InSimulation(c) && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    /// <summary>Colliders overlapping <paramref name="shape"/> (a null shape: containing <paramref name="point"/>), in registration order.</summary>
    public int Overlap(in Shape2D shape, bool isPoint, Vector2 point, int layerMask, Collider2D[]? results, List<Collider2D>? list, bool firstOnly, out Collider2D? first)
    {
        first = null;
        int count = 0;
        foreach (Collider2D c in m_Colliders)
        {
            if (!Accept(c, layerMask))
            {
                continue;
            }

            // Asks for a current WorldShape instead of the cached one, so a query sees transforms
            // moved since the last step.
            bool hit = isPoint ? c.ContainsWorldPoint(point) : Shape2D.Intersect(c.WorldShape(), shape, out _, out _);
            if (!hit)
            {
                continue;
            }

            first ??= c;
            // Returns before results and list are filled; the hit comes back through first alone.
            if (firstOnly)
            {
                return 1;
            }

            if (results != null)
            {
                // A full array ends the search at the next hit, so the count does not exceed its
                // length.
                if (count >= results.Length)
                {
                    return count;
                }

                results[count] = c;
            }

            list?.Add(c);
            count++;
        }

        return count;
    }

    public Collider2D[] OverlapAll(in Shape2D shape, bool isPoint, Vector2 point, int layerMask)
    {
        m_Query.Clear();
        Overlap(shape, isPoint, point, layerMask, null, m_Query, false, out _);
        Collider2D[] result = m_Query.Count == 0 ? Array.Empty<Collider2D>() : m_Query.ToArray();
        // Emptied again so the shared buffer does not keep the found colliders alive; the caller
        // holds its own array.
        m_Query.Clear();
        return result;
    }
}
