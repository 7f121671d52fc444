using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A controller that runs another one with some clips replaced, looked up by the original clip's name.</summary>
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
        m_Controller = controller;
    }

    /// <summary>The controller whose clips are replaced.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set => m_Controller = value;
    }

    /// <summary>The replacement for the clip named <paramref name="name"/> (null: none); setting null removes it.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            foreach (AnimationClipOverride o in m_Overrides)
            {
                if (string.Equals(o.originalClip, name, StringComparison.Ordinal))
                {
                    return o.overrideClip;
                }
            }

            return null;
        }

        set
        {
            m_Overrides.RemoveAll(o => string.Equals(o.originalClip, name, StringComparison.Ordinal));
            if (value != null)
            {
                m_Overrides.Add(new AnimationClipOverride { originalClip = name, overrideClip = value });
            }
        }
    }

    /// <summary>The replacements as authored.</summary>
    public IReadOnlyList<AnimationClipOverride> overrides => m_Overrides;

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
}
