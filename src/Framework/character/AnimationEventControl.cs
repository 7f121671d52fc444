using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Loads clips for a role's animator on demand: the first load also brings the sibling idle clip and the override
/// controller template; a loaded clip (not an idle one) is kept as the next clip, with an "AnimationEnd" event at its
/// end. <see cref="AnimatorToOriginal"/> puts the animator's own controller back and removes the component.
/// </summary>
public class AnimationEventControl : GameBehaviour
{
    public const string OVERRIDE_TEMPLATE = "assets/game/animator/animatoroverridecontrollertemp.overridecontroller";
    public const string END_EVENT = "AnimationEnd";

    [NonSerialized] private Animator? m_Animator;
    [NonSerialized] private RuntimeAnimatorController? m_Original;
    [NonSerialized] private AnimationClip? m_IdleClip;
    [NonSerialized] private AnimationClip? m_NextClip;
    [NonSerialized] private AnimatorOverrideController? m_Template;
    [NonSerialized] private bool m_IdleRequested;
    [NonSerialized] private readonly List<LoadAssetOperation> m_Loads = new();

    /// <summary>The idle clip, once loaded.</summary>
    public AnimationClip? idleClip => m_IdleClip;

    /// <summary>The last loaded clip that is not an idle clip.</summary>
    public AnimationClip? nextClip => m_NextClip;

    /// <summary>The override-controller template, once loaded.</summary>
    public AnimatorOverrideController? overrideTemplate => m_Template;

    protected override void Awake()
    {
        m_Animator = GetComponent<Animator>();
        m_Original = m_Animator?.runtimeAnimatorController;
    }

    /// <summary>Loads the clip at the (lower-cased) path; the first call also loads the idle clip and the template.</summary>
    public void LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        string lower = path.ToLowerInvariant();
        if (m_IdleClip == null && !m_IdleRequested)
        {
            m_IdleRequested = true;
            m_Loads.Add(ResourceManager.LoadAssetAsync(IdlePath(lower), typeof(AnimationClip), OnIdleLoaded));
            m_Loads.Add(ResourceManager.LoadAssetAsync(OVERRIDE_TEMPLATE, typeof(AnimatorOverrideController), OnTemplateLoaded));
        }
        m_Loads.Add(ResourceManager.LoadAssetAsync(lower, typeof(AnimationClip), OnClipLoaded));
    }

    /// <summary>Puts the original controller back, forgets the clips and destroys this component.</summary>
    public void AnimatorToOriginal()
    {
        if (m_Animator != null)
        {
            m_Animator.runtimeAnimatorController = m_Original;
        }
        m_Animator = null;
        m_Original = null;
        m_IdleClip = null;
        m_NextClip = null;
        m_Template = null;
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < m_Loads.Count; i++)
        {
            m_Loads[i].Unload();
        }
        m_Loads.Clear();
    }

    // The sibling clip: same folder and extension, file name "idle".
    private static string IdlePath(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        string ext = dot > slash ? path[dot..] : string.Empty;
        return path[..(slash + 1)] + "idle" + ext;
    }

    private void OnIdleLoaded(Engine.Object? asset)
    {
        if (asset is AnimationClip clip)
        {
            m_IdleClip = clip;
        }
    }

    private void OnTemplateLoaded(Engine.Object? asset)
    {
        if (asset is AnimatorOverrideController template)
        {
            m_Template = template;
        }
    }

    private void OnClipLoaded(Engine.Object? asset)
    {
        if (asset is not AnimationClip clip || clip.name.Contains("idle", StringComparison.Ordinal))
        {
            return;
        }
        m_NextClip = clip;
        foreach (AnimationEvent e in clip.events)
        {
            if (e.functionName == END_EVENT)
            {
                return;
            }
        }
        clip.AddEvent(new AnimationEvent { functionName = END_EVENT, time = clip.length });
    }
}
