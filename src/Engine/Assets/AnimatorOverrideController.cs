using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A controller that runs another one with some clips replaced, looked up by the original clip's name. Built on
/// another override controller, it takes that one's controller and replacements (overrides do not chain).
/// </summary>
public sealed partial class AnimatorOverrideController : RuntimeAnimatorController
{
    [SerializeField]
    private RuntimeAnimatorController? m_Controller;

    [SerializeField]
    private List<AnimationClipOverride> m_Overrides = new();

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller;
    }

    /// <summary>The controller whose clips are replaced.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            if (value is AnimatorOverrideController other)
            {
                if (ReferenceEquals(other, this))
                {
                    throw new ArgumentException("An override controller cannot override itself.", nameof(value));
                }

                m_Controller = other.m_Controller;
                foreach (AnimationClipOverride o in other.m_Overrides)
                {
                    if (Find(o.originalClip) < 0)
                    {
                        m_Overrides.Add(new AnimationClipOverride { originalClip = o.originalClip, overrideClip = o.overrideClip });
                    }
                }
            }
            else
            {
                m_Controller = value;
            }

            m_Version++;
        }
    }

    /// <summary>
    /// By the original clip's name: the replacement, or the original when none is set; null for a name the
    /// controller does not play. Setting null removes the replacement; setting an unknown name logs a warning
    /// and changes nothing.
    /// </summary>
    public AnimationClip? this[string name]
    {
        get
        {
            int at = Find(name);
            if (at >= 0 && m_Overrides[at].overrideClip != null)
            {
                return m_Overrides[at].overrideClip;
            }

            return FindOriginal(name);
        }

        set
        {
            if (m_Controller != null && FindOriginal(name) is null)
            {
                Debug.LogWarning($"AnimatorOverrideController {this.name}: the controller plays no clip named \"{name}\"", this);
                return;
            }

            SetOverride(name, value);
        }
    }

    /// <summary>The replacement of <paramref name="original"/>, or the original itself when none is set.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => original is null ? null : this[original.name];
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            this[original.name] = value;
        }
    }

    /// <summary>The replacements as set (original clip name, replacement).</summary>
    public IReadOnlyList<AnimationClipOverride> overrides => m_Overrides;

    /// <summary>Number of original clips that may be replaced.</summary>
    public int overridesCount => m_Controller?.animationClips.Length ?? 0;

    /// <summary>Fills <paramref name="overrides"/> with every original clip and its replacement (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (AnimationClip original in m_Controller?.animationClips ?? Array.Empty<AnimationClip>())
        {
            int at = Find(original.name);
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(original, at >= 0 ? m_Overrides[at].overrideClip : null));
        }
    }

    /// <summary>Sets every pair's replacement (a null value removes it).</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (KeyValuePair<AnimationClip, AnimationClip?> pair in overrides)
        {
            if (pair.Key != null)
            {
                SetOverride(pair.Key.name, pair.Value);
            }
        }
    }

    public override AnimationClip[] animationClips
    {
        get
        {
            AnimationClip[] originals = m_Controller?.animationClips ?? Array.Empty<AnimationClip>();
            var clips = new AnimationClip[originals.Length];
            for (int i = 0; i < originals.Length; i++)
            {
                clips[i] = this[originals[i].name] ?? originals[i];
            }

            return clips;
        }
    }

    /// <summary>The replacement set for <paramref name="name"/>, without falling back to the original.</summary>
    internal AnimationClip? GetOverride(string name)
    {
        int at = Find(name);
        return at >= 0 ? m_Overrides[at].overrideClip : null;
    }

    private void SetOverride(string name, AnimationClip? value)
    {
        m_Overrides.RemoveAll(o => string.Equals(o.originalClip, name, StringComparison.Ordinal));
        if (value != null)
        {
            m_Overrides.Add(new AnimationClipOverride { originalClip = name, overrideClip = value });
        }

        m_Version++;
    }

    private int Find(string name)
    {
        for (int i = 0; i < m_Overrides.Count; i++)
        {
            if (string.Equals(m_Overrides[i].originalClip, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private AnimationClip? FindOriginal(string name)
    {
        foreach (AnimationClip clip in m_Controller?.animationClips ?? Array.Empty<AnimationClip>())
        {
            if (string.Equals(clip.name, name, StringComparison.Ordinal))
            {
                return clip;
            }
        }

        return null;
    }
}
