using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Nemora;

/// <summary>
/// Plays a clip loaded at run time on a character without a state of its own: the clip goes into a copy of an override
/// controller template (slot "animation_temp", with the idle clip in "animation_idle") and the animator cross-fades to
/// "Temp". <see cref="AnimatorToOriginal"/> gives the animator its earlier controller back and removes the component.
/// </summary>
public class AnimationEventControl : GameBehaviour
{
    public const string OVERRIDE_TEMPLATE = "assets/game/animator/animatoroverridecontrollertemp.overridecontroller";
    public const string END_EVENT = "AnimationEnd";
    public const string IDLE_SLOT = "animation_idle";
    public const string TEMP_SLOT = "animation_temp";
    public const string TEMP_STATE = "Temp";
    public const string IDLE_STATE = "Idle";
    public const float FADE = 0.2f;

    [NonSerialized] public Animator? animator;
    [NonSerialized] public RuntimeAnimatorController? originalController;
    [NonSerialized] public AnimatorOverrideController? targetController;
    [NonSerialized] public AnimationClip? idleClip;
    [NonSerialized] public AnimationClip? tempClip;
    [NonSerialized] public AnimationClip? newClip;

    // Idle and template asked for, so a second clip asked for before they arrive does not load them again.
    [NonSerialized] private bool m_IdleRequested;
    [NonSerialized] private readonly List<LoadAssetOperation> m_Loads = new();

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        originalController = animator?.runtimeAnimatorController;
    }

    /// <summary>Loads the clip (path lower-cased); the first call also loads the sibling "idle" clip and the template.</summary>
    public void LoadClip(string clipPath)
    {
        if (string.IsNullOrEmpty(clipPath))
        {
            return;
        }
        if (idleClip == null && !m_IdleRequested)
        {
            m_IdleRequested = true;
            string name = Path.GetFileNameWithoutExtension(clipPath);
            string idlePath = (name.Length > 0 ? clipPath.Replace(name, "idle", StringComparison.Ordinal) : clipPath).ToLowerInvariant();
            m_Loads.Add(ResourceManager.LoadAssetAsync(idlePath, typeof(AnimationClip), LoadClipEnd));
            m_Loads.Add(ResourceManager.LoadAssetAsync(OVERRIDE_TEMPLATE, typeof(AnimatorOverrideController), LoadControllerEnd));
        }
        m_Loads.Add(ResourceManager.LoadAssetAsync(clipPath.ToLowerInvariant(), typeof(AnimationClip), LoadClipEnd));
    }

    /// <summary>An idle clip becomes <see cref="idleClip"/>; any other becomes <see cref="newClip"/> with an end event.</summary>
    public void LoadClipEnd(Engine.Object? asset)
    {
        if (asset is not AnimationClip clip)
        {
            return;
        }
        if (clip.name.Contains("idle", StringComparison.Ordinal))
        {
            idleClip = clip;
            return;
        }
        newClip = clip;
        // The clip is shared: loading it again must not give it a second end event.
        clip.AddEventIfNotExists(END_EVENT, 0f, clip.length);
    }

    public void LoadControllerEnd(Engine.Object? asset)
    {
        if (asset is AnimatorOverrideController template)
        {
            targetController = new AnimatorOverrideController(template) { name = template.name };
        }
    }

    /// <summary>Puts the loaded clip into the template copy and cross-fades to it.</summary>
    public void PlayAnimatorClip()
    {
        if (animator == null || targetController == null)
        {
            Debug.LogWarning("AnimationEventControl: nothing to play before the clip loader has its animator and template");
            return;
        }
        tempClip = newClip;
        newClip = null;
        targetController[IDLE_SLOT] = idleClip;
        targetController[TEMP_SLOT] = tempClip;
        animator.runtimeAnimatorController = targetController;
        animator.CrossFade(TEMP_STATE, FADE);
    }

    public void PlayAnimationIdle()
    {
        animator?.CrossFade(IDLE_STATE, FADE);
        tempClip = null;
    }

    /// <summary>Called by the end event of the playing clip.</summary>
    public void AnimationEnd() => tempClip = null;

    /// <summary>Gives the animator its earlier controller back, forgets everything and destroys this component.</summary>
    public void AnimatorToOriginal()
    {
        if (animator != null)
        {
            animator.runtimeAnimatorController = originalController;
        }
        animator = null;
        originalController = null;
        targetController = null;
        idleClip = null;
        tempClip = null;
        newClip = null;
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
}
