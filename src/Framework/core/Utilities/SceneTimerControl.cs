using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Advances the registered <see cref="SceneTimer"/>s once per frame with the scaled frame time, and calls their
/// late callbacks after all per-frame updates. It lives in the current scene: a scene change takes it and its list
/// away, and the next use of <see cref="instance"/> makes a new, empty one.
/// </summary>
public class SceneTimerControl : GameBehaviour
{
    private readonly List<SceneTimer> m_ListTimer = new();

    /// <summary>The cached component behind <see cref="instance"/> (it belongs to the engine host).</summary>
    public static SceneTimerControl? _instance
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out Cache? cache) ? cache.m_Instance : null;
        set => HostSlots.Require().Get<Cache>().m_Instance = value;
    }

    /// <summary>The cached component if it still exists, else the first active one in the scenes, else a new object "SceneTimerControl" with one.</summary>
    public static SceneTimerControl instance
    {
        get
        {
            Cache cache = HostSlots.Require().Get<Cache>();
            if (!IsNullOrDestroyed(cache.m_Instance))
            {
                return cache.m_Instance!;
            }
            cache.m_Instance = FindObjectOfType<SceneTimerControl>()
                ?? new GameObject(nameof(SceneTimerControl)).AddComponent<SceneTimerControl>();
            return cache.m_Instance;
        }
    }

    /// <summary>A new stopped timer with the defaults, appended to the list.</summary>
    public SceneTimer PushTimer()
    {
        var timer = new SceneTimer();
        m_ListTimer.Add(timer);
        return timer;
    }

    /// <summary>A new stopped timer calling <paramref name="cb"/> with each step, appended to the list.</summary>
    public SceneTimer PushTimer(Action<int>? cb)
    {
        SceneTimer timer = PushTimer();
        timer.UpdateFrame = cb;
        return timer;
    }

    /// <summary>Takes the timer out of the list without ending it (its first occurrence; nothing when absent).</summary>
    public void PopTimer(SceneTimer? timer)
    {
        if (timer is not null)
        {
            m_ListTimer.Remove(timer);
        }
    }

    protected override void Update()
    {
        float delta = Time.deltaTime;
        // The count is read again at each index: callbacks may push or pop timers.
        for (int i = 0; i < m_ListTimer.Count; i++)
        {
            SceneTimer timer = m_ListTimer[i];
            if (timer.isPlay && !timer.isPause)
            {
                timer.Refresh(delta);
            }
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < m_ListTimer.Count; i++)
        {
            SceneTimer timer = m_ListTimer[i];
            if (timer.isPlay && !timer.isPause && timer.LateUpdateFrame is { } late)
            {
                late(timer.frame);
            }
        }
    }

    // The cached component of one host.
    private sealed class Cache
    {
        public SceneTimerControl? m_Instance;
    }
}
