using Engine;
using Engine.EventSystems;

namespace Nemora;

/// <summary>Finds the UI event system that touch recognition works with.</summary>
internal static class TouchUISystem
{
    /// <summary>A stand-in that tests and benchmarks put in place of the event system; it goes with the host.</summary>
    internal static ITouchUISystem? Override
    {
        get => Find()?.Override;
        set => HostSlots.Require().Get<State>().Override = value;
    }

    /// <summary>The current UI event system, or null when there is none.</summary>
    public static ITouchUISystem? current
    {
        get
        {
            State? state = Find();
            if (state?.Override != null)
            {
                return state.Override;
            }
            EventSystem? system = EventSystem.current;
            if (system == null)
            {
                if (state != null)
                {
                    state.Current = null;
                }
                return null;
            }
            state ??= HostSlots.Require().Get<State>();
            if (state.Current == null || !ReferenceEquals(state.Current.EventSystem, system))
            {
                state.Current = new EventSystemTouchUI(system);
            }
            return state.Current;
        }
    }

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // One host's view of its event system.
    private sealed class State
    {
        public ITouchUISystem? Override;
        public EventSystemTouchUI? Current;
    }
}
