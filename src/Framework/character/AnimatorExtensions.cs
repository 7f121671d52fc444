using System;
using Engine;

namespace Nemora;

/// <summary>
/// Binds callbacks at the start, end or any position of an animator's clip, found by name among the clips playing on a
/// layer or among all clips of its controller. Scripts call these as methods of the animator.
/// </summary>
public static class AnimatorExtensions
{
    public static void AddClipStartCallback(this Animator animator, int layerIndex, string clipName, Action callback) =>
        OnLayer(animator, layerIndex, clipName, 0f, false, callback, true);

    public static void AddClipCallback(this Animator animator, int layerIndex, string clipName, float atPosition, Action callback) =>
        OnLayer(animator, layerIndex, clipName, atPosition, false, callback, true);

    public static void AddClipEndCallback(this Animator animator, int layerIndex, string clipName, Action callback) =>
        OnLayer(animator, layerIndex, clipName, 0f, true, callback, true);

    public static void AddClipEndCallBack(this Animator animator, string clipName, Action callback) =>
        OnController(animator, clipName, 0f, true, callback, true);

    public static void AddClipCallBackWithLength(this Animator animator, string clipName, float atPosition, Action callback) =>
        OnController(animator, clipName, atPosition, false, callback, true);

    public static void RemoveClipStartCallback(this Animator animator, int layerIndex, string clipName, Action callback) =>
        OnLayer(animator, layerIndex, clipName, 0f, false, callback, false);

    public static void RemoveClipCallback(this Animator animator, int layerIndex, string clipName, float atPosition, Action callback) =>
        OnLayer(animator, layerIndex, clipName, atPosition, false, callback, false);

    public static void RemoveClipEndCallback(this Animator animator, int layerIndex, string clipName, Action callback) =>
        OnLayer(animator, layerIndex, clipName, 0f, true, callback, false);

    public static void RemoveClipEndCallBack(this Animator animator, string clipName, Action callback) =>
        OnController(animator, clipName, 0f, true, callback, false);

    /// <summary>Drops every callback of the animator's receiver (all clips) and every event of the named clip.</summary>
    public static void RemoveAllClipCallBack(this Animator animator, string clipName)
    {
        AnimationClip? clip = ByController(animator, clipName);
        if (clip == null)
        {
            return;
        }
        AnimationEventReceiver? receiver = animator.gameObject.GetComponent<AnimationEventReceiver>();
        if (receiver == null)
        {
            Debug.LogWarning("Trying to unregister callback for game object without AnimationEventReceiver component");
            return;
        }
        receiver.UnregisterAllTimelineCallback();
        clip.events = Array.Empty<AnimationEvent>();
    }

    /// <summary>The first clip named <paramref name="clipName"/> among those the animator plays now on the layer.</summary>
    public static AnimationClip? GetAnimationClip(this Animator animator, int layerIndex, string clipName)
    {
        AnimatorClipInfo[] infos = animator.GetCurrentAnimatorClipInfo(layerIndex);
        for (int i = 0; i < infos.Length; i++)
        {
            if (infos[i].clip is { } clip && clip.name == clipName)
            {
                return clip;
            }
        }
        Debug.LogWarning(string.Format("Clip with name {0} not found in layer with index {1}", clipName, layerIndex));
        return null;
    }

    private static void OnLayer(Animator animator, int layerIndex, string clipName, float position, bool atEnd, Action callback, bool bind)
    {
        AnimationClip? clip = GetAnimationClip(animator, layerIndex, clipName);
        if (clip == null)
        {
            Debug.LogWarning("Failed to get animation clip for Animator component");
            return;
        }
        clip.BindOrUnbindCallback(animator.gameObject, atEnd ? clip.length : position, callback, bind);
    }

    private static void OnController(Animator animator, string clipName, float position, bool atEnd, Action callback, bool bind)
    {
        AnimationClip? clip = ByController(animator, clipName);
        if (clip == null)
        {
            return;
        }
        clip.BindOrUnbindCallback(animator.gameObject, atEnd ? clip.length : position, callback, bind);
    }

    private static AnimationClip? ByController(Animator animator, string clipName)
    {
        AnimationClip[] clips = animator.runtimeAnimatorController?.animationClips ?? Array.Empty<AnimationClip>();
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] != null && clips[i].name == clipName)
            {
                return clips[i];
            }
        }
        Debug.LogWarning("Failed to get animation clip for Animator component by clipName");
        return null;
    }
}
