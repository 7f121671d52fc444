using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>Binds callbacks at positions of a clip: a receiver holds the callbacks, the clip one event per position.</summary>
public static class AnimationClipExtensions
{
    public const string TIMELINE_EVENT = "OnTimelineEventRaised";

    public static void BindCallback(this AnimationClip clip, GameObject? animEvtReceiverObject, float position, Action? callback) =>
        BindOrUnbindCallback(clip, animEvtReceiverObject, position, callback, true);

    public static void UnbindCallback(this AnimationClip clip, GameObject? animEvtReceiverObject, float position, Action? callback) =>
        BindOrUnbindCallback(clip, animEvtReceiverObject, position, callback, false);

    public static void BindOrUnbindCallback(this AnimationClip clip, GameObject? animEvtReceiverObject, float position, Action? callback, bool bind)
    {
        string verb = bind ? "register" : "unregister";
        if (animEvtReceiverObject == null)
        {
            Debug.LogWarning($"Trying to {verb} callback for null animation event receiver game object");
            return;
        }
        if (callback == null)
        {
            Debug.LogWarning($"Trying to {verb} null callback for animation clip");
            return;
        }
        if (position < 0f || position > clip.length)
        {
            Debug.LogWarning($"Trying to {verb} callback for position outside of clip timeline");
            return;
        }

        if (bind)
        {
            AnimationEventReceiver receiver = animEvtReceiverObject.GetComponent<AnimationEventReceiver>()
                ?? animEvtReceiverObject.AddComponent<AnimationEventReceiver>();
            receiver.RegisterTimelineCallback(position, callback);
            AddEventIfNotExists(clip, TIMELINE_EVENT, position, position);
            return;
        }

        AnimationEventReceiver? existing = animEvtReceiverObject.GetComponent<AnimationEventReceiver>();
        if (existing == null)
        {
            Debug.LogWarning("Trying to unregister callback for game object without AnimationEventReceiver component");
            return;
        }
        if (existing.UnregisterTimelineCallback(position, callback))
        {
            RemoveEvent(clip, TIMELINE_EVENT, position, position);
        }
    }

    public static void AddEventIfNotExists(this AnimationClip clip, string functionName, float floatParameter, float time)
    {
        if (Find(clip.events, functionName, floatParameter, time) >= 0)
        {
            return;
        }
        clip.AddEvent(new AnimationEvent { functionName = functionName, floatParameter = floatParameter, time = time });
    }

    public static void RemoveEvent(this AnimationClip clip, string functionName, float floatParameter, float time)
    {
        AnimationEvent[] events = clip.events;
        int at = Find(events, functionName, floatParameter, time);
        if (at < 0)
        {
            Debug.LogWarning(string.Format("Failed to remove animation event for clip {0}", clip.name));
            return;
        }
        var rest = new List<AnimationEvent>(events);
        rest.RemoveAt(at);
        clip.events = rest.ToArray();
    }

    private static int Find(AnimationEvent[] events, string functionName, float floatParameter, float time)
    {
        for (int i = 0; i < events.Length; i++)
        {
            AnimationEvent e = events[i];
            if (e.functionName == functionName && e.floatParameter == floatParameter && e.time == time)
            {
                return i;
            }
        }
        return -1;
    }
}
