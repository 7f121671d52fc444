/*
 * Sorts a clip's flat list of curve bindings, in the constructor, into one array of transform
 * tracks and one of float tracks. Each binding's type and property name decide its place: a
 * recognised transform channel fills a slot in the track of its path, and any other binding with a
 * curve becomes a float track. Once the list is used up, the transform tracks set their flags from
 * the slots filled. Tracks keep the order in which the bindings first called for them.
 */
using System;
using System.Collections.Generic;

namespace Engine.Animating;

/// <summary>
/// A clip's curves grouped by what they drive: per object path one transform track (position, rotation as a
/// quaternion or as Euler angles, scale), and the float properties of other components.
/// </summary>
internal sealed class ClipData
{
    public ClipData(AnimationClip clip, List<AnimationCurveBinding> curves, int version)
    {
        Clip = clip;
        Version = version;
        var transforms = new List<TransformTrack>();
        var floats = new List<FloatTrack>();
        foreach (AnimationCurveBinding binding in curves)
        {
            // A path whose bindings all lack a curve gets no track.
            if (binding?.curve is null)
            {
                continue;
            }

            string path = binding.path ?? string.Empty;
            string property = binding.propertyName ?? string.Empty;
            if (IsTransformType(binding.type) && TryTransformChannel(property, out int channel))
            {
                TransformTrack? track = null;
                foreach (TransformTrack t in transforms)
                {
                    if (t.Path == path)
                    {
                        track = t;
                        break;
                    }
                }

                if (track is null)
                {
                    track = new TransformTrack(path);
                    transforms.Add(track);
                }

                // When two bindings name the same path and channel, the later one replaces the
                // earlier.
                track.Curves[channel] = binding.curve;
            }
            else
            {
                // Transform bindings with an unrecognised property land here too. Nothing is
                // merged, so duplicates stay as separate tracks.
                floats.Add(new FloatTrack(path, binding.type ?? string.Empty, property, binding.curve));
            }
        }

        // Has to wait for the whole list, since the curves of one path may be scattered through
        // it.
        foreach (TransformTrack t in transforms)
        {
            t.Finish();
        }

        Transforms = transforms.ToArray();
        Floats = floats.ToArray();
    }

    public AnimationClip Clip { get; }

    public int Version { get; }

    public TransformTrack[] Transforms { get; }

    public FloatTrack[] Floats { get; }

    // Channels of a transform track: position xyz, rotation xyzw, scale xyz, Euler angles xyz.
    public const int PX = 0;
    /// <summary>
    /// Each start is the one before plus its width: 0+3, 3+4, 7+3, and 10+3 gives the count.
    /// TryTransformChannel relies on the components lying in x, y, z, w order.
    /// </summary>
    public const int RX = 3;
    public const int SX = 7;
    public const int EX = 10;
    public const int CHANNELS = 13;

    private static bool IsTransformType(string? type) =>
        string.IsNullOrEmpty(type) || type == "Engine.Transform" || type == "Transform";

    private static bool TryTransformChannel(string property, out int channel)
    {
        channel = -1;
        int dot = property.LastIndexOf('.');
        // Requires a name, a dot and one last character. For a one-character property both sides
        // of the second test are -1, so only the first test rejects it.
        if (dot <= 0 || dot != property.Length - 2)
        {
            return false;
        }

        int component = property[^1] switch
        {
            'x' => 0,
            'y' => 1,
            'z' => 2,
            'w' => 3,
            _ => -1,
        };
        if (component < 0)
        {
            return false;
        }

        string name = property[..dot];
        int start = name switch
        {
            "localPosition" or "m_LocalPosition" => PX,
            "localRotation" or "m_LocalRotation" => RX,
            "localScale" or "m_LocalScale" => SX,
            "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles" or "m_LocalEulerAnglesHint" => EX,
            _ => -1,
        };
        // Only rotation has a w; "localPosition.w" would otherwise give 0+3, the slot of rotation
        // x.
        if (start < 0 || (component == 3 && start != RX))
        {
            return false;
        }

        // "localRotation.w" gives 3+3=6, "localEulerAngles.z" 10+2=12, the last slot.
        channel = start + component;
        return true;
    }

    /// <summary>The transform curves of one object path.</summary>
    internal sealed class TransformTrack
    {
        public TransformTrack(string path)
        {
            Path = path;
        }

        public string Path { get; }

        /// <summary>By channel (<see cref="PX"/> ...); null where the clip has no curve.</summary>
        public AnimationCurve?[] Curves { get; } = new AnimationCurve?[CHANNELS];

        public bool HasPosition { get; private set; }

        public bool HasRotation { get; private set; }

        public bool HasEuler { get; private set; }

        public bool HasScale { get; private set; }

        /// <summary>
        /// The flags are a snapshot: a curve stored after this call does not change them.
        /// </summary>
        public void Finish()
        {
            HasPosition = Curves[PX] != null || Curves[PX + 1] != null || Curves[PX + 2] != null;
            HasRotation = Curves[RX] != null || Curves[RX + 1] != null || Curves[RX + 2] != null || Curves[RX + 3] != null;
            // A single quaternion curve is enough to turn the Euler curves off, so the two
            // rotation flags are never both true.
            HasEuler = !HasRotation && (Curves[EX] != null || Curves[EX + 1] != null || Curves[EX + 2] != null);
            HasScale = Curves[SX] != null || Curves[SX + 1] != null || Curves[SX + 2] != null;
        }
    }

    /// <summary>A curve on a float (or bool, int, vector component) property of a component at a path.</summary>
    internal sealed class FloatTrack
    {
        public FloatTrack(string path, string type, string property, AnimationCurve curve)
        {
            Path = path;
            Type = type;
            Property = property;
            Curve = curve;
        }

        public string Path { get; }

        public string Type { get; }

        public string Property { get; }

        public AnimationCurve Curve { get; }
    }
}
