using Engine;

namespace Nemora;

/// <summary>
/// Raises <see cref="On_lateAction"/> after all per-frame updates, once per frame per live component. The
/// handlers are shared by every component (they belong to the engine host); destroying any one component drops
/// every handler added so far.
/// </summary>
public class BehindController : GameBehaviour
{
    /// <summary>A handler of <see cref="On_lateAction"/>.</summary>
    public delegate void LateAction();

    // What the event holds once a component was destroyed: set, and raising it does nothing.
    private static readonly LateAction s_Dropped = static () => { };

    /// <summary>Raised after all per-frame updates, by each live component.</summary>
    public static event LateAction? On_lateAction
    {
        add => HostSlots.Require().Get<Handlers>().m_Action += value;
        remove
        {
            if (HostSlots.Current is { } slots && slots.TryGet(out Handlers? handlers))
            {
                handlers.m_Action -= value;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out Handlers? handlers))
        {
            handlers.m_Action?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out Handlers? handlers))
        {
            handlers.m_Action = s_Dropped;
        }
    }

    // The event's handlers of one host.
    private sealed class Handlers
    {
        public LateAction? m_Action;
    }
}
