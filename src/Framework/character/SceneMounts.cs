using Engine;

namespace Nemora;

/// <summary>The scene's mount list: the last one created is <see cref="Instance"/> for as long as the host lives.</summary>
public class SceneMounts : Mounts
{
    /// <summary>The last scene mount list created on the current host, or null (none yet, or it was destroyed).</summary>
    public static SceneMounts? Instance =>
        HostSlots.Current is { } slots && slots.TryGet(out State? state) && state.Instance is { IsDestroyed: false } instance ? instance : null;

    protected override void Awake() => HostSlots.Require().Get<State>().Instance = this;

    private sealed class State
    {
        public SceneMounts? Instance;
    }
}
