/*
 * Turns clip curves into a blended pose for the objects below one root. Bind resolves a clip's
 * paths and properties to slot numbers once, and a slot number then indexes parallel arrays of
 * defaults, layer sums (m_L...) and frame results (m_F...). Accumulate adds weighted samples to
 * the layer sums, EndLayer turns the sums into values and mixes them over the frame results, and
 * Apply copies the results to the scene. Old sums and results stay in their arrays, and weights
 * and flags say which entries are valid, so the Begin calls have to come first.
 */
using System;
using System.Collections.Generic;
using Engine.Assets.Serialization;

namespace Engine.Animating;

/// <summary>
/// What one player animates below its object: transform slots (position, rotation, scale) and float
/// properties, their values when bound (the defaults), and the buffers a frame's pose is blended in. Per frame:
/// <see cref="BeginFrame"/>, then per layer <see cref="BeginLayer"/>, <see cref="Accumulate"/> for each
/// weighted clip and <see cref="EndLayer"/>; finally <see cref="Apply"/> writes every bound value (defaults
/// where no clip played). Nothing allocates once the clips are bound.
/// </summary>
internal sealed class PoseTargets
{
    /// <summary>
    /// The three channel constants are bit flags, combined in m_Bound and m_FHas. A slot with
    /// position and rotation holds 1 | 2 = 3.
    /// </summary>
    private const byte POSITION = 1;
    private const byte ROTATION = 2;
    private const byte SCALE = 4;

    private readonly Transform m_Root;
    /// <summary>
    /// Keyed by reference, so two clip objects get separate bindings however their equality is
    /// defined.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> m_Bindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds -1 for a path that led nowhere, so a missing object is searched for once and not again
    /// on later binds.
    /// </summary>
    private readonly Dictionary<string, int> m_TransformSlots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_FloatSlots = new(StringComparer.Ordinal);

    /// <summary>
    /// Slots 0 to m_Count - 1 are in use. The arrays below may be longer because they grow in
    /// jumps, so loops must run to the count and not to the array length.
    /// </summary>
    private int m_Count;
    private Transform[] m_Transforms = Array.Empty<Transform>();
    /// <summary>
    /// Channels that some bound clip animates. Bits are added and not removed, so a channel stays
    /// under this object's control after the clip that brought it stops playing.
    /// </summary>
    private byte[] m_Bound = Array.Empty<byte>();
    private Vector3[] m_DefPos = Array.Empty<Vector3>();
    private Quaternion[] m_DefRot = Array.Empty<Quaternion>();
    /// <summary>
    /// The default rotation as angles, needed to fill in a missing axis when a track has curves for
    /// just some of its Euler angles.
    /// </summary>
    private Vector3[] m_DefEuler = Array.Empty<Vector3>();
    private Vector3[] m_DefScale = Array.Empty<Vector3>();

    /// <summary>
    /// Sums of value times weight for the layer in progress. An entry means something only while
    /// its matching weight below is above zero; otherwise it is left over from an earlier layer.
    /// </summary>
    private Vector3[] m_LPos = Array.Empty<Vector3>();
    private Quaternion[] m_LRot = Array.Empty<Quaternion>();
    private Vector3[] m_LScale = Array.Empty<Vector3>();
    private float[] m_LWPos = Array.Empty<float>();
    private float[] m_LWRot = Array.Empty<float>();
    private float[] m_LWScale = Array.Empty<float>();

    /// <summary>
    /// The result of the layers blended so far this frame, valid where m_FHas has the channel's
    /// bit.
    /// </summary>
    private Vector3[] m_FPos = Array.Empty<Vector3>();
    private Quaternion[] m_FRot = Array.Empty<Quaternion>();
    private Vector3[] m_FScale = Array.Empty<Vector3>();
    private byte[] m_FHas = Array.Empty<byte>();

    private int m_FloatCount;
    private object[] m_FloatTargets = Array.Empty<object>();
    private PropertyAccess[] m_FloatAccess = Array.Empty<PropertyAccess>();
    private float[] m_DefFloat = Array.Empty<float>();
    private float[] m_LFloat = Array.Empty<float>();
    private float[] m_LWFloat = Array.Empty<float>();
    private float[] m_FFloat = Array.Empty<float>();
    private bool[] m_FFloatHas = Array.Empty<bool>();

    public PoseTargets(Transform root)
    {
        m_Root = root;
    }

    public Transform Root => m_Root;

    /// <summary>Number of transform slots.</summary>
    public int TransformCount => m_Count;

    /// <summary>The binding of <paramref name="clip"/>, made on first use (and again after its curves changed).</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        // A compiled data object other than the one bound means the curves changed, so the
        // reference check below is enough to detect a stale binding.
        ClipData data = clip.Compiled;
        if (m_Bindings.TryGetValue(clip, out ClipBinding? known) && ReferenceEquals(known.Data, data))
        {
            return known;
        }

        var transformSlots = new int[data.Transforms.Length];
        for (int i = 0; i < transformSlots.Length; i++)
        {
            ClipData.TransformTrack track = data.Transforms[i];
            int slot = TransformSlot(track.Path);
            // A slot of -1 is kept in the binding so the array stays in step with the tracks;
            // Accumulate skips it.
            transformSlots[i] = slot;
            if (slot >= 0)
            {
                // Quaternion and Euler curves share the ROTATION bit, since both end up as one
                // local rotation.
                m_Bound[slot] |= (byte)((track.HasPosition ? POSITION : 0) | (track.HasRotation || track.HasEuler ? ROTATION : 0) | (track.HasScale ? SCALE : 0));
            }
        }

        var floatSlots = new int[data.Floats.Length];
        for (int i = 0; i < floatSlots.Length; i++)
        {
            floatSlots[i] = FloatSlot(data.Floats[i]);
        }

        var binding = new ClipBinding(data, transformSlots, floatSlots);
        m_Bindings[clip] = binding;
        return binding;
    }

    /// <summary>
    /// Clearing the flags is enough: without its bit, a frame value is not read and the default is
    /// used in its place.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(m_FHas, 0, m_Count);
        Array.Clear(m_FFloatHas, 0, m_FloatCount);
    }

    /// <summary>
    /// Zeroing the weights discards the previous layer, because the first sample added at weight
    /// zero replaces the old sum.
    /// </summary>
    public void BeginLayer()
    {
        Array.Clear(m_LWPos, 0, m_Count);
        Array.Clear(m_LWRot, 0, m_Count);
        Array.Clear(m_LWScale, 0, m_Count);
        Array.Clear(m_LWFloat, 0, m_FloatCount);
    }

    /// <summary>Adds the clip's values at <paramref name="time"/> (seconds into the clip) with <paramref name="weight"/> to the layer.</summary>
    public void Accumulate(ClipBinding binding, float time, float weight)
    {
        // Returning here keeps the weights from going down, which the "above zero means valid"
        // tests rely on.
        if (weight <= 0f)
        {
            return;
        }

        ClipData.TransformTrack[] tracks = binding.Data.Transforms;
        int[] slots = binding.TransformSlots;
        for (int i = 0; i < tracks.Length; i++)
        {
            int s = slots[i];
            if (s < 0)
            {
                continue;
            }

            ClipData.TransformTrack track = tracks[i];
            AnimationCurve?[] c = track.Curves;
            if (track.HasPosition)
            {
                // An axis without a curve keeps its default. With default (1, 2, 3) and just a Y
                // curve giving 5, the sample is (1, 5, 3).
                Vector3 d = m_DefPos[s];
                var p = new Vector3(
                    c[ClipData.PX]?.Evaluate(time) ?? d.x,
                    c[ClipData.PX + 1]?.Evaluate(time) ?? d.y,
                    c[ClipData.PX + 2]?.Evaluate(time) ?? d.z);
                // The first sample overwrites whatever an earlier layer left in the sum; later
                // ones are added to it.
                m_LPos[s] = m_LWPos[s] > 0f ? m_LPos[s] + p * weight : p * weight;
                m_LWPos[s] += weight;
            }

            if (track.HasRotation || track.HasEuler)
            {
                Quaternion q;
                // Quaternion curves win when a track has both kinds, and the Euler curves are then
                // ignored.
                if (track.HasRotation)
                {
                    Quaternion d = m_DefRot[s];
                    // The four components are evaluated as separate curves, so between keys they
                    // need not form a unit quaternion and have to be normalised.
                    q = Quaternion.Normalize(new Quaternion(
                        c[ClipData.RX]?.Evaluate(time) ?? d.x,
                        c[ClipData.RX + 1]?.Evaluate(time) ?? d.y,
                        c[ClipData.RX + 2]?.Evaluate(time) ?? d.z,
                        c[ClipData.RX + 3]?.Evaluate(time) ?? d.w));
                }
                else
                {
                    Vector3 d = m_DefEuler[s];
                    q = Quaternion.Euler(
                        c[ClipData.EX]?.Evaluate(time) ?? d.x,
                        c[ClipData.EX + 1]?.Evaluate(time) ?? d.y,
                        c[ClipData.EX + 2]?.Evaluate(time) ?? d.z);
                }

                AddRotation(ref m_LRot[s], ref m_LWRot[s], q, weight);
            }

            if (track.HasScale)
            {
                Vector3 d = m_DefScale[s];
                var v = new Vector3(
                    c[ClipData.SX]?.Evaluate(time) ?? d.x,
                    c[ClipData.SX + 1]?.Evaluate(time) ?? d.y,
                    c[ClipData.SX + 2]?.Evaluate(time) ?? d.z);
                m_LScale[s] = m_LWScale[s] > 0f ? m_LScale[s] + v * weight : v * weight;
                m_LWScale[s] += weight;
            }
        }

        ClipData.FloatTrack[] floats = binding.Data.Floats;
        int[] floatSlots = binding.FloatSlots;
        for (int i = 0; i < floats.Length; i++)
        {
            int s = floatSlots[i];
            if (s < 0)
            {
                continue;
            }

            float v = floats[i].Curve.Evaluate(time);
            // Float properties follow the same rule as vectors: replace on the first sample, add
            // afterwards.
            m_LFloat[s] = m_LWFloat[s] > 0f ? m_LFloat[s] + v * weight : v * weight;
            m_LWFloat[s] += weight;
        }
    }

    /// <summary>Blends the layer over what the layers before it gave, by <paramref name="layerWeight"/>.</summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0f)
        {
            return;
        }

        // Weights above 1 would push the lerps below past the layer's own value, as they do not
        // clamp.
        float lw = MathF.Min(layerWeight, 1f);
        for (int s = 0; s < m_Count; s++)
        {
            float w = m_LWPos[s];
            if (w > 0f)
            {
                // Weights of 1 or more are averaged, while a shortfall is filled from the default.
                // Values 2 and 4 at weight 1 each give 6 / 2 = 3; a lone value 10 at weight 0.25
                // over default 4 gives 2.5 + 4 * 0.75 = 5.5.
                Vector3 p = w >= 1f ? m_LPos[s] / w : m_LPos[s] + m_DefPos[s] * (1f - w);
                // The first layer to touch a channel blends over the default, later ones over the
                // result so far.
                Vector3 below = (m_FHas[s] & POSITION) != 0 ? m_FPos[s] : m_DefPos[s];
                m_FPos[s] = lw >= 1f ? p : Vector3.LerpUnclamped(below, p, lw);
                m_FHas[s] |= POSITION;
            }

            w = m_LWRot[s];
            if (w > 0f)
            {
                Quaternion q = m_LRot[s];
                if (w < 1f)
                {
                    // AddRotation needs a weight to update, but the total is of no use here
                    // because the normalising below removes any scale.
                    float ignored = w;
                    AddRotation(ref q, ref ignored, m_DefRot[s], 1f - w);
                }

                // This takes the place of the division by w used for positions, since scaling a
                // quaternion does not change the direction it normalises to.
                q = Quaternion.Normalize(q);
                Quaternion below = (m_FHas[s] & ROTATION) != 0 ? m_FRot[s] : m_DefRot[s];
                m_FRot[s] = lw >= 1f ? q : Quaternion.LerpUnclamped(below, q, lw);
                m_FHas[s] |= ROTATION;
            }

            w = m_LWScale[s];
            if (w > 0f)
            {
                Vector3 v = w >= 1f ? m_LScale[s] / w : m_LScale[s] + m_DefScale[s] * (1f - w);
                Vector3 below = (m_FHas[s] & SCALE) != 0 ? m_FScale[s] : m_DefScale[s];
                m_FScale[s] = lw >= 1f ? v : Vector3.LerpUnclamped(below, v, lw);
                m_FHas[s] |= SCALE;
            }
        }

        for (int s = 0; s < m_FloatCount; s++)
        {
            float w = m_LWFloat[s];
            if (w > 0f)
            {
                float v = w >= 1f ? m_LFloat[s] / w : m_LFloat[s] + m_DefFloat[s] * (1f - w);
                float below = m_FFloatHas[s] ? m_FFloat[s] : m_DefFloat[s];
                // The same lerp as above written out: below 2, value 6 and layer weight 0.25 give
                // 2 + 4 * 0.25 = 3.
                m_FFloat[s] = below + (v - below) * lw;
                m_FFloatHas[s] = true;
            }
        }
    }

    /// <summary>Writes the pose: blended values where clips played, elsewhere the defaults (or, without <paramref name="writeDefaults"/>, nothing).</summary>
    public void Apply(bool writeDefaults = true)
    {
        for (int s = 0; s < m_Count; s++)
        {
            Transform t = m_Transforms[s];
            // Without defaults, just the bound channels that got a value this frame are written.
            // Bound 7 and has 1 give 1, so position is written while rotation and scale are left
            // alone.
            byte write = writeDefaults ? m_Bound[s] : (byte)(m_Bound[s] & m_FHas[s]);
            // A slot outlives its object, so destroyed transforms are passed over here and not
            // removed from the arrays.
            if (write == 0 || t.IsDestroyed)
            {
                continue;
            }

            byte has = m_FHas[s];
            // Position and rotation go through one call when both are due; the branches after it
            // handle a slot that has just one of them.
            if ((write & (POSITION | ROTATION)) == (POSITION | ROTATION))
            {
                t.SetLocalPositionAndRotation((has & POSITION) != 0 ? m_FPos[s] : m_DefPos[s], (has & ROTATION) != 0 ? m_FRot[s] : m_DefRot[s]);
            }
            else if ((write & POSITION) != 0)
            {
                t.localPosition = (has & POSITION) != 0 ? m_FPos[s] : m_DefPos[s];
            }
            else if ((write & ROTATION) != 0)
            {
                t.localRotation = (has & ROTATION) != 0 ? m_FRot[s] : m_DefRot[s];
            }

            if ((write & SCALE) != 0)
            {
                t.localScale = (has & SCALE) != 0 ? m_FScale[s] : m_DefScale[s];
            }
        }

        for (int s = 0; s < m_FloatCount; s++)
        {
            object target = m_FloatTargets[s];
            // Targets are stored as plain objects, so the destroyed test needs the type check
            // first.
            if ((!writeDefaults && !m_FFloatHas[s]) || (target is Object o && o.IsDestroyed))
            {
                continue;
            }

            m_FloatAccess[s].Set(target, m_FFloatHas[s] ? m_FFloat[s] : m_DefFloat[s]);
        }
    }

    /// <summary>The transform of a slot (for tests and bounds).</summary>
    public Transform TransformAt(int slot) => m_Transforms[slot];

    /// <summary>
    /// Adds a weighted quaternion to a running, unnormalised sum. q and -q are the same rotation,
    /// so one that points away from the sum is subtracted; otherwise the two would cancel out. Sum
    /// (0, 0, 0, 0.5) plus (0, 0, 0, -1) at weight 0.5 gives w = 0.5 + 0.5 = 1, not 0.
    /// </summary>
    private static void AddRotation(ref Quaternion acc, ref float accWeight, Quaternion q, float weight)
    {
        if (accWeight <= 0f)
        {
            acc = new Quaternion(q.x * weight, q.y * weight, q.z * weight, q.w * weight);
        }
        else
        {
            // Blend along the shorter way.
            float sign = Quaternion.Dot(acc, q) < 0f ? -weight : weight;
            acc = new Quaternion(acc.x + q.x * sign, acc.y + q.y * sign, acc.z + q.z * sign, acc.w + q.w * sign);
        }

        accWeight += weight;
    }

    /// <summary>
    /// Gives the slot for a path, making it on first request. The defaults are whatever the
    /// transform holds at that moment, so the time of the first bind decides what the object
    /// returns to. The answer is cached even when it is -1, so an object that appears at this path
    /// later is not picked up.
    /// </summary>
    private int TransformSlot(string path)
    {
        if (m_TransformSlots.TryGetValue(path, out int known))
        {
            return known;
        }

        // An empty path means the root itself.
        Transform? t = path.Length == 0 ? m_Root : m_Root.Find(path);
        int slot = -1;
        if (t != null)
        {
            // Two paths may reach one object only through odd spellings; each keeps its own slot.
            slot = m_Count++;
            // All per-slot arrays grow together, so a slot number below m_Count is valid in each
            // of them. An array added to this class needs its own line here.
            Grow(ref m_Transforms, m_Count);
            Grow(ref m_Bound, m_Count);
            Grow(ref m_DefPos, m_Count);
            Grow(ref m_DefRot, m_Count);
            Grow(ref m_DefEuler, m_Count);
            Grow(ref m_DefScale, m_Count);
            Grow(ref m_LPos, m_Count);
            Grow(ref m_LRot, m_Count);
            Grow(ref m_LScale, m_Count);
            Grow(ref m_LWPos, m_Count);
            Grow(ref m_LWRot, m_Count);
            Grow(ref m_LWScale, m_Count);
            Grow(ref m_FPos, m_Count);
            Grow(ref m_FRot, m_Count);
            Grow(ref m_FScale, m_Count);
            Grow(ref m_FHas, m_Count);
            m_Transforms[slot] = t;
            // Must follow the Grow calls: they may replace the arrays, and the out arguments point
            // into them.
            t.GetLocalPositionAndRotation(out m_DefPos[slot], out m_DefRot[slot]);
            m_DefEuler[slot] = m_DefRot[slot].eulerAngles;
            m_DefScale[slot] = t.localScale;
        }

        m_TransformSlots[path] = slot;
        return slot;
    }

    /// <summary>
    /// Finds or makes the slot for one float property. The object, the type, the component and the
    /// property must all be found; otherwise the cached slot is -1 and the track is skipped.
    /// </summary>
    private int FloatSlot(ClipData.FloatTrack track)
    {
        // The line breaks keep the three parts apart, so path "a" with type "bc" and path "ab"
        // with type "c" give different keys.
        string key = track.Path + "\n" + track.Type + "\n" + track.Property;
        if (m_FloatSlots.TryGetValue(key, out int known))
        {
            return known;
        }

        int slot = -1;
        Transform? t = track.Path.Length == 0 ? m_Root : m_Root.Find(track.Path);
        Type? type = string.IsNullOrEmpty(track.Type) ? null : AssetTypes.Resolve(track.Type);
        object? target = null;
        if (t != null && type != null)
        {
            // A type that is neither GameObject nor a Component gives no target.
            target = type == typeof(GameObject) ? t.gameObject : typeof(Component).IsAssignableFrom(type) ? t.gameObject.GetComponent(type) : null;
        }

        // Looks the property up on the target's own class and not on the track's type, which may
        // be a base class of it.
        PropertyAccess? access = target is null ? null : PropertyAccess.Find(target.GetType(), track.Property);
        if (target != null && access != null)
        {
            slot = m_FloatCount++;
            Grow(ref m_FloatTargets, m_FloatCount);
            Grow(ref m_FloatAccess, m_FloatCount);
            Grow(ref m_DefFloat, m_FloatCount);
            Grow(ref m_LFloat, m_FloatCount);
            Grow(ref m_LWFloat, m_FloatCount);
            Grow(ref m_FFloat, m_FloatCount);
            Grow(ref m_FFloatHas, m_FloatCount);
            m_FloatTargets[slot] = target;
            m_FloatAccess[slot] = access;
            // The value at first bind becomes the default, as for transforms.
            m_DefFloat[slot] = access.Get(target);
        }

        m_FloatSlots[key] = slot;
        return slot;
    }

    /// <summary>
    /// Makes room for count items, at least doubling so that adding slots one by one stays cheap: 0
    /// goes to 8, and the ninth slot takes it to 16. Array.Resize copies the contents into a new
    /// array, so a reference taken before the call goes stale.
    /// </summary>
    private static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, Math.Max(8, array.Length * 2)));
        }
    }
}
