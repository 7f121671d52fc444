using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Keeps callbacks per clip position (seconds into the clip) and runs them when a clip event calls
/// <see cref="OnTimelineEventRaised"/> with that position.
/// </summary>
public class AnimationEventReceiver : GameBehaviour
{
    /// <summary>Callbacks by position, in registration order; a position is listed only while it has callbacks.</summary>
    [NonSerialized] public readonly Dictionary<float, List<Action>> animationTimelineCallbacks = new();

    public void RegisterTimelineCallback(float position, Action? callback)
    {
        if (callback == null)
        {
            Debug.LogWarning("Trying to register null animation timeline callback");
            return;
        }
        if (!animationTimelineCallbacks.TryGetValue(position, out List<Action>? list))
        {
            list = new List<Action>();
            animationTimelineCallbacks.Add(position, list);
        }
        list.Add(callback);
    }

    /// <summary>Removes one registration of the callback; true when that left the position empty and dropped it.</summary>
    public bool UnregisterTimelineCallback(float position, Action? callback)
    {
        if (callback == null)
        {
            Debug.LogWarning("Trying to unregister null animation timeline callback");
            return false;
        }
        if (!animationTimelineCallbacks.TryGetValue(position, out List<Action>? list))
        {
            Debug.LogWarning(string.Format("Trying to unregister animation timeline callback not registered at timeline position {0}", position));
            return false;
        }
        if (!list.Remove(callback))
        {
            Debug.LogWarning("Failed to unregister animation timeline callback since it was not registered");
            return false;
        }
        if (list.Count == 0)
        {
            animationTimelineCallbacks.Remove(position);
            return true;
        }
        return false;
    }

    public void UnregisterAllTimelineCallback() => animationTimelineCallbacks.Clear();

    /// <summary>The handler the clip events call, with their position as the float parameter.</summary>
    public void OnTimelineEventRaised(float position)
    {
        if (animationTimelineCallbacks.TryGetValue(position, out List<Action>? list))
        {
            FireCallbacks(list);
        }
        else
        {
            Debug.LogWarning(string.Format("Callbacks not registered for timeline position {0}", position));
        }
    }

    /// <summary>Runs the callbacks the list holds when firing begins; one that registers more does not run them now.</summary>
    public void FireCallbacks(List<Action> list)
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            list[i]();
        }
    }
}
