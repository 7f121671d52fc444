using System;

namespace Nemora;

/// <summary>One entry of an effect tween's finish callbacks; a one-shot entry is dropped after it ran.</summary>
[Serializable]
public sealed class TweenCallback
{
    public Action? callback;
    public bool oneShot;

    public TweenCallback()
    {
    }

    public TweenCallback(Action callback, bool oneShot = false)
    {
        this.callback = callback;
        this.oneShot = oneShot;
    }

    /// <summary>Two entries are the same when they call the same delegate.</summary>
    public bool SameAs(TweenCallback other) => Equals(callback, other.callback);
}
